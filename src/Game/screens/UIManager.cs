// UIManager: finds screens by identifier, opens and closes them, and keeps the list of open screens
// the back key acts on. Its object survives scene loads and every screen is its child.

namespace MixCrew.Game.Screens;

public sealed class UIManager : MonoBehaviour
{
    public static UIManager ins { get => RuntimeRegistry.Of<UIManager>()!; set => RuntimeRegistry.Put(value); }
    public Dictionary<UIID, UICanvas> UICanvas = new();
    public Transform? CanvasParentTF;
    public UICanvas[] uICanvas = Array.Empty<UICanvas>();
    public Dictionary<UICanvas, Action> BackActionEvents = new();
    public List<UICanvas> backCanvas = new();

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        foreach (var c in uICanvas) UICanvas.Add(c.UI_ID, c);
    }

    public UICanvas GetUI(UIID ID) => UICanvas[ID];

    public T? GetUI<T>(UIID ID) where T : UICanvas => GetUI(ID) as T;

    public UICanvas OpenUI(UIID ID)
    {
        var canvas = GetUI(ID);
        canvas.Setup();
        canvas.Open();
        return canvas;
    }

    public T? OpenUI<T>(UIID ID) where T : UICanvas => OpenUI(ID) as T;

    public void CloseUI(UIID ID)
    {
        if (IsOpened(ID)) UICanvas[ID].Close();
    }

    public bool IsOpened(UIID ID) => UICanvas.TryGetValue(ID, out var c) && c.Exists();

    public bool IsOpenedUI(UIID ID) => IsOpened(ID) && UICanvas[ID].gameObject.activeInHierarchy;

    public void PushBackAction(UICanvas canvas, Action action) => BackActionEvents.TryAdd(canvas, action);

    public void AddBackUI(UICanvas canvas)
    {
        if (!backCanvas.Contains(canvas)) backCanvas.Add(canvas);
    }

    public void RemoveBackUI(UICanvas canvas) => backCanvas.Remove(canvas);

    public void ClearBackKey() => backCanvas.Clear();

    UICanvas? BackTopUI => backCanvas.Count > 0 ? backCanvas[^1] : null;

    // The back key is read after every Update of the frame. It acts on the frame it goes down, not on
    // every frame it is held: the screens' back handlers act, and one press must back out one step.
    public override void LateUpdate()
    {
        // A text field's Escape cancels its edit and is not also a step back.
        if (!Input.GetKeyDown(KeyCode.Escape) || Input.textFieldHasKeys) return;
        var top = BackTopUI;
        if (top.Exists() && BackActionEvents.TryGetValue(top!, out var action)) action();
    }
}
