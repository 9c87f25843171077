using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// Analytics of the scene. Until the analytics service is in, events are written to the debug log
/// and kept in <see cref="Events"/>.
/// </summary>
public sealed class TelemonManager : Component
{
    public static TelemonManager? instance;

    private readonly List<(string name, string mode, int level)> events = new();

    public IReadOnlyList<(string name, string mode, int level)> Events => events;

    public override void Awake() => instance = this;

    public void AnalyticsLevelStart(string mode, int levelnum) => Record("level_start", mode, levelnum);

    public void AnalyticsLevelComplete(string mode, int levelnum) => Record("level_up", mode, levelnum);

    private void Record(string name, string mode, int level)
    {
        Runtime.Log.Info("Logging a level up event.");
        events.Add((name, mode, level));
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
