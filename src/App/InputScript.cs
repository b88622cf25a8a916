// InputScript: the `--input` file, JSON lines replayed by game time. Each line is one event:
//   {"t":8.0,"pointer":"down","x":270,"y":600}     pointer down, move or up at window pixels (y down)
//   {"t":9,"key":"Space","action":"down"}          a key (KeyCode name) down or up
//   {"t":3,"text":"my jam 2"}                      characters typed (any Unicode), as a keyboard
//                                                   layout would send them to a text field
//   {"t":2,"drop":["/a.wav","b.oga"]}             files dropped on the window (a relative path is
//                                                   taken from the input file's folder)
//   {"t":12,"app":"pause"}                          the app loses (pause) or regains (resume) the
//                                                   foreground, or is asked to quit (quit)
// Blank lines and lines starting with '#' or "//" are skipped. Events keep file order among equal
// times. A malformed line is an InputScriptError naming the file and line, raised before the run.
// Threads: loaded on the main thread before the run and fed there, frame by frame.
// Depends on: BoundedFile (the size cap) and System.Text.Json.
// Tuning: MaxBytes 16 MB, MaxLineChars 4096.
using System.Globalization;
using System.Text.Json;

namespace MixCrew.App;

public enum InputKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Text, Drop, Pause, Resume, Quit }

public readonly record struct InputEvent(double Time, InputKind Kind, float X = 0, float Y = 0, KeyCode Key = KeyCode.None, string? Text = null, string[]? Files = null);

public sealed class InputScriptError(string message) : Exception(message);

public sealed class InputScript
{
    readonly InputEvent[] events;
    int next;

    public InputScript(IEnumerable<InputEvent> events)
    {
        // A stable sort: equal times keep the order they were written in.
        this.events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<InputEvent> Events => events;
    public bool Finished => next >= events.Length;

    /// <summary>Largest input file, and longest line, taken.</summary>
    public const long MaxBytes = 16 * BoundedFile.MB;
    public const int MaxLineChars = 4096;

    public static InputScript Load(string path)
    {
        string[] lines;
        try { lines = BoundedFile.ReadAllText(path, MaxBytes).ReplaceLineEndings("\n").Split('\n'); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptError($"{path}: cannot read: {ex.Message}");
        }
        return Parse(lines, path, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Reads the lines; a dropped file's relative path is taken from <paramref name="baseDir"/>
    /// (the working folder when none is given).</summary>
    public static InputScript Parse(IEnumerable<string> lines, string fileName = "input", string? baseDir = null)
    {
        var list = new List<InputEvent>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (raw.Length > MaxLineChars) throw new InputScriptError($"{fileName}:{n}: the line is longer than {MaxLineChars} characters");
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("//", StringComparison.Ordinal)) continue;
            try { list.Add(ParseLine(line, baseDir ?? Environment.CurrentDirectory)); }
            catch (JsonException ex) { throw new InputScriptError($"{fileName}:{n}: not a JSON object: {ex.Message}"); }
            catch (FormatException ex) { throw new InputScriptError($"{fileName}:{n}: {ex.Message}"); }
        }
        return new InputScript(list);
    }

    static InputEvent ParseLine(string line, string baseDir)
    {
        using var doc = JsonDocument.Parse(line);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("each line must be a JSON object");
        if (!o.TryGetProperty("t", out var te) || te.ValueKind != JsonValueKind.Number || !te.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0)
            throw new FormatException("\"t\" must be a game time in seconds, 0 or more");

        var has = (o.TryGetProperty("pointer", out var pe) ? 1 : 0) + (o.TryGetProperty("key", out var ke) ? 1 : 0)
            + (o.TryGetProperty("app", out var ae) ? 1 : 0) + (o.TryGetProperty("text", out var xe) ? 1 : 0)
            + (o.TryGetProperty("drop", out var de) ? 1 : 0);
        if (has != 1) throw new FormatException("a line needs exactly one of \"pointer\", \"key\", \"text\", \"drop\" or \"app\"");

        if (de.ValueKind != JsonValueKind.Undefined)
        {
            if (de.ValueKind != JsonValueKind.Array || de.GetArrayLength() == 0)
                throw new FormatException("\"drop\" must be a list of one or more file paths");
            var files = de.EnumerateArray().Select(f => Text(f, "drop")).ToArray();
            if (files.Any(f => f.Length == 0)) throw new FormatException("\"drop\" holds an empty path");
            return new InputEvent(t, InputKind.Drop, Files: files.Select(f => Path.GetFullPath(f, baseDir)).ToArray());
        }

        if (xe.ValueKind != JsonValueKind.Undefined)
        {
            var typed = Text(xe, "text");
            if (typed.Length == 0) throw new FormatException("\"text\" must hold at least one character");
            return new InputEvent(t, InputKind.Text, Text: typed);
        }

        if (pe.ValueKind != JsonValueKind.Undefined)
        {
            var kind = Text(pe, "pointer") switch
            {
                "down" => InputKind.PointerDown,
                "move" => InputKind.PointerMove,
                "up" => InputKind.PointerUp,
                var s => throw new FormatException($"\"pointer\" is \"{s}\"; use down, move or up"),
            };
            return new InputEvent(t, kind, Coordinate(o, "x"), Coordinate(o, "y"));
        }
        if (ke.ValueKind != JsonValueKind.Undefined)
        {
            var name = Text(ke, "key");
            // A name only: Enum.TryParse would also take "7" as the seventh key code.
            if (name.Length == 0 || !char.IsLetter(name[0])
                || !Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                throw new FormatException($"unknown key \"{name}\"");
            if (!o.TryGetProperty("action", out var act)) throw new FormatException("a key line needs \"action\": down or up");
            var kind = Text(act, "action") switch
            {
                "down" => InputKind.KeyDown,
                "up" => InputKind.KeyUp,
                var s => throw new FormatException($"\"action\" is \"{s}\"; use down or up"),
            };
            return new InputEvent(t, kind, Key: key);
        }
        var app = Text(ae, "app") switch
        {
            "pause" => InputKind.Pause,
            "resume" => InputKind.Resume,
            "quit" => InputKind.Quit,
            var s => throw new FormatException($"\"app\" is \"{s}\"; use pause, resume or quit"),
        };
        return new InputEvent(t, app);
    }

    static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"\"{name}\" must be a text");

    static float Coordinate(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
            throw new FormatException($"a pointer line needs a number \"{name}\" (window pixels)");
        return (float)v;
    }

    /// <summary>Hands the runtime every event due by the given game time (the time of the frame about
    /// to run). Pointer, key, text and drop events are queued for that frame; app events happen now.</summary>
    public void Feed(Runtime rt, double upTo)
    {
        while (next < events.Length && events[next].Time <= upTo + 1e-9)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case InputKind.PointerDown: rt.Input.QueuePointerDown(e.X, e.Y); break;
                case InputKind.PointerMove: rt.Input.QueuePointerMove(e.X, e.Y); break;
                case InputKind.PointerUp: rt.Input.QueuePointerUp(e.X, e.Y); break;
                case InputKind.KeyDown: rt.Input.QueueKeyDown(e.Key); break;
                case InputKind.KeyUp: rt.Input.QueueKeyUp(e.Key); break;
                case InputKind.Text: rt.Input.QueueText(e.Text!); break;
                case InputKind.Drop: rt.Input.QueueDrop(e.Files!); break;
                case InputKind.Pause: rt.SendPause(true); break;
                case InputKind.Resume: rt.SendPause(false); break;
                case InputKind.Quit: rt.Platform.RequestQuit(); break;
            }
        }
    }
}
