// CommandLine: the `mixcrew` options, parsed into AppOptions. Every option takes "--name value" or
// "--name=value". A bad option or value is a UsageError (the caller prints it with the usage text and
// exits with code 2); nothing here throws anything else.
// Depends on: nothing but the option types here (AppOptions, TimedFile).
// Tuning: MaxFps 1000, window sides 64 to 8192 pixels.
using System.Globalization;

namespace MixCrew.App;

/// <summary>A file to write at a game time: "FILE@T".</summary>
public readonly record struct TimedFile(string Path, double Time);

/// <summary>
/// Filled by CommandLine.Parse and read by Composition. A null means the option was not given, so
/// the reader picks the default; the non-null initial values here are the defaults themselves.
/// </summary>
public sealed class AppOptions
{
    /// <summary>
    /// Null makes Composition.Locate use the per-user folder; a relative path is made absolute
    /// there.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// When this is set, Locate goes on even if no content folder is found, though Prepare still
    /// refuses to run without one.
    /// </summary>
    public string? ConfigPath { get; set; }
    public bool Headless { get; set; }
    /// <summary>Fixed step of 1/Fps s per frame; null: headless steps 1/60 s, a window uses real time.</summary>
    public int? Fps { get; set; }
    /// <summary>
    /// Null means no time limit. Parse stores finite values above 0.
    /// </summary>
    public double? Seconds { get; set; }
    /// <summary>
    /// Without SizeGiven these two serve a window as a starting point, since it is then fitted to
    /// the monitor.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1170;
    /// <summary>--size was given: a window opens at exactly that size and remembers nothing.</summary>
    public bool SizeGiven { get; set; }
    public string? InputPath { get; set; }
    /// <summary>
    /// Kept in command-line order, not sorted by time.
    /// </summary>
    public List<TimedFile> Screenshots { get; } = new();
    public string? RecordPath { get; set; }
    /// <summary>
    /// Unlike Screenshots, these are accepted together with Headless.
    /// </summary>
    public List<TimedFile> Dumps { get; } = new();
    public bool CheckContent { get; set; }
    /// <summary>A folder of sound packs (or one pack), besides the data folder's packs/.</summary>
    public string? PacksDir { get; set; }
    /// <summary>The content folder --check-content checks; null: the game's own.</summary>
    public string? CheckContentDir { get; set; }
    /// <summary>A mix code to start on the stage with.</summary>
    public string? MixCode { get; set; }
    /// <summary>
    /// Stays 0 when --seed is absent, so an explicit --seed 0 cannot be told apart from no seed
    /// here.
    /// </summary>
    public int Seed { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public string? WriteIconPath { get; set; }
    /// <summary>A performance file to render to the --out folder, without a window or sound device.</summary>
    public string? RenderPath { get; set; }
    /// <summary>
    /// Parse accepts this and RenderPath as a pair, so after it returns both are null or both are
    /// set.
    /// </summary>
    public string? OutDir { get; set; }
}

public sealed class UsageError(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from every line, so each line of text must
    /// be indented at least that far or the string does not compile.
    /// </summary>
    public const string Usage = """
        Usage: mixcrew [options]

          --data-dir DIR       store, log.txt, analytics.jsonl (default: the per-user data folder)
          --config FILE        settings JSON (default: content/settings.json)
          --headless           no window and no sound device; 1/60 s per frame, as fast as it can
          --fps N              fixed step of 1/N s per frame, also in a window
          --seconds T          quit after T seconds of game time (a normal quit, with its save)
          --size WxH           window or virtual screen in pixels (default: headless 540x1170; a
                               window the largest 540:1170 size that fits the monitor, or its
                               size and place at the last launch)
          --input FILE         JSON lines replayed by game time, e.g.
                                 {"t":8.0,"pointer":"down","x":270,"y":600}   (down, move, up)
                                 {"t":9,"key":"Space","action":"down"}        (down, up)
                                 {"t":3,"text":"my jam 2"}                    (characters typed)
                                 {"t":12,"app":"pause"}                       (pause, resume, quit)
          --screenshot FILE@T  PNG of the frame at game time T (window only; repeatable)
          --record FILE        WAV (48 kHz, 16-bit stereo) of everything the mixer plays
          --dump-scene FILE@T  JSON of every object and widget at game time T (repeatable)
          --check-content [DIR] validate the content (the game's own, or the folder DIR: a content
                               folder, a sound pack's folder or a folder of packs) and exit
                               (0 ok, 2 with messages)
          --packs DIR          a folder of sound packs (or one pack) besides the data folder's packs/
          --mix CODE           start on the stage with the mix of a code, e.g. SP-05GZ-TTM3
          --seed N             seed for every random choice
          --write-icon FILE    write the game's icon as a 256 px PNG, then exit
          --render FILE        render a performance (a .performance.jsonl from My mixes) as fast
                               as the machine can, no window or sound, then exit; needs --out
          --out DIR            where --render writes mix.wav, stems/ and parts.mid
          --version            the version and the commit it was built from
          --help               this text
        """;

    /// <summary>
    /// AppSettings.Parse repeats this limit as a literal 1000 for the window's fps setting, so a
    /// change here needs one there too.
    /// </summary>
    public const int MaxFps = 1000;
    /// <summary>
    /// Both bounds are inclusive and apply to width and height separately.
    /// </summary>
    public const int MinSide = 64, MaxSide = 8192;

    /// <summary>
    /// Walks the arguments once, and the local functions below move the index past the values they
    /// take. Rules between options are checked after the loop, so the order in which options are
    /// given does not matter.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // Values have been consumed by the option before them, so whatever arrives here must
            // be an option. A stray word or a bare "--" is refused.
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageError($"unexpected argument '{arg}'");
            string name; string? inline = null;
            // Splitting at the first '=' lets the value contain more of them: "--config=a=b.json"
            // gives the name --config and the value a=b.json.
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            else name = arg;

            var repeatable = name is "--screenshot" or "--dump-scene";
            // Add returns false for a name already in the set, which is what marks a repeat.
            if (!repeatable && !seen.Add(name) && IsKnown(name))
                throw new UsageError($"{name} is given more than once");

            // Call this once per option: with no inline value each call consumes another argument.
            string Value()
            {
                // "--config=" gives an empty string here, not a missing value, so options that
                // need text pass the result through NonEmpty.
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new UsageError($"{name} needs a value");
                // "--data-dir --headless" lost its value; a value that does start with "--" can still be
                // given as --name=value.
                if (IsOption(args[i + 1])) throw new UsageError($"{name} needs a value, but the next argument is the option '{args[i + 1]}'");
                // The increment comes first, so this returns the following argument and the loop
                // then continues after it.
                return args[++i];
            }

            // Null when the arguments end or another option follows: "--check-content --headless"
            // leaves the folder unset. Any other following word is taken as the value.
            string? OptionalValue()
            {
                if (inline != null) return NonEmpty(name, inline);
                return i + 1 < args.Count && !IsOption(args[i + 1]) ? args[++i] : null;
            }

            void NoValue()
            {
                if (inline != null) throw new UsageError($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "--config": o.ConfigPath = NonEmpty(name, Value()); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fps": o.Fps = ParseInt(name, Value(), 1, MaxFps); break;
                case "--seconds": o.Seconds = ParsePositive(name, Value()); break;
                case "--size": (o.Width, o.Height) = ParseSize(Value()); o.SizeGiven = true; break;
                case "--input": o.InputPath = NonEmpty(name, Value()); break;
                case "--screenshot": o.Screenshots.Add(ParseTimedFile(name, Value())); break;
                case "--record": o.RecordPath = NonEmpty(name, Value()); break;
                case "--dump-scene": o.Dumps.Add(ParseTimedFile(name, Value())); break;
                case "--packs": o.PacksDir = NonEmpty(name, Value()); break;
                // The flag is set apart from the folder because a null folder is a valid request,
                // meaning the game's own content.
                case "--check-content": o.CheckContent = true; o.CheckContentDir = OptionalValue(); break;
                case "--mix": o.MixCode = NonEmpty(name, Value()); break;
                case "--seed": o.Seed = ParseInt(name, Value(), int.MinValue, int.MaxValue); break;
                // Parsing carries on after --help and --version, so a bad option elsewhere on the
                // line still throws.
                case "--help": NoValue(); o.Help = true; break;
                case "--version": NoValue(); o.Version = true; break;
                case "--write-icon": o.WriteIconPath = NonEmpty(name, Value()); break;
                case "--render": o.RenderPath = NonEmpty(name, Value()); break;
                case "--out": o.OutDir = NonEmpty(name, Value()); break;
                default: throw new UsageError($"unknown option '{name}'");
            }
        }
        // The two null tests differ exactly when one of the pair is missing; the message then
        // names the missing one.
        if ((o.RenderPath == null) != (o.OutDir == null))
            throw new UsageError(o.RenderPath == null ? "--out is where --render writes: give --render too" : "--render needs --out DIR, the folder to write to");
        if (o.RenderPath != null && (o.Screenshots.Count > 0 || o.InputPath != null || o.MixCode != null || o.RecordPath != null))
            throw new UsageError("--render plays only its performance: it cannot be combined with --screenshot, --input, --mix or --record");
        if (o.Headless && o.Screenshots.Count > 0)
            throw new UsageError("--screenshot needs a window: it cannot be combined with --headless");
        return o;
    }

