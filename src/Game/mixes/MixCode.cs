// MixCode: a mix as a short text to share, "SP-3F9K-2QX1" on a built-in level, "DESK.BELLS-3F9K-2QX1"
// on a sound pack's:
//   SP        a built-in level's initials (the first letters of its name's first two words, or the
//             first two letters of a one-word name);
//   DESK.BELLS  a pack level's tag (see PackReader.CodeTag): the words of the pack's name, so that it
//             names the pack whatever else is installed, and never two characters, so that it cannot
//             be taken for a built-in level's initials;
//   3F9K2QX   seven base-32 digits of one number: flags + 15 * (sum over slots of icon * 21^slot),
//             icon 0 for an empty character and n + 1 for icon n; flags 0 none, 1..7 that character
//             muted, 8..14 that character solo;
//   1         a Luhn mod 32 check digit over the level's number (a built-in level's index, a number
//             made from a pack's tag) and the seven digits, so any one mistyped digit and most
//             swapped neighbours are caught.
// Digits are Crockford's base 32 (0-9, A-Z without I, L, O, U); reading forgives case, spaces, dashes,
// and O, I, L typed for 0, 1, 1. A pack's tag must be followed by a dash or a space.
// Uses: content (GameContent, LevelContent).
using MixCrew.Game.Content;

namespace MixCrew.Game.Mixes;

public sealed class MixCode
{
    const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    const int Base = 32, PayloadDigits = 7, Flags = 1 + 2 * Mix.SlotCount, IconBase = Mix.IconCount + 1;
    public const int Length = 2 + PayloadDigits + 1;

    /// <summary>A level as codes see it: its name, its pack tag (null for a built-in level) and the
    /// icons it has sounds for (null: every icon).</summary>
    public sealed record Level(string Name, string? PackTag = null, IReadOnlySet<int>? Icons = null);

    readonly Level[] levels;
    readonly string[] tags;

    public MixCode(IReadOnlyList<Level> levels)
    {
        this.levels = levels.ToArray();
        tags = this.levels.Select(l => l.PackTag ?? Initials(l.Name)).ToArray();
    }

    /// <summary>Built-in levels with every icon, by name in level index order.</summary>
    public MixCode(IReadOnlyList<string> levelNames) : this(levelNames.Select(n => new Level(n)).ToList()) { }

    /// <summary>The content's levels, in level index order.</summary>
    public static List<Level> Levels(GameContent content) => content.Levels.Select(LevelOf).ToList();

    public static Level LevelOf(LevelContent l) =>
        new(l.name, l.Definition.FromPack ? l.Definition.CodeTag : null, l.Definition.Sounds.Select(s => s.Icon).ToHashSet());

    public static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var s = words.Length >= 2 ? $"{words[0][0]}{words[1][0]}" : (name.Trim() + "XX")[..2];
        return s.ToUpperInvariant();
    }

    /// <summary>The pack name a tag stands for, as well as it can be told: its words, capitalised.</summary>
    static string NameOfTag(string tag) => string.Join(' ', tag.Split('.', StringSplitOptions.RemoveEmptyEntries)
        .Select(w => w[0] + w[1..].ToLowerInvariant()));

    /// <summary>The code of a mix that can stand on a stage.</summary>
    public string Encode(Mix mix)
    {
        if (mix.Fault() is { } fault) throw new ArgumentException(fault, nameof(mix));
        if ((uint)mix.level >= levels.Length) throw new ArgumentException($"no level {mix.level}", nameof(mix));
        long sounds = 0;
        for (var i = Mix.SlotCount - 1; i >= 0; i--) sounds = sounds * IconBase + (mix.slots[i] + 1);
        var flags = mix.muted >= 0 ? 1 + mix.muted : mix.solo >= 0 ? 1 + Mix.SlotCount + mix.solo : 0;
        var value = flags + Flags * sounds;
        var digits = new int[PayloadDigits];
        for (var i = PayloadDigits - 1; i >= 0; i--) { digits[i] = (int)(value % Base); value /= Base; }
        var body = new string(digits.Select(d => Digits[d]).ToArray()) + Digits[CheckDigit(LevelNumber(mix.level), digits)];
        return $"{tags[mix.level]}-{body[..4]}-{body[4..]}";
    }

    /// <summary>Reads a code; false with a message for the player when it names no mix.</summary>
    public bool TryDecode(string? text, out Mix mix, out string error)
    {
        mix = null!;
        var parts = (text ?? "").ToUpperInvariant().Split(['-', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var s = string.Concat(parts);
        if (s.Length == 0) return Fail("Type or paste a mix code first.", out error);
        // A first part longer than initials is a pack's tag; the rest is the body. A built-in level's
        // code with its dashes in other places is still that code.
        var packCode = parts.Length >= 2 && parts[0].Length > 2
            && !(s.Length == Length && Array.IndexOf(tags, parts[0]) < 0 && Array.IndexOf(tags, s[..2]) is var b and >= 0 && levels[b].PackTag is null);
        var tag = packCode ? parts[0] : s[..Math.Min(2, s.Length)];
        var body = s[tag.Length..];
        if (packCode && body.Length != PayloadDigits + 1)
            return Fail($"A mix code has {PayloadDigits + 1} letters and digits after the pack's name, like DESK.BELLS-3F9K-2QX1; this one has {body.Length}.", out error);
        if (!packCode && s.Length != Length)
            return Fail($"A mix code has {Length} letters and digits, like SP-3F9K-2QX1; this one has {s.Length}.", out error);
        var level = Array.IndexOf(tags, tag);
        if (level < 0 && packCode)
        {
            if (tag.Any(c => c is not (>= 'A' and <= 'Z' or >= '0' and <= '9' or '.')) || !tag.Any(char.IsLetterOrDigit))
                return Fail($"No level or sound pack goes by \"{tag}\".", out error);
            return Fail($"This mix uses the sound pack \"{NameOfTag(tag)}\", which is not installed", out error);
        }
        if (level < 0) return Fail($"No level goes by \"{tag}\".", out error);
        var digits = new int[PayloadDigits + 1];
        for (var i = 0; i < digits.Length; i++)
        {
            var d = DigitOf(body[i]);
            if (d < 0) return Fail($"\"{body[i]}\" cannot be in a mix code.", out error);
            digits[i] = d;
        }
        if (CheckDigit(LevelNumber(level), digits[..PayloadDigits]) != digits[PayloadDigits])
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
        if (levels[level].Icons is { } icons && slots.FirstOrDefault(i => i >= 0 && !icons.Contains(i), -1) is var missing and >= 0)
            return Fail($"That code names sound {missing + 1}, which \"{levels[level].Name}\" does not have.", out error);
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

    /// <summary>The number the check digit covers for a level: a built-in level's index, or for a pack
    /// a number made from its tag, so that a code keeps its check whatever else is installed.</summary>
    int LevelNumber(int level)
    {
        if (levels[level].PackTag is not { } tag) return level;
        uint h = 2166136261;
        foreach (var c in tag) h = (h ^ c) * 16777619;
        return (int)(h % Base);
    }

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
