/*
 * Drives TelemonManager in two settings: Bare puts it alone in a scene over an in-memory analytics
 * queue, and MissionScene plays a mission whose manager is reached through the static instance.
 * The tests then read the queued events and the captured log lines. Because the instance is static
 * and ends with its scene, each test uses the manager while the run it has just built is still
 * current.
 */
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;

namespace Plinkara.Game.Tests.Services;

public sealed class TelemonManagerTests
{
    /// <summary>
    /// The sink is registered before the scene loads, so the manager finds it when it starts. The
    /// two steps give the dependency check time to finish, since callers read its outcome straight
    /// after this returns.
    /// </summary>
    private static (HeadlessHost host, TelemonManager manager, LocalAnalyticsSink sink) Bare(AnalyticsSinkOptions? options = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var sink = LocalAnalyticsSink.InMemory(host.Runtime.Log, options);
        host.Runtime.Services.Set<IAnalyticsSink>(sink);
        host.Runtime.Scenes.Add("Scene", rt => new GameObject(rt, "TelemonManager").AddComponent<TelemonManager>());
        host.LoadScene("Scene");
        host.Step(2);
        return (host, TelemonManager.instance!, sink);
    }

    /// <summary>
    /// Goes through the static instance, so the mission must be running when this is called; the
    /// cast holds because the mission run uses a LocalAnalyticsSink too.
    /// </summary>
    private static LocalAnalyticsSink QueueOf(MissionScene scene) => (LocalAnalyticsSink)TelemonManager.instance!.Sink;

    [Fact]
    public void WonMissionOnLevel5_LogsLevelStartThenLevelUpWithTheFixedLabel()
    {
        var scene = MissionScene.Running("EasyMode", 5);
        // All five counters are brought up to their required numbers, so the level's goals stand
        // as met when MissionDone runs.
        Constants.FruitShotsCounter = Constants.requiredfruitShots;
        Constants.PlatesShotsCounter = Constants.requiredplatesShots;
        Constants.BalloonShotsCounter = Constants.requiredBalloonShots;
        Constants.BottleShotsCounter = Constants.requiredBottleShots;
        Constants.BallsShotsCounter = Constants.requiredBallsShots;
        scene.Hud.MissionDone();

        var events = QueueOf(scene).Read();
        Assert.Equal(new[] { AnalyticsNames.EventLevelStart, AnalyticsNames.EventLevelUp }, events.Select(e => e.Name));
        // Both events carry the same parameters: level_name is the fixed label and not the mode
        // "EasyMode", while level is the 5 the mission was started with.
        Assert.All(events, e => Assert.Equal("{\"level_name\":\"Plinkara_QVD\",\"level\":5}", e.ParametersJson));
    }

    [Fact]
    public void FailedMission_LogsNothingBeyondItsStart()
    {
        var scene = MissionScene.Running("HardMode", 2);
        scene.Hud.MissionFailed("TIME's UP");
        scene.Step(200);
        // Waiting for the end dialogue shows that the whole failure path has run before the queue
        // is read.
        Assert.True(scene.Showing("gameEndDialogue"));

        Assert.Equal(new[] { AnalyticsNames.EventLevelStart }, QueueOf(scene).Read().Select(e => e.Name));
    }

