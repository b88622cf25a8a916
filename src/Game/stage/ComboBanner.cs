// ComboBanner: the banner across the stage that names a combo as it fires; it pops in and stays for
// one loop (a later combo replaces it).
// Uses: kit (Cache).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Kit;

namespace MixCrew.Game.Stage;

public class ComboBanner : MonoBehaviour
{
    public Text txt_name = null!;
    Coroutine? hide;

    public void Show(string comboName, float seconds)
    {
        gameObject.SetActive(true);
        txt_name.text = comboName;
        transform.DOKill();
        transform.localScale = Vector3.one * 0.3f;
        transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        if (hide != null) StopCoroutine(hide);
        hide = StartCoroutine(ie_hide(seconds));
    }

    IEnumerator ie_hide(float seconds)
    {
        yield return Cache.GetWFS(seconds);
        hide = null;
        gameObject.SetActive(false);
    }
}
