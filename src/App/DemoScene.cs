// DemoScene: a small scene that shows each piece of the desktop backend until the game's own scenes
// are the default: a gradient backdrop and a dancing character (sprites with sorting order and
// tints), three overlapping tinted discs, a title and a Vietnamese line (text with the committed
// font), a tinted ring image whose radial fill sweeps round, a bar with a horizontal fill, and a
// button (or the Space key) that plays a tone synthesised here.
//
// Layout, at the default 540 x 1170 window: the button's centre is at (270, 970) in window pixels.
using System.Globalization;
using System.Text;
using MixCrew.Engine;

namespace MixCrew.App;

/// <summary>
/// Build makes the whole scene in code. DemoSweep and DemoTone then do their work each frame, on
/// objects that Build hands them through public fields.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Where the button sits on a 540 x 1170 screen (window pixels, y down).</summary>
    public static readonly Vector2 ButtonCentre = new(270, 970);

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Half the view height in world units, hence the 10 units that the sprite scale below
        // relies on.
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.FromHex("#141826");

        // World: 117 px per unit puts the 10-unit-tall view on 1170 pixels.
        var backdrop = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        // 540 / 117 is about 4.6 units and 1170 / 117 is 10, so the picture covers the view at the
        // default window shape.
        backdrop.sprite = new Sprite("backdrop", 540, 1170, 117f, svg: BackdropSvg());
        // Behind everything else in the world: the discs use 0 to 2 and the character 5.
        backdrop.sortingOrder = -10;

        var hero = new GameObject("Character0");
        hero.transform.position = new Vector3(0, 1.3f, 0);
        var heroSprite = hero.AddComponent<SpriteRenderer>();
        heroSprite.sprite = new Sprite("hero", 220, 260, 117f, svg: HeroSvg());
        heroSprite.sortingOrder = 5;
        var dance = hero.AddComponent<Animator>();
        dance.runtimeAnimatorController = new AnimatorController("bob", DanceKind.Bob, 0.25f, 1.2f);

        // One sprite serves all three discs. It is drawn in white and light grey so that each
        // renderer's own colour can tint it.
        var disc = new Sprite("disc", 128, 128, 117f, svg: DiscSvg());
        string[] tints = ["#FF5A5AFF", "#5AFF8CFF", "#5A8CFFCC"];
        for (var i = 0; i < 3; i++)
        {
            var d = new GameObject("Disc" + i).AddComponent<SpriteRenderer>();
            d.sprite = disc;
            d.color = Color.FromHex(tints[i]);
            d.sortingOrder = i; // later discs overlap earlier ones
            // Centres run from (-1.45, -1.25) to (-0.45, -0.95). Neighbours are about 0.52 units
            // apart and each circle is about 1.03 units across (120 / 117), so they overlap by
            // roughly half.
            d.transform.position = new Vector3(-1.45f + 0.5f * i, -1.25f + 0.15f * i, 0);
        }

        // Widgets
        var canvasGo = GameObject.CreateUI("DemoCanvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // The widget offsets and sizes below are written in units of this 540 x 1170 reference.
        scaler.referenceResolution = new Vector2(540, 1170);
        var root = canvasGo.transform;

        Label(root, "Title", "MixCrew", 56, bold: true, y: -70, height: 80, anchorTop: true);
        Label(root, "Greeting", "Xin chào! Chạm nút để nghe một nốt nhạc.", 24, bold: false, y: -130, height: 40, anchorTop: true);

        var ringGo = GameObject.CreateUI("LoopRing", root);
        var ringRect = (RectTransform)ringGo.transform;
        // Both anchors sit on the middle of the bottom edge, so the position counts from there
        // with y up, and sizeDelta is the plain size. The ring's (120, 420) is x = 270 + 120 = 390
        // and y = 1170 - 420 = 750 in window pixels.
        ringRect.anchorMin = ringRect.anchorMax = new Vector2(0.5f, 0f);
        ringRect.anchoredPosition = new Vector2(120, 420);
        ringRect.sizeDelta = new Vector2(180, 180);
        var ring = ringGo.AddComponent<Image>();
        ring.sprite = new Sprite("ring", 180, 180, 100f, svg: RingSvg());
        ring.color = Color.FromHex("#FFB03BFF");
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = (int)FillOrigin360.Top;
        ring.fillClockwise = true;
        // Decoration only, so it should not catch pointer hits; the bar is set the same way.
        ring.raycastTarget = false;

        var barGo = GameObject.CreateUI("FillBar", root);
        var barRect = (RectTransform)barGo.transform;
        barRect.anchorMin = barRect.anchorMax = new Vector2(0.5f, 0f);
        barRect.anchoredPosition = new Vector2(0, 270);
        barRect.sizeDelta = new Vector2(360, 18);
        var bar = barGo.AddComponent<Image>();
        bar.color = Color.FromHex("#4FD1C5FF");
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;

        // Sits on the ring's object but drives both images.
        var sweep = ringGo.AddComponent<DemoSweep>();
        sweep.ring = ring;
        sweep.bar = bar;

        var buttonGo = GameObject.CreateUI("Btn_PlayTone", root);
        var buttonRect = (RectTransform)buttonGo.transform;
        buttonRect.anchorMin = buttonRect.anchorMax = new Vector2(0.5f, 0f);
        // Turns the window's y, which runs down, into a height above the bottom edge: 1170 - 970 =
        // 200. x is 0 because 270 is already the middle of 540, so only y is read from
        // ButtonCentre.
        buttonRect.anchoredPosition = new Vector2(0, 1170 - ButtonCentre.y);
        buttonRect.sizeDelta = new Vector2(300, 100);
        var face = buttonGo.AddComponent<Image>();
        face.sprite = new Sprite("button", 300, 100, 100f, svg: ButtonSvg());
        var button = buttonGo.AddComponent<Button>();
        // The parent is the button and not the canvas, so Label stretches the caption over the
        // whole face and does not use y, height or anchorTop.
        var caption = Label(buttonGo.transform, "Caption", "Play tone", 34, bold: true, y: 0, height: 100, anchorTop: false);
        caption.color = Color.FromHex("#1B1F33FF");

        var counter = Label(root, "TapCount", "Taps: 0", 28, bold: false, y: 60, height: 40, anchorTop: false);
        var tone = buttonGo.AddComponent<DemoTone>();
        tone.source = buttonGo.AddComponent<AudioSource>();
        tone.counter = counter;
        button.onClick.AddListener(tone.Play);
    }

    /// <summary>
    /// Lays the text out in one of two ways, chosen by whether the parent itself carries a Canvas.
    /// Directly under the canvas it is a full-width strip tied to the top or bottom edge; under any
    /// other widget it fills the parent.
    /// </summary>
    static Text Label(Transform parent, string name, string text, int size, bool bold, float y, float height, bool anchorTop)
    {
        var go = GameObject.CreateUI(name, parent);
        var r = (RectTransform)go.transform;
        var edge = anchorTop ? 1f : 0f;
        if (parent.gameObject.GetComponent<Canvas>() == null) { r.Stretch(); }
        else
        {
            r.anchorMin = new Vector2(0f, edge);
            r.anchorMax = new Vector2(1f, edge);
            // Measured from the chosen edge with y up, so labels at the top need a negative y and
            // those at the bottom a positive one.
            r.anchoredPosition = new Vector2(0, y);
            // With anchors spanning the width, x is added to the parent's width: -40 leaves 500 of
            // 540. The anchors share one height, so y is the strip's full height.
            r.sizeDelta = new Vector2(-40, height);
        }
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>A short bell-like tone: two partials under a quick attack and an exponential decay.</summary>
    public static AudioClip Tone(double hz = 660, double seconds = 0.5)
    {
        // The fraction is dropped: 0.5 s at 48 kHz gives 24000 samples. A length shorter than one
        // sample gives an empty clip, and a negative one makes the array allocation throw.
        var n = (int)(seconds * AudioMixer.SampleRate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / AudioMixer.SampleRate;
            // Rises from 0 over the first 5 ms, which avoids a click at the start. The decay is
            // down to exp(-3.5), about 0.03, after 0.5 s, so the clip can stop there without a
            // separate fade; a much shorter clip would end louder.
            var env = Math.Min(1.0, t / 0.005) * Math.Exp(-t * 7.0);
            // The second partial is one octave up, at 0.35 of the first's strength.
            var s = Math.Sin(2 * Math.PI * hz * t) + 0.35 * Math.Sin(2 * Math.PI * 2 * hz * t);
            // The partials sum to at most 1.35 and the envelope to at most 1, so samples stay
            // within 0.35 * 1.35, about 0.47, of zero.
            data[i] = (float)(0.35 * env * s);
        }
        return new AudioClip("tone", data);
    }

    // Pictures, drawn here as SVG text.

    static string BackdropSvg()
    {
        // Later shapes paint over earlier ones: sky, glow, stars, then the hill. The last append
        // also closes the svg element.
        var sb = new StringBuilder();
        sb.Append("""<svg xmlns="http://www.w3.org/2000/svg" width="540" height="1170" viewBox="0 0 540 1170">""");
        sb.Append("""<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2B2D6E"/><stop offset="0.55" stop-color="#7B3F8C"/><stop offset="1" stop-color="#F2816B"/></linearGradient>""");
        sb.Append("""<radialGradient id="glow" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFE9A8" stop-opacity="0.9"/><stop offset="1" stop-color="#FFE9A8" stop-opacity="0"/></radialGradient></defs>""");
        sb.Append("""<rect width="540" height="1170" fill="url(#sky)"/><circle cx="270" cy="470" r="260" fill="url(#glow)"/>""");
        for (var i = 0; i < 14; i++)
        {
            // Fixed arithmetic instead of random numbers, so the stars are the same on each run: i
            // = 0 gives (31, 57) with radius 2, and i = 3 gives (322, 16) with radius 2 again. The
            // 560 limit keeps their centres well above the hill.
            var x = (i * 97 + 31) % 540; var y = (i * 173 + 57) % 560; var r = 2 + i % 3;
            sb.Append(CultureInfo.InvariantCulture, $"""<circle cx="{x}" cy="{y}" r="{r}" fill="#FFFFFF" fill-opacity="0.8"/>""");
        }
        sb.Append("""<path d="M0 900 Q135 820 270 880 T540 860 V1170 H0 Z" fill="#3A1F4D" fill-opacity="0.85"/></svg>""");
        return sb.ToString();
    }

    /// <summary>
    /// The outline adds 3 pixels to the ellipse, so the body ends at 150 + 105 + 3 = 258 of 260; a
    /// larger body or a thicker stroke would be cut off.
    /// </summary>
    static string HeroSvg() => """
        <svg xmlns="http://www.w3.org/2000/svg" width="220" height="260" viewBox="0 0 220 260">
          <defs><linearGradient id="body" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7CF0C5"/><stop offset="1" stop-color="#2FA584"/></linearGradient></defs>
          <ellipse cx="110" cy="150" rx="95" ry="105" fill="url(#body)" stroke="#17463A" stroke-width="6"/>
          <circle cx="78" cy="120" r="20" fill="#FFFFFF"/><circle cx="142" cy="120" r="20" fill="#FFFFFF"/>
          <circle cx="84" cy="124" r="9" fill="#1B1F33"/><circle cx="136" cy="124" r="9" fill="#1B1F33"/>
          <path d="M70 175 Q110 215 150 175" fill="none" stroke="#17463A" stroke-width="8" stroke-linecap="round"/>
          <rect x="60" y="20" width="100" height="30" rx="12" fill="#FF6F91"/>
        </svg>
        """;

    static string DiscSvg() => """
        <svg xmlns="http://www.w3.org/2000/svg" width="128" height="128" viewBox="0 0 128 128">
          <circle cx="64" cy="64" r="60" fill="#FFFFFF"/><circle cx="64" cy="64" r="30" fill="#D0D0D0"/>
        </svg>
        """;

    /// <summary>
    /// White, so that the Image's colour decides the tint. Radius 76 plus half the stroke, 11,
    /// reaches 87 of the 90 available.
    /// </summary>
    static string RingSvg() => """
        <svg xmlns="http://www.w3.org/2000/svg" width="180" height="180" viewBox="0 0 180 180">
          <circle cx="90" cy="90" r="76" fill="none" stroke="#FFFFFF" stroke-width="22"/>
        </svg>
        """;

    /// <summary>
    /// Carries its own colours, since Build sets no tint on the face. The corner radius of 46 is
    /// half the height of 92, which makes the ends fully round.
    /// </summary>
    static string ButtonSvg() => """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="100" viewBox="0 0 300 100">
          <defs><linearGradient id="b" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFE27A"/><stop offset="1" stop-color="#F7A531"/></linearGradient></defs>
          <rect x="4" y="4" width="292" height="92" rx="46" fill="url(#b)" stroke="#1B1F33" stroke-width="6"/>
        </svg>
        """;
}

