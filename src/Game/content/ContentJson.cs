// ContentJson: the serializer's metadata for the content's own JSON (level and pack files, and the
// synthesis recipes that name sound cache entries), generated at build time so no build reflects to
// read them. Kept in content so content depends on no folder above it; callers bring their own
// options (naming, comments) and take this as their resolver.
using System.Text.Json.Serialization;

namespace MixCrew.Game.Content;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(PackFile))]
[JsonSerializable(typeof(SynthRecipe))]
internal sealed partial class ContentJson : JsonSerializerContext;
