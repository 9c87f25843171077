using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Services;

/// <summary>
/// The one way the game reaches ads. It persists across scenes, starts the ad platform once the
/// connectivity check lets it (with a blocking dialogue while there is no network), sets the
/// formats up in stages, offers the app-open ad after a long time away, and hands the loading
/// scene over to the menu. The show and hide operations the game calls are in the placements file.
/// </summary>
public sealed partial class AdsManager : Component
{
    /// <summary>The single live manager.</summary>
    public static AdsManager? Instance;

    /// <summary>Opens the platform's mediation debugger as soon as it is initialised.</summary>
    public bool isTestingAds;
    public bool debugLogEnable;
    /// <summary>Seconds of game time from the start of the ads to leaving the loading scene.</summary>
    public float sceneLoadDelayTime = 14f;
    /// <summary>Off: the check always finds a network and the dialogue never opens (a desktop game
    /// must start offline).</summary>
    public bool checkInternetConnection;
    public GameObject? internetStatusDialoge;
    public bool isShowLoadingAdSplash = true;
    public GameObject? LoadingAd_Splash;
    public bool isShowBanner_mRec_BG = true;
    public GameObject? bannerBack;
    public GameObject? mRecBack;
    /// <summary>The account key handed to the platform; a setting, never logged.</summary>
    public string veltro_SDK_key = "";
    public string veltro_AppopenAd_Id = "";
    public string[] veltro_Banner_Id = Array.Empty<string>();
    public string veltro_mRecBanner_Id = "";
    public string[] veltro_Interstitial_Id = Array.Empty<string>();
    public string veltro_RewardedVideo_Id = "";
    public AdViewPosition[] veltro_BannerPosition = Array.Empty<AdViewPosition>();
    public AdViewPosition veltro_mRecBanner_Position = AdViewPosition.CenterLeft;
    public string rateUsLink = "";
    public string moreAppsLink = "";
    public string PrivacyPolicyURL = "";
    public bool didBecomeUnfocused;
    /// <summary>The monotonic clock's reading at the latest focus loss.</summary>
    public double timeAppBecameUnfocused;

    /// <summary>Raised with the placement text when a rewarded video grants its reward.</summary>
    public static event Action<string>? RewardedVideoComplete;
    /// <summary>Raised with the format's name each time an ad is shown.</summary>
    public static event Action<string>? AdImpression_TelemonEvent;

    private readonly List<string> requests = new();
    private readonly Dictionary<string, int> impressions = new();
    private bool initialisedHandlerAdded, stagedSetUpStarted, appOpenHandlerAdded;

    /// <summary>The live manager, made from the "Adsmanager" template on first use.</summary>
    public static AdsManager instance
    {
        get
        {
            if (Live.Is(Instance)) return Instance!;
            Instance = null;
            var go = TemplateSingleton.Create<AdsManager>("Adsmanager", "ad manager");
            go.Runtime.DontDestroyOnLoad(go);
            return Instance ?? go.GetComponent<AdsManager>()!;
        }
    }

    /// <summary>The ad platform this manager talks to; the template sets it, and a bare manager
    /// falls back to the local one on its own object.</summary>
    public IAdPlatform Platform { get; set; } = null!;

    /// <summary>Ads shown so far, by format name ("Banner", "MRect", "Interstitial", "RewardedVideo", "AppOpen").</summary>
    public IReadOnlyDictionary<string, int> Impressions => impressions;

    /// <summary>Counts an impression and raises <see cref="AdImpression_TelemonEvent"/> with its format.</summary>
    private void Impression(string format)
    {
        impressions.TryGetValue(format, out int n);
        impressions[format] = n + 1;
        AdImpression_TelemonEvent?.Invoke(format);
    }

    /// <summary>Every question and request the game made, by operation name, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

    /// <summary>Whether the rewarded unit is ready now (what the continue offers ask).</summary>
    public bool RewardedVideoReady => Platform.IsRewardedAdReady(veltro_RewardedVideo_Id);

