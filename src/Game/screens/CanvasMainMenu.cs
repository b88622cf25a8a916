// CanvasMainMenu: one button per level, a settings button and Quit (Escape asks the same). While shown, the level buttons pulse one
// after another until Space stops the pulse for the run; each opening counts toward the rating prompt.
// Uses: ads (AdsManager); kit (Cache); services (FirebaseManager);
//   shell (DataManager, GameManager, GameState, LevelSwitch).
using System.Collections;
using MixCrew.Game.Ads;
using MixCrew.Game.Kit;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class CanvasMainMenu : UICanvas
{
    public GameObject[] buttons = Array.Empty<GameObject>();
    public float scaleTo = 1.2f;
    public float duration = 0.5f;
    public float delayBetweenButtons = 0.1f;
    public float loopDelay = 1f;
    bool isRunning = true;
    bool firstOpen = true;

    public override void OnEnable() => StartCoroutine(ScaleButton());

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) isRunning = false;
    }

    public override void Open()
    {
        base.Open();
        // Coming back from the stage opens the menu twice; the second opening must not bury a rating
        // dialog that the first one put up (the player would never see it, and is never asked again).
        if (UIManager.ins.IsOpenedUI(UIID.UICRate)) UIManager.ins.GetUI(UIID.UICRate).m_RectTransform.SetAsLastSibling();
        if (firstOpen)
        {
            firstOpen = false;
            AdsManager.Ins.bannerAdmobController?.LoadAd();
        }
        var dt = DataManager.ins.dt;
        if (dt.countRaHome < int.MaxValue) dt.countRaHome++; // a long-lived record must not wrap to negative
        if (dt.countRaHome >= 2 && dt.starRate < 0)
        {
            dt.starRate = 5;
            UIManager.ins.OpenUI(UIID.UICRate);
        }
    }

    public override void Close() => base.Close();

    public void Play(int id) => Play(id, withAd: true);

    /// <param name="withAd">False for a level started by no tap of the player's (an offline render).</param>
    public void Play(int id, bool withAd)
    {
        // Chosen now, so the level's clips load while an ad may show and the scene swaps.
        LevelSwitch.ins.Choose(id);
        void Start()
        {
            GameManager.ins.curLevelIndex = id;
            ResetScale();
            SceneManager.LoadSceneAsync("GamePlay");
            GameManager.ChangeState(GameState.GamePlay);
            UIManager.ins.CloseUI(UIID.UICMainMenu);
            UIManager.ins.OpenUI(UIID.UICGamePlay);
            FirebaseManager.Ins.Checkpoint();
        }
        if (withAd) AdsManager.Ins.ShowInterstitial("play_level", Start);
        else Start();
    }

    public void Btn_setting() => UIManager.ins.OpenUI(UIID.UICSetting);

    public void Btn_Quit() => UIManager.ins.OpenUI(UIID.UICQuit);

    /// <summary>Escape on the menu asks whether to quit.</summary>
    public override void BackKey() => Btn_Quit();

    IEnumerator ScaleButton()
    {
        while (true)
        {
            if (!isRunning) yield break;
            if (grow.Length != buttons.Length) { grow = new Tween?[buttons.Length]; shrink = new Tween?[buttons.Length]; }
            for (var i = 0; i < buttons.Length; i++)
            {
                if (!isRunning) yield break;
                grow[i] = Pulse(grow[i], buttons[i], scaleTo);
                yield return Cache.GetWFS(duration);
                shrink[i] = Pulse(shrink[i], buttons[i], 1f);
                yield return Cache.GetWFS(duration + delayBetweenButtons);
            }
            yield return Cache.GetWFS(loopDelay);
        }
    }

    // Each button's two pulse tweens are made once and replayed, so the pulsing menu allocates nothing.
    Tween?[] grow = [], shrink = [];

    Tween Pulse(Tween? last, GameObject button, float to) => last != null && last.Restart().IsActive()
        ? last
        : button.transform.DOScale(to, duration).SetEase(Ease.Linear);

    void ResetScale()
    {
        foreach (var b in buttons)
        {
            if (!b.Exists()) continue;
            b.transform.DOKill();
            b.transform.localScale = Vector3.one;
        }
    }
}
