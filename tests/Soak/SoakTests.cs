// A soak of the whole game: hours of game time headless, random taps, drags, settings, ratings, pauses
// and ad requests against the visible ad services at 50 % fill with display failures and late rewards.
// Every frame it holds the ad rules (each interstitial continuation runs once, each rewarded request
// ends in one finish or one fail, the input panel is never up for more than 2 s without an ad, the loop
// is never held after its break); at the end it checks that nothing was thrown, that no error line was
// logged but the ad services' own, that the managed heap after a full collection does not grow after
// the warm-up (its slope over readings every minute, HeapTrend), and that the record saved at the last
// pause is the record in memory.
//
// It runs 5 hours of game time by default (about 25 s of wall time in Release, 75 s in Debug).
// MIXCREW_SOAK_MINUTES sets another length (under two hours the heap is read but not judged) and
// MIXCREW_SOAK_SEED another seed.
using MixCrew.Game.Mixes;
using MixCrew.Game.Shell;
using MixCrew.Game.Tests.Ads;
using Xunit.Abstractions;

namespace MixCrew.Game.Soak;

public class SoakTests(ITestOutputHelper output)
{
    // What the ad code logs at error level on purpose: no fill, a failed display, a unit not ready,
    // and two trace lines of the original code. Anything else at error level is a fault.
    static readonly string[] ExpectedErrorPrefixes =
    {
        "App open ad failed to load an ad with error",
        "App open ad failed to open full screen content with error",
        "App open ad is not ready yet.",
        "show aoa ne",
        "show banner",
        "Interstitial ad failed to load an ad with error",
        "Interstitial ad failed to open full screen content with error",
        "Interstitial ad is not ready yet.",
    };

    // The heap is read every minute of game time after an hour's warm-up (the first recording, every
    // level and ad kind met once), and its slope taken over readings half an hour apart. Once warm the
    // game's heap moves by a KiB or two an hour either way; one small object kept per ad shown (about
    // 400 an hour) grows it by 10 KiB or more an hour, per loop or per tap by more.
    const double WarmUpMinutes = 60, ReadingEvery = 60;
    const int SlopeSpan = 30;
    const double MaxGrowthPerHour = 6 * 1024;

    static MixRecorder? Recorder => MixManager.ins.Exists() ? MixManager.ins.recorder : null;

    /// <summary>The managed heap after a full collection, finalisers included.</summary>
    static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// The engine keeps every log line in memory and the analytics service every event, by design
    /// (tests and dumps read them), so over hours they grow with the session however sound the game
    /// is. The soak reads them in batches, keeps only what it checks (error lines, a few counts) and
    /// empties them before each heap reading, so the reading is the game's own memory.
    /// </summary>
    sealed class History(AdsFixture f)
    {
        // Only the unexpected error lines are kept: the soak's own bookkeeping must not grow the heap it reads.
        public readonly List<LogLine> Unexpected = new();
        public int Lines, ErrorLines, InterstitialsShown, RewardedShown, Rewards, DisplayFailures, SavedMixes;
        public long Retained;

