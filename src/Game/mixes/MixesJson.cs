// MixesJson: the serializer's metadata for the saved mixes' list, generated at build time so no build
// reflects to read or write it. Kept beside the list so no folder above reaches in for it; the library
// brings its own options and takes this as its resolver.
using System.Text.Json.Serialization;

namespace MixCrew.Game.Mixes;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SavedMixList))]
internal sealed partial class MixesJson : JsonSerializerContext;
