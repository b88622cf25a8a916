// Singleton<T>: a plain object with one shared instance per runtime, made on first use.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public abstract class Singleton<T> where T : class, new()
{
    protected Singleton() { }

    public static T Instance => RuntimeRegistry.Local<T>();

    /// <summary>Replaces the instance with a new one, whether or not one existed.</summary>
    public static void ResetKey() => RuntimeRegistry.Put(new T());
}
