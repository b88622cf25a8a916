// Scene loads: the swap happens on a later frame, everything not kept alive is destroyed, the new
// scene's builder runs and its behaviours wake and start, the level clock restarts, the operation
// completes, and a task that waits on it resumes. Unknown names are refused with the known ones.
using System.Collections;

namespace MixCrew.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>Survives loads; asks for scene "B" on frame 3 and waits for the load in a task.</summary>
    sealed class Loader : MonoBehaviour
    {
        public AsyncOperation? op;
        public bool doneRightAfterTheCall = true;
        public long resumedOnFrame = -1;
        public string sceneAtResume = "";

        public override void Update()
        {
            // An exact match on the frame number makes this a single request.
            if (Time.frameCount != 3) return;
            op = SceneManager.LoadSceneAsync("B");
            doneRightAfterTheCall = op.isDone;
            // The task runs on the loader, which survives the load; on an object of the old scene
            // it would be stopped with that object before it could resume.
            StartCoroutine(WaitForLoad(op));
        }

        IEnumerator WaitForLoad(AsyncOperation load)
        {
            yield return load;
            resumedOnFrame = Time.frameCount;
            sceneAtResume = SceneManager.ActiveSceneName;
        }
    }

    /// <summary>
    /// Calls the base Start so that "b.Start" still reaches the journal. The initial -1 cannot be
    /// mistaken for the expected clock value of 0.
    /// </summary>
    sealed class LevelClock : Recorder
    {
        public float sinceLoadAtStart = -1;
        public override void Start()
        {
            base.Start();
            sinceLoadAtStart = Time.timeSinceLevelLoad;
        }
    }

    [Fact]
    public void A_load_swaps_on_the_next_frame_keeps_only_survivors_builds_the_new_scene_and_restarts_the_level_clock()
    {
        Loader loader = null!;
        GameObject stay = null!, keptChild = null!;
        LevelClock? clock = null;
        var builds = 0;
        using var stage = new CoreStage(() =>
        {
            new GameObject("a").AddComponent<Recorder>();
            stay = new GameObject("keeper");
            keptChild = new GameObject("kept child", stay.transform);
            loader = keptChild.AddComponent<Loader>();
            // The call is given the child, yet its parent "keeper" must survive too, as the check
            // on stay shows.
            EngineObject.DontDestroyOnLoad(keptChild); // keeps its whole root
        });
        stage.Runtime.Scenes.Register("B", () =>
        {
            builds++;
            clock = new GameObject("b").AddComponent<LevelClock>();
        });
        var a = GameObject.Find("a")!;

        // The request is made during frame 3. When that frame is over the old scene is still
        // active, its object is alive and the new builder has not run.
        stage.Frames(3);
        Assert.False(loader.doneRightAfterTheCall);
        Assert.True(a.Exists());
        Assert.Equal(0, builds);
        Assert.Equal("S", SceneManager.ActiveSceneName);
        // Drops what frames 1 to 3 recorded, so the journal compared below holds frame 4 only.
        Journal.Clear();

        stage.Frames(1);

        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Equal(1, builds);
        Assert.False(a.Exists());
        Assert.True(stay.Exists());
        Assert.True(keptChild.Exists());
        Assert.True(loader.op!.isDone);
        Assert.Equal(4, loader.resumedOnFrame);
        Assert.Equal("B", loader.sceneAtResume);
        // The order matters: the old object is disabled and destroyed before the new one wakes,
        // and the new one gets its Start, Update and LateUpdate within the same frame as the swap.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable", "b.Start", "b.Update@4", "b.LateUpdate@4" }, Journal.Lines);
        Assert.Equal(0f, clock!.sinceLoadAtStart);

        // Thirty frames after the swap on frame 4 the level clock reads 30 / 60 = 0.5 s, while
        // Time.time goes on counting from the beginning and reads 34 / 60.
        stage.Frames(30);
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 5);
        Assert.Equal(34 / 60f, Time.time, 5);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void Scenes_left_behind_leave_no_camera_in_the_runtime()
    {
        using var stage = new CoreStage(() => new GameObject("camera").AddComponent<Camera>());
        stage.Runtime.Scenes.Register("B", () => new GameObject("camera").AddComponent<Camera>());
        for (var i = 0; i < 5; i++)
        {
            SceneManager.LoadSceneAsync("B");
            stage.Frames(2);
        }
        // A long session loads hundreds of scenes; only the one showing may keep its camera.
        var live = Assert.Single(stage.Runtime.cameras);
        Assert.Same(live, Camera.main);
    }

    public enum Entry { LoadSceneAsync, FirstScene }

    [Theory]
    [InlineData(Entry.LoadSceneAsync)]
    [InlineData(Entry.FirstScene)]
    public void An_unknown_scene_name_throws_naming_it_and_the_known_scenes(Entry entry)
    {
        using var host = new HeadlessHost();
        host.RegisterScene("Home", () => { });
        host.RegisterScene("GamePlay", () => { });
        // Only the LoadSceneAsync case needs a running scene first. In the other case the failing
        // Start has to be the host's first one.
        if (entry == Entry.LoadSceneAsync) host.Start("Home");

        var ex = Assert.ThrowsAny<Exception>(() =>
        {
            // "Gameplay" differs from the registered "GamePlay" only in the case of one letter, so
            // scene names must match by case.
            if (entry == Entry.LoadSceneAsync) SceneManager.LoadSceneAsync("Gameplay");
            else host.Start("Gameplay");
        });

        Assert.Contains("'Gameplay'", ex.Message);
        Assert.Contains("Home", ex.Message);
        Assert.Contains("GamePlay", ex.Message);
        host.StepFrames(2); // nothing pending blows up later
        // A refused name leaves the active scene as it was: "Home", or empty if no scene ever
        // started.
        Assert.Equal(entry == Entry.LoadSceneAsync ? "Home" : "", host.Runtime.Scenes.activeSceneName);
    }
}
