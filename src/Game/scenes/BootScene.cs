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
        SceneArt.Attach(setup.Art, gm);
    }

    /// <summary>The loading screen: the park behind everything from the first frame (a world picture
    /// covering the view, as on the menu), the title above and the bar below the middle of the window,
    /// where the first launch's privacy forms leave them in view.</summary>
    static void BuildLoadingScreen(StageArt art)
    {
        var bg = new GameObject("LoadingBackground").AddComponent<SpriteRenderer>();
        bg.sprite = art.backgroundNormal;
        bg.sortingOrder = -10;
        bg.gameObject.AddComponent<CoverView>().pictures = [bg];

        var canvas = UiBuilder.Canvas("LoadingScreen", sortingOrder: 100);
        var loading = canvas.AddComponent<LoadingScreen>();
        // A veil, not a curtain: the park shows through, the title and the hint stay readable on it.
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas.transform), null, LoadingVeil);
        var p = UiBuilder.Wide ? Wide : Tall;
        UiBuilder.Label("Title", canvas.transform, "MixCrew", p.TitleSize, Palette.Cream, p.TitleAnchor, p.Title, new Vector2(p.TitleWidth, 220)).bold = true;
        UiBuilder.Label("Hint", canvas.transform, "Loading...", 56, Palette.Cream, p.BarAnchor, p.Bar + new Vector2(0, 100), new Vector2(p.BarWidth, 100));
        var frame = UiBuilder.Rect("BarFrame", canvas.transform, p.BarAnchor, p.Bar, new Vector2(p.BarWidth, 60));
        UiBuilder.Image(frame, art.loadingFrame, Color.white, raycastTarget: false);
        var bar = UiBuilder.Rect("Bar", frame.transform, Vector2.half, Vector2.zero, new Vector2(p.BarWidth, 60));
        var img = UiBuilder.Image(bar, art.loadingFill, Color.white, raycastTarget: false);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = 0;
        img.fillAmount = 0;
        loading.imgProgress = img;
    }

    /// <summary>Where the title and the bar stand, in layout units, outside the privacy forms' cards. A
    /// tall layout's tallest card spans 340 to 1770 of its 2340 units, so the title stands above it and the
    /// bar below; a wide layout's cards leave little above and below but a third of the width on each
    /// side, so there the title stands in the left third and the bar in the right.</summary>
    public sealed record LoadingPlaces(int TitleSize, float TitleWidth, Vector2 TitleAnchor, Vector2 Title, Vector2 BarAnchor, Vector2 Bar, float BarWidth);

    public static readonly LoadingPlaces
        Tall = new(150, 1000, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(0.5f, 0f), new Vector2(0, 330), 800),
        Wide = new(120, 640, Vector2.half, new Vector2(-850, 0), Vector2.half, new Vector2(850, -50), 560);

    public static readonly Color LoadingVeil = new(Palette.Night.r, Palette.Night.g, Palette.Night.b, 0.45f);
}
