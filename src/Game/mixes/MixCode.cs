// MixCode: a mix as a short text to share, "SP-3F9K-2QX1":
//   SP        the level's initials (the first letters of its name's first two words, or the first two
//             letters of a one-word name);
//   3F9K2QX   seven base-32 digits of one number: flags + 15 * (sum over slots of icon * 21^slot),
//             icon 0 for an empty character and n + 1 for icon n; flags 0 none, 1..7 that character
//             muted, 8..14 that character solo;
//   1         a Luhn mod 32 check digit over the level's number and the seven digits, so any one
//             mistyped character and most swapped neighbours are caught.
// Digits are Crockford's base 32 (0-9, A-Z without I, L, O, U); reading forgives case, spaces, dashes,
// and O, I, L typed for 0, 1, 1.
namespace MixCrew.Game.Mixes;

public sealed class MixCode
{
    const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    const int Base = 32, PayloadDigits = 7, Flags = 1 + 2 * Mix.SlotCount, IconBase = Mix.IconCount + 1;
    public const int Length = 2 + PayloadDigits + 1;

    readonly string[] prefixes;

    /// <param name="levelNames">The level names in level index order.</param>
    public MixCode(IReadOnlyList<string> levelNames)
    {
        prefixes = levelNames.Select(Initials).ToArray();
    }

    public static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var s = words.Length >= 2 ? $"{words[0][0]}{words[1][0]}" : (name.Trim() + "XX")[..2];
        return s.ToUpperInvariant();
    }

    /// <summary>The code of a mix that can stand on a stage.</summary>
    public string Encode(Mix mix)
    {
        if (mix.Fault() is { } fault) throw new ArgumentException(fault, nameof(mix));
        if ((uint)mix.level >= prefixes.Length) throw new ArgumentException($"no level {mix.level}", nameof(mix));
        long sounds = 0;
        for (var i = Mix.SlotCount - 1; i >= 0; i--) sounds = sounds * IconBase + (mix.slots[i] + 1);
        var flags = mix.muted >= 0 ? 1 + mix.muted : mix.solo >= 0 ? 1 + Mix.SlotCount + mix.solo : 0;
        var value = flags + Flags * sounds;
        var digits = new int[PayloadDigits];
        for (var i = PayloadDigits - 1; i >= 0; i--) { digits[i] = (int)(value % Base); value /= Base; }
        var body = new string(digits.Select(d => Digits[d]).ToArray()) + Digits[CheckDigit(mix.level, digits)];
        return $"{prefixes[mix.level]}-{body[..4]}-{body[4..]}";
    }

    /// <summary>Reads a code; false with a message for the player when it names no mix.</summary>
    public bool TryDecode(string? text, out Mix mix, out string error)
    {
        mix = null!;
        var s = new string((text ?? "").Where(c => c != '-' && !char.IsWhiteSpace(c)).ToArray()).ToUpperInvariant();
        if (s.Length == 0) return Fail("Type or paste a mix code first.", out error);
        if (s.Length != Length) return Fail($"A mix code has {Length} letters and digits, like SP-3F9K-2QX1; this one has {s.Length}.", out error);
        var level = Array.IndexOf(prefixes, s[..2]);
        if (level < 0) return Fail($"No level goes by \"{s[..2]}\".", out error);
        var digits = new int[PayloadDigits + 1];
        for (var i = 0; i < digits.Length; i++)
        {
            var d = DigitOf(s[2 + i]);
            if (d < 0) return Fail($"\"{s[2 + i]}\" cannot be in a mix code.", out error);
            digits[i] = d;
        }
        if (CheckDigit(level, digits[..PayloadDigits]) != digits[PayloadDigits])
            return Fail("That code has a typo: its check digit does not match.", out error);
        long value = 0;
        for (var i = 0; i < PayloadDigits; i++) value = value * Base + digits[i];
        var flags = (int)(value % Flags);
        var sounds = value / Flags;
        var slots = new int[Mix.SlotCount];
        for (var i = 0; i < Mix.SlotCount; i++) { slots[i] = (int)(sounds % IconBase) - 1; sounds /= IconBase; }
        var m = new Mix(level, slots,
            flags is >= 1 and <= Mix.SlotCount ? flags - 1 : -1,
            flags > Mix.SlotCount ? flags - 1 - Mix.SlotCount : -1);
        if (sounds != 0 || m.Fault() != null) return Fail("That code does not hold a mix.", out error);
        if (m.Sounds == 0) return Fail("That code holds no sound.", out error);
        mix = m;
        error = "";
        return true;
    }

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    static int DigitOf(char c) => c switch
    {
        'O' => 0,
        'I' or 'L' => 1,
        _ => Digits.IndexOf(c),
    };

    /// <summary>Luhn mod 32 over the level's number followed by the digits.</summary>
    static int CheckDigit(int level, ReadOnlySpan<int> digits)
    {
        var factor = 2;
        var sum = 0;
        for (var i = digits.Length; i >= 0; i--)
        {
            var cp = i == 0 ? level % Base : digits[i - 1];
            var addend = factor * cp;
            factor = factor == 2 ? 1 : 2;
            sum += addend / Base + addend % Base;
        }
        return (Base - sum % Base) % Base;
    }
}
