// PerformanceRender: a performance played on the headless stage as fast as the machine steps it,
// written as the mix and one stem per character. The mix is the stage bus over the recorded span
// (the loops of the recording the performance was saved with, else from its first loop to its end),
// taken as the record button takes it, so mix.wav holds the same samples as that recording. The
// stems come from the same single replay: each character's sound is put in its slot's group and the
// mixer sums every group apart as it mixes (AudioMixer.ListenToGroups), each with its own room, so
// the stems add up to the mix before its limiter (to float rounding: the sums are added in another
// order). Stems are 32-bit float WAVs: the stage's sum may pass full scale before the limiter, which
// a 16-bit stem would clip. A play made at real time (no fixed step) is replayed exactly when the host
// runs on a LandingStepClock: the player lands the frames on the play's own move times.
// Uses: scenes (HomeScene); screens (UIID, UIManager); stage (IngameManager, StageMove, StageMoveKind).
using System.Buffers.Binary;
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public sealed class PerformanceRender
{
    public const string MixFile = "mix.wav";
    public const string StemsFolder = "stems";

    /// <summary>What a render wrote: the mix, the stems by slot, the MIDI file of the synthesised parts
    /// (null when none was), the sounds that have no notes (recorded sounds), and the span's length.</summary>
    public sealed record Result(string Mix, IReadOnlyList<string> Stems, string? Midi, IReadOnlyList<string> WithoutNotes, double Seconds);

    readonly HeadlessHost host;
    readonly Performance performance;

    /// <summary>The name of an icon's sound on the performance's level (for the stems' file names).</summary>
    public Func<int, string> soundName = icon => $"Sound {icon + 1}";
    /// <summary>An icon's synthesised part on the performance's level; null for a sound from a recorded file.</summary>
    public Func<int, PerformanceMidi.Part?> part = _ => null;
    /// <summary>False: the mix alone, no stems (what the mix costs, for measuring).</summary>
    public bool withStems = true;
    /// <summary>How far the render has got, 0..1, after each step.</summary>
    public Action<double>? progress;

    public PerformanceRender(HeadlessHost host, Performance performance)
    {
        this.host = host;
        this.performance = performance;
    }

    /// <summary>The slots the performance drops a sound on, in order.</summary>
    public IReadOnlyList<int> Slots => performance.Moves.Where(m => m.Move.Kind == StageMoveKind.Drop).Select(m => m.Move.Slot).Distinct().Order().ToList();

    /// <summary>The stem's file name of a slot: its number and the sounds dropped on it.</summary>
    public string StemName(int slot)
    {
        var sounds = performance.Moves.Where(m => m.Move.Kind == StageMoveKind.Drop && m.Move.Slot == slot)
            .Select(m => soundName(m.Move.Icon)).Distinct();
        var name = $"{slot + 1} {string.Join(" + ", sounds)}";
        return RecordingShelf.SafeName(new string(name.Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '(' or ')' ? c : ' ').ToArray()), out _) ?? $"{slot + 1}";
    }

    /// <summary>Boots to the menu (the host's game must be registered and started), renders, writes
    /// DIR/mix.wav and DIR/stems/*.wav. Throws IOException when a file cannot be written and
    /// PerformanceFileException when the performance cannot be played here.</summary>
    public Result Run(string outDir)
    {
        onsets.Clear();
        heard.Clear();
        host.StepUntil(() => host.Runtime.Scenes.activeSceneName == HomeScene.Name && UIManager.ins.IsOpenedUI(UIID.UICMainMenu), 120, "the main menu");
        var slots = withStems ? Slots.ToList() : [];
        var stemsDir = Path.Combine(outDir, StemsFolder);
        Directory.CreateDirectory(stemsDir);
        var mixer = host.Runtime.Mixer;
        mixer.LimitStageSinks = false;
        using var stems = new PerformanceStems(slots.Select(s => Path.Combine(stemsDir, StemName(s) + RecordingShelf.Extension)).ToList());
        if (slots.Count > 0) mixer.ListenToGroups(slots.Count, stems);
        // The stage's triggers only light a character up under a dragged icon: a render draws nothing
        // and drags nothing, so it skips looking for overlaps.
        host.Runtime.StepsPhysics = false;
        var player = MixManager.ins.player;
        var landing = host.Clock as LandingStepClock;
        player.exact = landing != null && performance.Timed;
        if (player.exact) landing!.Landing = player.Landing;
        float[] mix;
        try { mix = Pass(slots, stems); }
        finally
        {
            mixer.StopListeningToGroups();
            mixer.LimitStageSinks = true;
            player.exact = false;
            if (landing != null) landing.Landing = null;
            host.Runtime.StepsPhysics = true;
        }
        // The stems (all handed over once the mixer stops listening) must cover the mix's span
        // exactly, or they would not add up to it.
        if (stems.Damaged || (slots.Count > 0 && stems.Frames != mix.Length / AudioMixer.Channels)) throw new IOException("the render lost frames");
        return Write(outDir, mix, slots.Count > 0 ? stems.Commit() : []);
    }

    Result Write(string outDir, float[] mix, IReadOnlyList<string> stems)
    {
        // Heard raw, then limited as the stage tap limits (the same function, bit for bit).
        for (var i = 0; i < mix.Length; i++) mix[i] = AudioMixer.Limit(mix[i]);
        var h = performance.Header;
        var tag = new RecordingTag(h.Level, h.Pack != null, h.Tempo, Math.Max(h.Loops, 0), h.LoopSeconds, DateTime.MinValue);
        var mixPath = Path.Combine(outDir, MixFile);
        Write(mixPath, s => RecordingFile.Write(s, mix, tag), 1024 + 2L * mix.Length);
        var spanFrames = mix.Length / AudioMixer.Channels;
        var icons = performance.Moves.Where(m => m.Move.Kind == StageMoveKind.Drop).Select(m => m.Move.Icon).Distinct().ToList();
        var parts = icons.Select(i => part(i)).OfType<PerformanceMidi.Part>().ToList();
        var withoutNotes = icons.Where(i => part(i) == null).Select(soundName).ToList();
        string? midi = null;
        if (parts.Count > 0)
        {
            midi = Path.Combine(outDir, PerformanceMidi.FileName);
            PerformanceMidi.Write(midi, h.Tempo > 0 ? h.Tempo : 120,
                parts.Select(p => (p, PerformanceMidi.NotesOf(p, onsets, heard, spanFrames, h.Tempo > 0 ? h.Tempo : 120))).ToList());
        }
        progress?.Invoke(1);
        return new Result(mixPath, stems, midi, withoutNotes, spanFrames / (double)AudioMixer.SampleRate);
    }

    readonly List<PerformanceMidi.Onset> onsets = new();
    readonly List<PerformanceMidi.Heard> heard = new();

    /// <summary>The replay: the stage bus over the span, and each slot's own share into the stems.</summary>
    float[] Pass(List<int> slots, PerformanceStems stems)
    {
        var mixes = MixManager.ins;
        if (mixes.Replay(performance, withAd: false) is { } error) throw new PerformanceFileException(PerformanceFault.Damaged, error);
        var h = performance.Header;
        var spanLoops = h.From >= 0 ? h.Loops : performance.End.Loop + 1;
        var rec = new StageRecording((long)Math.Ceiling((spanLoops * h.LoopSeconds + 1) * AudioMixer.SampleRate));
        var first = h.From >= 0 ? h.From : 0;
        var ended = false;
        var loopsDone = 0;
        void Started()
        {
            if (mixes.performance.Loop == first && rec.From == long.MaxValue) rec.From = stems.From = AudioMixer.SampleAt(Time.logicalTime);
        }
        void Ended()
        {
            if (rec.From == long.MaxValue || h.From < 0) return;
            if (++loopsDone == h.Loops) rec.Until = stems.Until = AudioMixer.SampleAt(Time.logicalTime);
        }
        void Done() => ended = true;
        IngameManager? stage = null;
        host.StepUntil(() => (stage = IngameManager.ins.Exists() ? IngameManager.ins : null) != null && mixes.player.Playing == performance, 30, "the performance's stage");
        var players = stage!.curLevel.soundPlayers;
        var absolute = new List<PerformanceMidi.Onset>();
        var changes = new List<PerformanceMidi.Heard>();
        var was = new (bool on, bool onStage)[players.Length];
        void Grouped()
        {
            // A sound keeps the group of its last slot once it leaves one: its last frames still sound.
            foreach (var p in players)
                if (p.characterItem.Exists() && slots.IndexOf(stage.SlotOf(p.characterItem!.controlbar)) is var g and >= 0)
                    p.audioSource.mixGroup = g;
        }
        void Moved(StageMove _)
        {
            Grouped();
            for (var i = 0; i < players.Length; i++)
            {
                var onStage = stage.queueSounds.Contains(players[i]);
                var now = (onStage && players[i].audioSource.volume > 0, onStage);
                if (now != was[i]) changes.Add(new PerformanceMidi.Heard(i, AudioMixer.SampleAt(Time.logicalTime), now.Item1, onStage));
                was[i] = now;
            }
        }
        stage.audible = sound =>
        {
            absolute.Add(new PerformanceMidi.Onset(Array.IndexOf(players, sound), AudioMixer.SampleAt(Time.logicalTime)));
            return true;
        };
        Grouped();
        stage.Moved += Moved;
        stage.LoopStarted += Started;
        stage.LoopEnded += Ended;
        mixes.PerformanceEnded += Done;
        host.Runtime.Mixer.AddStageSink(rec);
        try
        {
            var total = Math.Max(performance.Seconds, h.LoopSeconds);
            var begun = host.Time;
            host.StepUntil(() =>
            {
                progress?.Invoke(Math.Clamp((host.Time - begun) / total, 0, 1));
                return ended || rec.Until != long.MaxValue;
            }, total + 10 * h.LoopSeconds + 30, "the performance's end");
            if (rec.From == long.MaxValue) rec.From = stems.From = AudioMixer.SampleAt(Time.logicalTime); // it never reached its first loop: nothing to hear
            if (rec.Until == long.MaxValue) rec.Until = stems.Until = AudioMixer.SampleAt(Time.logicalTime);
            host.StepUntil(() => rec.Complete, 5, "the span's last frames");
        }
        finally
        {
            host.Runtime.Mixer.RemoveStageSink(rec);
            mixes.PerformanceEnded -= Done;
            stage.LoopStarted -= Started;
            stage.LoopEnded -= Ended;
            stage.Moved -= Moved;
            mixes.player.Stop();
        }
        onsets.AddRange(absolute.Select(o => o with { Frame = o.Frame - rec.From }));
        heard.AddRange(changes.Select(c => c with { Frame = c.Frame - rec.From }));
        if (rec.Damaged) throw new IOException("the render lost frames");
        return rec.Samples.ToArray();
    }

    /// <summary>Writes a file whole or not at all, over the last render's; size is about what it takes, so its bytes are gathered in one go.</summary>
    static void Write(string path, Action<Stream> write, long size)
    {
        var bytes = new MemoryStream(checked((int)size));
        write(bytes);
        DurableFile.WriteAtomically(path, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
    }

    /// <summary>The 44-byte header of a 32-bit float stereo WAV whose samples take data bytes.</summary>
    public static void WriteFloatWavHeader(Stream s, int data)
    {
        var head = new byte[44];
        void Tag(int at, string t) { for (var i = 0; i < 4; i++) head[at + i] = (byte)t[i]; }
        Tag(0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 36 + data);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(22), AudioMixer.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(28), AudioMixer.SampleRate * AudioMixer.Channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(32), AudioMixer.Channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(34), 32);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(40), data);
        s.Write(head);
    }
}
