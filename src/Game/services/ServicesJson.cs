// ServicesJson: the serializer's metadata for the geolocation answer, generated at build time so no
// build reflects to read it. Kept beside the answer's record so no folder above reaches in for it.
using System.Text.Json.Serialization;

namespace MixCrew.Game.Services;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Country))]
internal sealed partial class ServicesJson : JsonSerializerContext;
