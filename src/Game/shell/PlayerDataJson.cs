// PlayerDataJson: the record's serializer, generated at build time. The reflection-based serializer
// spent 8-12 ms building its metadata on the first save, which lands on the frame that loads "Home".
using System.Text.Json.Serialization;

namespace MixCrew.Game.Shell;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class PlayerDataJson : JsonSerializerContext;
