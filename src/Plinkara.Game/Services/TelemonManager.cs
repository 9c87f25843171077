using Plinkara.Engine;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Services;

/// <summary>
/// The game's front to the analytics service: checks at start that the service can run, switches
/// collection on, and offers one operation per event. The mission reports a level start and a
/// level completion; the other operations have no caller in the game.
/// The back key is left to the HUD's pause and the menu's exit dialogue: quitting from here would
/// end the game at once, unsaved, from under whatever dialogue is showing.
/// </summary>
public sealed class TelemonManager : Component
{
    /// <summary>The one event name the game spells itself, and its parameter.</summary>
    public const string ProgressEvent = "progress";
    public const string PercentParameter = "percent";

    private static TelemonManager? live;

    /// <summary>Result of the start-up check; unavailable (7) until the check answers.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>Set once collection has been switched on.</summary>
    public bool telemonInitialized;

    private IAnalyticsSink sink = null!;

    /// <summary>The manager of the scene, or null when the scene has none (never a destroyed one).</summary>
    public static TelemonManager? instance => Live.Is(live) ? live : null;

    /// <summary>The service events go to (the runtime's, or an in-memory queue of our own).</summary>
    public IAnalyticsSink Sink => sink;

    public override void Awake()
    {
        live = this;
        sink = Runtime.Services.GetOrAdd<IAnalyticsSink>(() => LocalAnalyticsSink.InMemory(Runtime.Log));
    }

    public override void Start()
    {
        Task<DependencyStatus> check;
        try
        {
            check = sink.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"Analytics dependency check failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        Runtime.MainThread.ContinueWith(check, OnDependenciesChecked, "Analytics dependency check");
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        if (!check.IsCompletedSuccessfully)
        {
            var e = check.Exception?.GetBaseException();
            Runtime.Log.Error($"Analytics dependency check failed: {e?.GetType().Name ?? "cancelled"}: {e?.Message}");
            return;
        }
        dependencyStatus = check.Result;
        if (dependencyStatus == DependencyStatus.Available) InitializeTelemon();
        else Runtime.Log.Error("Could not resolve all Telemon dependencies: " + dependencyStatus);
    }

    private void InitializeTelemon()
    {
        Runtime.Log.Info("Enabling data collection.");
        sink.SetAnalyticsCollectionEnabled(true);
        Runtime.Log.Info("Set user properties.");
        telemonInitialized = true;
    }

    public void AnalyticsLevelStart(string mode, int levelnum)
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventLevelStart,
            AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, mode),
            AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, levelnum));
    }

    public void AnalyticsLevelComplete(string mode, int levelnum)
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventLevelUp,
            AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, mode),
            AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, levelnum));
    }

    public void AnalyticsLevelStart(int levelnum)
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventLevelStart, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, levelnum));
    }

    public void AnalyticsLevelComplete(int levelnum)
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventLevelUp, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, levelnum));
    }

    public void AnalyticsLevelFail(int levelnum)
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventLevelEnd, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, levelnum));
    }

    public void AnalyticsScore(float score)
    {
        Runtime.Log.Info("Logging a post-score event.");
        sink.LogEvent(AnalyticsNames.EventPostScore, AnalyticsNames.ParameterScore, score);
    }

    public void AnalyticsSessionStart()
    {
        Runtime.Log.Info("Logging a level up event.");
        sink.LogEvent(AnalyticsNames.EventAppOpen);
    }

    public void AnalyticsProgress()
    {
        Runtime.Log.Info("Logging a progress event.");
        // The single-precision 0.4 widened, as the event has always carried it.
        sink.LogEvent(ProgressEvent, PercentParameter, 0.4f);
    }

    public void ResetAnalyticsData()
    {
        Runtime.Log.Info("Reset analytics data.");
        sink.ResetAnalyticsData();
    }

    public void DebugLog(string s) => Runtime.Log.Info(s);

    public override void OnDestroy()
    {
        if (live == this) live = null;
    }
}
