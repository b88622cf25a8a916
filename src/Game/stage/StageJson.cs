// StageJson: the serializer's metadata for the found combos' record (level key to the names found),
// generated at build time so no build reflects to read or write it. Kept beside the combos so no
// folder above reaches in for it.
using System.Text.Json.Serialization;

namespace MixCrew.Game.Stage;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Dictionary<string, List<string>>))]
internal sealed partial class StageJson : JsonSerializerContext;
