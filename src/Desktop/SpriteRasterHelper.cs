// SpriteRasterHelper: rasterises SVG sprites in a short-lived helper process (the game's own
// executable with --sprite-helper) instead of the game's. Loading the SVG renderer and drawing with it
// leaves about 14 MB resident for the rest of a run (its library, its code, its scratch memory), and
// only a launch whose sprites are not in the sprite cache needs it at all; in a helper all of that
// goes when the helper does. The helper is started by the first sprite asked for and told to stop
// when no sprite has been asked for a moment (Idle), so a resize or a new level starts another.
//
// Faults: a sprite the helper could not draw fails with its reason, as it would here. A helper that
// stops, or does not answer within the timeout, is killed; what it was drawing is asked of a new one
// once, then fails. A helper that cannot be started, or stops MaxStopsInARow times with no sprite
// drawn between, leaves the rest of the run to rasterise in the game's process, with one warning.
// Safe to use from several threads at once: each caller waits for its own sprite.
using System.Diagnostics;
using System.Text;
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class SpriteRasterHelper : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    const int MaxStopsInARow = 3;

    /// <summary>One started helper: its process, the pipe to it and the sprites it owes.</summary>
    sealed class Helper(Process process)
    {
        public readonly Process Process = process;
        public readonly Stream Input = process.StandardInput.BaseStream;
        /// <summary>Held while a request is written, outside the gate: a helper that stops reading blocks
        /// only the writer, and a late answer still lets the gate kill it (which ends the write).</summary>
        public readonly object Writing = new();
        public readonly Dictionary<int, Request> Owed = new();
        public bool Closing, SaidHello;
        public string? StoppedBecause;
    }

    /// <summary>A sprite asked of a helper: where its pixels go, and how it ended.</summary>
    sealed class Request(Helper helper, byte* into, int length)
    {
        public readonly Helper Helper = helper;
        public readonly byte* Into = into;
        public readonly int Length = length;
        /// <summary>The reply's pixels are being read into <see cref="Into"/>: the caller must not leave yet.</summary>
        public bool Filling;
        public bool Done;
        public string? Error;
        /// <summary>The helper stopped before answering.</summary>
        public bool Lost;
    }

    readonly ProcessStartInfo start;
    readonly EngineLog log;
    readonly TimeSpan timeout;
    readonly object gate = new();
    Helper? current;
    readonly List<Thread> readers = new();
    int nextId, stopsInARow;
    bool inProcess, disposed;

    /// <param name="command">The helper's program and arguments (<see cref="ForThisProgram"/> for the game's own).</param>
    public SpriteRasterHelper(IReadOnlyList<string> command, EngineLog log, TimeSpan? timeout = null)
    {
        start = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        this.log = log;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The running game's own executable as the helper, with <paramref name="workers"/> drawing threads
    /// (under `dotnet`, the program's assembly is passed to it).</summary>
    public static IReadOnlyList<string>? ForThisProgram(int workers)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        var helper = new[] { "--sprite-helper", workers.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (!Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return [exe, .. helper];
        var assembly = Environment.GetCommandLineArgs()[0]; // the program's assembly, when run by `dotnet`
        return assembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? [exe, assembly, .. helper] : null;
    }

    /// <summary>Helpers started so far, and sprites they drew.</summary>
    public int Started { get; private set; }
    public int Drawn { get; private set; }

    /// <summary>Rasterises the sprite into <paramref name="into"/> (width x height x 4 bytes), in the helper
    /// when it has SVG text and a helper can be had, else here; throws InvalidOperationException with the
    /// reason when it cannot be drawn.</summary>
    public void Rasterise(Sprite sprite, Span<byte> into, int width, int height, SKAlphaType alpha)
    {
        for (var attempt = 0; sprite.Svg != null; attempt++)
        {
            Request? r;
            fixed (byte* p = into)
            {
                r = Ask(sprite.Svg, p, into.Length, width, height, alpha);
                if (r == null) break; // no helper: drawn here
                Await(r);
            }
            if (r.Lost && attempt == 0) continue;
            if (r.Lost) throw new InvalidOperationException("the sprite helper stopped while drawing it, twice");
            if (r.Error != null) throw new InvalidOperationException(r.Error);
            return;
        }
        TextureCache.RasteriseInto(sprite, into, width, height, alpha);
    }

    /// <summary>No sprite is wanted for now: a helper that owes none is told to stop.</summary>
    public void Idle()
    {
        lock (gate)
            if (current is { Owed.Count: 0 } h) Close(h);
    }

    /// <summary>Sends the request to the running helper (starting one if need be); null when sprites are drawn here.</summary>
    Request? Ask(string svg, byte* into, int length, int width, int height, SKAlphaType alpha)
    {
        // One write of the whole request: a helper that stops part-way finds the rest in its pipe, not half of it.
        var message = new byte[SpriteRasterWire.RequestBytes + Encoding.UTF8.GetByteCount(svg)];
        var textBytes = Encoding.UTF8.GetBytes(svg, message.AsSpan(SpriteRasterWire.RequestBytes));
        SpriteRasterWire.Put(message, 0, width, height, (int)alpha, textBytes);
        Helper? h;
        Request r;
        lock (gate)
        {
            if (disposed || inProcess) return null;
            h = current ?? Start();
            if (h == null) return null;
            var id = ++nextId;
            r = new Request(h, into, length);
            h.Owed[id] = r;
            SpriteRasterWire.Put(message, id);
        }
        try
        {
            lock (h.Writing)
            {
                h.Input.Write(message);
                h.Input.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            lock (gate) Stopped(h, $"it could not be written to ({e.Message})");
        }
        return r;
    }

    /// <summary>Under the lock: waits for the request's end, killing the helper when it is late.</summary>
    void Await(Request r)
    {
        lock (gate)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (!r.Done || r.Filling)
            {
                var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left > 0 || r.Done) Monitor.Wait(gate, (int)Math.Clamp(left, 1, int.MaxValue));
                else
                {
                    Stopped(r.Helper, $"it did not answer within {timeout.TotalSeconds:0.#} s"); // ends what it owes, r with it
                    if (!r.Done) (r.Done, r.Lost) = (true, true);
                }
            }
        }
    }

    /// <summary>Under the lock: a new helper, or null (and sprites drawn here from now on) when none starts.</summary>
    Helper? Start()
    {
        Process? process;
        try { process = Process.Start(start); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            process = null;
            GiveUp($"it could not be started ({e.Message})");
            return null;
        }
        if (process == null)
        {
            GiveUp("it could not be started");
            return null;
        }
        Started++;
        var h = current = new Helper(process);
        var reader = new Thread(() => Read(h)) { IsBackground = true, Name = "sprite helper reader" };
        readers.Add(reader);
        reader.Start();
        return h;
    }

    /// <summary>The reader of one helper's replies: hands each sprite its pixels, and ends what is owed when the helper stops.</summary>
    void Read(Helper h)
    {
        var output = h.Process.StandardOutput.BaseStream;
        string? why = null;
        try
        {
            Span<byte> hello = stackalloc byte[SpriteRasterWire.Hello.Length];
            if (!SpriteRasterWire.Fill(output, hello) || !hello.SequenceEqual(SpriteRasterWire.Hello))
                throw new InvalidDataException("it did not answer as the sprite helper");
            lock (gate) h.SaidHello = true;
            Span<byte> head = stackalloc byte[SpriteRasterWire.ReplyBytes];
            while (SpriteRasterWire.Fill(output, head))
            {
                int id = SpriteRasterWire.At(head, 0), status = SpriteRasterWire.At(head, 1), bytes = SpriteRasterWire.At(head, 2);
                Request? r;
                lock (gate)
                {
                    if (!h.Owed.TryGetValue(id, out r)
                        || !(status == SpriteRasterWire.Drawn ? bytes == r.Length : status == SpriteRasterWire.NotDrawn && bytes is >= 0 and <= SpriteRasterWire.MaxReasonBytes))
                        throw new InvalidDataException($"it sent a reply that fits no request (id {id}, status {status}, {bytes} bytes)");
                    r.Filling = true;
                }
                string? error = null;
                var read = false;
                try
                {
                    if (status == SpriteRasterWire.Drawn) SpriteRasterWire.Fill(output, new Span<byte>(r.Into, bytes));
                    else
                    {
                        var reason = new byte[bytes];
                        SpriteRasterWire.Fill(output, reason);
                        error = Encoding.UTF8.GetString(reason);
                    }
                    read = true;
                }
                finally
                {
                    lock (gate)
                    {
                        r.Filling = false;
                        // Ended meanwhile (the helper was late and is killed): the request is lost, whatever was read.
                        if (read && !r.Done)
                        {
                            h.Owed.Remove(id);
                            (r.Done, r.Error) = (true, error);
                            if (status == SpriteRasterWire.Drawn) (Drawn, stopsInARow) = (Drawn + 1, 0);
                        }
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }
        catch (Exception e) { why = e.Message; } // whatever went wrong, it is this helper's end, not the game's
        lock (gate)
        {
            if (!h.Closing && h.StoppedBecause == null) Stopped(h, why ?? "it stopped");
            else EndOwed(h);
            Monitor.PulseAll(gate);
        }
        try
        {
            if (!h.Process.WaitForExit(2000)) Kill(h.Process);
        }
        catch (SystemException) { }
        h.Process.Dispose();
    }

    /// <summary>Under the lock: the helper stopped or is stopped: it is killed, what it owed is lost and
    /// a later sprite starts another, unless helpers keep stopping or this one never said hello (then
    /// it is not the helper, however it stopped, and starting it again is no use).</summary>
    void Stopped(Helper h, string why)
    {
        if (h.StoppedBecause != null) return;
        h.StoppedBecause = why;
        if (current == h) current = null;
        Kill(h.Process);
        EndOwed(h);
        Monitor.PulseAll(gate);
        if (!h.SaidHello)
        {
            GiveUp("the program started as the sprite helper did not answer as one");
            return;
        }
        log.Warning($"sprite helper stopped: {why}");
        if (++stopsInARow >= MaxStopsInARow) GiveUp($"it stopped {stopsInARow} times in a row");
    }

    static void EndOwed(Helper h)
    {
        foreach (var r in h.Owed.Values) (r.Done, r.Lost) = (true, true);
        h.Owed.Clear();
    }

    /// <summary>Under the lock: no more helpers this run.</summary>
    void GiveUp(string why)
    {
        if (inProcess) return;
        inProcess = true;
        log.Warning($"sprite helper: {why}; sprites are rasterised in the game's process");
    }

    /// <summary>Under the lock: ends the helper's input, so it stops once it has answered.</summary>
    void Close(Helper h)
    {
        h.Closing = true;
        if (current == h) current = null;
        try { h.Input.Dispose(); } catch (IOException) { }
    }

    static void Kill(Process p)
    {
        try { p.Kill(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        Thread[] toJoin;
        lock (gate)
        {
            disposed = true;
            if (current != null) Close(current);
            toJoin = readers.ToArray();
        }
        foreach (var t in toJoin) t.Join(3000);
    }
}
