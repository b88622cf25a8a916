// FieldCheck: checks a pack.json's or a level file's fields against what it may hold before it is
// read, so that a mistake comes out in a player's words: the file, the field as written, what was
// found there and what is allowed, with an example, and for a field that does not exist the nearest
// one that does. The serializer's own messages name the program's types; this check runs first so
// that they are never shown. What each field may hold comes from the serializer's description of the
// record types. The readers word a missing field with the same examples (Missing).
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace MixCrew.Game.Content;

internal static class FieldCheck
{
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>What each record is called in messages.</summary>
    static readonly Dictionary<Type, string> RecordName = new()
    {
        [typeof(PackFile)] = "a pack.json", [typeof(LevelFile)] = "a level file", [typeof(SoundFile)] = "a sound", [typeof(ComboFile)] = "a combo",
        [typeof(DanceFile)] = "a dance", [typeof(LookFile)] = "a look", [typeof(SynthRecipe)] = "a synth recipe",
    };

    /// <summary>An example value for each field a player is likely to write.</summary>
    static readonly Dictionary<string, string> Example = new()
    {
        ["name"] = "\"Desk Bells\"", ["style"] = "\"park\" (or \"night\", \"neon\")", ["tempo"] = "120", ["beatsPerBar"] = "4",
        ["bars"] = "2", ["loopTime"] = "4", ["key"] = "\"A minor\"", ["chords"] = "[\"Am\", \"F\"]", ["chordBeats"] = "2",
        ["sounds"] = "[{ \"name\": \"Bell\", \"family\": \"melodies\", \"file\": \"sounds/bell.wav\" }]",
        ["combos"] = "[{ \"name\": \"Trio\", \"sounds\": [0, 1, 2] }]", ["a combo:sounds"] = "[0, 1, 2] (places in the pack's list of sounds, from 0)",
        ["icon"] = "3", ["family"] = "\"beats\" (or \"effects\", \"melodies\", \"voices\")", ["file"] = "\"sounds/bell.wav\"",
        ["synth"] = "{ \"instrument\": \"bell\", \"bars\": 1, \"pattern\": \"s1 . s3 .\" }", ["playAfter"] = "4 (the loop's length) or 2 (half of it)",
        ["timeDelay"] = "0.5", ["gain"] = "-6", ["dance"] = "{ \"kind\": \"sway\", \"amplitude\": 8, \"period\": 1 } (kinds: bob, sway, squash)",
        ["look"] = "{ \"color\": \"#4cc9f0\", \"accessory\": \"beanie\" } or { \"file\": \"looks/bell.svg\" }",
        ["kind"] = "\"bob\" (or \"sway\", \"squash\")", ["amplitude"] = "0.15", ["period"] = "0.5",
        ["color"] = "\"#4cc9f0\"", ["accessory"] = "\"beanie\"", ["stinger"] = "{ \"instrument\": \"bell\", \"bars\": 1, \"pattern\": \"s8 . . .\" }",
        ["stingerFile"] = "\"sounds/ding.wav\"", ["instrument"] = "\"bell\"", ["pattern"] = "\"s1 . s3 .\"", ["level"] = "-12",
        ["a sound:name"] = "\"Bell\"", ["a combo:name"] = "\"Trio\"", ["a synth recipe:bars"] = "1",
        // Where a level file differs from a pack.json.
        ["level|name"] = "\"Sunny Park\"", ["level|style"] = "\"bright\" (or \"dark\", \"neon\")", ["level|index"] = "0 (the level's place on the menu, from 0)",
        ["level|sounds"] = "[{ \"icon\": 0, \"name\": \"Kick\", \"synth\": { \"instrument\": \"kick\", \"bars\": 1, \"pattern\": \"x . x .\" }, ... }]",
        ["level|a combo:sounds"] = "[0, 1, 2] (icon numbers, 0 to 19)",
        ["level|music"] = "[{ \"instrument\": \"pad\", \"bars\": 2, \"pattern\": \"c0 - - -\" }]",
    };

    /// <summary>The record that holds a field, by the name of the field it sits in.</summary>
    static readonly Dictionary<string, string> OwnerBy = new()
    {
        ["sounds"] = "a sound", ["combos"] = "a combo", ["dance"] = "a dance", ["look"] = "a look",
        ["synth"] = "a synth recipe", ["stinger"] = "a synth recipe", ["music"] = "a synth recipe",
    };

    static string? ExampleOf(Type top, string owner, string name)
    {
        var prefix = top == typeof(LevelFile) ? "level|" : "pack|";
        foreach (var key in new[] { $"{prefix}{owner}:{name}", prefix + name, $"{owner}:{name}", name })
            if (Example.TryGetValue(key, out var x)) return x;
        return null;
    }

