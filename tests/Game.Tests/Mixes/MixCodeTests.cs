// Mix codes: every mix round-trips through its code; each kind of bad code is refused with its own
// message; one mistyped character or two swapped neighbours never read as another mix.

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// Drives one MixCode over three level names with generated mixes, damaged codes and hand-built
/// numbers. ManyMixes feeds the round-trip and typo tests, so it must yield only mixes the encoder
/// accepts. The refusal tests expect an exact message for each cause. Payload and WithCheck build
/// codes without the encoder, which makes it possible to reach numbers that no valid Mix would
/// produce.
/// </summary>
public class MixCodeTests
{
    static readonly MixCode Codes = new(new[] { "Sunny Park", "Moonlit Graveyard", "Neon Arcade" });

    static IEnumerable<Mix> ManyMixes()
    {
        // The fixed seed repeats the same sequence, so a failing mix can be reproduced.
        var rnd = new System.Random(16);
        yield return new Mix(0, new[] { 0, -1, -1, -1, -1, -1, -1 });
        yield return new Mix(2, new[] { 19, 18, 17, 16, 15, 14, 13 }, solo: 6); // the largest numbers there are
        yield return new Mix(1, new[] { -1, -1, -1, -1, -1, -1, 19 }, muted: 6);
        for (var n = 0; n < 3000; n++)
        {
            // Shuffling the icons first and then taking icons[i] for slot i keeps an icon from
            // landing on two characters, which a code cannot hold.
            var icons = Enumerable.Range(0, Mix.IconCount).OrderBy(_ => rnd.Next()).ToArray();
            var slots = Enumerable.Range(0, Mix.SlotCount).Select(i => rnd.Next(3) == 0 ? -1 : icons[i]).ToArray();
            // A mix with no sound is refused on decoding, so one slot is filled when all came out
            // empty.
            if (slots.All(s => s < 0)) slots[rnd.Next(Mix.SlotCount)] = icons[0];
            var filled = Enumerable.Range(0, Mix.SlotCount).Where(i => slots[i] >= 0).ToArray();
            var pick = filled[rnd.Next(filled.Length)];
            // 0 gives neither flag, 1 mutes and 2 solos the picked character, so the two never
            // meet. The pick comes from the filled slots because a mute on an empty character is
            // no mix.
            var flag = rnd.Next(3);
            yield return new Mix(rnd.Next(3), slots, flag == 1 ? pick : -1, flag == 2 ? pick : -1);
        }
    }

    [Fact]
    public void Every_mix_round_trips_and_its_code_has_the_level_initials_and_the_short_shape()
    {
        var seen = new HashSet<string>();
        foreach (var mix in ManyMixes())
        {
            var code = Codes.Encode(mix);
            Assert.Matches(@"^(SP|MG|NA)-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", code);
            Assert.StartsWith(new[] { "SP", "MG", "NA" }[mix.level], code);
            Assert.True(Codes.TryDecode(code, out var back, out var error), $"{mix}: {error}");
            Assert.Equal(mix, back);
            Assert.True(Codes.TryDecode(code.ToLowerInvariant().Replace("-", " "), out back, out _));
            Assert.Equal(mix, back);
            // Add also returns false when the same mix comes up twice, so this relies on ManyMixes
            // yielding distinct mixes.
            if (!seen.Add(code)) Assert.Fail($"{code} stands for two mixes");
        }
    }

    [Fact]
    public void A_single_mistyped_character_is_always_caught_and_swapped_neighbours_nearly_always()
    {
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        int swaps = 0, swapsRead = 0;
        foreach (var mix in ManyMixes().Take(300))
        {
            var body = Codes.Encode(mix).Replace("-", "");
            // Starts at 2 to leave the level letters alone. The remaining 8 positions with 31
            // wrong characters each give 248 typos per code.
            for (var i = 2; i < body.Length; i++)
            {
                foreach (var c in alphabet)
                {
                    if (c == body[i]) continue;
                    var typo = body[..i] + c + body[(i + 1)..];
                    Assert.False(Codes.TryDecode(typo, out _, out _), $"{typo} (from {body}) was read");
                }
                // Swapping two equal neighbours gives the same valid code back, so such pairs are
                // not counted.
                if (i + 1 < body.Length && body[i] != body[i + 1])
                {
                    swaps++;
                    if (Codes.TryDecode(body[..i] + body[i + 1] + body[i] + body[(i + 2)..], out _, out _)) swapsRead++;
                }
            }
        }
        // Luhn mod 32 lets a few pairs of digits through when they are swapped.
        Assert.True(swapsRead < swaps / 20, $"{swapsRead} of {swaps} swaps read as a mix");
    }

