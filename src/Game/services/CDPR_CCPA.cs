// CDPR_CCPA: the game's own privacy-consent popup. Its setup asks an IP-geolocation service whether
// the player is in California, waits at most 3 seconds for the answer, then shows the CCPA panel for
// California and the GDPR panel for everyone else, unless the player answered in an earlier launch.
// The answer ("CDPR/CCPA", 1 agree, 0 decline) and the region ("IsCalifornia") go to the key-value
// store; nothing else in the game reads them.
// Uses: kit (Timer).
using System.Collections;
using System.Runtime.CompilerServices;
using MixCrew.Services.Geo;
using Timer = MixCrew.Game.Kit.Timer;

namespace MixCrew.Game.Services;

public sealed class CDPR_CCPA : MonoBehaviour
{
    public const string AnswerKey = "CDPR/CCPA";
    public const string CaliforniaKey = "IsCalifornia";
    public const string PolicyFile = "/ct-policy.html";
    public const float DetectTimeout = 3f;

    public static CDPR_CCPA Ins { get => RuntimeRegistry.Of<CDPR_CCPA>()!; set => RuntimeRegistry.Put(value); }

    public GameObject GDPR = null!;
    public GameObject CCPA = null!;
    public ConsentToggle toggleAgeGDPR = null!;
    public ConsentToggle toggleAgeCCPA = null!;
    ConsentToggle? toggleAge;
    public RectTransform transContentGDPR = null!;
    public RectTransform transContentCCPA = null!;
    public bool isComplete;
    public bool isAgree;
    public bool isCalifornia;
    bool _isDetectCountryDone;

    /// <summary>The geolocation service; given by the scene set-up from the settings.</summary>
    public GeoEndpoint geolocation = new("");
    /// <summary>The privacy-policy page; only an https address ending in "/ct-policy.html" is opened.</summary>
    public string privacyPolicyUrl = "";

    readonly HashSet<WebRequest> requests = new();

    internal bool IsDetectCountryDone { get => _isDetectCountryDone; set => _isDetectCountryDone = value; }
    internal int RequestsInFlight => requests.Count;

    /// <summary>One region detection on its own, without the setup around it.</summary>
    internal Coroutine DetectCountry() => StartCoroutine(ie_detectCountry());
    internal ConsentToggle? ToggleAge => toggleAge;

    public override void Awake() => Ins = this;

    public override void OnDestroy()
    {
        // A request still in flight is released with its popup.
        foreach (var r in requests) r.Dispose();
        requests.Clear();
    }

    /// <summary>Runs the whole setup again: a new detection and a new time-out.</summary>
    public void Setup() => StartCoroutine(ie_setup());

    IEnumerator ie_setup()
    {
        isComplete = false;
        _isDetectCountryDone = false;
        transContentCCPA.anchoredPosition = new Vector2(0, -1000);
        transContentGDPR.anchoredPosition = new Vector2(0, -1000);
        DetectCountry();

        // This run's own flag: a late time-out of an earlier run cannot cut this one short.
        var timedOut = new StrongBox<bool>();
        Timer.Schedule(this, DetectTimeout, () =>
        {
            Debug.LogWarning("Detech location lau qua");
            timedOut.Value = true;
        });
        while (!_isDetectCountryDone && !timedOut.Value) yield return null;

        PlayerPrefs.SetInt(CaliforniaKey, isCalifornia ? 1 : 0);
        toggleAge = isCalifornia ? toggleAgeCCPA : toggleAgeGDPR;
        isComplete = false;
        if (PlayerPrefs.HasKey(AnswerKey))
        {
            isAgree = PlayerPrefs.GetInt(AnswerKey, 0) == 1;
            GDPR.SetActive(false);
            CCPA.SetActive(false);
            isComplete = true;
        }
        else
        {
            GDPR.SetActive(!isCalifornia);
            CCPA.SetActive(isCalifornia);
        }
    }

    IEnumerator ie_detectCountry()
    {
        var request = WebRequest.Post(geolocation.AnswerUrl, new Dictionary<string, string>());
        request.timeout = geolocation.TimeoutSeconds;
        requests.Add(request);
        try
        {
            yield return request.SendWebRequest();
            if (request.result is WebRequest.Result.ConnectionError or WebRequest.Result.ProtocolError)
            {
                Debug.Log(request.error);
                isCalifornia = false;
            }
            else if (!ReadAnswer(request.downloadHandler.text))
            {
                yield break; // not done: the setup goes on at its time-out
            }
            _isDetectCountryDone = true;
        }
        finally
        {
            requests.Remove(request);
            request.Dispose();
        }
    }

    /// <summary>Reads an answer body; true with <see cref="isCalifornia"/> set when it held a region name,
    /// false with nothing changed when it could not be read.</summary>
    internal bool ReadAnswer(string body)
    {
        Country country;
        try { country = JsonUtility.FromJson<Country>(body, ServicesJson.Default); }
        catch (Exception ex)
        {
            Debug.Log("Detect location: unreadable answer: " + ex.Message);
            return false;
        }
        if (country.regionName == null)
        {
            Debug.Log("Detect location: the answer has no regionName");
            return false;
        }
        isCalifornia = country.regionName.Contains("California", StringComparison.Ordinal);
        return true;
    }

    public void Btn_Agree()
    {
        isAgree = true;
        PlayerPrefs.SetInt(AnswerKey, 1);
        isComplete = true;
        transform.GetChild(0).gameObject.SetActive(false);
    }

    public void BtnNoThanks()
    {
        isAgree = false;
        PlayerPrefs.SetInt(AnswerKey, 0);
        isComplete = true;
        transform.GetChild(0).gameObject.SetActive(false);
    }

    /// <summary>Opens the privacy-policy page in the browser.</summary>
    public void Btn_Ruler2()
    {
        if (!IsPolicyAddress(privacyPolicyUrl))
        {
            Debug.LogWarning($"privacy policy: '{privacyPolicyUrl}' is not an https address ending in {PolicyFile}; nothing is opened");
            return;
        }
        Application.OpenURL(privacyPolicyUrl);
    }

    /// <summary>An absolute https address with a host, no credentials, whose path ends in "/ct-policy.html".</summary>
    public static bool IsPolicyAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && u.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(u.Host)
        && string.IsNullOrEmpty(u.UserInfo)
        && u.AbsolutePath.EndsWith(PolicyFile, StringComparison.Ordinal);
}
