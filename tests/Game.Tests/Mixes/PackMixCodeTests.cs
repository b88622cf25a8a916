// Mix codes of sound-pack levels: a pack's codes name it by its own name, so they read the same
// whatever else is installed, never clash with a built-in level's initials, name the pack when it is
// missing and refuse icons the pack has no sound for.
using MixCrew.Game.Tests.Content;

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// Checks how sound packs take part in mix codes, first with levels made in memory and then with
/// pack folders that ScratchPacks writes and loads. Pack gives a level its tag through
/// PackReader.CodeTag and the set of icons it has sounds for, and MixCode uses both when it encodes
/// and decodes. A mix holds its level as an index into the list given to MixCode, while the code
/// carries the tag, so the index may change between two lists and the code still finds its level.
/// </summary>
public class PackMixCodeTests
{
    static readonly MixCode.Level[] BuiltIn = [new("Sunny Park"), new("Moonlit Graveyard"), new("Neon Arcade")];

    /// <summary>
    /// Added after the three built-in levels, such a pack has index 3, the level number the mixes
    /// below use. The folder name matters to the tag only when the pack's name does not suffice.
    /// </summary>
    static MixCode.Level Pack(string name, params int[] icons) =>
        new(name, PackReader.CodeTag(name, "folder"), icons.ToHashSet());