        public void Drain()
        {
            var before = SettledHeap();
            foreach (var l in f.Runtime.Log.TakeLines())
            {
                Lines++;
                if (l.Level == LogLevel.Error)
                {
                    ErrorLines++;
                    if (!ExpectedErrorPrefixes.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal))) Unexpected.Add(l);
                }
                if (l.Text == "Interstitial Displayed") InterstitialsShown++;
                else if (l.Text == "Rewarded ad displayed") RewardedShown++;
                else if (l.Text == "Rewarded ad received reward") Rewards++;
                else if (l.Text.StartsWith("Interstitial failed to display", StringComparison.Ordinal) || l.Text.StartsWith("Rewarded ad failed to display", StringComparison.Ordinal)) DisplayFailures++;
            }
            f.Analytics.ForgetKept();
            // Random taps press SAVE now and then; the player's saved mixes are theirs to keep, so they
            // would grow the heap of a sound game too. The soak deletes them as a player would.
            var library = MixManager.ins.library;
            while (library.Saved.Count > 0) { library.DeleteSaved(library.Saved[0]); SavedMixes++; }
            Retained += before - SettledHeap();
        }
    }

    [Fact]
    public void Long_random_play_keeps_every_rule_a_flat_heap_and_the_saved_record()
    {
        var minutes = RandomSession.EnvInt("MIXCREW_SOAK_MINUTES", 300);
        var seed = RandomSession.EnvInt("MIXCREW_SOAK_SEED", 4242);
        var dataDir = Path.Combine(Path.GetTempPath(), "mixcrew-soak-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Run(minutes, seed, dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    void Run(int minutes, int seed, string dataDir)
    {
        var session = RandomSession.Start(seed, dataDir);
        using var f = session.f;
        var rng = session.rng;

        var history = new History(f);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var warmUp = Math.Min(WarmUpMinutes, minutes / 2.0) * 60;
        var trend = new HeapTrend((int)((minutes * 60 - warmUp) / ReadingEvery) + 2, SlopeSpan);
        var nextReading = warmUp;
        // Weights out of 100, ad requests among the most common so a leak per ad shows; leaving the stage
        // is rare enough for loops to reach their breaks.
        (int, Action)[] moves =
        [
            (12, () => { if (session.InPlay) session.Drag("Item" + rng.Next(20), "Pos" + rng.Next(7)); }),
            (18, () => { if (session.InPlay) session.TapNamed("Item" + rng.Next(20)); }),
            // Mute, solo and remove under the filled characters, wherever the pointer lands.
            (23, () => { if (session.InPlay) session.TapAt(new Vector2(rng.Next(f.Host.Runtime.Options.ScreenWidth), rng.Next(f.Host.Runtime.Options.ScreenHeight))); }),
            (30, () => session.TapNamed("LevelButton" + rng.Next(3))),
            (32, () => session.TapNamed("Btn_BackToMenu")),
            (34, () => session.TapNamed("Btn_Reset")),
            (37, () =>
            {
                if (session.TapNamed(rng.Next(2) == 0 ? "Btn_Setting" : "Btn_setting"))
                {
                    session.Steps(15);
                    // Flip one of the settings toggles now and then, so the saved record moves.
                    if (rng.Next(2) == 0) session.TapNamed(rng.Next(3) switch { 0 => "Btn_music", 1 => "Btn_sound", _ => "Btn_vibration" });
                }
                session.TapNamed("Btn_close");
            }),
            // REC now and then: the first recording's buffers settle in the warm-up, and later ones
            // must leave nothing behind.
            (39, () => { if (session.InPlay) session.TapNamed("Btn_Record"); }),
            (57, session.CloseAd),
            (60, () => session.TapNamed("AdBody")),
            (72, session.RequestInterstitial),
            (88, session.RequestRewarded),
            (91, session.PauseAndResume),
            (95, () => session.TapNamed("Star" + rng.Next(1, 6))),
        ];
        while (f.Host.Time < minutes * 60)
        {
            session.Act(moves);
            // A reading waits for no recording to be running or written: one holds the loops it records.
            if (f.Host.Time >= nextReading && Recorder is not { state: not MixRecorder.State.Idle } && Recorder is not { writer.Busy: true })
            {
                history.Drain();
                trend.Add(f.Host.Time, SettledHeap());
                nextReading += ReadingEvery;
            }
        }
        session.Drain();

        // The last pause saves the record; what the store holds, in memory and on disk, is the record.
        f.Host.Pause();
        f.Host.StepFrames(1);
        var inMemory = DataManager.Serialize(DataManager.ins.dt);
        var stored = f.Runtime.Store.GetString(DataManager.PLAYER_DATA);
        Assert.True(f.Runtime.Store.Flush(), "the pause's save reached the disk"); // written off the main thread
        var onDisk = new KeyValueStore(Path.Combine(dataDir, KeyValueStore.FileName), f.Runtime.Log);
        onDisk.Load();
        var saved = onDisk.GetString(DataManager.PLAYER_DATA);
        f.Host.Resume();
        f.Host.StepFrames(1);

        history.Drain();
        trend.Add(f.Host.Time, SettledHeap());
        var perHour = trend.BytesPerHour();
        var unexpected = history.Unexpected;
        var rewarded = session.RewardRuns.Ended(0);
        static string MiB(long b) => (b / 1024.0 / 1024).ToString("0.00") + " MiB";
        output.WriteLine($"{minutes} min of game time (seed {seed}) in {wall.Elapsed.TotalSeconds:0.0} s of wall time: {session.Frames} frames, " +
            $"{session.Taps} taps, {session.Drags} drags, {session.Pauses} pauses, {session.Breaks} breaks, " +
            $"{session.Interstitials} interstitial and {session.Rewarded} rewarded requests ({rewarded} rewarded), {session.AdsClosed} ads closed, " +
            $"{history.InterstitialsShown} interstitials and {history.RewardedShown} rewarded ads displayed, {history.DisplayFailures} display failures, " +
            $"{history.ErrorLines} error lines ({unexpected.Count} unexpected), {history.Lines} log lines; " +
            $"{history.SavedMixes} saved mixes deleted, {MiB(history.Retained)} of log and analytics history released; " +
            $"heap {MiB(trend.First)} at {warmUp / 60:0} min, {MiB(trend.Last)} at the end, growing {perHour / 1024:+0.0;-0.0} KiB per hour of game time " +
            $"over {trend.Count} readings " + (trend.Judged ? $"(at most {MaxGrowthPerHour / 1024} KiB)" : "(too few to judge: the check needs an hour after the warm-up)"));
        output.WriteLine($"heap readings in KiB, every {ReadingEvery / 60:0} min from {warmUp / 60:0}: {trend}");
        Assert.Empty(f.Runtime.CaughtExceptions);
        Assert.True(unexpected.Count == 0, "error lines: " + string.Join(" | ", unexpected.Take(5).Select(l => l.ToString())));
        Assert.Equal((0, 0), (session.InterRuns.Open, session.InterRuns.Repeats));
        Assert.Equal((0, 0), (session.RewardRuns.Open, session.RewardRuns.Repeats));
        Assert.False(f.PanelUp);
        Assert.Equal(inMemory, stored);
        Assert.Equal(inMemory, saved);
        Assert.True(!trend.Judged || perHour <= MaxGrowthPerHour, $"the heap grows {perHour / 1024:0.0} KiB per hour of game time after the warm-up");
        // The session reached every kind of moment it is meant to stress.
        Assert.True(session.Breaks > 0 && session.AdsClosed > 10 && session.Pauses > 10 && rewarded > 0 && session.RewardRuns.Ended(1) > 0
            && history.Rewards > 0 && history.DisplayFailures > 0,
            $"breaks {session.Breaks}, closes {session.AdsClosed}, pauses {session.Pauses}, rewarded {rewarded}, display failures {history.DisplayFailures}");
    }
}
