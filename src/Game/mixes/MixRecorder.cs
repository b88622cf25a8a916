// MixRecorder: the stage's record button. A press arms it; the recording begins at the first loop
// boundary at least CountIn seconds away (the ring shows the count-in) and takes exactly the stage's
// mix from the mixer's stage tap. A second press ends it at the next boundary, and so do the eighth
// loop and the loop's stop or the stage's end (then at the last boundary passed), so a recording is
// always a whole number of loops. The file is written off the main thread (RecordingWriter). One that
// lost frames on the way is not saved: a file with a gap would pass for the mix.

namespace MixCrew.Game.Mixes;

public sealed class MixRecorder
{
    public const int MaxLoops = 8;
    /// <summary>A press this close to a boundary starts at the one after: time for the tap to be on.</summary>
    public const double CountIn = 0.5;

    public enum State { Idle, CountIn, Recording, Stopping }

    readonly Func<string> folder;
    readonly Action<string, bool> tell;
    readonly List<(StageRecording rec, string path, RecordingTag tag, string? performance)> finishing = new();
    StageRecording? current;
    string baseName = "";
    RecordingTag what = new("", false, 0, 0, 0, DateTime.MinValue);
    double pressedAt, startedAt, lastBoundary = double.NaN;
    float loopTime;

    public readonly RecordingWriter writer = new();
    /// <summary>The number of the loop running, as the play's performance counts loops.</summary>
    public Func<int>? loopNumber;
    /// <summary>The play so far as a performance file, given the recording's first loop and its loops:
    /// it is saved beside the recording. Null: no performance is kept.</summary>
    public Func<int, int, string>? performanceText;
    int fromLoop;
    public Func<DateTime> clock = () => DateTime.Now;

    public State state { get; private set; }
    /// <summary>A recording has ended and waits for its last frames before it is written.</summary>
    public bool Finishing => finishing.Count > 0;
    public int loops { get; private set; }

    /// <param name="folder">The recordings folder.</param>
    /// <param name="tell">Shows a message to the player (true: an error) and logs it.</param>
    public MixRecorder(Func<string> folder, Action<string, bool> tell)
    {
        this.folder = folder;
        this.tell = tell;
    }

    static AudioMixer Mixer => Runtime.Require().Mixer;

    /// <summary>Seconds since the recording began (0 before).</summary>
    public double Elapsed(double now) => state is State.Recording or State.Stopping ? now - startedAt : 0;

    /// <summary>Seconds until the count-in ends, when the loop runs and the boundary is known; else -1.</summary>
    public double CountInLeft(double now, bool loopRunning)
    {
        if (state != State.CountIn || !loopRunning || double.IsNaN(lastBoundary)) return -1;
        var next = lastBoundary + loopTime;
        while (next - pressedAt < CountIn) next += loopTime;
        return Math.Max(0, next - now);
    }

    /// <summary>The record button. levelName names the file; loopTime sizes the buffer; the level's
    /// tempo (0: unknown) and whether it is a sound pack's go into the file with them.</summary>
    public void Press(double now, string levelName, float loopTime, double tempo = 0, bool fromPack = false)
    {
        switch (state)
        {
            case State.Idle:
                this.loopTime = loopTime;
                pressedAt = now;
                var made = clock();
                what = new RecordingTag(levelName, fromPack, tempo, 0, loopTime, new DateTime(made.Ticks - made.Ticks % TimeSpan.TicksPerSecond));
                baseName = $"{levelName} {made:yyyy-MM-dd HH-mm}";
                current = new StageRecording((long)Math.Ceiling((MaxLoops * loopTime + 1) * AudioMixer.SampleRate));
                Mixer.AddStageSink(current);
                state = State.CountIn;
                break;
            case State.CountIn:
                Cancel();
                break;
            case State.Recording:
                state = State.Stopping;
                break;
        }
    }

    /// <summary>A loop's first half starts at logical time t: a recording may begin here.</summary>
    public void OnLoopStart(double t)
    {
        if (state == State.CountIn)
        {
            lastBoundary = t;
            if (t - pressedAt < CountIn - 1e-9) return;
            current!.From = AudioMixer.SampleAt(t);
            startedAt = t;
            fromLoop = loopNumber?.Invoke() ?? 0;
            loops = 0;
            state = State.Recording;
        }
        else if (state is State.Recording or State.Stopping && t > lastBoundary + 1e-6)
        {
            // An ad break held the loop after its end: the recording keeps the whole loops before it.
            Finish(lastBoundary);
            tell("The ad break ended the recording.", false);
        }
        else lastBoundary = t;
    }

    /// <summary>A loop ends at logical time t: a recording ends here after the second press or the eighth loop.</summary>
    public void OnLoopEnd(double t)
    {
        lastBoundary = t;
        if (state is not (State.Recording or State.Stopping)) return;
        loops++;
        if (state == State.Stopping || loops >= MaxLoops) Finish(t);
    }

    /// <summary>The loop stopped or the stage was left: end at the last boundary passed.</summary>
    public void OnStageEnded()
    {
        var last = lastBoundary;
        lastBoundary = double.NaN;
        if (state == State.CountIn) { Cancel(); return; }
        if (state is not (State.Recording or State.Stopping)) return;
        if (loops == 0)
        {
            Cancel();
            tell("Recording stopped before a whole loop: nothing saved.", true);
            return;
        }
        Finish(last);
    }

    void Cancel()
    {
        if (current != null) Mixer.RemoveStageSink(current);
        current = null;
        state = State.Idle;
    }

    void Finish(double t)
    {
        var rec = current!;
        rec.Until = Math.Max(rec.From, AudioMixer.SampleAt(t));
        var dir = folder();
        finishing.Add((rec, writer.FreePath(dir, baseName, p => finishing.Exists(f => f.path == p)), what with { Loops = loops }, performanceText?.Invoke(fromLoop, loops)));
        current = null;
        state = State.Idle;
        Update();
    }

    /// <summary>Each frame: hands complete recordings to the writer and reports finished writes.</summary>
    public void Update()
    {
        for (var i = 0; i < finishing.Count; i++)
        {
            var (rec, path, tag, performance) = finishing[i];
            if (!rec.Complete) continue;
            Mixer.RemoveStageSink(rec);
            finishing.RemoveAt(i--);
            if (rec.Damaged)
            {
                tell("The recording lost sound while the game was held up: nothing saved.", true);
                continue;
            }
            writer.Start(path, rec, tag, performance);
            Runtime.Require().Log.Info(FormattableString.Invariant($"recording {tag.Loops} loops ({rec.Frames / (double)AudioMixer.SampleRate:0.000} s) from frame {rec.From} to '{Path.GetFileName(path)}'"));
        }
        while (writer.Poll(out var r))
        {
            if (r.Ok) tell($"Saved \"{Path.GetFileNameWithoutExtension(r.Path)}\" in My mixes.", false);
            else tell($"Could not save the recording: {r.Error}.", true);
        }
    }

    /// <summary>At quit: ends a recording in progress, writes what has arrived and waits for the files.</summary>
    public void Quit()
    {
        OnStageEnded();
        foreach (var (rec, _, _, _) in finishing) rec.Truncate();
        Update();
        writer.Drain(TimeSpan.FromSeconds(10));
        Update();
    }
}
