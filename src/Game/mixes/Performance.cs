// Performance: a whole play of a level as the moves that made it, each at its place in the loop (the
// loop's number and the seconds since it began, or since the loop stopped), never at a wall time: the
// stage then plays the same sound again on any machine, at any frame rate of the same step. Each move
// also keeps the game clock's time of its frame and that frame's length (format 2 on): a play made
// at real time has frames of any length, and an offline replay lands its frames on those times to
// give the play's samples exactly (PerformancePlayer.Landing). A file is JSON lines: a header line
// (format, version, the game's version, level and pack, seed, tempo, the loop's length, the recorded
// span and the frame step), one line per move, and an "end" line. A format 1 file, without the
// times, still plays by the loop places. A file without its end line was cut short and is refused,
// as is one from a newer format, one over MaxBytes or one that is not a plain file: each with a
// message naming what is wrong (PerformanceFault).
// Uses: stage (StageMove, StageMoveKind).
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

/// <summary>One move at its place: loop -1 is before the first loop began. Time is the game clock's
/// time of the move's frame and Step that frame's length; NaN and 0 in a file made before they were kept.</summary>
public readonly record struct PerformanceMove(int Loop, double At, StageMove Move, double Time = double.NaN, double Step = 0)
{
    public bool Timed => !double.IsNaN(Time);
}

/// <param name="Level">The level's name.</param>
/// <param name="Pack">The sound pack's code tag (as mix codes name packs); null for a built-in level.</param>
/// <param name="From">The loop a recording of this play begins with; -1 when the play was not recorded.</param>
/// <param name="Loops">How many loops that recording holds.</param>
/// <param name="Fps">The fixed step the play ran at (frames a second); 0 when it ran at real time.</param>
public sealed record PerformanceHeader(string Game, string Level, string? Pack, int Seed, double Tempo, double LoopSeconds, int From = -1, int Loops = 0, int Fps = 0);

public enum PerformanceFault { Missing, NotAFile, TooLarge, Unreadable, Damaged, CutShort, NewerVersion }

public sealed class PerformanceFileException(PerformanceFault fault, string message) : IOException(message)
{
    public PerformanceFault Fault { get; } = fault;
}

public sealed class Performance
{
    public const string Format = "mixcrew-performance";
    public const int Version = 2;
    public const string Extension = ".performance.jsonl";
    /// <summary>About 40 bytes a move: far more moves than an hour of play holds.</summary>
    public const long MaxBytes = 1 << 20;
    public const int MaxMoves = 20000;

    public PerformanceHeader Header { get; }
    public IReadOnlyList<PerformanceMove> Moves { get; }
    /// <summary>Where the play ended.</summary>
    public PerformanceMove End { get; }

    public Performance(PerformanceHeader header, IReadOnlyList<PerformanceMove> moves, int endLoop, double endAt, double endTime = double.NaN)
    {
        Header = header;
        Moves = moves;
        End = new PerformanceMove(endLoop, endAt, default, endTime);
    }

    /// <summary>Every move and the end keep their frame's time: a replay can land on them exactly.</summary>
    public bool Timed => End.Timed && Moves.All(m => m.Timed);

    /// <summary>Length of the play in seconds, as far as its loops tell: the loops begun and the time into the last.</summary>
    public double Seconds => Math.Max(0, End.Loop) * Header.LoopSeconds + End.At;

