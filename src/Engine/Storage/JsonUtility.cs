// JsonUtility: records to JSON text and back, over System.Text.Json.
// What is written: the public instance fields that are neither readonly nor [NonSerialized], base class
// fields first, each class's fields in the order they are declared (stored records depend on that order);
// properties are not part of a record. Nested records and lists follow the same rules, enums are numbers,
// the output is compact unless asked pretty. On reading, members the record does not name are ignored,
// missing ones keep their defaults, and a number or boolean met where the record holds text is read as
// its literal text (answers of web services often carry numbers that records keep as text).
// Input that cannot be read throws ArgumentException naming the record type and the place that failed.
// A caller that passes its assembly's generated metadata (a JsonSerializerContext) gets the same text
// without the serializer reflecting, which an ahead-of-time compiled build cannot do for every record;
// a type that metadata lacks is then an error, the same in every build.
using System.Runtime.CompilerServices;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MixCrew.Engine;

public static class JsonUtility
{
    sealed class Options(IJsonTypeInfoResolver records)
    {
        public readonly JsonSerializerOptions Compact = Make(records, indented: false);
        public readonly JsonSerializerOptions Pretty = Make(records, indented: true);
    }

    // Made on first use only: a build without the reflecting serializer never touches it.
    static class Reflected
    {
        public static readonly Options Value = new(new DefaultJsonTypeInfoResolver());
    }

    static readonly ConditionalWeakTable<IJsonTypeInfoResolver, Options> Generated = new();

    static JsonSerializerOptions Make(IJsonTypeInfoResolver records, bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            TypeInfoResolver = records.WithAddedModifier(DeclaredPublicFieldsOnly),
        };
        o.Converters.Add(new LenientText());
        return o;
    }

    static Options For(IJsonTypeInfoResolver? records) =>
        records is null ? Reflected.Value : Generated.GetValue(records, static r => new Options(r));

    /// <summary>The record as JSON text; "" for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false) => Write(obj, null, prettyPrint);

    /// <summary>The record as JSON text through <paramref name="records"/>, which must describe its type; "" for null.</summary>
    public static string ToJson(object? obj, IJsonTypeInfoResolver records, bool prettyPrint = false) => Write(obj, records, prettyPrint);

    /// <summary>Reads a record of type T from JSON text.</summary>
    public static T FromJson<T>(string json) => Read<T>(json, null);

    /// <summary>Reads a record of type T from JSON text through <paramref name="records"/>, which must describe T.</summary>
    public static T FromJson<T>(string json, IJsonTypeInfoResolver records) => Read<T>(json, records);

    static string Write(object? obj, IJsonTypeInfoResolver? records, bool prettyPrint)
    {
        if (obj == null) return "";
        var o = For(records);
        return JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? o.Pretty : o.Compact);
    }

    static T Read<T>(string json, IJsonTypeInfoResolver? records)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new ArgumentException($"JSON for {typeof(T).Name} could not be read: the text is empty");
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, For(records).Compact); }
        catch (JsonException ex)
        {
            // A converter's own message carries no location; the exception's Path still does.
            var where = ex.Path != null && !ex.Message.Contains("Path:", StringComparison.Ordinal) ? $" Path: {ex.Path}" : "";
            throw new ArgumentException($"JSON for {typeof(T).Name} could not be read: {ex.Message}{where}", ex);
        }
        return value ?? throw new ArgumentException($"JSON for {typeof(T).Name} could not be read: the text holds null, not a record");
    }

    static void DeclaredPublicFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var kept = new List<(int depth, int token, JsonPropertyInfo p)>();
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is not FieldInfo f) continue;
            if (!f.IsPublic || f.IsStatic || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            kept.Add((Depth(f.DeclaringType), f.MetadataToken, p));
        }
        // Metadata tokens follow declaration order within one type.
        kept.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.token.CompareTo(b.token));
        info.Properties.Clear();
        foreach (var k in kept) info.Properties.Add(k.p);
    }

    static int Depth(Type? t)
    {
        var d = 0;
        for (; t?.BaseType != null; t = t.BaseType) d++;
        return d;
    }

    sealed class LenientText : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number:
                    return reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSequence) : Encoding.UTF8.GetString(reader.ValueSpan);
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                default:
                    throw new JsonException($"expected text, found {reader.TokenType}");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
