// The three single-instance helpers: the plain singleton, the self-registering behaviour and the
// keep-alive component.
using MixCrew.Engine;
using MixCrew.Game.Kit;
using Xunit;

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Checks three ways of holding a single instance, which differ in who wins: the plain singleton
/// creates itself on demand, the last SingletonBehaviour to wake takes over, and the first
/// DontDestroy stays. Their instances sit in static fields that outlive a host, so a test either
/// uses a class of its own or clears the field before it starts. Scene loads are followed by two
/// frames so that the old scene is gone before the assertions.
/// </summary>
public class SingletonTests
{
    // Each test gets its own singleton class, so no test depends on another's instance.
    sealed class ReadFirst : Singleton<ReadFirst> { public ReadFirst() { } }
    /// <summary>
    /// The constructor counts itself, and only one test may use this class, since that test expects
    /// the count to start from zero.
    /// </summary>
    sealed class ResetFirst : Singleton<ResetFirst> { public static int made; public ResetFirst() { made++; } }

    /// <summary>
    /// The old reference stays usable after ResetKey but is no longer what Instance returns.
    /// </summary>
    [Fact]
    public void Instance_is_made_once_and_ResetKey_replaces_it()
    {
        using var host = new HeadlessHost();
        var first = ReadFirst.Instance;
        Assert.Same(first, ReadFirst.Instance);

        ReadFirst.ResetKey();
        var second = ReadFirst.Instance;

        Assert.NotSame(first, second);
        Assert.Same(second, ReadFirst.Instance);
    }

    /// <summary>
    /// ResetKey builds the new instance itself and does not leave that to the next read: made is
    /// already 1 before Instance is touched, and the read adds nothing.
    /// </summary>
    [Fact]
    public void ResetKey_before_any_read_makes_the_instance()
    {
        using var host = new HeadlessHost();
        ResetFirst.ResetKey();
        Assert.Equal(1, ResetFirst.made);

        _ = ResetFirst.Instance;
        Assert.Equal(1, ResetFirst.made);
    }

    /// <summary>
    /// Forget reaches the inherited static field, which may still hold a Director from an earlier
    /// test.
    /// </summary>
    sealed class Director : SingletonBehaviour<Director>
    {
        public static void Forget() => instance = null;
    }

    /// <summary>
    /// The build scope delays waking until isDontDestroy is set, because the behaviour acts on that
    /// flag when it registers itself.
    /// </summary>
    static Director MakeDirector(string name, bool keep = false)
    {
        var go = new GameObject(name);
        using (Runtime.Require().BeginBuild())
        {
            var d = go.AddComponent<Director>();
            d.isDontDestroy = keep;
            return d;
        }
    }

    /// <summary>
    /// Registration does not fall back: once the second object is destroyed, the first is not
    /// promoted. Assert.Null needs a real null, so ins must not return a reference to a destroyed
    /// object.
    /// </summary>
    [Fact]
    public void The_last_created_behaviour_is_the_instance_while_its_object_exists()
    {
        using var host = new HeadlessHost();
        Director.Forget();
        Assert.Null(Director.ins);
        Assert.False(Director.Exists());

        var first = MakeDirector("First");
        Assert.Same(first, Director.ins);
        var second = MakeDirector("Second");
        Assert.Same(second, Director.ins);

        EngineObject.DestroyImmediate(second.gameObject);

        // The earlier object still exists, but it is not the instance any more.
        Assert.True(first.gameObject.Exists());
        Assert.Null(Director.ins);
        Assert.False(Director.Exists());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void isDontDestroy_decides_whether_the_instance_survives_a_scene_load(bool keep)
    {
        using var host = new HeadlessHost();
        Director.Forget();
        host.RegisterScene("A", () => MakeDirector("Director", keep));
        host.RegisterScene("B", () => { });
        host.Start("A");
        // Taken before the load, because ins gives null afterwards when the object is not kept.
        var d = Director.ins!;

        SceneManager.LoadSceneAsync("B");
        host.StepFrames(2);

        Assert.Equal(keep, d.gameObject.Exists());
        Assert.Equal(keep, Director.Exists());
    }

    /// <summary>
    /// Since its own startup stands in for the registering one, the keep flag has no effect either:
    /// the object goes with scene A although isDontDestroy is true.
    /// </summary>
    [Fact]
    public void PoolControler_replaces_the_registration_so_it_is_never_the_instance()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("A", () =>
        {
            var c = new GameObject("Pools").AddComponent<PoolControler>();
            c.isDontDestroy = true;
        });
        host.RegisterScene("B", () => { });
        host.Start("A");
        var controler = host.Find("Pools");

        Assert.Null(PoolControler.ins);
        Assert.False(PoolControler.Exists());

        SceneManager.LoadSceneAsync("B");
        host.StepFrames(2);
        Assert.False(controler.Exists());
    }

    /// <summary>
    /// The static field is cleared first, or a keeper from another test would make the one in scene
    /// A count as a later copy.
    /// </summary>
    [Fact]
    public void DontDestroy_keeps_the_first_copy_across_scenes_and_destroys_later_copies_as_they_are_made()
    {
        using var host = new HeadlessHost();
        DontDestroy.Instance = null;
        host.RegisterScene("A", () => new GameObject("Keeper").AddComponent<DontDestroy>());
        host.RegisterScene("B", () => { });
        host.Start("A");
        var keeper = DontDestroy.Instance!;

        var copy = new GameObject("Copy");
        copy.AddComponent<DontDestroy>();
        Assert.False(copy.Exists()); // destroyed within its creation, not at the end of the frame
        Assert.Same(keeper, DontDestroy.Instance);

        SceneManager.LoadSceneAsync("B");
        host.StepFrames(2);
        Assert.True(keeper.gameObject.Exists());
        Assert.Same(keeper, DontDestroy.Instance);

        // A copy that comes with a scene meets the same end.
        host.RegisterScene("C", () => new GameObject("SceneCopy").AddComponent<DontDestroy>());
        SceneManager.LoadSceneAsync("C");
        host.StepFrames(2);
        Assert.Null(GameObject.Find("SceneCopy"));
        Assert.Same(keeper, DontDestroy.Instance);
    }
}
