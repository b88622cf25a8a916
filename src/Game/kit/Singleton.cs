// Singleton<T>: a plain object with one shared instance, made on first use.
// Main thread only: two threads reading Instance for the first time together may each make one.
namespace MixCrew.Game.Kit;

public abstract class Singleton<T> where T : class, new()
{
    private static T? instance;

    protected Singleton() { }

    public static T Instance => instance ??= new T();

    /// <summary>Replaces the instance with a new one, whether or not one existed.</summary>
    public static void ResetKey() => instance = new T();
}
