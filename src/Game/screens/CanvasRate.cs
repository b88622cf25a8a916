// CanvasRate: asks once per player record for one to five stars. Four or five stars lead to the store's
// in-app review; the decline control shows 3.2 s after opening unless the player rates first.
// Uses: ads (AdsManager); audio (UiSounds); kit (Cache); shell (DataManager, GameManager).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Audio;
using MixCrew.Game.Kit;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class CanvasRate : UICanvas
{
    public Image img_bg = null!;
    public GameObject obj_block = null!;
    public RectTransform mainRect = null!;
    public GameObject obj_nothanks = null!;
    public GameObject obj_stars = null!;
    public GameObject obj_thanks = null!;
    Coroutine? coroutineShowNoThanks;
    public GameObject[] obj_star = Array.Empty<GameObject>();
    public Action? callBack;

    static readonly Vector3 Small = new(0.3f, 0.3f, 0f);
    static readonly Vector3 Full = new(1f, 1f, 0f);

    public override void Open()
    {
        base.Open();
        obj_block.SetActive(false);
        img_bg.color = new Color(0, 0, 0, 0.8f);
        mainRect.localScale = Small;
        mainRect.DOScale(Full, 0.3f).SetEase(Ease.OutBack);
        coroutineShowNoThanks = StartCoroutine(ie_showNoThanks());
        DataManager.ins.dt.starRate = 6;
        AdsManager.Ins.ShowMrec();
    }

    public override void Close()
    {
        AdsManager.Ins.HideMrec();
        base.Close();
        if (callBack != null)
        {
            var cb = callBack;
            callBack = null;
            cb();
        }
    }

    public void Btn_close() => ShrinkAndClose();

    // The back key declines, as "No, thanks" does, while the dialog still takes taps.
    public override void BackKey()
    {
        if (!obj_block.activeSelf) ShrinkAndClose();
    }

    public void Btn_rate(int stars)
    {
        DataManager.ins.dt.starRate = stars;
        StartCoroutine(ie_rate(stars));
    }

    IEnumerator ie_showNoThanks()
    {
        yield return Cache.GetWFS(3.2f);
        obj_nothanks.SetActive(true);
    }

    IEnumerator ie_rate(int stars)
    {
        for (var i = 0; i < stars && i < obj_star.Length; i++) obj_star[i].SetActive(true);
        obj_block.SetActive(true);
        if (coroutineShowNoThanks != null) StopCoroutine(coroutineShowNoThanks);
        obj_nothanks.SetActive(false);
        yield return Cache.GetWFS(1f);
        obj_stars.SetActive(false);
        obj_thanks.SetActive(true);
        UiSounds.Win();
        if (stars >= 4)
        {
            try { GameManager.ins.CallReview(); }
            catch (Exception ex) { Debug.LogWarning($"review could not start: {ex.Message}"); }
        }
        yield return null;
        yield return new WaitUntil(() => !GameManager.ins.isReviewing);
        yield return Cache.GetWFS(1.2f);
        ShrinkAndClose();
    }

    void ShrinkAndClose()
    {
        obj_block.SetActive(true);
        img_bg.DOFade(0f, 0.3f);
        mainRect.DOScale(Small, 0.3f).SetEase(Ease.InBack).OnComplete(Close);
    }
}
