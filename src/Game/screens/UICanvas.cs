// UICanvas: the base of every screen. Screens are shown and hidden, never re-created; opening brings
// the screen to the front of its siblings, closing takes it off the back-key list first.
using MixCrew.Engine;

namespace MixCrew.Game.Screens;

public abstract class UICanvas : MonoBehaviour
{
    public UIID UI_ID;
    public bool IsDestroyOnClose = false;
    public RectTransform m_RectTransform = null!;
#pragma warning disable CS0169, CS0414 // declared with the base class; nothing reads them
    Animator? m_Animator;
    bool m_IsInit;
    float m_OffsetY;
#pragma warning restore CS0169, CS0414

    protected void Init() { }

    public virtual void Setup()
    {
        UIManager.ins.AddBackUI(this);
        UIManager.ins.PushBackAction(this, BackKey);
    }

    public virtual void BackKey() { }

    public virtual void Open()
    {
        gameObject.SetActive(true);
        m_RectTransform.SetAsLastSibling();
    }

    public virtual void Close()
    {
        UIManager.ins.RemoveBackUI(this);
        gameObject.SetActive(false);
        if (IsDestroyOnClose) Destroy(gameObject);
    }
}
