// ConfigValue and ConfigDocument: the values of remote configuration. The source's answer is a JSON
// object of key to value; each value is kept as text (a number as written, true/false as "true" and
// "false", an object or array as its JSON text, null as no value). A value is read as a 64-bit integer
// or a bool on request, and a value that does not convert fails with a FormatException, as does a key
// the answer does not define.
using System.Globalization;
using System.Text.Json;

namespace MixCrew.Services.RemoteConfig;

/// <summary>Where a value came from: the fetched answer, or nowhere (the key has no value).</summary>
public enum ValueSource { Static, Remote }

public readonly struct ConfigValue
{
    readonly string? text;

    internal ConfigValue(string key, string? text)
    {
        Key = key;
        this.text = text;
    }

    public string Key { get; }
    public ValueSource Source => text == null ? ValueSource.Static : ValueSource.Remote;

    /// <summary>The value's text, "" when the key has none.</summary>
    public string StringValue => text ?? "";

    /// <summary>The value as a 64-bit integer: decimal digits with an optional sign, nothing else.</summary>
    public long LongValue
    {
        get
        {
            if (text != null && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
            throw new FormatException(text == null ? $"\"{Key}\" has no value" : $"the value of \"{Key}\" ({Shown(text)}) is not a 64-bit integer");
        }
    }

    /// <summary>The value as a bool: true, false (any letter case), 1 or 0.</summary>
    public bool BooleanValue
    {
        get
        {
            if (text != null)
            {
                if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                if (text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            }
            throw new FormatException(text == null ? $"\"{Key}\" has no value" : $"the value of \"{Key}\" ({Shown(text)}) is not a bool");
        }
    }

    // Messages end up in the log: a huge value is cut short.
    static string Shown(string s) => s.Length <= 40 ? $"'{s}'" : $"'{s[..40]}...' ({s.Length} characters)";

    public override string ToString() => text == null ? $"{Key}: no value" : $"{Key}: {Shown(text)}";
}

public static class ConfigDocument
{
    /// <summary>Reads an answer into key to value text; anything but a JSON object throws FormatException.</summary>
    public static Dictionary<string, string?> Parse(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException ex) { throw new FormatException("the remote configuration is not valid JSON: " + ex.Message, ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the remote configuration must be a JSON object, not {root.ValueKind}");
            var values = new Dictionary<string, string?>(StringComparer.Ordinal);
            try
            {
                foreach (var p in root.EnumerateObject())
                {
                    values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => null,
                        _ => p.Value.GetRawText(), // numbers as written; objects and arrays as JSON
                    };
                }
            }
            catch (InvalidOperationException ex) // text escapes that make no valid UTF-16 (a lone surrogate)
            {
                throw new FormatException("the remote configuration holds unreadable text: " + ex.Message, ex);
            }
            return values;
        }
    }
}