    /// <summary>Whether the medium rectangle was last shown rather than hidden.</summary>
    public bool MRecShowing { get; private set; }

    public override void Awake()
    {
        if (Live.Is(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        Platform ??= GetComponent<IAdPlatform>() ?? GameObject.AddComponent<LocalAdPlatform>();
    }

    /// <summary>First run: start the ads when the check finds a network, else block on the dialogue.</summary>
    public override void Start()
    {
        if (Instance != this) return;
        WatchFill();
        if (CheckInternetStatus())
        {
            Logs("internet available load ads now");
            StartInitializationProcessOfAds();
        }
        else
        {
            Logs("internet not available show dialoge to user");
            CheckForInternetNonAvailbilityDialoge(true);
        }
    }

    public void StartInitializationProcessOfAds()
    {
        SetBannerImageSize();
        InitAds();
        if (!IsInvoking(nameof(LoadNextScene))) Invoke(nameof(LoadNextScene), sceneLoadDelayTime);
    }

    /// <summary>Registers the initialised handler (once: every later call only asks the platform to
    /// initialise again), hands over the key and starts the platform.</summary>
    public void InitAds()
    {
        Logs("InitVeltro At Adsmanager");
        if (!initialisedHandlerAdded)
        {
            Platform.Initialized += OnSdkInitialized;
            initialisedHandlerAdded = true;
        }
        Platform.SetSdkKey(veltro_SDK_key);
        Platform.Initialize();
    }

    private void OnSdkInitialized()
    {
        if (stagedSetUpStarted || IsDestroyed) return;
        stagedSetUpStarted = true;
        if (isTestingAds) Platform.ShowMediationDebugger();
        LoadAppOpenAd();
        StartRoutine(initallAds());
    }

    /// <summary>The staged set-up after initialisation, in real seconds.</summary>
    private IEnumerator initallAds()
    {
        yield return Wait.RealSeconds(2f);
        Initialize_Banner();
        yield return Wait.RealSeconds(1f);
        InitializeMRecAds();
        yield return Wait.RealSeconds(1f);
        StartRoutine(Request_Interstitial());
        yield return Wait.RealSeconds(2f);
        ShowAppOpenAd();
        yield return Wait.RealSeconds(2f);
        RequestRewardedVideo();
    }

    /// <summary>Whether a network can be reached; always true while the check is switched off.</summary>
    public bool CheckInternetStatus()
    {
        if (!checkInternetConnection) return true;
        switch (Runtime.Platform.InternetReachability)
        {
            case NetworkReachability.NotReachable:
                Logs("Not reachable");
                return false;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                Logs("Reachable via carrier");
                return true;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                Logs("Reachable via wifi");
                return true;
            default:
                Logs("Default internet status true");
                return true;
        }
    }

    public void CheckForInternetNonAvailbilityDialoge(bool isActive)
    {
        if (internetStatusDialoge != null && internetStatusDialoge.IsAlive) internetStatusDialoge.SetActive(isActive);
        if (!isActive && !Platform.IsInitialized)
        {
            Logs("sdk not initialized");
            StartInitializationProcessOfAds();
        }
    }

    /// <summary>Looks at the network twice, <paramref name="delay"/> and then 3 more game seconds on.</summary>
    public IEnumerator CheckForInternetNonAvailbilityDialoge_WithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        CheckForInternetNonAvailbilityDialoge(!CheckInternetStatus());
        yield return Wait.Seconds(3f);
        CheckForInternetNonAvailbilityDialoge(!CheckInternetStatus());
    }

    /// <summary>The dialogue's retry control; <paramref name="connected"/> is its status element.</summary>
    public void RecheckInternetConnection(GameObject? connected)
    {
        if (!CheckInternetStatus()) return;
        if (!Platform.IsInitialized) StartInitializationProcessOfAds();
        SetStatus(connected, Color.Green, false, "CONNECTED");
        StartRoutine(internetDialogeDisable(connected));
    }

    public IEnumerator internetDialogeDisable(GameObject? obj)
    {
        yield return Wait.RealSeconds(1f);
        CheckForInternetNonAvailbilityDialoge(false);
        SetStatus(obj, Color.Red, true, "NOT CONNECTED!");
    }

    /// <summary>The status element: its image, a first child shown while disconnected, and a second
    /// child with the text. Whatever part is missing is skipped.</summary>
    private static void SetStatus(GameObject? element, Color color, bool firstChildActive, string text)
    {
        if (element == null || !element.IsAlive) return;
        var image = element.GetComponent<Image>();
        if (image != null) image.Color = color;
        var t = element.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(firstChildActive);
        if (t.ChildCount > 1)
        {
            var label = t.GetChild(1).GameObject.GetComponent<Text>();
            if (label != null)
            {
                label.Color = color;
                label.Value = text;
            }
        }
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        Logs(hasFocus ? "application focus status : True" : "application focus status : False");
        if (!hasFocus)
        {
            didBecomeUnfocused = true;
            timeAppBecameUnfocused = Runtime.Platform.Monotonic.Seconds;
            return;
        }
        if (didBecomeUnfocused)
        {
            double away = Runtime.Platform.Monotonic.Seconds - timeAppBecameUnfocused;
            long span = away > 0 ? (long)Math.Floor(away) : 0;
            Logs("span : " + span);
            if (span > 30) ShowAppOpenAd();
        }
        StartRoutine(CheckForInternetNonAvailbilityDialoge_WithDelay(1f));
    }

    public void LoadAppOpenAd()
    {
        if (!appOpenHandlerAdded)
        {
            Platform.AppOpenHidden += OnAppOpenDismissedEvent;
            appOpenHandlerAdded = true;
        }
        Platform.LoadAppOpenAd(veltro_AppopenAd_Id);
    }

    public void ShowAppOpenAd()
    {
        if (!ShowAd) return;
        if (!Platform.IsAppOpenAdReady(veltro_AppopenAd_Id))
        {
            Logs("app open ad not  ready yet");
            Platform.LoadAppOpenAd(veltro_AppopenAd_Id);
            return;
        }
        // The card may come up over a paused or held game, the menus or loading, never over play.
        if (Runtime.FindObjectOfType<ILivePlay>() is { InLivePlay: true })
        {
            Logs("app open ad held back: the mission is running");
            return;
        }
        Logs("show app open ad");
        HideAllBanner();
        Platform.ShowAppOpenAd(veltro_AppopenAd_Id);
        Impression("AppOpen");
    }

    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        ShowBanner();
        Platform.LoadAppOpenAd(veltro_AppopenAd_Id);
    }

