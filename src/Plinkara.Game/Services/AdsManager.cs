using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// The one way the game reaches ads. Until the local ad platform is in, nothing ever loads: no
/// rewarded video or interstitial is ready, and the requests the game makes are only recorded.
/// The manager persists across scenes and hands the loading scene over to the menu.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The single live manager.</summary>
    public static AdsManager? Instance;

    public bool debugLogEnable;
    /// <summary>Seconds of game time from start-up to leaving the loading scene.</summary>
    public float sceneLoadDelayTime = 14f;
    public string rateUsLink = "";
    public string moreAppsLink = "";
    public string PrivacyPolicyURL = "";

    private readonly List<string> requests = new();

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

    /// <summary>Whether the local ad platform has a rewarded video ready; it has none yet.</summary>
    public bool RewardedVideoReady { get; set; }

    /// <summary>Every question and request the game made, by operation name, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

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
    }

    public override void Start()
    {
        if (Instance != this) return;
        if (!IsInvoking(nameof(LoadNextScene))) Invoke(nameof(LoadNextScene), sceneLoadDelayTime);
    }

    /// <summary>Leaves the loading scene for the next one in the build list; anywhere else it does nothing.</summary>
    public void LoadNextScene()
    {
        var active = Runtime.Scenes.ActiveScene;
        if (active.BuildIndex == 0) Runtime.Scenes.LoadScene(active.BuildIndex + 1);
    }

    public bool CheckRewardedVideoIsAvailable()
    {
        requests.Add(nameof(CheckRewardedVideoIsAvailable));
        Logs("Check_VeltroRewardedVideo At Adsmanager");
        return RewardedVideoReady;
    }

    public void ShowRewardedVideo(string placement)
    {
        requests.Add(nameof(ShowRewardedVideo));
        _ = placement;
    }

    public void ShowInterstitial()
    {
        requests.Add(nameof(ShowInterstitial));
        Logs("ShowVeltro Interstitial At Adsmanager");
        Logs("ShowVeltro Interstitial is Not ready");
    }

    public void Show_mRecBanner()
    {
        requests.Add(nameof(Show_mRecBanner));
        if (!ShowAd) return;
        Logs("Show Veltro mRecBanner At Adsmanager");
        MRecShowing = true;
    }

    public void Hide_mRecBanner()
    {
        requests.Add(nameof(Hide_mRecBanner));
        Logs("Hide Veltro mRecBanner At Adsmanager");
        MRecShowing = false;
    }

    public void RateUs()
    {
        requests.Add(nameof(RateUs));
        Runtime.Platform.Links.Open(rateUsLink);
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
        if (debugLogEnable) Runtime.Log.Info(log);
    }

    private static bool ShowAd => RemoteConfigManager.Instance is { showAd: true };

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
