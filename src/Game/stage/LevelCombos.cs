// LevelCombos: the bonus combos of one level template, and the name and key under which the combos
// found on it are stored (ComboBook).
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public class LevelCombos : MonoBehaviour
{
    /// <summary>"level0", ... for the built-in levels, "pack:" and the folder's name for a sound pack.</summary>
    public string levelKey = "";
    /// <summary>The name on the level's menu button.</summary>
    public string levelName = "";
    public Combo[] combos = Array.Empty<Combo>();
}