    [Fact]
    public void BackKey_InTheMissionAndInABareScene_NeverQuits()
    {
        var scene = MissionScene.Running();
        scene.PressBack();
        Assert.False(scene.Runtime.Platform.QuitRequested);
        Assert.True(scene.Showing("pausedDialogue"));

        // A scene holding only the manager has no pause dialogue to take the key, so this covers
        // the manager's own answer to it.
        var (host, _, _) = Bare();
        host.PressBack();
        host.Step(2);
        Assert.False(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void DependencyCheck_Available_SwitchesCollectionOnOnTheMainThread()
    {
        var (host, manager, _) = Bare();

        Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
        Assert.True(manager.telemonInitialized);
        var lines = host.Capture.Lines.Select(l => l.Message).ToList();
        // The second line must come directly after the first. IndexOf gives -1 for a missing line,
        // so if neither was written this compares 0 with -1 and fails.
        Assert.Equal(lines.IndexOf("Enabling data collection.") + 1, lines.IndexOf("Set user properties."));
    }

    [Fact]
    public void DependencyCheck_Fails_StaysUninitialisedAndEventsStillReachTheService()
    {
        var (host, manager, sink) = Bare(new AnalyticsSinkOptions { DependencyStatusOverride = DependencyStatus.UnavailableUpdateRequired });

        Assert.Equal(DependencyStatus.UnavailableUpdateRequired, manager.dependencyStatus);
        Assert.False(manager.telemonInitialized);
        Assert.Contains(host.Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Could not resolve all Telemon dependencies: UnavailableUpdateRequired");
        Assert.DoesNotContain(host.Capture.Lines, l => l.Message == "Enabling data collection.");

        manager.AnalyticsLevelStart("Plinkara_QVD", 3);
        // Exactly one event also shows that the failed start queued nothing by itself.
        Assert.Equal(1, sink.Count);
    }

    /// <summary>
    /// Each row holds the operation's key, its log line, the event name and the exact JSON. Several
    /// operations share one log line, so the event name is what tells them apart. The progress
    /// value is the float 0.4 widened to double, hence 0.4000000059604645, while 12.5 is exact in
    /// binary and prints unchanged.
    /// </summary>
    public static TheoryData<string, string, string, string> Operations => new()
    {
        { "LevelStart(int)", "Logging a level up event.", "level_start", "{\"level\":3}" },
        { "LevelComplete(int)", "Logging a level up event.", "level_up", "{\"level\":3}" },
        { "LevelComplete(mode,int)", "Logging a level up event.", "level_up", "{\"level_name\":\"HardMode\",\"level\":3}" },
        { "LevelFail", "Logging a level up event.", "level_end", "{\"level\":3}" },
        { "Score", "Logging a post-score event.", "post_score", "{\"score\":12.5}" },
        { "SessionStart", "Logging a level up event.", "app_open", "{}" },
        { "Progress", "Logging a progress event.", "progress", "{\"percent\":0.4000000059604645}" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EventOperation_WritesItsLineThenLogsItsEvent(string operation, string line, string name, string parameters)
    {
        var (host, manager, sink) = Bare();
        // Drops the lines written during startup, so that Assert.Single below sees only the
        // operation's own line.
        host.Capture.Clear();
        // A key without a case calls nothing, and the row then fails on the missing log line
        // instead of passing unnoticed.
        switch (operation)
        {
            case "LevelStart(int)": manager.AnalyticsLevelStart(3); break;
            case "LevelComplete(int)": manager.AnalyticsLevelComplete(3); break;
            case "LevelComplete(mode,int)": manager.AnalyticsLevelComplete("HardMode", 3); break;
            case "LevelFail": manager.AnalyticsLevelFail(3); break;
            case "Score": manager.AnalyticsScore(12.5f); break;
            case "SessionStart": manager.AnalyticsSessionStart(); break;
            case "Progress": manager.AnalyticsProgress(); break;
        }

        Assert.Equal(line, Assert.Single(host.Capture.Lines).Message);
        var e = Assert.Single(sink.Read());
        Assert.Equal(name, e.Name);
        Assert.Equal(parameters, e.ParametersJson);
        // No step runs between the call and this check, so the platform date is still the one the
        // event was stamped with.
        Assert.Equal(host.Runtime.Platform.Dates.Now(), e.Time);
    }

    [Fact]
    public void ResetAndDebugLog_ClearTheQueueAndWriteTheirLines()
    {
        var (host, manager, sink) = Bare();
        manager.AnalyticsSessionStart();
        // Taken before the reset, because the reset replaces the installation id as well as
        // emptying the queue.
        var id = sink.InstallationId;

        manager.ResetAnalyticsData();
        manager.DebugLog("free text");

        Assert.Equal(0, sink.Count);
        Assert.NotEqual(id, sink.InstallationId);
        Assert.Contains(host.Capture.Lines, l => l.Message == "Reset analytics data.");
        Assert.Contains(host.Capture.Lines, l => l.Message == "free text");
    }

    [Fact]
    public void Instance_AfterItsSceneIsGone_IsNull()
    {
        var (host, _, _) = Bare();
        host.Runtime.Scenes.Add("Empty", _ => { });
        // Loading another scene takes the manager's object away, and the step lets the removal
        // finish before the instance is read.
        host.LoadScene("Empty");
        host.Step();

        Assert.Null(TelemonManager.instance);
    }
}
