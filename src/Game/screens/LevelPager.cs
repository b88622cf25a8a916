// LevelPager: pages the main menu's level buttons when there are more than fit (the built-in levels
// and every sound pack). It shows one page of buttons, hands the menu's pulse just those, and shows
// its arrows and page number only when there is more than one page.
using MixCrew.Engine;

namespace MixCrew.Game.Screens;

public sealed class LevelPager : MonoBehaviour
{
    /// <summary>Level buttons that fit one page of the portrait menu.</summary>
    public const int PerPage = 4;

    public CanvasMainMenu menu = null!;
    /// <summary>Every level button, in level order.</summary>
    public GameObject[] allButtons = Array.Empty<GameObject>();
    public GameObject btn_prev = null!, btn_next = null!;
    public Text txt_page = null!;
    public int page;

    public int PageCount => Math.Max(1, (allButtons.Length + PerPage - 1) / PerPage);

    public void Btn_NextPage() => ShowPage(page + 1);
    public void Btn_PrevPage() => ShowPage(page - 1);

    public void ShowPage(int p)
    {
        page = ((p % PageCount) + PageCount) % PageCount;
        var visible = new List<GameObject>();
        for (var i = 0; i < allButtons.Length; i++)
        {
            var b = allButtons[i];
            var on = i / PerPage == page;
            // A button left grown by the pulse must not come back grown.
            b.transform.DOKill();
            b.transform.localScale = Vector3.one;
            b.SetActive(on);
            if (on) visible.Add(b);
        }
        menu.buttons = visible.ToArray();
        var several = PageCount > 1;
        btn_prev.SetActive(several);
        btn_next.SetActive(several);
        txt_page.gameObject.SetActive(several);
        txt_page.text = $"{page + 1} / {PageCount}";
    }
}
