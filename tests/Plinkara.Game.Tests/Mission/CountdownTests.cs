/*
 * Checks how a mission's countdown starts, shows its time, runs out and freezes, by playing the
 * gameplay scene frame by frame through MissionScene. The tests set the countdown's timer directly
 * to get near the moment of interest, step the host, then read the HUD texts, the dialogues and
 * the static flags in Constants. Those flags outlive a single test, so each test begins with
 * MissionScene.Load or Running, which reset them. Running out leads either to failure two game
 * seconds later or, when a rewarded video is ready, to an offer that sets the timer to 30 seconds.
 */
using Plinkara.Engine.Rendering;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

public sealed class CountdownTests
{
    /// <summary>
    /// Counts the availability queries in the ad request log, which lets a test show that an
    /// expired countdown asks once and not again on each later frame.
    /// </summary>
    private static int Asked(MissionScene scene)
    {
        int n = 0;
        foreach (var r in scene.Ads.Requests) if (r == "CheckRewardedVideoIsAvailable") n++;
        return n;
    }

    [Fact]
    public void Countdown_FirstCountedFrame_ShowsMinutesAndSecondsLeft()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        scene.Step();

        Assert.Equal("02:49", scene.TextOf("timerText"));
        Assert.Equal(2, scene.Countdown.minutes);
        Assert.Equal(49, scene.Countdown.seconds);
    }

    [Fact]
    public void Countdown_UnderTenSeconds_TurnsRed()
    {
        var scene = MissionScene.Running();
        // One frame of 1/64 s leaves 10.484 s, still at or above ten, so the text stays white.
        scene.Countdown.timer = 10.5f;
        scene.Step();
        Assert.Equal("00:10", scene.TextOf("timerText"));
        Assert.Equal(Color.White, scene.Object("timerText").GetComponent<Plinkara.Engine.UI.Text>()!.Color);

        // A further 0.6 s leaves less than 9.9 s. The display cuts the fraction off, so this reads
        // 00:09 and not a rounded 00:10.
        scene.StepGameSeconds(0.6f);
        Assert.Equal("00:09", scene.TextOf("timerText"));
        Assert.Equal(Color.FromHex("#E5484D"), scene.Object("timerText").GetComponent<Plinkara.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void Countdown_RunsOutWithoutVideo_FailsWithTimesUpTwoSecondsLater()
    {
        var scene = MissionScene.Running();
        scene.Countdown.timer = 1.5f;

        // 1.5 s is 96 frames of 1/64 s, so a limit of 100 is enough.
        Assert.True(scene.Host.StepUntil(() => Constants.timeUp, 100));
        Assert.Equal("00:00", scene.TextOf("timerText"));
        Assert.Equal(1, Asked(scene));
        Assert.False(scene.Showing("RewardedVideoTimesUpDialogue"));

        // Stops one frame short of the two-second delay, so the single step below pins the
        // dialogue to its exact frame.
        scene.StepGameSeconds(2f - MissionScene.Frame);
        Assert.False(scene.Showing("gameEndDialogue"));
        scene.Step();
        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal("TIME's UP", scene.TextOf("gameEndHeadingText"));
        Assert.Equal(1, Asked(scene));
    }

    [Fact]
    public void Countdown_ZeroTime_EndsMissionOnFirstCountedFrame()
    {
        var scene = MissionScene.Load();
        scene.Countdown.timer = 0f;
        // The briefing is still up, so even a timer at zero must not end the mission before the
        // start button is pressed.
        scene.Step(10);
        Assert.False(Constants.timeUp);

        scene.Click("MissionStart");
        scene.Step();
        Assert.True(Constants.timeUp);
        Assert.True(Constants.GameFailed);
    }

    [Fact]
    public void Countdown_RunsOutWithVideo_OffersContinueOnceAndAcceptingGivesThirtySeconds()
    {
        var scene = MissionScene.Running();
        scene.Ads.MakeRewardedReady();
        scene.Countdown.timer = 1.2f;

        Assert.True(scene.Host.StepUntil(() => Constants.timeUp, 100));
        Assert.True(scene.Showing("RewardedVideoTimesUpDialogue"));
        Assert.Equal(0f, scene.TimeScale);
        // The offer stays open with time stopped; these frames would reveal a repeated query.
        scene.Step(30);
        Assert.Equal(1, Asked(scene));

        scene.Click("YesRewardedVieo");
        Assert.Equal(30f, scene.Countdown.timer);
        Assert.False(scene.Showing("RewardedVideoTimesUpDialogue"));
        Assert.False(Constants.timeUp);
        Assert.Equal(1f, scene.TimeScale);
        Assert.Contains("ShowRewardedVideo", scene.Ads.Requests);
        // The video holds game time while it plays, so none of the 30 s is spent on it.
        Assert.Equal(AdFormat.Rewarded, scene.Ads.Local().FullScreenShowing);
        // The timer must hold at 30 while real time passes, although TimeScale was already back at
        // 1 above.
        scene.Host.StepSeconds(6f);
        Assert.Equal(30f, scene.Countdown.timer);
        scene.Click(LocalAdPlatform.CloseButtonName);
        scene.Step();
        Assert.Equal("00:29", scene.TextOf("timerText"));

        // Running out again offers the video again, once the next one has loaded.
        scene.Ads.MakeRewardedReady();
        scene.Countdown.timer = 1.1f;
        Assert.True(scene.Host.StepUntil(() => Constants.timeUp, 100));
        Assert.True(scene.Showing("RewardedVideoTimesUpDialogue"));
        Assert.Equal(2, Asked(scene));
    }

    [Fact]
    public void Countdown_OfferDeclined_FailsWithTimesUp()
    {
        var scene = MissionScene.Running();
        scene.Ads.MakeRewardedReady();
        scene.Countdown.timer = 1.2f;
        Assert.True(scene.Host.StepUntil(() => Constants.timeUp, 100));

        scene.Click("NoRewardedVieo");
        Assert.False(scene.Showing("RewardedVideoTimesUpDialogue"));
        Assert.Equal(1f, scene.TimeScale);
        scene.StepGameSeconds(2f);
        Assert.Equal("TIME's UP", scene.TextOf("gameEndHeadingText"));
        Assert.True(scene.Showing("gameEndDialogue"));
    }

    [Fact]
    public void Countdown_MissionCompletedWithTenSecondsLeft_FreezesDisplay()
    {
        var scene = MissionScene.Running();
        scene.Countdown.timer = 10.5f;
        scene.Step();
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();

        // Without the freeze, 10.484 s would fall below ten after about half a second and show
        // 00:09.
        scene.StepGameSeconds(0.98f); // still running: the end dialogue comes after 1 s
        scene.Step(200);
        Assert.Equal("00:10", scene.TextOf("timerText"));
        Assert.False(Constants.timeUp);
    }
}
