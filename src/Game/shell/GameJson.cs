// GameJson: the serializer's metadata for everything else the game reads and writes as JSON (saved
// mixes, the geolocation answer, audio prefs, found combos),
// generated at build time so no build has to reflect to make it. Each caller keeps its own options
// (naming, comments, field order) and takes this as their resolver; metadata only, so those options
// decide every byte written. The player record has its own context (PlayerDataJson), the content
// files theirs (ContentJson).
// Uses: mixes (SavedMixList); services (Country).
using System.Text.Json.Serialization;
using MixCrew.Game.Mixes;
using MixCrew.Game.Services;

namespace MixCrew.Game.Shell;

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SavedMixList))]
[JsonSerializable(typeof(Country))]
[JsonSerializable(typeof(AudioPrefs))]
[JsonSerializable(typeof(Dictionary<string, List<string>>))]
internal sealed partial class GameJson : JsonSerializerContext;
