// SingletonBehaviour<T>: a behaviour that registers itself as the shared instance when its object is
// created. The object created last wins; there is no check for an earlier one. With isDontDestroy set
// (scene data) the object survives scene loads. ins and Exists() follow the object's existence.
// A deriving class that overrides Awake without calling the base gives up the registration.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public abstract class SingletonBehaviour<T> : MonoBehaviour where T : SingletonBehaviour<T>
{
    // The registered instance lives in the runtime's registry: one per world.
    protected static T? instance { get => RuntimeRegistry.Of<T>(); set => RuntimeRegistry.Put(value); }

    public bool isDontDestroy;

    /// <summary>The instance while its object exists, otherwise none.</summary>
    public static T? ins => EngineObjectExtensions.Exists(instance) ? instance : null;

    public static bool Exists() => EngineObjectExtensions.Exists(instance);

    public override void Awake()
    {
        instance = (T)this;
        if (isDontDestroy) DontDestroyOnLoad(gameObject);
    }
}
