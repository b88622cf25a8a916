// Level: one level template of the stage: the loop period, one sound player per icon number and one
// character look per icon number. Templates are content; the stage plays a fresh instance of one.
// Uses: content (LevelClips); shell (GameManager).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Stage;

public class Level : MonoBehaviour
{
    /// <summary>The loop period in seconds: every placed sound restarts once per period.</summary>
    public float loopTime;
    /// <summary>Beats per minute (0 when not known) and whether the level came from a sound pack: a recording keeps both.</summary>
    public double tempo;
    public bool fromPack;
    /// <summary>Beats in a bar of the level's grid: an icon's preview plays one bar.</summary>
    public int beatsPerBar = 4;
    /// <summary>Seconds of one beat: from the tempo, or a sixteenth of the loop (four bars of four) when the tempo is not known.</summary>
    public double BeatSeconds => tempo > 0 ? 60.0 / tempo : loopTime / 16.0;

    /// <summary>Element n is the sound of icon number n.</summary>
    public SoundPlayer[] soundPlayers = Array.Empty<SoundPlayer>();
    /// <summary>Element n is the look a character takes when icon number n is dropped on it.</summary>
    public Sprite[] char_sprs = Array.Empty<Sprite>();
    /// <summary>The level's look: "bright", "dark" or "neon" (the stage picks its backdrop by it).</summary>
    public string style = "bright";
    /// <summary>The room the level's sounds play in (their sources' reverb send feeds it); none when null.</summary>
    public RoomSettings? room;
    /// <summary>Element n is false when the level has no sound for icon number n (a small sound pack):
    /// that icon stays off the tray. Empty: every icon is used.</summary>
    public bool[] iconsUsed = Array.Empty<bool>();
    /// <summary>The clips of the sound players' sources, decoded only while the level is wanted; null when
    /// the template's sources hold their clips themselves.</summary>
    public LevelClips? clips;

    /// <summary>Puts the level's clips in its sound players' sources, waiting for a load still under way
    /// (the menu starts it when the level is chosen); a sound that could not be made is logged.</summary>
    public void TakeClips()
    {
        if (clips is null) return;
        var set = clips.Get();
        for (var n = 0; n < soundPlayers.Length && n < set.Clips.Count; n++) soundPlayers[n].audioSource.clip = set.Clips[n];
        foreach (var problem in set.Problems) Runtime.Require().Log.Warning($"{name}: {problem}; it plays as silence");
    }

    /// <summary>Whether the level about to be played (or playing) uses the dark backdrop and characters:
    /// level 1, and a sound pack in the night style.</summary>
    public static bool IsDarkStage(GameManager gm) => IsDarkStage(gm.levels, gm.curLevelIndex);

    /// <summary>Whether level <paramref name="index"/> of these templates is played on the dark stage.</summary>
    public static bool IsDarkStage(IReadOnlyList<Level> levels, int index) =>
        index == 1 || (index >= 0 && index < levels.Count && levels[index].style == "dark");
}
