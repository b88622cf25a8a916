// Level: one level template of the stage: the loop period, one sound player per icon number and one
// character look per icon number. Templates are content; the stage plays a fresh instance of one.
using MixCrew.Engine;

namespace MixCrew.Game;

public class Level : MonoBehaviour
{
    /// <summary>The loop period in seconds: every placed sound restarts once per period.</summary>
    public float loopTime;
    /// <summary>Element n is the sound of icon number n.</summary>
    public SoundPlayer[] soundPlayers = Array.Empty<SoundPlayer>();
    /// <summary>Element n is the look a character takes when icon number n is dropped on it.</summary>
    public Sprite[] char_sprs = Array.Empty<Sprite>();
    /// <summary>The level's look: "bright", "dark" or "neon" (the stage picks its backdrop by it).</summary>
    public string style = "bright";
    /// <summary>The room the level's sounds play in (their sources' reverb send feeds it); none when null.</summary>
    public RoomSettings? room;
}