    /// <summary>
    /// Usable words are upper-cased and joined with dots. DJ alone would look like level initials
    /// and gains PACK; a name without usable characters falls back to the folder, and then to PACK.
    /// A long name is cut after a whole word: the last row keeps five of seven words, 23
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("Desk Bells", "bells", "DESK.BELLS")]
    [InlineData("Sunny Pastures", "sp", "SUNNY.PASTURES")]
    [InlineData("  rainy   rooftop! ", "r", "RAINY.ROOFTOP")]
    [InlineData("DJ", "dj", "DJ.PACK")]
    [InlineData("Ö", "my-pack 2", "MY.PACK.2")]
    [InlineData("Ö", "ü", "PACK")]
    [InlineData("One Two Three Four Five Six Seven", "x", "ONE.TWO.THREE.FOUR.FIVE")]
    public void A_packs_tag_is_its_names_words_never_two_letters(string name, string folder, string tag)
    {
        Assert.Equal(tag, PackReader.CodeTag(name, folder));
        Assert.InRange(tag.Length, 3, PackReader.MaxTagLength);
    }

    [Fact]
    public void A_pack_sharing_a_built_in_levels_initials_has_codes_of_its_own()
    {
        var codes = new MixCode([.. BuiltIn, Pack("Sunny Pastures", 0, 1, 2)]);
        var onPack = new Mix(3, [0, 2, -1, -1, -1, -1, -1], solo: 1);
        var onPark = new Mix(0, [0, 2, -1, -1, -1, -1, -1], solo: 1);

        var code = codes.Encode(onPack);
        Assert.StartsWith("SUNNY.PASTURES-", code);
        Assert.True(codes.TryDecode(code, out var back, out var error), error);
        Assert.Equal(onPack, back);
        Assert.True(codes.TryDecode(code.ToLowerInvariant().Replace('-', ' '), out back, out error), error);
        Assert.Equal(onPack, back);
        // The last digit is the check: 9 doubled is 18, plus 30 for Y makes 48, and (32 - 48 % 32)
        // % 32 = 16, which is G.
        Assert.Equal("SP-0000-0Y9G", codes.Encode(onPark)); // 9 + 15 * (1 + 3 * 21) = 969 = 30 * 32 + 9
        foreach (var typed in new[] { "SP-0000-0Y9G", "SP00-000Y-9G", "sp0000 0y9g" })
        {
            Assert.True(codes.TryDecode(typed, out back, out error), $"{typed}: {error}");
            Assert.Equal(onPark, back);
        }
    }

    /// <summary>
    /// A missing pack can be named only from the tag in the code, so desk.chimes is turned back
    /// into Desk Chimes. A tag that no pack name could give gets the other message.
    /// </summary>
    [Theory]
    [InlineData("DESK.BELLS-0000-00F", "A mix code has 8 letters and digits after the pack's name, like DESK.BELLS-3F9K-2QX1; this one has 7.")]
    [InlineData("DESK.BELLS-0000-00F00", "A mix code has 8 letters and digits after the pack's name, like DESK.BELLS-3F9K-2QX1; this one has 9.")]
    [InlineData("BIRD.SONG-0000-00F2", "This mix uses the sound pack \"Bird Song\", which is not installed")]
    [InlineData("desk.chimes 0000 00F2", "This mix uses the sound pack \"Desk Chimes\", which is not installed")]
    [InlineData("DE*SK-0000-00F2", "No level or sound pack goes by \"DE*SK\".")]
    [InlineData("...-0000-00F2", "No level or sound pack goes by \"...\".")]
    public void A_pack_code_that_names_no_installed_pack_says_so(string code, string message)
    {
        var codes = new MixCode([.. BuiltIn, Pack("Desk Bells", 0)]);
        Assert.False(codes.TryDecode(code, out var mix, out var error));
        Assert.Equal(message, error);
        Assert.Null(mix);
    }

    [Fact]
    public void A_code_naming_an_icon_the_level_has_no_sound_for_is_refused()
    {
        // Both lists hold the same name and so the same tag, but differ in icons, which lets the
        // wide one write a code the narrow one must refuse.
        var wide = new MixCode([.. BuiltIn, Pack("Tiny Pack", Enumerable.Range(0, 20).ToArray())]);
        var narrow = new MixCode([.. BuiltIn, Pack("Tiny Pack", 0)]);
        var code = wide.Encode(new Mix(3, [0, 5, -1, -1, -1, -1, -1]));

        Assert.False(narrow.TryDecode(code, out _, out var error));
        // The message counts sounds from 1, so icon 5 is sound 6.
        Assert.Equal("That code names sound 6, which \"Tiny Pack\" does not have.", error);
        // Icon 0 still reads, which shows that the refusal above came from the icon and not from
        // the pack's tag.
        Assert.True(narrow.TryDecode(wide.Encode(new Mix(3, [-1, 0, -1, -1, -1, -1, -1])), out _, out error), error);
    }

    [Fact]
    public void A_typo_in_a_pack_codes_digits_is_caught()
    {
        var codes = new MixCode([.. BuiltIn, Pack("Desk Bells", 0, 1, 2, 3)]);
        var code = codes.Encode(new Mix(3, [3, 1, -1, 0, -1, -1, -1], muted: 3));
        // The last 9 characters are the two groups of four with their dash, so the tag is left
        // alone and 8 * 31 = 248 typos are tried.
        for (var i = code.Length - 9; i < code.Length; i++)
        {
            if (code[i] == '-') continue;
            foreach (var c in "0123456789ABCDEFGHJKMNPQRSTVWXYZ")
                if (c != code[i]) Assert.False(codes.TryDecode(code[..i] + c + code[(i + 1)..], out _, out _), $"{code} read with {c} at {i}");
        }
    }

    [Fact]
    public void A_code_made_with_a_pack_reads_the_same_with_another_pack_before_it_and_names_it_when_missing()
    {
        using var s = new ScratchPacks();
        s.WritePack("m-desk", ScratchPacks.SmallPack("Desk Bells"));
        var first = s.Load();
        Assert.Empty(first.Warnings);
        var codes = new MixCode(MixCode.Levels(first));
        var desk = first.Levels.Single(l => l.name == "Desk Bells");
        var icons = desk.Definition.Sounds.Select(x => x.Icon).ToArray();
        var mix = new Mix(desk.index, [icons[2], -1, icons[0], -1, -1, icons[1], -1], solo: 2);
        var code = codes.Encode(mix);
        Assert.StartsWith("DESK.BELLS-", code);

        // The folder name sorts ahead of m-desk, which moves Desk Bells to a later index; the
        // NotEqual below confirms that the move took place.
        s.WritePack("a-other", ScratchPacks.SmallPack("Another Pack"));
        var second = s.Load();
        Assert.Empty(second.Warnings);
        Assert.True(new MixCode(MixCode.Levels(second)).TryDecode(code, out var back, out var error), error);
        Assert.Equal("Desk Bells", second.Levels[back.level].name);
        Assert.NotEqual(mix.level, back.level);
        // The expected mix takes the new index, since only the slots and flags must match the
        // first load.
        Assert.Equal(new Mix(back.level, mix.slots, mix.muted, mix.solo), back);

        Directory.Delete(Path.Combine(s.Packs, "m-desk"), recursive: true);
        var third = s.Load();
        Assert.False(new MixCode(MixCode.Levels(third)).TryDecode(code, out _, out error));
        Assert.Equal("This mix uses the sound pack \"Desk Bells\", which is not installed", error);
    }

    [Fact]
    public void Packs_of_one_name_keep_codes_of_their_own()
    {
        using var s = new ScratchPacks();
        s.WritePack("a", ScratchPacks.SmallPack("Desk Bells"));
        // The case and the exclamation mark drop out of the tag, so both packs would be
        // DESK.BELLS; the later one gets its folder name added as B.COPY.
        s.WritePack("b-copy", ScratchPacks.SmallPack("desk bells!"));
        var content = s.Load();

        Assert.Empty(content.Warnings);
        Assert.Equal(["DESK.BELLS", "DESK.BELLS.B.COPY"], content.Levels.Skip(1).Select(l => l.Definition.CodeTag));
        var codes = new MixCode(MixCode.Levels(content));
        foreach (var level in new[] { 1, 2 })
        {
            var mix = new Mix(level, [content.Levels[level].Definition.Sounds[0].Icon, -1, -1, -1, -1, -1, -1]);
            Assert.True(codes.TryDecode(codes.Encode(mix), out var back, out var error), error);
            Assert.Equal(mix, back);
        }
    }
}
