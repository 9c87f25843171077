/*
 * Simulates an ad network on the real-time clock, so that the game can run its whole ad flow
 * locally. A load or create request finds or adds a unit and gives it a due time; Update finishes
 * the units that are due, and FinishLoad decides between ready and failed and raises the matching
 * event. A show request on a ready unit opens the full-screen ad, which Update then ticks until it
 * is closed. The unit list and the one full-screen slot are shared by all these paths. Initialize
 * has to be requested and its latency must pass before a load can succeed.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Input;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Services.Local;

/// <summary>One thing the local platform was asked to do, or told the game, at a real time.</summary>
public readonly record struct AdPlatformEvent(double RealTime, string Name, string AdUnitId);

/// <summary>
/// The game's own ad platform: house creatives, clearly labelled "Test ad", drawn on a canvas
/// above everything. Each format is ready a load latency after it is asked for; fill, latency and
/// injected failures are <see cref="Settings"/>. While an interstitial or a rewarded video shows,
/// game time is held (the time scale is left as the game set it). Callbacks are raised from this component's
/// per-frame call or from the call that caused them, always on the main thread.
/// </summary>
public sealed partial class LocalAdPlatform : Component, IAdPlatform
{
    /// <summary>The close button of every full-screen creative.</summary>
    public const string CloseButtonName = "AdClose";
    public const int CanvasSortOrder = 1000;
    /// <summary>
    /// Applies to the request list and the callback list separately.
    /// </summary>
    private const int HistoryLimit = 4096;
    /// <summary>
    /// Real seconds from a failed banner or box load to the next try. A successful load starts no
    /// further one.
    /// </summary>
    private const float BannerRefreshSeconds = 10f;

    /// <summary>
    /// State of one ad unit, identified by format and id together, so one id used for two formats
    /// gives two units. Loading and Ready are never both true. Created, Visible, Position and View
    /// are set only for banners and medium rectangles.
    /// </summary>
    private sealed class Unit
    {
        public string Id = "";
        public AdFormat Format;
        public bool Loading, Ready, Created, Visible;
        /// <summary>
        /// Real time at which the load ends; it means something only while Loading is true.
        /// </summary>
        public double LoadDue;
        public AdViewPosition Position;
        public GameObject? View;
        public AdInfo Info = null!;
    }

    private readonly List<Unit> units = new();
    private readonly List<AdPlatformEvent> requests = new();
    private readonly List<AdPlatformEvent> callbacks = new();
    /// <summary>
    /// Both count the injected failures already used for each format, up from zero; TakeFailure
    /// compares them with the total in the rule.
    /// </summary>
    private readonly Dictionary<AdFormat, int> loadFailuresLeft = new(), displayFailuresLeft = new();
    private bool initRequested, initialized;
    /// <summary>
    /// Holds a real time only once initRequested is true, so StartLoad checks that flag before
    /// using it.
    /// </summary>
    private double initDue;
    private string sdkKey = "";

    /// <summary>
    /// Set exactly while a full-screen ad is open. It blocks a second show, turns the tick on and
    /// keeps the back key from the game.
    /// </summary>
    private Unit? fullScreen;
    private string fullScreenPlacement = "";
    private double fullScreenSince;
    private bool rewardGranted, closable;
    private int countdownShown = -1;

    public event Action? Initialized;
    /// <summary>
    /// The only event for app-open ads. Their loads and displays go to the callback history, and
    /// the game asks IsAppOpenAdReady instead.
    /// </summary>
    public event Action<string, AdInfo>? AppOpenHidden;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? MRecLoaded;
    public event Action<string, AdError>? MRecLoadFailed;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;

    private LocalAdSettings settings = new();

    /// <summary>Fill, latency and failures; changing them affects requests made from then on.</summary>
    public LocalAdSettings Settings
    {
        get => settings;
        set
        {
            // Null brings back the defaults. Clearing the counts lets each failure rule start from
            // its full number. A load already waiting keeps its due time, but it is judged by the
            // new fill and failures, since FinishLoad reads them when the load ends.
            settings = value ?? new LocalAdSettings();
            settings.Clamp();
            loadFailuresLeft.Clear();
            displayFailuresLeft.Clear();
        }
    }

    public bool IsInitialized => initialized;

    /// <summary>Whether a key was handed over (the key itself is never shown or logged).</summary>
    public bool HasSdkKey => sdkKey.Length > 0;

    /// <summary>Every request the game made of the platform, in order, with its real time.</summary>
    public IReadOnlyList<AdPlatformEvent> RequestHistory => requests;

    /// <summary>Every callback the platform raised, in order, with its real time.</summary>
    public IReadOnlyList<AdPlatformEvent> CallbackHistory => callbacks;

    /// <summary>The full-screen format on screen now, or null.</summary>
    public AdFormat? FullScreenShowing => fullScreen?.Format;

    /// <summary>Whether the full-screen ad on screen can be closed yet.</summary>
    public bool FullScreenClosable => fullScreen != null && closable;

    /// <summary>Whether the banner <paramref name="adUnitId"/> is on screen (shown and loaded).</summary>
    public bool IsBannerOnScreen(string adUnitId) => Find(AdFormat.Banner, adUnitId) is { Visible: true, Ready: true };

    public bool IsMRecOnScreen => AnyOnScreen(AdFormat.MRec);

    public bool IsAnyBannerOnScreen => AnyOnScreen(AdFormat.Banner);

    private bool AnyOnScreen(AdFormat format)
    {
        for (int i = 0; i < units.Count; i++)
            if (units[i].Format == format && units[i].Visible && units[i].Ready) return true;
        return false;
    }

    /// <summary>
    /// Kept in a field because OnDestroy must hand back the same delegate that Awake registered.
    /// </summary>
    private Func<bool>? coversGame;

    public override void Awake()
    {
        // Has to come before any Create call, whose BuildView attaches the new view to this
        // canvas.
        BuildCanvas();
        // A full-screen ad is on top of everything: the back key is its, never the pause's beneath.
        coversGame = () => fullScreen != null;
        Runtime.Input.AddBackKeyOverlay(coversGame);
    }


    // --- start-up ------------------------------------------------------------------------------

    public void SetSdkKey(string key)
    {
        // Only the key's presence matters here: HasSdkKey looks at the length, and the record
        // leaves the key out.
        sdkKey = key ?? "";
        Record(requests, "SetSdkKey", "");
    }

    public void Initialize()
    {
        Record(requests, "Initialize", "");
        // A repeated call is recorded but does not push the due time back.
        if (initRequested) return;
        initRequested = true;
        initDue = Now + settings.InitLatency;
    }

    public void ShowMediationDebugger()
    {
        Record(requests, "ShowMediationDebugger", "");
        OpenDebugger();
    }

    // --- app-open ------------------------------------------------------------------------------

    public void LoadAppOpenAd(string adUnitId) => Load(AdFormat.AppOpen, adUnitId, "LoadAppOpenAd");

    public bool IsAppOpenAdReady(string adUnitId) => Find(AdFormat.AppOpen, adUnitId) is { Ready: true };

    public void ShowAppOpenAd(string adUnitId)
    {
        // A refused or failed app-open show raises no event: the request is recorded and nothing
        // opens. An injected failure also uses up the loaded ad, so the unit needs a new load.
        Record(requests, "ShowAppOpenAd", adUnitId);
        var unit = Find(AdFormat.AppOpen, adUnitId);
        if (unit is not { Ready: true } || fullScreen != null) return;
        if (TakeFailure(displayFailuresLeft, AdFormat.AppOpen, rule => rule.Display, rule => rule.DisplayCount) != null)
        {
            unit.Ready = false;
            return;
        }
        OpenFullScreen(unit, "");
    }

    // --- banners and the medium rectangle -------------------------------------------------------

    public void CreateBanner(string adUnitId, AdViewPosition position) => Create(AdFormat.Banner, adUnitId, position, "CreateBanner");

    /// <summary>
    /// Recorded only, as is the background colour below; the banner keeps the look that BuildView
    /// gives it.
    /// </summary>
    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Record(requests, "SetBannerExtraParameter", adUnitId);

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Record(requests, "SetBannerBackgroundColor", adUnitId);

    public void ShowBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, true, "ShowBanner");

    public void HideBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, false, "HideBanner");

    public void CreateMRec(string adUnitId, AdViewPosition position) => Create(AdFormat.MRec, adUnitId, position, "CreateMRec");

    public void ShowMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, true, "ShowMRec");

    public void HideMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, false, "HideMRec");

    private void Create(AdFormat format, string adUnitId, AdViewPosition position, string request)
    {
        Record(requests, request, adUnitId);
        var unit = Find(format, adUnitId) ?? Add(format, adUnitId);
        // A second create changes nothing, not even the position if it differs. The first one also
        // starts the load, so banners and boxes need no load request of their own.
        if (unit.Created) return;
        unit.Created = true;
        unit.Position = position;
        unit.View = BuildView(unit.Format, position);
        StartLoad(unit);
    }

    private void SetVisible(AdFormat format, string adUnitId, bool visible, string request)
    {
        Record(requests, request, adUnitId);
        var unit = Find(format, adUnitId);
        if (unit == null || !unit.Created) return; // the platform only shows what was created
        // The wish to be visible is kept even when nothing is loaded yet; FinishLoad then shows
        // the view as soon as the ad is ready.
        unit.Visible = visible;
        RefreshView(unit);
    }

    // --- interstitials and rewarded videos -------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId, "LoadInterstitial");

    public bool IsInterstitialReady(string adUnitId) => Find(AdFormat.Interstitial, adUnitId) is { Ready: true };

    public void ShowInterstitial(string adUnitId) => ShowFullScreen(AdFormat.Interstitial, adUnitId, "", "ShowInterstitial");

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId, "LoadRewardedAd");

    public bool IsRewardedAdReady(string adUnitId) => Find(AdFormat.Rewarded, adUnitId) is { Ready: true };

    public void ShowRewardedAd(string adUnitId, string placement) => ShowFullScreen(AdFormat.Rewarded, adUnitId, placement ?? "", "ShowRewardedAd");

    private void Load(AdFormat format, string adUnitId, string request)
    {
        Record(requests, request, adUnitId);
        var unit = Find(format, adUnitId) ?? Add(format, adUnitId);
        // An ad that is ready or on its way is kept, so repeated requests neither restart the
        // latency nor raise a second loaded event.
        if (unit.Ready || unit.Loading) return;
        StartLoad(unit);
    }

    private void ShowFullScreen(AdFormat format, string adUnitId, string placement, string request)
    {
        Record(requests, request, adUnitId);
        var unit = Find(format, adUnitId);
        // The injected failure is asked for last, because asking uses it up: a show refused as not
        // ready or because another ad is open leaves the count alone.
        AdErrorCode? failure = null;
        if (unit is not { Ready: true }) failure = AdErrorCode.AdNotReady;
        else if (fullScreen != null) failure = AdErrorCode.DisplayFailed;
        else failure = TakeFailure(displayFailuresLeft, format, rule => rule.Display, rule => rule.DisplayCount);
        if (failure != null)
        {
            // A failed display costs the unit its loaded ad. The exception is a unit that was
            // loaded again while its own ad is still on screen: a second show is refused, but the
            // new ad stays ready for later.
            if (unit != null && failure != AdErrorCode.AdNotReady && fullScreen != unit) unit.Ready = false;
            // An id that was never requested has no unit, so an info is made up for the event.
            var info = unit?.Info ?? new AdInfo(adUnitId, FormatName(format), placement);
            var error = new AdError(failure.Value, failure == AdErrorCode.AdNotReady ? "the ad is not loaded" : "the ad could not be shown");
            if (format == AdFormat.Interstitial) Raise(InterstitialDisplayFailed, "InterstitialDisplayFailed", adUnitId, error, info);
            else Raise(RewardedDisplayFailed, "RewardedDisplayFailed", adUnitId, error, info);
            return;
        }
        OpenFullScreen(unit!, placement);
    }

    // --- loading -------------------------------------------------------------------------------

    private Unit Add(AdFormat format, string adUnitId)
    {
        var unit = new Unit { Id = adUnitId ?? "", Format = format };
        unit.Info = new AdInfo(unit.Id, FormatName(format));
        units.Add(unit);
        return unit;
    }

    private Unit? Find(AdFormat format, string adUnitId)
    {
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Format == format && string.Equals(u.Id, adUnitId, StringComparison.Ordinal)) return u;
        }
        return null;
    }

    private void StartLoad(Unit unit)
    {
        unit.Loading = true;
        // The latency counts from the end of initialisation if that is still to come. With
        // initialisation due at 2, a request at 0.5 and a latency of 1, the load ends at 3. If
        // Initialize was not requested, it counts from now.
        unit.LoadDue = Math.Max(Now, initRequested ? initDue : Now) + settings.LoadLatency;
    }

    private void FinishLoad(Unit unit)
    {
        // Cleared before any event, so that a handler may ask for the same unit again after a
        // failure.
        unit.Loading = false;
        AdError? error = null;
        // Taken before the other checks, so a counted failure is used up even if a missing id or
        // missing initialisation is the error reported.
        var injected = TakeFailure(loadFailuresLeft, unit.Format, rule => rule.Load, rule => rule.LoadCount);
        // The first match wins: missing id, not initialised, injected failure, no network, then
        // fill. A fill of 0.25 loads on a random value of 0.1 and fails on 0.7; a fill of 1 draws
        // no number at all.
        if (unit.Id.Length == 0) error = new AdError(AdErrorCode.InvalidAdUnit, "no ad unit identifier is configured");
        else if (!initialized) error = new AdError(AdErrorCode.NotInitialized, "the ad platform is not initialised");
        else if (injected != null) error = new AdError(injected.Value, "load failed on purpose (local ad settings)");
        else if (Runtime.Platform.InternetReachability == NetworkReachability.NotReachable)
            error = new AdError(AdErrorCode.NoNetwork, "no network");
        else if (settings.Fill < 1f && Runtime.Random.Value >= settings.Fill)
            error = new AdError(AdErrorCode.NoFill, "no ad to show");

        if (error == null)
        {
            // Set before the loaded event, so a handler can show the ad straight away.
            unit.Ready = true;
            RefreshView(unit);
        }
        else if (unit.Format is AdFormat.Banner or AdFormat.MRec)
        {
            // Banners and the medium rectangle refresh by themselves.
            unit.Loading = true;
            // Marked as loading again before the failure event goes out. The full-screen formats
            // stay idle after a failure until the game asks again.
            unit.LoadDue = Now + BannerRefreshSeconds;
        }

        switch (unit.Format)
        {
            case AdFormat.Banner:
                if (error == null) Raise(BannerLoaded, "BannerLoaded", unit.Id, unit.Info);
                else Raise(BannerLoadFailed, "BannerLoadFailed", unit.Id, error);
                break;
            case AdFormat.MRec:
                if (error == null) Raise(MRecLoaded, "MRecLoaded", unit.Id, unit.Info);
                else Raise(MRecLoadFailed, "MRecLoadFailed", unit.Id, error);
                break;
            case AdFormat.Interstitial:
                if (error == null) Raise(InterstitialLoaded, "InterstitialLoaded", unit.Id, unit.Info);
                else Raise(InterstitialLoadFailed, "InterstitialLoadFailed", unit.Id, error);
                break;
            case AdFormat.Rewarded:
                if (error == null) Raise(RewardedLoaded, "RewardedLoaded", unit.Id, unit.Info);
                else Raise(RewardedLoadFailed, "RewardedLoadFailed", unit.Id, error);
                break;
            case AdFormat.AppOpen:
                Record(callbacks, error == null ? "AppOpenLoaded" : "AppOpenLoadFailed", unit.Id);
                break;
        }
    }

    /// <summary>The injected failure for the next load or show of <paramref name="format"/>, if any.</summary>
    private AdErrorCode? TakeFailure(Dictionary<AdFormat, int> left, AdFormat format,
        Func<AdFailureRule, AdErrorCode?> code, Func<AdFailureRule, int> count)
    {
        // Gives the rule's code while its count lasts. A count of 2 fails the first two calls and
        // lets the third through, 0 never fails, and a negative count fails each time without
        // counting. No rule, or a rule without a code for this step, means no failure.
        if (!settings.Failures.TryGetValue(format, out var rule) || rule == null) return null;
        var c = code(rule);
        if (c == null) return null;
        int total = count(rule);
        if (total < 0) return c;
        left.TryGetValue(format, out int used);
        if (used >= total) return null;
        left[format] = used + 1;
        return c;
    }

    // --- the frame -----------------------------------------------------------------------------

    public override void Update()
    {
        double now = Now;
        // Runs before the loads, so one that falls due in the same frame finds the platform
        // initialised.
        if (initRequested && !initialized && now >= initDue - Clock.Tolerance)
        {
            initialized = true;
            Record(callbacks, "Initialized", "");
            Initialized?.Invoke();
        }
        // A callback may add units (a reload of another unit): those wait for their own latency.
        for (int i = 0; i < units.Count; i++)
        {
            // The index and the fresh Count let the list grow during the loop; a foreach would
            // throw once a handler added a unit.
            var u = units[i];
            if (u.Loading && now >= u.LoadDue - Clock.Tolerance) FinishLoad(u);
        }
        if (fullScreen != null) TickFullScreen(now);
        // The back key closes a full-screen ad once its close button shows, as that button would.
        if (fullScreen != null && closable && Runtime.Input.GetButtonDown(InputSystem.BackKeyName)) CloseFullScreen();
        // Comes last, so views created by this frame's handlers are scaled before the frame ends.
        RefreshSizes();
    }

    /// <summary>
    /// Unscaled time keeps loads, countdowns and the close delay running while an ad holds game
    /// time.
    /// </summary>
    private double Now => Runtime.Clock.UnscaledTimeAsDouble;

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };

    private void Record(List<AdPlatformEvent> list, string name, string adUnitId)
    {
        // At 4096 entries the oldest 1024 go in one step, so the costly shift of the list happens
        // only once in 1024 additions.
        if (list.Count >= HistoryLimit) list.RemoveRange(0, HistoryLimit / 4);
        list.Add(new AdPlatformEvent(Now, name, adUnitId));
    }

    private void Raise(Action<string, AdInfo>? handler, string name, string adUnitId, AdInfo info)
    {
        // Recorded first, so callbacks that the handler itself causes come later in the history,
        // and a handler that throws still leaves its entry.
        Record(callbacks, name, adUnitId);
        handler?.Invoke(adUnitId, info);
    }

    private void Raise(Action<string, AdError>? handler, string name, string adUnitId, AdError error)
    {
        Record(callbacks, name, adUnitId);
        handler?.Invoke(adUnitId, error);
    }

    private void Raise(Action<string, AdError, AdInfo>? handler, string name, string adUnitId, AdError error, AdInfo info)
    {
        Record(callbacks, name, adUnitId);
        handler?.Invoke(adUnitId, error, info);
    }

    /// <summary>Makes every unit that is loading ready at once (the test panel's "fill now").</summary>
    public void FinishLoadsNow()
    {
        // Without an Initialize request this stays as it is, and the loads below end with the
        // not-initialised error.
        if (initRequested && !initialized) initDue = Now;
        for (int i = 0; i < units.Count; i++) if (units[i].Loading) units[i].LoadDue = Now;
        // Runs a full update in place, so the loads still pass the checks for fill, failures and
        // network, handlers run inside this call, and an open ad is ticked too.
        Update();
    }

    public override void OnDestroy()
    {
        // If the component goes away while an ad is open, CloseFullScreen may never run, and game
        // time would stay held.
        Runtime.Clock.ResumeGameTime(this);
        // Null when Awake has not run, in which case nothing was registered.
        if (coversGame != null) Runtime.Input.RemoveBackKeyOverlay(coversGame);
    }
}
