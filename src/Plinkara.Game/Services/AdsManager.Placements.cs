using System.Collections;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Services;

/// <summary>Banners, the medium rectangle, interstitials and rewarded videos.</summary>
public sealed partial class AdsManager
{
    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);

    // A background panel shows only behind an ad that has filled: with nothing to show, an empty
    // box would sit on the screen. The banner unit on show, or null; and the units that have an ad.
    private string? bannerOnShow;
    private bool mRecWanted;
    private readonly HashSet<string> filledUnits = new(StringComparer.Ordinal);
    private bool fillHandlersAdded;

    /// <summary>Listens for the banner and medium-rectangle loads that decide the backgrounds.</summary>
    private void WatchFill()
    {
        if (fillHandlersAdded || Platform == null) return;
        fillHandlersAdded = true;
        Platform.BannerLoaded += OnViewFilled;
        Platform.MRecLoaded += OnViewFilled;
    }

    private void StopWatchingFill()
    {
        if (!fillHandlersAdded || Platform == null) return;
        fillHandlersAdded = false;
        Platform.BannerLoaded -= OnViewFilled;
        Platform.MRecLoaded -= OnViewFilled;
    }

    // A later failed refresh leaves the last ad up, so a unit once filled stays filled.
    private void OnViewFilled(string adUnitId, AdInfo info)
    {
        filledUnits.Add(adUnitId);
        ShowBackgrounds();
    }

    private void ShowBackgrounds()
    {
        SetBackground(bannerBack, bannerOnShow != null && filledUnits.Contains(bannerOnShow));
        SetBackground(mRecBack, mRecWanted && filledUnits.Contains(veltro_mRecBanner_Id));
    }

    /// <summary>
    /// Units and positions are paired by index, so three units with one configured position put
    /// units 1 and 2 at bottom centre. Nothing is shown yet; that waits for ShowBanner.
    /// </summary>
    public void Initialize_Banner()
    {
        Logs("Initialize Veltro Banner At Adsmanager");
        for (int i = 0; i < veltro_Banner_Id.Length; i++)
        {
            var unit = veltro_Banner_Id[i];
            Platform.CreateBanner(unit, BannerPosition(i));
            Platform.SetBannerExtraParameter(unit, "adaptive_banner", "true");
            Platform.SetBannerBackgroundColor(unit, Transparent);
        }
    }

    /// <summary>The position configured for banner <paramref name="index"/>; bottom-centre when the
    /// position list is shorter than the unit list.</summary>
    public AdViewPosition BannerPosition(int index) =>
        index >= 0 && index < veltro_BannerPosition.Length ? veltro_BannerPosition[index] : AdViewPosition.BottomCenter;

    /// <summary>Shows banner 0 when the remote switch allows ads.</summary>
    public void ShowBanner()
    {
        if (!ShowAd) return;
        ShowBanner(0);
    }

    public void ShowBanner(int index)
    {
        if (index < 0 || index >= veltro_Banner_Id.Length)
        {
            Logs("Index Out of bounds");
            return;
        }
        Logs("Show Veltro Banner At Adsmanager");
        Platform.ShowBanner(veltro_Banner_Id[index]);
        Impression("Banner");
        bannerOnShow = veltro_Banner_Id[index];
        ShowBackgrounds();
    }

    public void HideBanner()
    {
        Logs("Hide Veltro Banner At Adsmanager");
        if (veltro_Banner_Id.Length > 0) Platform.HideBanner(veltro_Banner_Id[0]);
        bannerOnShow = null;
        ShowBackgrounds();
    }

    public void HideBanner(int index)
    {
        Logs("Hide Veltro Banner At Adsmanager");
        if (index < 0 || index >= veltro_Banner_Id.Length)
        {
            Logs("Index Out of bounds");
            return;
        }
        Platform.HideBanner(veltro_Banner_Id[index]);
        bannerOnShow = null;
        ShowBackgrounds();
    }

    public void HideAllBanner()
    {
        Logs("Hide Veltro Banner At Adsmanager");
        for (int i = 0; i < veltro_Banner_Id.Length; i++)
        {
            Platform.HideBanner(veltro_Banner_Id[i]);
            bannerOnShow = null;
            ShowBackgrounds();
        }
    }

    /// <summary>Sizes the background panels in screen pixels from the screen's dots per inch.</summary>
    public void SetBannerImageSize()
    {
        if (!isShowBanner_mRec_BG) return;
        // At 320 dots per inch these become 640 by 80 pixels for the banner and 500 by 500 for the
        // rectangle.
        SetSize(bannerBack, GetBannerSize(320), GetBannerSize(40));
        SetSize(mRecBack, GetBannerSize(250), GetBannerSize(250));
    }

    /// <summary>Pixels for <paramref name="size"/> density-independent units on this screen, as a
    /// whole number (halves to the even neighbour).</summary>
    public float GetBannerSize(int size) => BannerPixels(Runtime.Platform.ScreenDpi, size);

    /// <summary>
    /// One unit is one pixel at 160 dots per inch. At 90, 40 units give 22.5, which rounds to 22;
    /// at 110 they give 27.5, which rounds to 28.
    /// </summary>
    public static float BannerPixels(float dpi, int size) => MathF.Round(dpi * size / 160f, MidpointRounding.ToEven);

    private static void SetSize(GameObject? panel, float width, float height)
    {
        var rect = panel != null && panel.IsAlive ? panel.GetComponent<RectTransform>() : null;
        if (rect != null) rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// With the background setting off, hiding is skipped as well as showing, so the panel keeps
    /// whatever state it had.
    /// </summary>
    private void SetBackground(GameObject? panel, bool active)
    {
        if (!isShowBanner_mRec_BG || panel == null || !panel.IsAlive) return;
        panel.SetActive(active);
    }

    public void InitializeMRecAds()
    {
        Logs("Initialize Veltro mRecBanner At Adsmanager");
        Platform.CreateMRec(veltro_mRecBanner_Id, veltro_mRecBanner_Position);
    }

    /// <summary>Shows the medium rectangle (when the remote switch allows ads), which takes banner 0's place.</summary>
    public void Show_mRecBanner()
    {
        requests.Add(nameof(Show_mRecBanner));
        if (!ShowAd) return;
        Logs("Show Veltro mRecBanner At Adsmanager");
        Platform.ShowMRec(veltro_mRecBanner_Id);
        MRecShowing = true;
        Impression("MRect");
        mRecWanted = true;
        ShowBackgrounds();
        HideBanner();
    }

    public void Hide_mRecBanner()
    {
        requests.Add(nameof(Hide_mRecBanner));
        Logs("Hide Veltro mRecBanner At Adsmanager");
        Platform.HideMRec(veltro_mRecBanner_Id);
        MRecShowing = false;
        mRecWanted = false;
        ShowBackgrounds();
        ShowBanner();
    }

    /// <summary>Loads every interstitial unit, one real second apart.</summary>
    public IEnumerator Request_Interstitial()
    {
        Logs("Request Veltro Interstitial At Adsmanager");
        for (int i = 0; i < veltro_Interstitial_Id.Length; i++)
        {
            // The wait precedes each load, the first included: three units load about 1, 2 and 3
            // seconds after the start.
            yield return Wait.RealSeconds(1f);
            var unit = veltro_Interstitial_Id[i];
            Logs("loading Veltro Interstitial id : " + unit);
            Platform.LoadInterstitial(unit);
        }
    }

    public void Request_Interstitial(string adUnit)
    {
        Logs("Request Veltro Interstitial At Adsmanager ");
        Platform.LoadInterstitial(adUnit);
    }

    /// <summary>Shows interstitial 0 when it is ready, behind the loading splash when that is on.</summary>
    public void ShowInterstitial()
    {
        requests.Add(nameof(ShowInterstitial));
        Logs("ShowVeltro Interstitial At Adsmanager");
        if (veltro_Interstitial_Id.Length == 0)
        {
            Logs("Index Out Of Bounds");
            return;
        }
        var unit = veltro_Interstitial_Id[0];
        if (!Platform.IsInterstitialReady(unit))
        {
            Logs("ShowVeltro Interstitial is Not ready");
            return;
        }
        Logs("ShowVeltro Interstitial is ready");
        PresentInterstitial(unit);
    }

    public void ShowInterstitial(int index)
    {
        Logs("ShowVeltro Interstitial At Adsmanager");
        if (index < 0 || index >= veltro_Interstitial_Id.Length)
        {
            Logs("Index Out Of Bounds");
            return;
        }
        var unit = veltro_Interstitial_Id[index];
        if (!Platform.IsInterstitialReady(unit))
        {
            Logs("Veltro Interstitial is not ready yet");
            return;
        }
        Logs("Veltro Interstitial is ready");
        PresentInterstitial(unit);
    }

    /// <summary>
    /// Callers must have found the unit ready first.
    /// </summary>
    private void PresentInterstitial(string unit)
    {
        if (isShowLoadingAdSplash)
        {
            if (LoadingAd_Splash != null && LoadingAd_Splash.IsAlive) LoadingAd_Splash.SetActive(true);
            StartRoutine(showInterStatial(unit));
        }
        else Platform.ShowInterstitial(unit);
        // Counted at once on both paths, so with the splash on it precedes the platform call by
        // about a second.
        Impression("Interstitial");
    }

    /// <summary>The splash covers the screen for one real second, then the interstitial shows.</summary>
    public IEnumerator showInterStatial(string id)
    {
        yield return Wait.RealSeconds(1f);
        // Tested again because the splash object may have been destroyed during the wait.
        if (LoadingAd_Splash != null && LoadingAd_Splash.IsAlive) LoadingAd_Splash.SetActive(false);
        Platform.ShowInterstitial(id);
    }

    public void RequestRewardedVideo()
    {
        Logs("InitVeltro RewardedVideo At Adsmanager");
        Platform.LoadRewardedAd(veltro_RewardedVideo_Id);
    }

    /// <summary>
    /// Returning means only that the video was requested; the reward is announced separately
    /// through RewardedVideoComplete.
    /// </summary>
    public void ShowRewardedVideo(string placement)
    {
        requests.Add(nameof(ShowRewardedVideo));
        Logs("ShowVeltro Rewarded Video At Adsmanager");
        if (!Platform.IsRewardedAdReady(veltro_RewardedVideo_Id)) return;
        Platform.ShowRewardedAd(veltro_RewardedVideo_Id, placement ?? "");
        Impression("RewardedVideo");
    }

    /// <summary>
    /// Gives the same answer as RewardedVideoReady, but each call also adds an entry to requests,
    /// so the property suits frequent polling better.
    /// </summary>
    public bool CheckRewardedVideoIsAvailable()
    {
        requests.Add(nameof(CheckRewardedVideoIsAvailable));
        Logs("Check_VeltroRewardedVideo At Adsmanager");
        return Platform.IsRewardedAdReady(veltro_RewardedVideo_Id);
    }

    /// <summary>Opens the store page where the player rates the game.</summary>
    public void RateUs()
    {
        requests.Add(nameof(RateUs));
        Runtime.Platform.Links.Open(rateUsLink);
    }
}
