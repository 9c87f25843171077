/*
 * Presses the back key, the P key and the dialogue buttons in each mission state and checks what
 * pauses, what resumes and what stays held. Enter builds the state in a newly loaded scene; the
 * test then acts and compares the dialogues, the time scale and the ad request log. A pause can
 * lie over a briefing or an offer that already holds the game, so resuming has to return to that
 * dialogue and not to play. The back key pauses without ads, whereas the pause button and P also
 * ask for the rectangle.
 */
using Plinkara.Engine.Input;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

/// <summary>The back key and the pause button in each state of a mission.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Ending is the stretch after a failure in which game time still runs and no dialogue is up;
    /// in Ended the dialogue shows. The briefing and both offers hold the game at time scale 0.
    /// </summary>
    public enum State { Briefing, Running, ContinueOffer, Ending, Ended, Paused, TimeUpOffer }

    /// <summary>
    /// Each call loads a new scene and so resets Constants; a scene obtained earlier must not be
    /// used after it. FocusTests takes its states from here too.
    /// </summary>
    internal static MissionScene Enter(State state)
    {
        switch (state)
        {
            case State.Briefing:
                return MissionScene.Load();
            case State.Running:
                return MissionScene.Running();
            case State.ContinueOffer:
                {
                    var scene = MissionScene.Running();
                    // The offer is opened directly, without firing the weapon empty.
                    scene.Hud.ShowRewardedVideoDialogue("Bullet");
                    return scene;
                }
            case State.TimeUpOffer:
                {
                    var scene = MissionScene.Running();
                    scene.Ads.MakeRewardedReady();
                    // Half a second is about 32 frames of countdown, well within the 100 allowed
                    // below.
                    scene.Countdown.timer = 0.5f;
                    Assert.True(scene.Host.StepUntil(() => Constants.timeUp, 100));
                    Assert.True(scene.Showing("RewardedVideoTimesUpDialogue"));
                    return scene;
                }
            case State.Ending:
                {
                    var scene = MissionScene.Running();
                    scene.Hud.MissionFailed("MissedTarget");
                    // One frame into the two-second wait: the mission has failed, but its dialogue
                    // is not up yet.
                    scene.Step();
                    return scene;
                }
            case State.Ended:
                {
                    var scene = MissionScene.Running();
                    scene.Hud.MissionFailed("Failed");
                    scene.StepGameSeconds(2f);
                    Assert.True(scene.Showing("gameEndDialogue"));
                    return scene;
                }
            // Paused is reached through the pause button, so the rectangle request is already in
            // the log when the test begins.
            default:
                {
                    var scene = MissionScene.Running();
                    scene.Click("GamePaused");
                    return scene;
                }
        }
    }

    /// <summary>
    /// A null dialogue means plain play lies under the pause, and the scale returns to 1. With a
    /// dialogue underneath it stays 0.
    /// </summary>
    [Theory]
    [InlineData(State.Briefing, "objectiveDialogue", 0f)]
    [InlineData(State.Running, null, 1f)]
    [InlineData(State.ContinueOffer, "RewardedVideoBulletFinishedDialogue", 0f)]
    [InlineData(State.TimeUpOffer, "RewardedVideoTimesUpDialogue", 0f)]
    [InlineData(State.Ending, null, 1f)]
    public void BackKey_WhileNoEndDialogue_PausesAndSecondPressReturnsToWhatWasUnder(State state, string? openDialogue, float timeScaleAfter)
    {
        var scene = Enter(state);
        int adsBefore = scene.Ads.Requests.Count;

        scene.PressBack();
        Assert.True(scene.Showing("pausedDialogue"));
        Assert.Equal(0f, scene.TimeScale);
        Assert.Equal(adsBefore, scene.Ads.Requests.Count); // the back key pauses without any ad

        scene.PressBack();
        Assert.False(scene.Showing("pausedDialogue"));
        // A briefing or an offer under the pause still holds the game.
        Assert.Equal(timeScaleAfter, scene.TimeScale);
        if (openDialogue != null) Assert.True(scene.Showing(openDialogue));
    }

    /// <summary>
    /// Three ways out of a pause, which have to end in the same state.
    /// </summary>
    public enum ResumeBy { BackKey, ResumeButton, PKey }

    [Theory]
    [InlineData(State.Briefing, "objectiveDialogue", ResumeBy.BackKey)]
    [InlineData(State.Briefing, "objectiveDialogue", ResumeBy.ResumeButton)]
    [InlineData(State.Briefing, "objectiveDialogue", ResumeBy.PKey)]
    [InlineData(State.TimeUpOffer, "RewardedVideoTimesUpDialogue", ResumeBy.BackKey)]
    [InlineData(State.TimeUpOffer, "RewardedVideoTimesUpDialogue", ResumeBy.ResumeButton)]
    [InlineData(State.TimeUpOffer, "RewardedVideoTimesUpDialogue", ResumeBy.PKey)]
    [InlineData(State.ContinueOffer, "RewardedVideoBulletFinishedDialogue", ResumeBy.BackKey)]
    [InlineData(State.ContinueOffer, "RewardedVideoBulletFinishedDialogue", ResumeBy.ResumeButton)]
    [InlineData(State.ContinueOffer, "RewardedVideoBulletFinishedDialogue", ResumeBy.PKey)]
    public void Resume_OverAHoldingDialogue_ReturnsToItWithTheGameStillHeld(State state, string dialogue, ResumeBy by)
    {
        var scene = Enter(state);
        float timer = scene.Countdown.timer;
        float gameTime = scene.Runtime.Clock.Time;
        // The pause comes from the back key in each case, as it also works over a briefing or an
        // offer; only the way back differs.
        scene.PressBack();
        Assert.True(scene.Showing("pausedDialogue"));

        switch (by)
        {
            case ResumeBy.BackKey: scene.PressBack(); break;
            case ResumeBy.ResumeButton: scene.Click("Resume"); break;
            default: PressKey(scene, Key.P); break;
        }

        Assert.False(scene.Showing("pausedDialogue"));
        Assert.True(scene.Showing(dialogue));
        Assert.Equal(0f, scene.TimeScale);
        // Five seconds of frames. Had resuming let the game run, the clock and the countdown
        // compared below would have moved.
        scene.Step(64 * 5);
        Assert.Equal(gameTime, scene.Runtime.Clock.Time);
        Assert.Equal(timer, scene.Countdown.timer);
        Assert.False(Constants.GameFailed);
        Assert.True(scene.Showing(dialogue));

        // The dialogue's own button goes on from there.
        scene.Click(state == State.Briefing ? "MissionStart" : "YesRewardedVieo");
        // The dialogue's own button lets go of the hold, which resuming did not.
        Assert.Equal(1f, scene.TimeScale);
        Assert.False(scene.Showing(dialogue));
    }

    [Fact]
    public void Resume_OverTheBriefing_TheRaptorsWaitForStart()
    {
        // HardMode 1: six raptors walk to the canyon from the start; resumed over the briefing they
        // once walked in and failed the mission with "MissedTarget" before START was pressed.
        var scene = MissionScene.Load("HardMode", 1);
        scene.PressBack();
        scene.Click("Resume");
        // 7,680 frames, or two minutes, in which the raptors would have had time to arrive if game
        // time ran.
        scene.Step(64 * 120);

        Assert.False(Constants.GameFailed);
        Assert.False(scene.Showing("gameEndDialogue"));
        Assert.True(scene.Showing("objectiveDialogue"));
        Assert.Equal("02:30", scene.TextOf("inGameObjectiveDialogueTimerText"));
    }

    [Fact]
    public void Resume_OverTheTimeUpOffer_TheClockDoesNotStandAtZeroWhilePlayGoesOn()
    {
        var scene = Enter(State.TimeUpOffer);
        scene.PressBack();
        // The first press pauses over the offer and this one resumes onto it.
        scene.PressBack();
        scene.Step(64 * 10);

        Assert.Equal(0f, scene.TimeScale);
        Assert.Equal("00:00", scene.TextOf("timerText"));
        Assert.True(scene.Showing("RewardedVideoTimesUpDialogue"));
        scene.Click("NoRewardedVieo");
        // StepGameSeconds fails if game time does not advance, so this also shows that declining
        // the offer releases the hold. The failure then takes its usual two seconds.
        scene.StepGameSeconds(2f);
        Assert.Equal("TIME's UP", scene.TextOf("gameEndHeadingText"));
    }

    [Fact]
    public void BackKey_WhileEndDialogueShows_DoesNothing()
    {
        var scene = Enter(State.Ended);
        scene.PressBack();
        // The time scale is 0 with or without a pause here, so the dialogue is what tells them
        // apart.
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(0f, scene.TimeScale);
    }

    [Fact]
    public void BackKey_WhilePaused_Resumes()
    {
        var scene = Enter(State.Paused);
        Assert.True(scene.Showing("pausedDialogue"));
        scene.PressBack();
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(1f, scene.TimeScale);
        // The rectangle that came with the pause button is taken down even when the back key does
        // the resuming.
        Assert.Contains("Hide_mRecBanner", scene.Ads.Requests);
    }

    [Fact]
    public void BackKey_WhileEnding_HoldsEndStepUntilResumed()
    {
        var scene = Enter(State.Ending);
        scene.PressBack();
        // 500 frames are nearly 8 s, against a wait of two.
        scene.Step(500);
        Assert.False(scene.Showing("gameEndDialogue"));
        scene.PressBack();
        // The whole wait is 128 frames and Enter has already used one of them, so 130 is enough if
        // the wait goes on from where it stopped.
        Assert.True(scene.Host.StepUntil(() => scene.Showing("gameEndDialogue"), 130));
        Assert.Equal("MissedTarget", scene.TextOf("gameEndHeadingText"));
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void BackKey_UnderAFullScreenAd_NeverPausesBeneath_AndClosesTheAdOnceItMayClose(AdFormat format)
    {
        var scene = MissionScene.Running();
        var local = scene.Ads.Local();
        if (format == AdFormat.Rewarded)
        {
            scene.Ads.MakeRewardedReady();
            scene.Ads.ShowRewardedVideo("test");
        }
        else
        {
            // With the loading splash off, the interstitial is up when ShowInterstitial returns;
            // no frame is stepped before the check below.
            scene.Ads.isShowLoadingAdSplash = false;
            // An id is supplied only if none is configured, because the load takes the first
            // entry.
            if (scene.Ads.veltro_Interstitial_Id.Length == 0) scene.Ads.veltro_Interstitial_Id = ["test-interstitial"];
            if (!local.IsInitialized) scene.Ads.InitAds();
            local.LoadInterstitial(scene.Ads.veltro_Interstitial_Id[0]);
            // Completes the load without stepping frames. The order matters: initialise, load,
            // finish, then show.
            local.FinishLoadsNow();
            scene.Ads.ShowInterstitial();
        }
        Assert.Equal(format, local.FullScreenShowing);

        // Before the ad may be closed the key does nothing at all: no skip, no pause beneath.
        scene.PressBack();
        Assert.Equal(format, local.FullScreenShowing);
        Assert.False(scene.Showing("pausedDialogue"));

        // The two formats' times are added, so one wait is long enough for either of them.
        scene.Host.StepSeconds(local.Settings.RewardedSeconds + local.Settings.InterstitialCloseAfter);
        Assert.True(local.FullScreenClosable);
        // Then it closes the ad, as the close button would, and still does not reach the pause.
        scene.PressBack();
        Assert.Null(local.FullScreenShowing);
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(1f, scene.TimeScale);

        // With the ad gone the key pauses again.
        scene.PressBack();
        Assert.True(scene.Showing("pausedDialogue"));
    }

    [Fact]
    public void BackKey_UnderTheReviewPrompt_LeavesThePromptUpAndTheMissionUnpaused()
    {
        var scene = MissionScene.Running(beforeLoad: rt =>
        {
            // The review store keeps its state in memory and is registered before the scene loads.
            rt.Services.Set<IReviewStore>(new LocalReviewStore(rt, new MemoryReviewState()));
            rt.Services.Set(new StoreLinks { RateUs = "https://store.example/plinkara" });
        });
        InAppReviewManager.instance.isEnable = true;
        // The prompt is requested directly, which saves finishing a level to reach it.
        InAppReviewManager.instance.InAppReview();
        scene.Step(3);
        Assert.NotNull(scene.Runtime.Find(LocalReviewStore.PromptTemplate));

        scene.PressBack();
        // Unlike an ad that may be closed, the prompt stays up: the key neither dismisses it nor
        // pauses beneath it.
        Assert.NotNull(scene.Runtime.Find(LocalReviewStore.PromptTemplate));
        Assert.False(scene.Showing("pausedDialogue"));

        scene.Click(LocalReviewStore.LaterButton);
        scene.Step();
        scene.PressBack();
        Assert.True(scene.Showing("pausedDialogue"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void PauseButton_ShowsDialogueAndRectangleAndInterstitialOnlyWithRemoteFlag(bool showAd, int interstitials)
    {
        var scene = MissionScene.Running(beforeLoad: rt =>
            new Plinkara.Engine.GameObject(rt, "RemoteConfigManager").AddComponent<RemoteConfigManager>().showAd = showAd);

        scene.Click("GamePaused");

        Assert.True(scene.Showing("pausedDialogue"));
        Assert.Equal(0f, scene.TimeScale);
        // The log records that the rectangle was asked for, which happens with the flag on or off.
        // Whether it shows depends on the flag, as the next check tells.
        Assert.Contains("Show_mRecBanner", scene.Ads.Requests);
        Assert.Equal(showAd, scene.Ads.MRecShowing);
        int shown = 0;
        foreach (var r in scene.Ads.Requests) if (r == "ShowInterstitial") shown++;
        Assert.Equal(interstitials, shown);
    }

    [Fact]
    public void Resume_FromPause_RunsCountdownAgain()
    {
        var scene = MissionScene.Running();
        scene.Click("GamePaused");
        float left = scene.Countdown.timer;
        // 100 frames are about a second and a half, during which the countdown must not move at
        // all.
        scene.Step(100);
        Assert.Equal(left, scene.Countdown.timer);

        scene.Click("Resume");
        scene.Step();
        Assert.True(scene.Countdown.timer < left);
        Assert.True(Constants.MissionStart);
    }

    /// <summary>A key goes down for one frame and up in the next, through the default bindings.</summary>
    private static void PressKey(MissionScene scene, Key key)
    {
        // Uses the key device itself, not a virtual button as PressBack does. The cast throws if
        // the input backend is not the headless one.
        var devices = (HeadlessInputBackend)scene.Runtime.Input.Backend;
        devices.Press(key);
        scene.Step();
        devices.Release(key);
        scene.Step();
    }

    [Theory]
    [InlineData(State.Briefing, false)]
    [InlineData(State.Running, true)]
    [InlineData(State.ContinueOffer, false)]
    [InlineData(State.Ending, true)]
    [InlineData(State.Ended, false)]
    public void PauseKey_PausesExactlyWhenThePauseButtonCouldBePressed(State state, bool pauses)
    {
        var scene = Enter(state);
        // Kept for the states in which the key does nothing: the scale must then stay as it was, 1
        // or 0.
        float timeScale = scene.TimeScale;
        int adsBefore = scene.Ads.Requests.Count;

        PressKey(scene, Key.P);

        Assert.Equal(pauses, scene.Showing("pausedDialogue"));
        Assert.Equal(pauses ? 0f : timeScale, scene.TimeScale);
        // The button's own operation: it shows the rectangle ad, which the back key does not.
        Assert.Equal(pauses, scene.Ads.Requests.Skip(adsBefore).Contains("Show_mRecBanner"));
    }

    [Fact]
    public void PauseKey_WhilePaused_ResumesAsTheResumeButtonDoes()
    {
        var scene = Enter(State.Paused);
        PressKey(scene, Key.P);
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.Equal(1f, scene.TimeScale);
        Assert.Contains("Hide_mRecBanner", scene.Ads.Requests);

        // The same key pauses again, so it works as a toggle.
        PressKey(scene, Key.P);
        Assert.True(scene.Showing("pausedDialogue"));
    }

    /// <summary>
    /// Only plain play lets the key through here; a dialogue over the mission blocks it.
    /// </summary>
    [Theory]
    [InlineData(State.Briefing, false)]
    [InlineData(State.Running, true)]
    [InlineData(State.ContinueOffer, false)]
    [InlineData(State.Paused, false)]
    [InlineData(State.Ended, false)]
    public void NightViewKey_TogglesExactlyWhenTheNightViewButtonCouldBePressed(State state, bool toggles)
    {
        var scene = Enter(state);
        Assert.False(Constants.isNightViewActive);

        PressKey(scene, Key.N);
        Assert.Equal(toggles, Constants.isNightViewActive);
        PressKey(scene, Key.N);
        // Off in both cases: where the first press switched the view on, this one switched it
        // back, and elsewhere neither press had an effect.
        Assert.False(Constants.isNightViewActive);
    }
}