    /// <summary>Leaves the loading scene for the next one in the build list; anywhere else it does nothing.</summary>
    public void LoadNextScene()
    {
        var active = Runtime.Scenes.ActiveScene;
        if (active.BuildIndex == 0) Runtime.Scenes.LoadScene(active.BuildIndex + 1);
    }

    public void MoreApps()
    {
        requests.Add(nameof(MoreApps));
        Runtime.Platform.Links.Open(moreAppsLink);
    }

    public void PrivacyPolicy()
    {
        requests.Add(nameof(PrivacyPolicy));
        Runtime.Platform.Links.Open(PrivacyPolicyURL);
    }

    public void Logs(string log)
    {
        if (!debugLogEnable) return;
        Runtime.Log.Info(log);
        LogWritten?.Invoke(log);
    }

    /// <summary>Raised with each line <see cref="Logs"/> writes (the ad test panel's live log).</summary>
    public event Action<string>? LogWritten;

    internal static void RaiseRewardedVideoComplete(string placement) => RewardedVideoComplete?.Invoke(placement);

    internal static bool HasRewardedVideoCompleteListeners => RewardedVideoComplete != null;

    private static bool ShowAd => RemoteConfigManager.Instance is { showAd: true };

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (Platform == null) return;
        if (initialisedHandlerAdded) Platform.Initialized -= OnSdkInitialized;
        if (appOpenHandlerAdded) Platform.AppOpenHidden -= OnAppOpenDismissedEvent;
        StopWatchingFill();
    }
}
