// SceneDump: the scene as JSON, for `--dump-scene` and for tests that look at a run from outside.
// One node per live object, roots in the order they were made and children in sibling order:
//   {"path": "GamePlay/Items/Item3", "kind": "widget", "components": ["RectTransform", "Image", "Item"],
//    "active": true, "rect": [x, y, w, h], "sprite": "icon3", "color": "#FFFFFFFF", "text": null,
//    ("textPx": 22.5 with a text: its drawn size in pixels; "textLines": 2, "textDrawn": [x, y, w, h]
//    where its lines are drawn, which may reach out of "rect")
//    "fields": {"Item": {"idItem": 3, "done": false}}}
// "rect" is the screen rectangle in pixels (origin top-left, y down): a widget's laid-out rectangle, a
// sprite's drawn bounds through the main camera, or null for an object with nothing to place.
// "fields" holds the public fields of simple types (numbers, texts, flags, enums, vectors, colours)
// of each component other than the transform. Inactive objects are listed too, with "active": false,
// so a dump shows what is hidden as well as what is shown.
// Threads: the main thread; the per-type field table is shared by every runtime and locked.
// Depends on: the world's objects, the main camera and reflection over the components' fields.
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MixCrew.Engine;

public static class SceneDump
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keeps Vietnamese text readable; still valid JSON
    };

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Writes the dump of the running scene to a file (its folder is made if missing).</summary>
    public static void Write(Runtime rt, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson(rt));
    }

    public static string ToJson(Runtime rt)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(rt.TimeAsDouble, 6));
            w.WriteNumber("frame", rt.FrameCount);
            w.WriteString("scene", rt.Scenes.activeSceneName);
            w.WriteStartArray("screen");
            w.WriteNumberValue(rt.Options.ScreenWidth);
            w.WriteNumberValue(rt.Options.ScreenHeight);
            w.WriteEndArray();
            w.WriteStartArray("nodes");
            foreach (var go in rt.Objects.ToArray())
                if (!go.IsDestroyed && go.transform.parent == null) WriteTree(w, go, rt.Platform.TextMeasure);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteTree(Utf8JsonWriter w, GameObject go, ITextMeasure measure)
    {
        WriteNode(w, go, measure);
        foreach (var child in go.transform.children.ToArray())
            if (!child.gameObject.IsDestroyed) WriteTree(w, child.gameObject, measure);
    }

    static void WriteNode(Utf8JsonWriter w, GameObject go, ITextMeasure measure)
    {
        var isWidget = go.transform is RectTransform && go.GetComponentInParent<Canvas>() != null;
        w.WriteStartObject();
        w.WriteString("path", go.Path);
        w.WriteString("kind", isWidget ? "widget" : "object");
        w.WriteStartArray("components");
        foreach (var c in go.components)
            if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteBoolean("active", go.activeInHierarchy);
        if (go.tag != "Untagged") w.WriteString("tag", go.tag);

        var rect = ScreenRectOf(go, isWidget);
        if (rect is { } r)
        {
            w.WriteStartArray("rect");
            w.WriteNumberValue(Round(r.x)); w.WriteNumberValue(Round(r.y));
            w.WriteNumberValue(Round(r.width)); w.WriteNumberValue(Round(r.height));
            w.WriteEndArray();
        }
        else w.WriteNull("rect");

        var sr = go.GetComponent<SpriteRenderer>();
        var image = go.GetComponent<Image>();
        var text = go.GetComponent<Text>();
        var sprite = sr?.sprite ?? image?.sprite;
        if (sprite != null) w.WriteString("sprite", sprite.name); else w.WriteNull("sprite");
        Color? color = sr?.color ?? (go.GetComponent<UiGraphic>()?.color);
        if (color is { } col) w.WriteString("color", col.ToHex()); else w.WriteNull("color");
        if (text != null) w.WriteString("text", text.text); else w.WriteNull("text");
        // The text's drawn size in pixels, as the render list scales it, so a check can hold a floor.
        if (text != null && isWidget)
        {
            var px = text.fontSize * (go.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f);
            w.WriteNumber("textPx", Round(px));
            if (rect is { } box && !string.IsNullOrEmpty(text.text)) WriteDrawnText(w, measure, text, box, px);
        }

        w.WriteStartObject("fields");
        foreach (var c in go.components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            var fields = SimpleFields(c.GetType());
            if (fields.Length == 0) continue;
            w.WriteStartObject(c.GetType().Name);
            foreach (var f in fields) WriteValue(w, f.Name, f.GetValue(c));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Where the text's lines are drawn, laid out as the renderer lays them out with the
    /// host's measure: a check can see a text that spills out of its own rectangle.</summary>
    static void WriteDrawnText(Utf8JsonWriter w, ITextMeasure measure, Text text, Rect box, float px)
    {
        var lines = TextLayout.Place(text.text, box, px, text.alignment, s => measure.Measure(s, px, text.bold), out _);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var l in lines) { x0 = MathF.Min(x0, l.X); x1 = MathF.Max(x1, l.X + l.Width); }
        var y0 = lines[0].Y;
        var y1 = lines[^1].Y + px;
        w.WriteNumber("textLines", lines.Count);
        w.WriteStartArray("textDrawn");
        w.WriteNumberValue(Round(x0)); w.WriteNumberValue(Round(y0));
        w.WriteNumberValue(Round(x1 - x0)); w.WriteNumberValue(Round(y1 - y0));
        w.WriteEndArray();
    }

    static double Round(float v) => Math.Round(v, 2);

    static Rect? ScreenRectOf(GameObject go, bool isWidget)
    {
        if (isWidget) return UiSystem.ScreenRect((RectTransform)go.transform);
        var sr = go.GetComponent<SpriteRenderer>();
        var cam = Camera.main;
        if (sr?.sprite == null || cam == null) return null;
        var (min, max) = sr.WorldBounds();
        var a = cam.WorldToScreenPoint(new Vector3(min.x, max.y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(max.x, min.y, 0));
        return new Rect(a.x, a.y, b.x - a.x, b.y - a.y);
    }

    static FieldInfo[] SimpleFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (IsSimple(f.FieldType)) list.Add(f);
            return fieldCache[t] = list.ToArray();
        }
    }

    static bool IsSimple(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color);

    static void WriteValue(Utf8JsonWriter w, string name, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case string s: w.WriteString(name, s); break;
            case Enum e: w.WriteString(name, e.ToString()); break;
            case float f: WriteFloat(w, name, f); break;
            case double d: if (double.IsFinite(d)) w.WriteNumber(name, d); else w.WriteString(name, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case char c: w.WriteString(name, c.ToString()); break;
            case Vector2 v2:
                w.WriteStartArray(name); FloatValue(w, v2.x); FloatValue(w, v2.y); w.WriteEndArray(); break;
            case Vector3 v3:
                w.WriteStartArray(name); FloatValue(w, v3.x); FloatValue(w, v3.y); FloatValue(w, v3.z); w.WriteEndArray(); break;
            case Color col: w.WriteString(name, col.ToHex()); break;
            case IConvertible n: w.WriteNumber(name, n.ToDecimal(System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteString(name, v.ToString()); break;
        }
    }

    // Floats print as their shortest round-trip text, so 0.1f reads 0.1 and not 0.10000000149.
    static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        if (float.IsFinite(f)) w.WriteNumber(name, double.Parse(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
        else w.WriteString(name, f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void FloatValue(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(double.Parse(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
