// The generated metadata writes what the reflecting serializer wrote before it, byte for byte, under
// each caller's options: stored mixes, audio prefs, found combos and the recipe text the sound cache
// keys hash would otherwise change under players' feet (lost mixes, every sound rendered again).
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MixCrew.Game.Tests;

/// <summary>
/// Serializes the same value once by reflection and once through generated metadata, then compares
/// the two strings. The first test goes through JsonUtility, while the last calls JsonSerializer
/// directly on the rows from Direct, which pair a value with its metadata and the options to match.
/// The middle test pins that a missing type throws, because a quiet fallback to reflection could
/// make the comparisons pass without the metadata being used.
/// </summary>
public class JsonContextTests
{
    /// <summary>
    /// The quotes and the accent need escaping decisions from the writer, and the blank second
    /// record shows how unset fields are written.
    /// </summary>
    static readonly SavedMixList Mixes = new()
    {
        mixes = [new SavedMix { name = "Rain \"dance\" é", code = "P1-abc", saved = "2027-01-02 10:00" }, new SavedMix()],
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Records_read_and_write_the_same_text_as_through_reflection(bool pretty)
    {
        var text = JsonUtility.ToJson(Mixes, MixesJson.Default, pretty);
        Assert.Equal(JsonUtility.ToJson(Mixes, pretty), text);
        Assert.Equal(text, JsonUtility.ToJson(JsonUtility.FromJson<SavedMixList>(text, MixesJson.Default), MixesJson.Default, pretty));

        const string answer = "{\"status\":\"success\",\"regionName\":\"California\",\"lat\":37.7,\"mobile\":false,\"extra\":[1]}";
        Assert.Equal(JsonUtility.ToJson(JsonUtility.FromJson<Country>(answer)), JsonUtility.ToJson(JsonUtility.FromJson<Country>(answer, ServicesJson.Default), ServicesJson.Default));
    }

    [Fact]
    public void A_record_the_metadata_lacks_is_refused_not_reflected()
    {
        Assert.ThrowsAny<NotSupportedException>(() => JsonUtility.ToJson(new Dictionary<int, int> { [1] = 2 }, StageJson.Default));
    }

    public static TheoryData<object, JsonTypeInfo, JsonSerializerOptions> Direct()
    {
        // ContentJson gets a copy of these options because a context ties itself to the instance
        // it is given; the original must keep resolving types by reflection for the comparison.
        var canonical = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
        return new()
        {
            { new AudioPrefs { masterVolume = 0.35f }, AudioJson.Default.AudioPrefs, JsonSerializerOptions.Default },
            { new Dictionary<string, List<string>> { ["level0"] = ["Rhythm Section"], ["pack:rain"] = [] }, StageJson.Default.DictionaryStringListString, JsonSerializerOptions.Default },
            { new SynthRecipe { Instrument = "pad", Bars = 2, Pattern = "x...", Level = -9.5, EchoMix = 0.25, Seed = 3 },
                new ContentJson(new JsonSerializerOptions(canonical)).SynthRecipe, canonical },
        };
    }

    [Theory]
    [MemberData(nameof(Direct))]
    public void Direct_serializer_uses_write_what_the_default_options_wrote(object value, JsonTypeInfo generated, JsonSerializerOptions reflected)
    {
        // The static type here is object, so the runtime type is passed to make reflection
        // describe the same type as the metadata.
        Assert.Equal(JsonSerializer.Serialize(value, value.GetType(), reflected), JsonSerializer.Serialize(value, generated));
    }
}
