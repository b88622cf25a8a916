// GameManager: sets the device up for play, runs the boot sequence (player record, loading bar, then
// "Home"), holds the level templates, the chosen level index and the game state, and carries the
// internet watch. Lives in the boot scene and survives every scene load.
// Uses: audio (SoundManager); kit (Cache); screens (UIID, UIManager); stage (Level).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Audio;
using MixCrew.Game.Kit;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;
using MixCrew.Services.Review;

namespace MixCrew.Game.Shell;

public sealed class GameManager : MonoBehaviour
{
    public static GameManager ins { get => RuntimeRegistry.Of<GameManager>()!; set => RuntimeRegistry.Put(value); }
    // The game state belongs to the world, like the manager.
    sealed class StateOfRun { public GameState state; }

    public List<Level> levels = new();
    public int curLevelIndex;
    public bool lauchedGame;
    bool checkingInternet = true;
    public bool isReviewing;
    ReviewClient? _reviewManager;
    ReviewTicket? _playReviewInfo;

    /// <summary>The store's review service; scene data.</summary>
    public IReviewService reviewService = new ScriptedReviewService();

    /// <summary>Arms the internet watch from the start (a settings switch; off by default).</summary>
    public bool armInternetWatch;

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
        Input.multiTouchEnabled = false;
        Application.targetFrameRate = 60;
        Screen.sleepTimeout = Screen.NeverSleep;
        ChangeState(GameState.MainMenu);
        if (armInternetWatch) checkingInternet = false;
    }

    public override void Start() => StartCoroutine(ie_LoadGame());

    public static void ChangeState(GameState state) => RuntimeRegistry.Local<StateOfRun>().state = state;
    public static bool IsState(GameState state) => RuntimeRegistry.Local<StateOfRun>().state == state;

    IEnumerator ie_LoadGame()
    {
        yield return new WaitUntil(() => LoadingScreen.ins.Exists() && SoundManager.ins.Exists());
        LoadingScreen.ins.SetPercent(0.35f, 1);
        DataManager.ins.LoadData();
        yield return Cache.GetWFS(1);
        LoadingScreen.ins.SetPercent(1, 6);
        yield return Cache.GetWFS(6);
        var load = SceneManager.LoadSceneAsync("Home");
        yield return new WaitUntil(() => load.isDone);
        lauchedGame = true;
        DataManager.ins.SaveData();
    }

    public override void Update()
    {
        if (checkingInternet || Application.internetReachability != NetworkReachability.NotReachable) return;
        checkingInternet = true;
        UIManager.ins.OpenUI(UIID.UICheckInternet);
        StartCoroutine(ie_checkInternet());
    }

    IEnumerator ie_checkInternet()
    {
        yield return new WaitUntil(() => Application.internetReachability != NetworkReachability.NotReachable);
        UIManager.ins.CloseUI(UIID.UICheckInternet);
        checkingInternet = false;
    }

    /// <summary>Starts the store's review flow and returns at once; isReviewing clears when it ends.</summary>
    public void CallReview()
    {
        isReviewing = true;
        StartCoroutine(ie_review());
    }

    IEnumerator ie_review()
    {
        _reviewManager = reviewService.CreateClient();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            isReviewing = false;
            yield break;
        }
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        isReviewing = false;
        if (launch.Error != ReviewErrorCode.NoError) yield break;
        yield return null;
    }
}
