// BootScene: the first scene. It holds the managers that last the whole run (game, data, sound,
// screens with every screen as a child, ads, analytics, remote configuration, consent and the privacy
// popup) and the loading bar.
// Uses: audio (MusicDirector, SoundManager); content (Palette, StageArt);
//   services (ConsentManager, FirebaseManager, GameServices, RemoteManager);
//   shell (DataManager, GameManager, LoadingScreen); stage (LevelClipKeeper).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Scenes;

public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(GameSetup setup)
    {
        SceneCamera.Menu();

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.levels = setup.Levels();
        LevelClipKeeper.Attach(gm.levels);
        gm.armInternetWatch = setup.InternetWatchArmed;
        gm.reviewService = setup.ReviewService;
        new GameObject("DataManager").AddComponent<DataManager>();
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        var director = sound.gameObject.AddComponent<MusicDirector>();
        director.levels = setup.SoundsFactory();
        director.UseLevel(director.menuLevel);
        setup.FillSounds(sound);

        AdsSetup.Build(setup);
        // Analytics, remote configuration and consent last the whole run.
        var services = setup.Services ?? GameServices.FromSettings(setup.Settings);
        var firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        firebase.analytics = services.Analytics;
        firebase.remoteConfig = services.RemoteConfig;
        EngineObject.DontDestroyOnLoad(firebase.gameObject);
        EngineObject.DontDestroyOnLoad(new GameObject("RemoteManager").AddComponent<RemoteManager>().gameObject);
        var consent = new GameObject("ConsentManager").AddComponent<ConsentManager>();
        consent.consent = services.Consent;
        EngineObject.DontDestroyOnLoad(consent.gameObject);
        ConsentPopup.Build(services, setup.Art);

        Screens.Build(setup);
        MixScreens.BuildManager(setup);
        BuildLoadingScreen(setup.Art);
    }

    static void BuildLoadingScreen(StageArt art)
    {
        var canvas = UiBuilder.Canvas("LoadingScreen", sortingOrder: 100);
        var loading = canvas.AddComponent<LoadingScreen>();
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas.transform), null, Palette.Night);
        UiBuilder.Label("Title", canvas.transform, "MixCrew", 150, Palette.Cream, new Vector2(0.5f, 0.62f), Vector2.zero, new Vector2(1000, 220)).bold = true;
        UiBuilder.Label("Hint", canvas.transform, "Loading...", 56, Palette.Cream, new Vector2(0.5f, 0.3f), new Vector2(0, 90), new Vector2(900, 100));
        var frame = UiBuilder.Rect("BarFrame", canvas.transform, new Vector2(0.5f, 0.3f), Vector2.zero, new Vector2(800, 60));
        UiBuilder.Image(frame, art.loadingFrame, Color.white, raycastTarget: false);
        var bar = UiBuilder.Rect("Bar", frame.transform, Vector2.half, Vector2.zero, new Vector2(800, 60));
        var img = UiBuilder.Image(bar, art.loadingFill, Color.white, raycastTarget: false);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = 0;
        img.fillAmount = 0;
        loading.imgProgress = img;
    }
}