/// <summary>Sweeps the ring's radial fill and the bar's fill round once every few seconds.</summary>
public sealed class DemoSweep : MonoBehaviour
{
    public Image? ring;
    public Image? bar;
    /// <summary>
    /// Seconds for one full sweep; must be above 0, because Update divides by it.
    /// </summary>
    public float period = 3f;

    public override void Update()
    {
        var f = Time.time / period;
        // Keeps the fraction of the current sweep: at 7.5 s with a period of 3, 2.5 becomes 0.5.
        // The fill climbs towards 1 and then drops back to 0.
        f -= MathF.Floor(f);
        if (ring != null) ring.fillAmount = f;
        if (bar != null) bar.fillAmount = f;
    }
}

/// <summary>Plays the demo tone on a tap of its button or on the Space key, and counts the plays.</summary>
public sealed class DemoTone : MonoBehaviour
{
    public AudioSource? source;
    public Text? counter;
    public int plays;
    AudioClip? tone;

    /// <summary>
    /// Synthesised once here and reused by each play.
    /// </summary>
    public override void Awake() => tone = DemoScene.Tone();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Play();
    }

    /// <summary>
    /// Shared by the button's listener and the Space key, so both raise the same count. Without a
    /// source or a counter that part is skipped, while the count and the log line still go on.
    /// </summary>
    public void Play()
    {
        plays++;
        source?.PlayOneShot(tone);
        if (counter != null) counter.text = "Taps: " + plays.ToString(CultureInfo.InvariantCulture);
        Debug.Log($"demo: tone {plays}");
    }
}
