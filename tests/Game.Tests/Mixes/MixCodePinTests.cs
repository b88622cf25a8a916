// Mix codes pinned to literal values: a code shared today must read as the same mix after any change
// to the encoder, and the level letters are covered by the check digit.

namespace MixCrew.Game.Tests.Mixes;

public class MixCodePinTests
{
    static readonly MixCode Codes = new(new[] { "Sunny Park", "Moonlit Graveyard", "Neon Arcade" });

    public static TheoryData<int, int[], int, int, string> Pinned => new()
    {
        { 0, new[] { 0, -1, -1, -1, -1, -1, -1 }, -1, -1, "SP-0000-00F2" },
        { 0, new[] { 3, 7, -1, -1, -1, -1, -1 }, 1, -1, "SP-0000-2GPZ" },
        { 0, new[] { 4, 9, 14, 19, 1, 6, 11 }, -1, -1, "SP-ES40-6RD5" },
        { 1, new[] { -1, -1, -1, -1, -1, -1, 19 }, 6, -1, "MG-QYSW-98K2" },
        { 1, new[] { 5, 0, 12, -1, -1, 2, -1 }, -1, 2, "MG-05FB-9FBT" },
        { 2, new[] { 19, 18, 17, 16, 15, 14, 13 }, -1, 6, "NA-HNKR-6W3S" },
        { 2, new[] { -1, -1, -1, -1, -1, -1, 0 }, -1, -1, "NA-16AW-KN7W" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_built_in_level_mix_keeps_the_code_it_was_shared_with(int level, int[] slots, int muted, int solo, string code)
    {
        var mix = new Mix(level, slots, muted, solo);
        Assert.Equal(code, Codes.Encode(mix));
        Assert.True(Codes.TryDecode(code, out var back, out var error), error);
        Assert.Equal(mix, back);
        Assert.Equal(code[^1], IndependentCheck.Digit(level, code[3..7] + code[8..11]));
    }

    [Theory]
    [InlineData("MG-0000-00F2")] // SP-0000-00F2 under another level's letters
    [InlineData("NA-0000-00F2")]
    [InlineData("SP-QYSW-98K2")] // MG-QYSW-98K2
    [InlineData("NA-05FB-9FBT")] // MG-05FB-9FBT
    [InlineData("SP-HNKR-6W3S")] // NA-HNKR-6W3S
    public void A_code_under_another_levels_letters_is_refused_by_its_check_digit(string code)
    {
        Assert.False(Codes.TryDecode(code, out _, out var error));
        Assert.Equal("That code has a typo: its check digit does not match.", error);
    }

    [Theory]
    [InlineData("X", "XX")]
    [InlineData("Ab", "AB")]
    [InlineData(" Sunny  Park ", "SP")]
    [InlineData("  Rock ", "RO")]
    [InlineData("deep blue sea", "DB")]
    public void A_levels_letters_come_from_its_first_two_words_or_its_padded_name(string name, string letters)
    {
        Assert.Equal(letters, MixCode.Initials(name));
        var codes = new MixCode(new[] { "Neon Arcade", name });
        var mix = new Mix(1, new[] { 2, -1, -1, -1, -1, -1, -1 });
        var code = codes.Encode(mix);
        Assert.StartsWith(letters + "-", code);
        Assert.True(codes.TryDecode(code, out var back, out var error), error);
        Assert.Equal(mix, back);
    }
}

/// <summary>The check digit worked out from its definition, apart from the decoder: Luhn mod 32 over the
/// level's number and the seven digits, doubling from the rightmost.</summary>
static class IndependentCheck
{
    const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public static char Digit(int levelNumber, string sevenDigits)
    {
        var values = new[] { levelNumber }.Concat(sevenDigits.Select(c => Alphabet.IndexOf(c))).ToArray();
        int sum = 0;
        for (int k = 0; k < values.Length; k++)
        {
            int v = values[values.Length - 1 - k] * (k % 2 == 0 ? 2 : 1);
            sum += v / 32 + v % 32;
        }
        return Alphabet[(32 - sum % 32) % 32];
    }
}
