/*
 * Connects the ad platform's events to the ad manager for as long as this component is enabled.
 * Enabling attaches one handler per event and remembers the platform; disabling detaches the same
 * handlers from that remembered platform. Banner and MRec handlers only log, while interstitial
 * and rewarded handlers also ask the manager for the next ad. A failed load raises a counter that
 * sets the wait before the next request, and a successful load of that format puts the counter
 * back to zero. A reward takes a separate path: its placement text is passed on through the
 * manager's static event.
 */
using System.Collections;
using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// Listens to the ad platform's callbacks: logs each, keeps interstitial and rewarded units loaded
/// (again at once after a close or a failed show, with a capped back-off after a failed load) and
/// turns the reward into <see cref="AdsManager.RewardedVideoComplete"/>. It sits on the persistent
/// ad manager object, so it lives as long as the manager.
/// </summary>
public sealed class VeltroCustomEvents : Component
{
    /// <summary>Consecutive interstitial load failures, shared by every interstitial unit.</summary>
    public int interstitialRetryAttempt;
    /// <summary>Consecutive rewarded-video load failures.</summary>
    public int rewardedRetryAttempt;

    /// <summary>
    /// The platform the handlers are attached to, or null when none are. It blocks a second
    /// subscription and lets OnDisable detach from that very object, whatever the manager's
    /// Platform property returns by then.
    /// </summary>
    private IAdPlatform? subscribed;

    /// <summary>Seconds to wait after failure number <paramref name="attempt"/> (from 1): 2, 4, 8,
    /// 16, 32, then 64 for every later one.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Clamp(attempt, 0, 6));

    /// <summary>
    /// Looked up on each use, so a handler talks to the manager that is current when the callback
    /// arrives.
    /// </summary>
    private static AdsManager Ads => AdsManager.instance;

    public override void OnEnable()
    {
        // The manager on this same object is asked first; the static instance serves only when
        // there is no such component or its Platform is null.
        var platform = GetComponent<AdsManager>()?.Platform ?? AdsManager.instance.Platform;
        // With no platform nothing is attached, and the next attempt comes only with another
        // OnEnable. When already subscribed, attaching again would run each handler twice per
        // event.
        if (platform == null || subscribed != null) return;
        subscribed = platform;
        platform.BannerLoaded += OnBannerLoaded;
        platform.BannerLoadFailed += OnBannerLoadFailed;
        platform.MRecLoaded += OnMRecLoaded;
        platform.MRecLoadFailed += OnMRecLoadFailed;
        platform.InterstitialLoaded += OnInterstitialLoaded;
        platform.InterstitialLoadFailed += OnInterstitialLoadFailed;
        platform.InterstitialDisplayed += OnInterstitialDisplayed;
        platform.InterstitialClicked += OnInterstitialClicked;
        platform.InterstitialHidden += OnInterstitialHidden;
        platform.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        platform.RewardedLoaded += OnRewardedLoaded;
        platform.RewardedLoadFailed += OnRewardedLoadFailed;
        platform.RewardedDisplayed += OnRewardedDisplayed;
        platform.RewardedClicked += OnRewardedClicked;
        platform.RewardedRevenuePaid += OnRewardedRevenuePaid;
        platform.RewardedHidden += OnRewardedHidden;
        platform.RewardedDisplayFailed += OnRewardedDisplayFailed;
        platform.RewardedReceivedReward += OnRewardedReceivedReward;
    }

    /// <summary>
    /// Mirrors OnEnable line for line: a handler added there must be removed here too, or it would
    /// keep running after the component is disabled.
    /// </summary>
    public override void OnDisable()
    {
        var platform = subscribed;
        if (platform == null) return;
        // Cleared so that a later OnEnable can subscribe again.
        subscribed = null;
        platform.BannerLoaded -= OnBannerLoaded;
        platform.BannerLoadFailed -= OnBannerLoadFailed;
        platform.MRecLoaded -= OnMRecLoaded;
        platform.MRecLoadFailed -= OnMRecLoadFailed;
        platform.InterstitialLoaded -= OnInterstitialLoaded;
        platform.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        platform.InterstitialDisplayed -= OnInterstitialDisplayed;
        platform.InterstitialClicked -= OnInterstitialClicked;
        platform.InterstitialHidden -= OnInterstitialHidden;
        platform.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        platform.RewardedLoaded -= OnRewardedLoaded;
        platform.RewardedLoadFailed -= OnRewardedLoadFailed;
        platform.RewardedDisplayed -= OnRewardedDisplayed;
        platform.RewardedClicked -= OnRewardedClicked;
        platform.RewardedRevenuePaid -= OnRewardedRevenuePaid;
        platform.RewardedHidden -= OnRewardedHidden;
        platform.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        platform.RewardedReceivedReward -= OnRewardedReceivedReward;
    }