    [Theory]
    [InlineData("", "Type or paste a mix code first.")]
    [InlineData("  - ", "Type or paste a mix code first.")]
    [InlineData("SP-3F9K-2QX", "A mix code has 10 letters and digits, like SP-3F9K-2QX1; this one has 9.")]
    [InlineData("SP-3F9K-2QX1Z", "A mix code has 10 letters and digits, like SP-3F9K-2QX1; this one has 11.")]
    [InlineData("ZZ-0000-0010", "No level goes by \"ZZ\".")]
    [InlineData("SP-3F9U-2QX1", "\"U\" cannot be in a mix code.")]
    [InlineData("SP-3F9K-2Q*1", "\"*\" cannot be in a mix code.")]
    public void Malformed_codes_are_refused_with_their_message(string code, string message)
    {
        Assert.False(Codes.TryDecode(code, out var mix, out var error));
        Assert.Equal(message, error);
        Assert.Null(mix);
    }

    [Fact]
    public void A_wrong_check_digit_or_a_number_that_is_no_mix_is_refused_with_its_message()
    {
        var good = Codes.Encode(new Mix(0, new[] { 3, 7, -1, -1, -1, -1, -1 }, muted: 1));
        var last = good[^1];
        // Picks a replacement that differs from the real check digit yet stays in the alphabet, so
        // only the check can fail: a code ending in Z gets 0, one ending in 0 gets 1.
        var wrongCheck = good[..^1] + (last == '0' ? '1' : '0');
        Assert.False(Codes.TryDecode(wrongCheck, out _, out var error));
        Assert.Equal("That code has a typo: its check digit does not match.", error);

        // Well-formed codes with a valid check digit whose number holds no mix: mute on an empty
        // character, the same icon twice, nothing at all, and a number past the largest mix.
        foreach (var (payload, message) in new[]
        {
            (Payload(1, new[] { -1, 5, -1, -1, -1, -1, -1 }), "That code does not hold a mix."),
            (Payload(0, new[] { 5, 5, -1, -1, -1, -1, -1 }), "That code does not hold a mix."),
            (Payload(0, new[] { -1, -1, -1, -1, -1, -1, -1 }), "That code holds no sound."),
            (32L * 32 * 32 * 32 * 32 * 32 * 32 - 1, "That code does not hold a mix."),
        })
        {
            var code = WithCheck(0, payload);
            Assert.False(Codes.TryDecode(code, out _, out error), code);
            Assert.Equal(message, error);
        }
    }

    /// <summary>
    /// Packs slots in base 21 as icon + 1, with 0 for empty and the first slot least significant.
    /// The 15 flag values are 0 for none, 1 to 7 for the muted slot + 1 and 8 to 14 for the solo
    /// slot + 8. Icon 5 in the first two slots gives 6 + 6 * 21 = 132, then 15 * 132 = 1980.
    /// </summary>
    static long Payload(int flags, int[] slots)
    {
        long sounds = 0;
        for (var i = slots.Length - 1; i >= 0; i--) sounds = sounds * 21 + slots[i] + 1;
        return flags + 15 * sounds;
    }

    /// <summary>A code for any number, its check digit worked out apart from the decoder.</summary>
    static string WithCheck(int level, long value)
    {
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        var digits = new char[7];
        // Fills from the right, so small numbers keep their leading zeros: 1980 = 1 * 1024 + 29 *
        // 32 + 28 becomes 00001XW. Seven digits reach 32^7 - 1 = 34359738367, beyond the 15 * 21^7
        // = 27016328115 numbers that Payload can pack.
        for (var i = 6; i >= 0; i--) { digits[i] = alphabet[(int)(value % 32)]; value /= 32; }
        var body = new string(digits);
        return new[] { "SP", "MG", "NA" }[level] + body + IndependentCheck.Digit(level, body);
    }
}
