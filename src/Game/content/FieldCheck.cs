// FieldCheck: checks a pack.json's fields against what a pack may hold before it is read, so that a
// mistake comes out in a player's words: the file, the field as written, what was found there and
// what is allowed, with an example, and for a field that does not exist the nearest one that does.
// The serializer's own messages name the program's types; this check runs first so that they are
// never shown. What each field may hold comes from the serializer's description of the record types.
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
        [typeof(PackFile)] = "a pack.json", [typeof(SoundFile)] = "a sound", [typeof(ComboFile)] = "a combo",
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
    };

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
        Walk(root, options.GetTypeInfo(record), "", RecordName[record], "", file, options);
    }

    /// <summary>Checks one value against its type; <paramref name="name"/> is its field as written and
    /// <paramref name="owner"/> the record that holds the field.</summary>
    static void Walk(JsonElement e, JsonTypeInfo info, string at, string name, string owner, string file, JsonSerializerOptions options)
    {
        var field = at.Length == 0 ? "(top level)" : at;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                if (e.ValueKind != JsonValueKind.Object) throw Wrong(file, field, e, name, owner, "a group of fields in braces");
                var self = RecordName.GetValueOrDefault(info.Type, "");
                foreach (var member in e.EnumerateObject())
                {
                    var inner = Join(at, member.Name);
                    var property = info.Properties.FirstOrDefault(p => p.Name == member.Name)
                        ?? throw new ContentException(file, inner, Unknown(member.Name, info));
                    if (member.Value.ValueKind == JsonValueKind.Null) continue; // as if left out
                    Walk(member.Value, options.GetTypeInfo(property.PropertyType), inner, member.Name, self, file, options);
                }
                return;
            case JsonTypeInfoKind.Enumerable:
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(file, field, e, name, owner, "a list in square brackets");
                var items = options.GetTypeInfo(info.ElementType!);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // An empty entry in a list of records is named by the reader as "empty entry".
                    if (item.ValueKind != JsonValueKind.Null || items.Kind != JsonTypeInfoKind.Object)
                        Walk(item, items, $"{at}[{i}]", name, owner, file, options);
                    i++;
                }
                return;
        }
        var type = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Wrong(file, field, e, name, owner, "a text in double quotes");
        }
        else if (type == typeof(int))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)) throw Wrong(file, field, e, name, owner, "a whole number, without quotes");
        }
        else if (type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble())) throw Wrong(file, field, e, name, owner, "a number, without quotes");
        }
    }

    static string Join(string at, string member) => at.Length == 0 ? member : $"{at}.{member}";

    static ContentException Wrong(string file, string field, JsonElement found, string name, string owner, string allowed)
    {
        if (field == "(top level)") return new ContentException(file, field, $"found {Found(found)}, but {name} is one group of fields in braces, like {{ \"name\": \"Desk Bells\", \"style\": \"park\", ... }}");
        var entry = field.EndsWith(']') ? $"each entry of \"{name}\"" : $"\"{name}\"";
        var example = Example.TryGetValue($"{owner}:{name}", out var x) || Example.TryGetValue(name, out x) ? $", like \"{name}\": {x}" : "";
        return new ContentException(file, field, $"found {Found(found)}, but {entry} is {allowed}{example}");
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
