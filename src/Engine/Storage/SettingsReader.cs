// SettingsReader: typed reading of one object of a JSON settings or data file, under one policy for
// what cannot be used. Fail throws a SettingsError; WarnAndDefault reports the same message with the
// section's consequence (say "; its default is used") and answers null, so the caller keeps its
// default. A member that is absent is null without a word unless it is required. Members nobody asks
// about are left alone: a settings file's sections belong to different owners. Problems never quote
// the value (some settings are secrets).
//
// Whole records that must refuse unknown members (level and pack files) are read by the serializer
// through ReadRecord, whose faults come out in the same shape.
using System.Text.Json;
using System.Text.RegularExpressions;

namespace MixCrew.Engine;

public sealed class SettingsReader
{
    enum Policy { Fail, WarnAndDefault }

    readonly JsonElement element;
    readonly Policy policy;
    readonly Action<string>? report;
    readonly string consequence;

    SettingsReader(JsonElement element, string file, string field, Policy policy, Action<string>? report, string consequence)
    {
        this.element = element;
        File = file;
        Field = field;
        this.policy = policy;
        this.report = report;
        this.consequence = consequence;
    }

    /// <summary>A reader whose every problem throws.</summary>
    public static SettingsReader Failing(JsonElement root, string file) => new(root, file, "", Policy.Fail, null, "");

    /// <summary>A reader whose problems go to <paramref name="report"/>, each ending in <paramref name="consequence"/>.</summary>
    public static SettingsReader Warning(JsonElement root, string file, Action<string> report, string consequence) =>
        new(root, file, "", Policy.WarnAndDefault, report, consequence);

    public string File { get; }
    /// <summary>Where this object stands in the file, dotted ("ads.units"); "" for the root.</summary>
    public string Field { get; }

    string FieldOf(string key) => Field.Length == 0 ? key : Field + "." + key;

    bool TryGet(string key, out JsonElement value)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>Reports a problem with a member under the reader's policy.</summary>
    public void Problem(string key, string problem)
    {
        var error = new SettingsError(File, FieldOf(key), problem);
        if (policy == Policy.Fail) throw error;
        report!(error.Message + consequence);
    }

    /// <summary>A member that must be an object, read under the same policy.</summary>
    public SettingsReader? Section(string key, bool required = false)
    {
        if (!TryGet(key, out var e))
        {
            if (required) Problem(key, "is missing");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Object) return new SettingsReader(e, File, FieldOf(key), policy, report, consequence);
        Problem(key, "must be an object");
        return null;
    }

    /// <summary>Any text, the empty one too.</summary>
    public string? Text(string key, bool required = false)
    {
        if (!TryGet(key, out var e))
        {
            if (required) Problem(key, "is missing");
            return null;
        }
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        Problem(key, "must be a text");
        return null;
    }

    public string? NonEmptyText(string key)
    {
        if (!TryGet(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) return e.GetString();
        Problem(key, "must be a non-empty text");
        return null;
    }

    /// <summary>A text of the given form; <paramref name="formText"/> says the form without quoting the value.</summary>
    public string? Matching(string key, Regex form, string formText, bool required = false)
    {
        if (Text(key, required) is not { } text) return null;
        if (form.IsMatch(text)) return text;
        Problem(key, "must be " + formText);
        return null;
    }

    public bool? Bool(string key)
    {
        if (!TryGet(key, out var e)) return null;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Problem(key, "must be true or false");
        return null;
    }

    /// <summary>A whole number within min..max; <paramref name="unit"/> ("seconds") goes into the message.</summary>
    public int? Int(string key, int min, int max, string? unit = null)
    {
        if (!TryGet(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max) return v;
        Problem(key, $"must be a whole number{(unit is null ? "" : " of " + unit)} within {min}..{max}");
        return null;
    }

    /// <summary>A finite number within min..max.</summary>
    public double? Number(string key, double min, double max)
    {
        if (!TryGet(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
        Problem(key, $"must be a number within {min}..{max}");
        return null;
    }

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A file's text, capped; one it cannot read is a SettingsError on "(file)".</summary>
    public static string ReadText(string path, string file, long maxBytes)
    {
        try { return BoundedFile.ReadAllText(path, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsError(file, "(file)", $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The root object of a settings text (comments and trailing commas allowed), detached from its document.</summary>
    public static JsonElement ParseObject(string text, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw Malformed(file, e); }
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsError(file, "(top level)", "must be a JSON object");
        return root;
    }

    /// <summary>A whole record read by the serializer; its options and attributes decide what is refused
    /// (unknown members among it). A fault names the member the serializer stopped at.</summary>
    public static T ReadRecord<T>(string text, string file, JsonSerializerOptions options, string what) where T : class
    {
        T? record;
        try { record = JsonSerializer.Deserialize<T>(text, options); }
        catch (JsonException e) { throw Malformed(file, e); }
        return record ?? throw new SettingsError(file, "(file)", $"holds no {what} object");
    }

    static SettingsError Malformed(string file, JsonException e) =>
        new(file, MemberOf(e.Path), $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}", e);

    static string MemberOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "(top level)";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var m = cut > 0 ? message[..cut] : message;
        // Type names of the program's own classes mean nothing to an author.
        return m.Replace("System.Nullable`1[System.Double]", "a number").Replace("System.Nullable`1[System.Int32]", "a whole number")
                .Replace("System.String", "a text").Trim();
    }
}
