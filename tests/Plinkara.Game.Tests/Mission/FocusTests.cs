/*
 * Takes the focus from the host window and gives it back, then checks the pause, the mission clock
 * and the ads. Start states come from PauseTests.Enter, or from RunningWithAds where an app-open
 * ad has to be able to show. Host time goes on during a pause while game time and the countdown
 * stand still, so the tests step host seconds and compare game time before and after.
 */
using Plinkara.Engine;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

/// <summary>The window losing and regaining focus during a mission, and the app-open card then.</summary>
public sealed class FocusTests
{
    /// <summary>
    /// The flag's component is added before the scene loads, so ads are already allowed when the
    /// mission starts.
    /// </summary>
    private static MissionScene RunningWithAds() =>
        MissionScene.Running(beforeLoad: rt =>
            new GameObject(rt, "RemoteConfigManager").AddComponent<RemoteConfigManager>().showAd = true);

    /// <summary>
    /// Counting starts at an index because the start state may have logged requests of its own:
    /// Paused is entered by the pause button, which asks for the rectangle.
    /// </summary>
    private static int Count(MissionScene scene, string request, int from)
    {
        int n = 0;
        for (int i = from; i < scene.Ads.Requests.Count; i++) if (scene.Ads.Requests[i] == request) n++;
        return n;
    }

    /// <summary>
    /// Only Running and Ending gain the pause dialogue, and Paused keeps it. The other states
    /// already hold the game at time scale 0, which is why each row expects 0.
    /// </summary>
    [Theory]
    [InlineData(PauseTests.State.Briefing, false, 0f)]
    [InlineData(PauseTests.State.Running, true, 0f)]
    [InlineData(PauseTests.State.ContinueOffer, false, 0f)]
    [InlineData(PauseTests.State.TimeUpOffer, false, 0f)]
    [InlineData(PauseTests.State.Ending, true, 0f)]
    [InlineData(PauseTests.State.Ended, false, 0f)]
    [InlineData(PauseTests.State.Paused, true, 0f)]
    public void FocusLoss_PausesExactlyAMissionInPlay_WithoutAnAd_AndItStaysSoOnReturn(PauseTests.State state, bool paused, float timeScale)
    {
        var scene = PauseTests.Enter(state);
        int before = scene.Ads.Requests.Count;

        scene.Host.SetFocus(false);
        scene.Step();
        Assert.Equal(paused, scene.Showing("pausedDialogue"));
        Assert.Equal(timeScale, scene.TimeScale);
        // As the back key pauses: no rectangle, no interstitial.
        Assert.Equal(0, Count(scene, "Show_mRecBanner", before));
        Assert.Equal(0, Count(scene, "ShowInterstitial", before));

        scene.Step(64);
        scene.Host.SetFocus(true);
        // A second after the focus is back nothing has changed: regaining it does not resume the
        // mission.
        scene.Step(64);
        Assert.Equal(paused, scene.Showing("pausedDialogue"));
        Assert.Equal(timeScale, scene.TimeScale);
    }

    [Fact]
    public void FocusLoss_WhileLeaving_LeavesTheLoadingStepAlone()
    {
        var scene = PauseTests.Enter(PauseTests.State.Ended);
        scene.Click("Home");
        scene.Host.SetFocus(false);
        scene.Step();
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(1f, scene.TimeScale);
        // Leaving sets the time scale to 1 and waits four real seconds; 640 frames give ten
        // seconds for that and the load.
        Assert.True(scene.Host.StepUntil(() => scene.ActiveSceneName == "Menu", 64 * 10));
    }

    [Fact]
    public void AwayFortyFiveSeconds_CostsNoMissionTime_AndTheCardComesUpOverThePause()
    {
        var scene = RunningWithAds();
        scene.Host.StepSeconds(8f); // the ads are set up meanwhile
        var local = scene.Ads.Local();
        Assert.Null(local.FullScreenShowing);

        scene.Host.SetFocus(false);
        scene.Step();
        float left = scene.Countdown.timer;
        float gameTime = scene.Runtime.Clock.Time;
        scene.Host.StepSeconds(45f);
        scene.Host.SetFocus(true);
        scene.Step();

        // Exact equality is right here, because not even one frame may be taken off the countdown.
        Assert.Equal(left, scene.Countdown.timer);
        Assert.Equal(gameTime, scene.Runtime.Clock.Time);
        Assert.Equal(AdFormat.AppOpen, local.FullScreenShowing);
        Assert.True(scene.Runtime.Clock.GameTimeSuspended);
        Assert.True(scene.Showing("pausedDialogue"));

        scene.Click(LocalAdPlatform.CloseButtonName);
        scene.Step(64);
        Assert.Null(local.FullScreenShowing);
        // The ad suspends game time separately from the pause's time scale. Closing it lifts the
        // suspension, but the scale stays 0 until Resume is clicked.
        Assert.False(scene.Runtime.Clock.GameTimeSuspended);
        Assert.True(scene.Showing("pausedDialogue"));
        Assert.Equal(0f, scene.TimeScale);
        Assert.Equal(left, scene.Countdown.timer);

        scene.Click("Resume");
        scene.Step(64);
        Assert.True(scene.Countdown.timer < left);
    }

    [Fact]
    public void AppOpenCard_IsHeldBackWhileTheMissionRuns_AndShowsOverThePause()
    {
        var scene = RunningWithAds();
        var local = scene.Ads.Local();
        // The start-up offer comes 6 s after the platform reports itself ready.
        scene.Host.StepSeconds(8f);
        // Without this check, an ad that had not loaded would look the same as one held back.
        Assert.True(local.IsAppOpenAdReady(scene.Ads.veltro_AppopenAd_Id));
        Assert.Null(local.FullScreenShowing);
        scene.Ads.ShowAppOpenAd();
        Assert.Null(local.FullScreenShowing);
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(1f, scene.TimeScale);

        scene.PressBack();
        scene.Ads.ShowAppOpenAd();
        Assert.Equal(AdFormat.AppOpen, local.FullScreenShowing);
        Assert.True(Constants.MissionStart);
    }
}