    /// <summary>The problem of a field left out (as it stands in messages, "sounds[3].dance.kind"), in a
    /// file of the kind <paramref name="top"/>: what to give, with an example where there is one.</summary>
    public static string Missing(string field, Type top)
    {
        var parts = field.Split('.');
        var name = parts[^1];
        var owner = parts.Length > 1 ? OwnerBy.GetValueOrDefault(parts[^2].Split('[')[0], "") : "";
        return ExampleOf(top, owner, name) is { } x ? $"missing: give \"{name}\", like \"{name}\": {x}" : "missing";
    }

    /// <summary>Throws a <see cref="ContentException"/> on the first field that cannot be what its record
    /// allows. JSON that does not parse is left to the reader, which says where it breaks.</summary>
    public static void Check(string text, string file, JsonSerializerOptions options, Type record)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { return; }
        Walk(root, options.GetTypeInfo(record), "", RecordName[record], "", new Scope(file, options, record));
    }

    /// <summary>Checks one value against its type; <paramref name="name"/> is its field as written and
    /// <paramref name="owner"/> the record that holds the field.</summary>
    static void Walk(JsonElement e, JsonTypeInfo info, string at, string name, string owner, Scope scope)
    {
        var (file, options, _) = scope;
        var field = at.Length == 0 ? "(top level)" : at;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                if (e.ValueKind != JsonValueKind.Object) throw Wrong(scope, field, e, name, owner, "a group of fields in braces");
                var self = RecordName.GetValueOrDefault(info.Type, "");
                foreach (var member in e.EnumerateObject())
                {
                    var inner = Join(at, member.Name);
                    var property = info.Properties.FirstOrDefault(p => p.Name == member.Name)
                        ?? throw new ContentException(file, inner, Unknown(member.Name, info));
                    if (member.Value.ValueKind == JsonValueKind.Null) continue; // as if left out
                    Walk(member.Value, options.GetTypeInfo(property.PropertyType), inner, member.Name, self, scope);
                }
                return;
            case JsonTypeInfoKind.Enumerable:
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(scope, field, e, name, owner, "a list in square brackets");
                var items = options.GetTypeInfo(info.ElementType!);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // An empty entry in a list of records is named by the reader as "empty entry".
                    if (item.ValueKind != JsonValueKind.Null || items.Kind != JsonTypeInfoKind.Object)
                        Walk(item, items, $"{at}[{i}]", name, owner, scope);
                    i++;
                }
                return;
        }
        var type = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Wrong(scope, field, e, name, owner, "a text in double quotes");
        }
        else if (type == typeof(int))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)) throw Wrong(scope, field, e, name, owner, "a whole number, without quotes");
        }
        else if (type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble())) throw Wrong(scope, field, e, name, owner, "a number, without quotes");
        }
    }

    static string Join(string at, string member) => at.Length == 0 ? member : $"{at}.{member}";

    /// <summary>The file being checked, how it is read, and its kind (a pack.json or a level file).</summary>
    sealed record Scope(string File, JsonSerializerOptions Options, Type Top);

    static ContentException Wrong(Scope scope, string field, JsonElement found, string name, string owner, string allowed)
    {
        if (field == "(top level)")
            return new ContentException(scope.File, field, $"found {Found(found)}, but {name} is one group of fields in braces, like {(scope.Top == typeof(LevelFile)
                ? "{ \"index\": 0, \"name\": \"Sunny Park\", \"style\": \"bright\", ... }" : "{ \"name\": \"Desk Bells\", \"style\": \"park\", ... }")}");
        var entry = field.EndsWith(']') ? $"each entry of \"{name}\"" : $"\"{name}\"";
        var example = ExampleOf(scope.Top, owner, name) is { } x ? $", like \"{name}\": {x}" : "";
        return new ContentException(scope.File, field, $"found {Found(found)}, but {entry} is {allowed}{example}");
    }

    static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Short(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Short(e.GetRawText())}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a group of fields",
        _ => "null",
    };

    static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";

    static string Unknown(string written, JsonTypeInfo info)
    {
        var what = RecordName.TryGetValue(info.Type, out var n) ? n : "this entry";
        var names = info.Properties.Select(p => p.Name).ToList();
        var nearest = names.OrderBy(f => Distance(written.ToLowerInvariant(), f.ToLowerInvariant())).First();
        var close = Distance(written.ToLowerInvariant(), nearest.ToLowerInvariant()) <= Math.Max(2, nearest.Length / 3);
        return string.Format(CultureInfo.InvariantCulture, "\"{0}\" is not a field of {1}.{2} Its fields are {3}",
            written, what, close ? $" Did you mean \"{nearest}\"?" : "", string.Join(", ", names));
    }

    /// <summary>Edits (insert, delete, change, swap two neighbours) from one word to the other.</summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