    private void OnBannerLoaded(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Banner Loaded : " + adUnitId);

    /// <summary>
    /// Only logged: no new request and no back-off follow from here, unlike the interstitial and
    /// rewarded failures.
    /// </summary>
    private void OnBannerLoadFailed(string adUnitId, AdError error) => Ads.Logs("Veltro Banner Loaded Failed : " + error.Message);

    private void OnMRecLoaded(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Banner Loaded : " + adUnitId);

    private void OnMRecLoadFailed(string adUnitId, AdError error) => Ads.Logs("Veltro Banner Loaded Failed : " + error.Message);

    private void OnInterstitialLoaded(string adUnitId, AdInfo adInfo)
    {
        Ads.Logs("Veltro Interstitial Loaded ");
        // A load of any interstitial unit ends the shared back-off, so the next failure waits 2
        // seconds again.
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, AdError error)
    {
        // Raised before the delay is worked out, so a first failure counts as 1. If one unit fails
        // and then another, with no load between, they wait 2 and 4 seconds.
        interstitialRetryAttempt++;
        float delay = RetryDelay(interstitialRetryAttempt);
        Ads.Logs("Interstitial failed to load with error code: " + error.Code);
        // A routine carries the unit's id through the wait, so the unit that failed is the one
        // requested again.
        StartRoutine(requestInterstital(adUnitId, delay));
    }

    private void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Interstitial Display ");

    private void OnInterstitialClicked(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Interstitial clicked ");

    private void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        Ads.Logs("Veltro Interstitial hidden ");
        Ads.Request_Interstitial(adUnitId);
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo adInfo)
    {
        Ads.Logs("Veltro Interstitial failed to Display ");
        // The retry counter stays as it is, since it counts failed loads, not failed shows.
        Ads.Request_Interstitial(adUnitId);
    }

    private void OnRewardedLoaded(string adUnitId, AdInfo adInfo)
    {
        Ads.Logs("Veltro Rewarded Ad loaded succesfully : " + adUnitId);
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedLoadFailed(string adUnitId, AdError error)
    {
        Ads.Logs("Veltro Rewarded Ad loade failed : " + adUnitId);
        rewardedRetryAttempt++;
        // Invoke finds its target by name and passes no argument, so requestRewardedVideo must
        // stay parameterless; the failed unit's id is not carried over.
        Invoke(nameof(requestRewardedVideo), RetryDelay(rewardedRetryAttempt));
    }

    private void OnRewardedDisplayed(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Rewarded Ad is displayed : " + adUnitId);

    private void OnRewardedClicked(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Rewarded Ad clicked : " + adUnitId);

    private void OnRewardedRevenuePaid(string adUnitId, AdInfo adInfo) => Ads.Logs("Veltro Rewarded Ad paid : " + adUnitId);

    private void OnRewardedHidden(string adUnitId, AdInfo adInfo)
    {
        Ads.Logs("Veltro Rewarded Ad hidden : " + adUnitId);
        // The next video is requested on closing, whether or not a reward was received.
        Ads.RequestRewardedVideo();
    }

    private void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo adInfo)
    {
        Ads.Logs("Veltro Rewarded Ad failed to display : " + adUnitId);
        Ads.RequestRewardedVideo();
    }

    private void OnRewardedReceivedReward(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        var placement = adInfo.Placement;
        Ads.Logs("Veltro Rewarded Ad reward recieved : " + adUnitId + " with placement : " + placement);
        // With nobody subscribed the reward ends here: it is logged but not kept for a later
        // listener.
        if (!AdsManager.HasRewardedVideoCompleteListeners) return;
        Ads.Logs("Veltro Rewarded Video Ad complete event called");
        AdsManager.RaiseRewardedVideoComplete(placement);
    }

    /// <summary>Waits <paramref name="delay"/> real seconds, then asks for <paramref name="adUnit"/> again.</summary>
    public IEnumerator requestInterstital(string adUnit, float delay)
    {
        yield return Wait.RealSeconds(delay);
        Ads.Request_Interstitial(adUnit);
    }

    /// <summary>Called by name after the rewarded back-off, in game time.</summary>
    public void requestRewardedVideo() => Ads.RequestRewardedVideo();
}
