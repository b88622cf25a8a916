// SharedArt: the generated pictures, made once for the whole run and shared by every scene builder.
// Uses: content (StageArt).
using MixCrew.Game.Content;

namespace MixCrew.Game.Scenes;

public static class SharedArt
{
    static readonly Lazy<StageArt> art = new(StageArt.Build);

    public static StageArt Stage => art.Value;
}
