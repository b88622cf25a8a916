// Rooms: the shared room of each level style and how much of every stage sound feeds it: the park
// small and dry, the graveyard long and dark, the arcade a short slap-back.

namespace MixCrew.Game.Content;

public static class Rooms
{
    public static (RoomSettings room, float send) For(string style) => style switch
    {
        "dark" => (new RoomSettings(PreDelay: 0.035f, Decay: 3.2f, Damping: 0.75f, Size: 1f, Level: 0.5f), 0.35f),
        "neon" => (new RoomSettings(PreDelay: 0.09f, Decay: 0.35f, Damping: 0.3f, Size: 0.25f, Level: 0.3f, Slap: 0.45f), 0.3f),
        _ => (new RoomSettings(PreDelay: 0.008f, Decay: 0.6f, Damping: 0.5f, Size: 0.3f, Level: 0.4f), 0.2f),
    };
}