    /// <summary>
    /// A value such as -5 or a lone "--" is not an option, so "--seed -5" works without the '='
    /// form.
    /// </summary>
    static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2;

    /// <summary>
    /// Add each new option that may be given once here as well as to the switch. If it is missing
    /// here, a repeat passes unnoticed and the last value wins.
    /// </summary>
    static bool IsKnown(string name) => name is "--data-dir" or "--config" or "--headless" or "--fps" or "--seconds"
        or "--size" or "--input" or "--record" or "--check-content" or "--seed" or "--help" or "--version" or "--write-icon" or "--mix" or "--packs" or "--render" or "--out";

    /// <summary>
    /// Whitespace alone counts as empty, but an accepted value is returned untrimmed.
    /// </summary>
    static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageError($"{name} needs a non-empty value") : v;

    /// <summary>
    /// Spaces and thousands separators are refused. A number too large for an int fails the parse,
    /// so "--fps 3000000000" is reported as not a whole number, while "--fps 2000" gets the range
    /// message.
    /// </summary>
    static int ParseInt(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new UsageError($"{name}: '{v}' is not a whole number");
        if (n < min || n > max) throw new UsageError($"{name}: {n} is outside {min}..{max}");
        return n;
    }

    /// <summary>
    /// Zero is allowed, so "shot.png@0" is valid. Exponents such as 1e3 are refused, and the finite
    /// check catches NaN and infinity, which the number styles do not keep out.
    /// </summary>
    static double ParseTime(string name, string v)
    {
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)
            || !double.IsFinite(t))
            throw new UsageError($"{name}: '{v}' is not a time in seconds");
        if (t < 0) throw new UsageError($"{name}: time {v} is negative");
        return t;
    }

    static double ParsePositive(string name, string v)
    {
        var t = ParseTime(name, v);
        if (t == 0) throw new UsageError($"{name}: time must be more than 0");
        return t;
    }

    /// <summary>
    /// Digits alone are accepted on each side, so "540x-5" fails as a malformed size and not as one
    /// out of range. "540x1170x2" splits into three parts and fails too.
    /// </summary>
    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageError($"--size: '{v}' is not WIDTHxHEIGHT, e.g. 540x1170");
        if (w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
            throw new UsageError($"--size: each side must be within {MinSide}..{MaxSide} pixels, got {w}x{h}");
        return (w, h);
    }

    static TimedFile ParseTimedFile(string name, string v)
    {
        var at = v.LastIndexOf('@');
        if (at <= 0 || at == v.Length - 1) throw new UsageError($"{name}: '{v}' is not FILE@SECONDS");
        return new TimedFile(v[..at], ParseTime(name, v[(at + 1)..]));
    }
}
