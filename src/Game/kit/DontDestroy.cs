// DontDestroy: keeps the first object that carries it alive across scene loads; every later copy is
// destroyed at once while it is being created.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public sealed class DontDestroy : MonoBehaviour
{
    /// <summary>The kept object of the current runtime.</summary>
    public static DontDestroy? Instance { get => RuntimeRegistry.Of<DontDestroy>(); set => RuntimeRegistry.Put(value); }

    public override void Awake()
    {
        if (Instance.Exists())
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
