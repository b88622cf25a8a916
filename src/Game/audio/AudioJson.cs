// AudioJson: the serializer's metadata for the audio prefs, generated at build time so no build
// reflects to write them. Kept beside the prefs so no folder above reaches in for it.
using System.Text.Json.Serialization;

namespace MixCrew.Game.Audio;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(AudioPrefs))]
internal sealed partial class AudioJson : JsonSerializerContext;