    /// <summary>The version of the game running, written into each file made.</summary>
    public static string GameVersion { get; set; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The performance file kept beside a recording.</summary>
    public static string PathBeside(string recording) => Path.ChangeExtension(recording, null) + Extension;

    static readonly string[] MoveNames = ["drop", "remove", "mute", "solo", "reset"];

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Line(w =>
        {
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("game", Header.Game);
            w.WriteString("level", Header.Level);
            if (Header.Pack is { } pack) w.WriteString("pack", pack); else w.WriteNull("pack");
            w.WriteNumber("seed", Header.Seed);
            w.WriteNumber("tempo", Header.Tempo);
            w.WriteNumber("loopSeconds", Header.LoopSeconds);
            w.WriteNumber("from", Header.From);
            w.WriteNumber("loops", Header.Loops);
            w.WriteNumber("fps", Header.Fps);
        }));
        foreach (var m in Moves)
            sb.Append(Line(w =>
            {
                Place(w, m);
                w.WriteString("move", MoveNames[(int)m.Move.Kind]);
                if (m.Move.Kind != StageMoveKind.Reset) w.WriteNumber("slot", m.Move.Slot);
                if (m.Move.Kind == StageMoveKind.Drop) w.WriteNumber("icon", m.Move.Icon);
            }));
        sb.Append(Line(w =>
        {
            Place(w, End);
            w.WriteString("move", "end");
        }));
        return sb.ToString();
    }

    static void Place(Utf8JsonWriter w, PerformanceMove m)
    {
        w.WriteNumber("loop", m.Loop);
        w.WriteNumber("at", m.At);
        if (!m.Timed) return;
        w.WriteNumber("time", m.Time);
        w.WriteNumber("step", m.Step);
    }

    static string Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Reads a performance file; throws <see cref="PerformanceFileException"/> with what is wrong.</summary>
    public static Performance Read(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxBytes); }
        catch (FileTooLargeException) { throw new PerformanceFileException(PerformanceFault.TooLarge, $"\"{name}\" is larger than {BoundedFile.Describe(MaxBytes)}: no performance is that long"); }
        catch (NotRegularFileException) { throw new PerformanceFileException(PerformanceFault.NotAFile, $"\"{name}\" is not a plain file"); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new PerformanceFileException(PerformanceFault.Missing, $"\"{name}\" is not there"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PerformanceFileException(PerformanceFault.Unreadable, $"\"{name}\" cannot be read: {RecordingShelf.InPlainWords(e)}"); }
        return Parse(text, name);
    }

    /// <summary>Reads a performance from its text; name says which file in the messages.</summary>
    public static Performance Parse(string text, string name)
    {
        var lines = text.Split('\n');
        var n = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (n == 0) throw Damaged(name, "it is empty");
        if (n > MaxMoves + 2) throw Damaged(name, $"it holds more than {MaxMoves} moves");
        var header = ReadHeader(lines[0], name);
        var moves = new List<PerformanceMove>();
        var last = new PerformanceMove(-1, 0, default);
        for (var i = 1; i < n; i++)
        {
            var where = $"line {i + 1}";
            JsonElement e;
            try { e = JsonDocument.Parse(lines[i]).RootElement.Clone(); }
            catch (JsonException) when (i == n - 1 && n == lines.Length) { throw CutShort(name); } // a last line with no newline: the write stopped in it
            catch (JsonException) { throw Damaged(name, $"{where} is not JSON"); }
            if (e.ValueKind != JsonValueKind.Object) throw Damaged(name, $"{where} is not an object");
            var loop = Int(e, "loop", -1, int.MaxValue, name, where);
            var at = Number(e, "at", 0, 24 * 3600, name, where);
            var time = e.TryGetProperty("time", out _) ? Number(e, "time", 0, 1e9, name, where) : double.NaN;
            var step = e.TryGetProperty("step", out _) ? Number(e, "step", 0, 10, name, where) : 0;
            if (loop < last.Loop || loop == last.Loop && at < last.At || time < last.Time) throw Damaged(name, $"{where} comes before the move above it");
            var kind = e.TryGetProperty("move", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            if (kind == "end")
            {
                if (i != n - 1) throw Damaged(name, $"{where} ends the performance but more follows");
                return new Performance(header, moves, loop, at, time);
            }
            var index = Array.IndexOf(MoveNames, kind);
            if (index < 0) throw Damaged(name, $"{where} has no move this game knows (\"move\": {string.Join(", ", MoveNames)} or end)");
            var move = (StageMoveKind)index;
            var slot = move == StageMoveKind.Reset ? -1 : Int(e, "slot", 0, Mix.SlotCount - 1, name, where);
            var icon = move == StageMoveKind.Drop ? Int(e, "icon", 0, Mix.IconCount - 1, name, where) : -1;
            last = new PerformanceMove(loop, at, new StageMove(move, slot, icon), time, step);
            moves.Add(last);
        }
        throw CutShort(name);
    }

    static PerformanceFileException CutShort(string name) =>
        new(PerformanceFault.CutShort, $"\"{name}\" was cut short: it stops before the end of the performance");

    static PerformanceHeader ReadHeader(string line, string name)
    {
        JsonElement e;
        try { e = JsonDocument.Parse(line).RootElement.Clone(); }
        catch (JsonException) { throw Damaged(name, "its first line is not JSON"); }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
            throw Damaged(name, $"it is not a performance (its first line has no \"format\": \"{Format}\")");
        var version = Int(e, "version", 1, int.MaxValue, name, "the header");
        if (version > Version)
            throw new PerformanceFileException(PerformanceFault.NewerVersion,
                $"\"{name}\" was made by a newer version of the game (performance format {version}; this one reads format {Version}): update the game to play it");
        var level = Text(e, "level", name) ?? throw Damaged(name, "the header has no \"level\"");
        var pack = Text(e, "pack", name);
        return new PerformanceHeader(Text(e, "game", name) ?? "", level, pack,
            Int(e, "seed", int.MinValue, int.MaxValue, name, "the header"),
            Number(e, "tempo", 0, 1000, name, "the header"),
            Number(e, "loopSeconds", 0.1, 600, name, "the header"),
            Int(e, "from", -1, int.MaxValue, name, "the header"),
            Int(e, "loops", 0, int.MaxValue, name, "the header"),
            e.TryGetProperty("fps", out _) ? Int(e, "fps", 0, 1000, name, "the header") : 0);
    }

    static string? Text(JsonElement e, string field, string name) =>
        !e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Damaged(name, $"the header's \"{field}\" is not text");

    static int Int(JsonElement e, string field, int min, int max, string name, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw Damaged(name, $"{where} has no whole number \"{field}\" from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return i;
    }

    static double Number(JsonElement e, string field, double min, double max, string name, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d >= min && d <= max))
            throw Damaged(name, $"{where} has no number \"{field}\" from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    static PerformanceFileException Damaged(string name, string what) => new(PerformanceFault.Damaged, $"\"{name}\" is damaged: {what}");
}
