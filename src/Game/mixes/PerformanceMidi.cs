// PerformanceMidi: the synthesised parts of a render as a standard MIDI file (NAudio.Midi writes it):
// one track per sound, named after it, holding its recipe's notes wherever a voice of it sounded in
// the performance, at the level's tempo. A note counts when its voice had started, the sound was
// still on the stage and heard (not muted, not silenced by another's solo) at the note's start; it
// ends where the sound stopped being heard, or at the span's end. Drums go to the General MIDI drum
// channel under their usual keys; every other part gets a channel of its own.
// Uses: content (MusicGrid, SynthRecipe, Synthesizer).
using MixCrew.Game.Content;
using NAudio.Midi;

namespace MixCrew.Game.Mixes;

public static class PerformanceMidi
{
    public const string FileName = "parts.mid";
    public const int TicksPerQuarter = 480;
    const int DrumChannel = 10;

    /// <summary>General MIDI drum keys of the drum instruments.</summary>
    static readonly Dictionary<string, int> DrumKeys = new()
    {
        ["kick"] = 36, ["snare"] = 38, ["clap"] = 39, ["hat"] = 42, ["shaker"] = 70, ["tom"] = 45, ["rim"] = 37, ["cowbell"] = 56,
    };

    /// <summary>A voice of a sound that started on the stage, in frames from the span's start.</summary>
    public readonly record struct Onset(int Icon, long Frame);

    /// <summary>From this frame on, a sound is heard (on the stage, at a volume) or not, and on the stage or not.</summary>
    public readonly record struct Heard(int Icon, long Frame, bool On, bool OnStage);

    /// <summary>A sound's part: its name and recipe on the level's grid.</summary>
    public sealed record Part(int Icon, string Name, SynthRecipe Recipe, MusicGrid Grid);

    /// <summary>One written note, in ticks.</summary>
    public readonly record struct Note(long Tick, int Key, int Velocity, long Ticks);

    /// <summary>The notes of a part over a span of the given frames, by the onsets and the heard changes.</summary>
    public static List<Note> NotesOf(Part part, IEnumerable<Onset> onsets, IReadOnlyList<Heard> heard, long spanFrames, double tempo)
    {
        var changes = heard.Where(h => h.Icon == part.Icon).OrderBy(h => h.Frame).ToList();
        bool HeardAt(long f)
        {
            var on = false;
            foreach (var c in changes)
            {
                if (c.Frame > f) break;
                on = c.On;
            }
            return on;
        }
        // Where a sound stops being heard after a frame (muted, or taken off the stage), and where it is taken off.
        long QuietFrom(long f) => changes.FirstOrDefault(c => c.Frame > f && !c.On, new Heard(part.Icon, long.MaxValue, false, false)).Frame;
        long OffFrom(long f) => changes.FirstOrDefault(c => c.Frame > f && !c.OnStage, new Heard(part.Icon, long.MaxValue, false, false)).Frame;
        var drum = DrumKeys.TryGetValue(part.Recipe.Instrument ?? "", out var drumKey);
        var notes = new List<Note>();
        foreach (var onset in onsets.Where(o => o.Icon == part.Icon))
        {
            var removed = OffFrom(onset.Frame); // its voices stopped there; a later drop starts new ones
            foreach (var n in Synthesizer.Plan(part.Recipe, part.Grid))
            {
                var start = onset.Frame + n.Start;
                if (start < 0 || start >= spanFrames || start >= removed || !HeardAt(start)) continue;
                var end = Math.Min(Math.Min(start + Math.Max(n.Hold, 1), spanFrames), QuietFrom(start));
                var key = drum ? drumKey : (int)Math.Clamp(Math.Round(n.Midi), 0, 127);
                var tick = Ticks(start, tempo);
                notes.Add(new Note(tick, key, (int)Math.Clamp(Math.Round(n.Vel * 127), 1, 127), Math.Max(1, Ticks(end, tempo) - tick)));
            }
        }
        return notes.OrderBy(n => n.Tick).ThenBy(n => n.Key).ToList();
    }

    static long Ticks(long frames, double tempo) => (long)Math.Round(frames / (double)AudioMixer.SampleRate * tempo / 60 * TicksPerQuarter);

    /// <summary>Writes the tracks (a tempo track, then one per part) as a type-1 MIDI file.</summary>
    public static void Write(string path, double tempo, IReadOnlyList<(Part part, List<Note> notes)> tracks)
    {
        var events = new MidiEventCollection(1, TicksPerQuarter);
        var head = events.AddTrack();
        head.Add(new TempoEvent((int)Math.Round(60_000_000 / tempo), 0));
        head.Add(new TimeSignatureEvent(0, tracks.FirstOrDefault().part?.Grid.BeatsPerBar ?? 4, 2, 24, 8));
        var channel = 0;
        foreach (var (part, notes) in tracks)
        {
            var drum = DrumKeys.ContainsKey(part.Recipe.Instrument ?? "");
            var ch = drum ? DrumChannel : NextChannel(ref channel);
            var track = events.AddTrack();
            track.Add(new TextEvent(part.Name, MetaEventType.SequenceTrackName, 0));
            foreach (var n in notes)
            {
                var on = new NoteOnEvent(n.Tick, ch, n.Key, n.Velocity, (int)n.Ticks);
                track.Add(on);
                track.Add(on.OffEvent!); // made with the note, from its duration
            }
        }
        var last = tracks.SelectMany(t => t.notes).Select(n => n.Tick + n.Ticks).DefaultIfEmpty(0).Max();
        for (var t = 0; t < events.Tracks; t++) events[t].Add(new MetaEvent(MetaEventType.EndTrack, 0, last));
        events.PrepareForExport();
        var tmp = DurableFile.TempPathFor(path);
        MidiFile.Export(tmp, events);
        DurableFile.Commit(tmp, path);
    }

    static int NextChannel(ref int channel)
    {
        channel = channel % 16 + 1;
        if (channel == DrumChannel) channel++;
        return channel;
    }
}
