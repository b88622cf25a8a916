// AudioListener: what the player hears everything through, on the current runtime's mixer: the master
// volume (0..1, scheduled like a source's volume) and the shared room the sources' reverb sends feed.
namespace MixCrew.Engine;

public static class AudioListener
{
    public static float volume
    {
        get => Runtime.Current?.Mixer.MasterVolume ?? 1f;
        set
        {
            if (Runtime.Current is { } rt) rt.Mixer.SetMasterVolume(value, rt.LogicalTime);
        }
    }

    /// <summary>Sets the room (null: none); it starts empty, so a new room never plays an old tail.</summary>
    public static void SetRoom(RoomSettings? room) => Runtime.Current?.Mixer.SetRoom(room);
}
