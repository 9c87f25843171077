/*
 * Ends missions in a headless gameplay scene and checks the end dialogue that follows, along with
 * the unlock, analytics, review request and ad request it brings. A typical test gets a mission
 * from MissionScene.Running, sets the shot counters in the static Constants, calls MissionDone or
 * MissionFailed on the HUD and then steps the clock. Counters have to be set after Running,
 * because loading resets Constants, and before MissionDone, which decides between win and failure
 * during the call. The dialogue follows one game second after a win and two after a failure.
 */
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

public sealed class EndDialogueTests
{
    /// <summary>
    /// Object also finds inactive objects, so a button can be measured while its dialogue is still
    /// hidden. An object without a RectTransform fails here with a null reference.
    /// </summary>
    private static System.Numerics.Vector2 ScreenPosition(MissionScene scene, string name) =>
        scene.Object(name).GetComponent<RectTransform>()!.ScreenPosition;

    [Fact]
    public void MissionDone_ObjectivesMet_ShowsLevelCompletedWithNextAfterOneGameSecond()
    {
        var scene = MissionScene.Running("EasyMode", 1); // 5 fruits
        // Taken before the dialogue opens, so that the check below can show that a win leaves the
        // retry button where it was.
        var retryAt = ScreenPosition(scene, "retryButton");
        Constants.FruitShotsCounter = 5;

        scene.Hud.MissionDone();
        Assert.True(Constants.GameCompleted);
        // One frame short of the wait: 1 - 1/64 s is 63 frames, and the single step below is the
        // 64th.
        scene.StepGameSeconds(1f - MissionScene.Frame);
        Assert.False(scene.Showing("gameEndDialogue"));
        Assert.Equal(1f, scene.TimeScale);

        scene.Step();
        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal(0f, scene.TimeScale);
        Assert.Equal("LEVEL COMPLETED", scene.TextOf("gameEndHeadingText"));
        Assert.True(scene.Showing("nextButton"));
        Assert.Equal(retryAt, ScreenPosition(scene, "retryButton"));
        // After a win the rows give the hits, padded to two digits; after a failure they give the
        // misses.
        Assert.Equal(": 05", scene.TextOf("fruitShotsCounter"));
        Assert.Equal(": 00", scene.TextOf("bottlesShotsCounter"));
        Assert.Contains("Show_mRecBanner", scene.Ads.Requests);
    }

    /// <summary>
    /// A link of a single space counts as no store page, so a bare null check in the HUD would not
    /// satisfy this table.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("https://store.example/plinkara", true)]
    public void EndDialogue_RateButton_ShowsOnlyWithAStorePage(string rateLink, bool shown)
    {
        // The links are registered in the callback that runs before the scene loads, so they are
        // in place when its components start.
        var scene = MissionScene.Running("EasyMode", 1, rt => rt.Services.Set(new StoreLinks { RateUs = rateLink }));
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        scene.StepGameSeconds(1f);
        scene.Step();

        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal(shown, scene.Showing("RateUs"));
    }

    [Fact]
    public void MissionDone_ObjectivesUnmet_FailsAfterTwoGameSecondsWithRetryInNextsPlace()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        var nextAt = ScreenPosition(scene, "nextButton");
        Constants.FruitShotsCounter = 3;

        scene.Hud.MissionDone();
        Assert.True(Constants.GameFailed);
        // Level 1 asks for 5 fruits and 3 were hit, so 2 are missed. The text is set by
        // MissionDone itself, before the dialogue shows.
        Assert.Equal("Missed Fruit Shots: 2", scene.TextOf("fruitShotsCounter"));
        // 2 - 1/64 s is 127 frames; the step below completes the 128.
        scene.StepGameSeconds(2f - MissionScene.Frame);
        Assert.False(scene.Showing("gameEndDialogue"));

        scene.Step();
        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal("FAILED", scene.TextOf("gameEndHeadingText"));
        Assert.False(scene.Showing("nextButton"));
        Assert.True(scene.Showing("retryButton"));
        // A failed mission offers no next level, and the retry button moves into the free place.
        Assert.Equal(nextAt, ScreenPosition(scene, "retryButton"));
        Assert.Equal(0f, scene.TimeScale);
    }

    [Fact]
    public void EndStep_WaitsInGameTime_SoAPausedGameHoldsItBack()
    {
        var scene = MissionScene.Running();
        scene.Hud.MissionFailed("BOMB BLASTED");
        scene.Click("GamePaused");
        // 1000 frames are over 15 s, far beyond the two-second wait, so a wait in real time would
        // have opened the dialogue by now.
        scene.Step(1000);
        Assert.False(scene.Showing("gameEndDialogue"));

        scene.Click("Resume");
        scene.StepGameSeconds(2f);
        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal("BOMB BLASTED", scene.TextOf("gameEndHeadingText"));
    }

    /// <summary>
    /// Counts the level-up events with this level name in the local analytics queue. It needs a
    /// loaded scene, since it goes through TelemonManager.instance, and the cast throws if the sink
    /// is not the local one.
    /// </summary>
    private static int Completions()
    {
        int n = 0;
        var queue = (LocalAnalyticsSink)TelemonManager.instance!.Sink;
        foreach (var e in queue.Read()) if (e.Name == AnalyticsNames.EventLevelUp && e.Text(AnalyticsNames.ParameterLevelName) == "Plinkara_QVD") n++;
        return n;
    }

    [Fact]
    public void MissionDone_SecondCallAfterCompletion_UnlocksAndReportsOnce()
    {
        // The stored highest level equals the level played, so the first completion unlocks level
        // 2.
        var scene = MissionScene.Running("EasyMode", 1, rt => rt.Preferences.SetInt(Constants.LastLevelUnLockEasyMode, 1));
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        scene.StepGameSeconds(0.5f);
        Constants.FruitShotsCounter = 6;
        Constants.level = 2; // as if the unlock rule could be met again
        scene.Runtime.Preferences.SetInt(Constants.LastLevelUnLockEasyMode, 2);
        scene.Hud.MissionDone();
        // 200 frames are a little over 3 s: past the dialogue's wait and the further second before
        // a review is requested.
        scene.Step(200);

        // A second unlock would have made this 3, because level and stored value were both set to
        // 2 before the repeated call.
        Assert.Equal(2, scene.Runtime.Preferences.GetInt(Constants.LastLevelUnLockEasyMode));
        Assert.Equal(1, Completions());
        Assert.Equal(1, InAppReviewManager.instance.RequestsSent);
        Assert.Equal("LEVEL COMPLETED", scene.TextOf("gameEndHeadingText"));
    }

    [Fact]
    public void MissionDone_AfterFailure_DoesNotCompleteOrUnlock()
    {
        // Level 1 with 1 stored would unlock level 2 on a win, so an unchanged 1 shows that the
        // earlier failure blocked it.
        var scene = MissionScene.Running("EasyMode", 1, rt => rt.Preferences.SetInt(Constants.LastLevelUnLockEasyMode, 1));
        scene.Hud.MissionFailed("Bottle hit to the ground");
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        scene.Step(200);

        Assert.False(Constants.GameCompleted);
        Assert.Equal(1, scene.Runtime.Preferences.GetInt(Constants.LastLevelUnLockEasyMode));
        Assert.Equal(0, Completions());
        Assert.Equal("Bottle hit to the ground", scene.TextOf("gameEndHeadingText"));
        Assert.False(scene.Showing("nextButton"));
    }

    [Fact]
    public void MissionFailed_AfterCompletion_KeepsTheWin()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        scene.Hud.MissionFailed("Bottle hit to the ground");
        // 300 frames outlast both the one-second win wait and the two-second failure wait, so a
        // failure step started late would have shown.
        scene.Step(300);

        Assert.Equal("LEVEL COMPLETED", scene.TextOf("gameEndHeadingText"));
        Assert.True(scene.Showing("nextButton"));
        Assert.False(Constants.GameFailed);
    }

    // mode, level, key, stored before, stored after
    public static TheoryData<string, int, string, int, int> Unlocks => new()
    {
        { "HardMode", 4, Constants.LastLevelUnLockHardMode, 4, 5 },
        { "HardMode", 3, Constants.LastLevelUnLockHardMode, 4, 4 },
        { "EasyMode", 20, Constants.LastLevelUnLockEasyMode, 20, 21 },
        { "ChallengingMode", 1, Constants.LastLevelUnLockChallengingMode, 1, 2 },
        // Another mode's key at the same number stays.
        { "EasyMode", 1, Constants.LastLevelUnLockHardMode, 1, 1 },
    };

    /// <summary>
    /// The stored number rises by one only when the level played equals it: hard level 4 with 4
    /// stored gives 5, while level 3 with 4 stored leaves 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unlocks))]
    public void MissionDone_Completed_UnlocksNextLevelOnlyFromHighestOfSelectedMode(string mode, int level, string key, int before, int after)
    {
        var scene = MissionScene.Running(mode, level, rt =>
        {
            // The three modes start from 1, and the case's own key is written last so that its
            // value stands.
            rt.Preferences.SetInt(Constants.LastLevelUnLockEasyMode, 1);
            rt.Preferences.SetInt(Constants.LastLevelUnLockHardMode, 1);
            rt.Preferences.SetInt(Constants.LastLevelUnLockChallengingMode, 1);
            rt.Preferences.SetInt(key, before);
        });
        // The required amounts are read after loading, which resets Constants; copying them meets
        // the objectives at whatever level the case names.
        Constants.FruitShotsCounter = Constants.requiredfruitShots;
        Constants.PlatesShotsCounter = Constants.requiredplatesShots;
        Constants.BottleShotsCounter = Constants.requiredBottleShots;

        scene.Hud.MissionDone();

        // No frame is stepped before this check: the unlock is stored during MissionDone.
        Assert.Equal(after, scene.Runtime.Preferences.GetInt(key));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(7, 1)]
    public void MissionDone_Completed_AsksForReviewOnOddLevelsOnlyOnceTheEndDialogueHasShown(int level, int requests)
    {
        var scene = MissionScene.Running("EasyMode", level);
        Constants.FruitShotsCounter = Constants.requiredfruitShots;
        Constants.PlatesShotsCounter = Constants.requiredplatesShots;
        Constants.BottleShotsCounter = Constants.requiredBottleShots;

        scene.Hud.MissionDone();
        scene.StepGameSeconds(1f);
        scene.Step();
        Assert.True(scene.Showing("gameEndDialogue"));
        // The player sees the result first: no prompt over the last moment of play or the dialogue's first second.
        scene.Step((int)(0.9f / MissionScene.Frame));
        Assert.Equal(0, InAppReviewManager.instance.RequestsSent);

        // The dialogue stops game time, so plain frames are stepped. 0.9 s is cut to 57 frames and
        // 0.2 s to 12; together 69, just past the 64 of one second.
        scene.Step((int)(0.2f / MissionScene.Frame));
        Assert.Equal(requests, InAppReviewManager.instance.RequestsSent);
    }

    [Fact]
    public void MissionDone_LeftBeforeTheReviewMoment_AsksForNoReview()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        scene.StepGameSeconds(1f);
        scene.Step();
        scene.Click("nextButton");
        // 128 frames pass the review moment but end within the four-second loading step, so the
        // click on next has to call the request off, not the scene change.
        scene.Step((int)(2f / MissionScene.Frame));

        Assert.Equal(0, InAppReviewManager.instance.RequestsSent);
    }

    [Fact]
    public void EndDialogue_Opens_ClearsEveryScorePopUp()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        var target = scene.Object("timerText").Transform;
        scene.Hud.InstniateScore(10, target, "Fruit");
        scene.StepGameSeconds(0.5f);
        scene.Hud.InstniateScore(10, target, "Fruit");
        // Each fruit hit adds two pop-ups, a score and a counter, so four of these children are
        // pop-ups.
        var popUps = scene.Hud.playerControls!.Transform.Children.Count;
        Constants.FruitShotsCounter = 5;
        scene.Hud.MissionDone();
        // The pop-ups are now about 1.5 s and 1 s old, under their two-second life, so it is the
        // dialogue that removes them.
        scene.StepGameSeconds(1f);
        scene.Step(2);

        Assert.True(scene.Showing("gameEndDialogue"));
        Assert.Equal(popUps - 4, scene.Hud.playerControls.Transform.Children.Count);
    }

    [Fact]
    public void BulletOffer_Accepted_SetsReserveToTwentyAndPlayContinues()
    {
        var scene = MissionScene.Running();
        var weapon = scene.Runtime.FindObjectOfType<Plinkara.Game.Player.WeaponBehavior>()!;
        scene.StepGameSeconds(1f);
        weapon.ammo = 3;

        scene.Hud.ShowRewardedVideoDialogue("Bullet");
        Assert.True(scene.Showing("RewardedVideoBulletFinishedDialogue"));
        Assert.Equal(0f, scene.TimeScale);

        scene.Click("YesRewardedVieo");
        // The reserve is set, not added to: 3 becomes 20, not 23.
        Assert.Equal(20, weapon.ammo);
        Assert.False(scene.Showing("RewardedVideoBulletFinishedDialogue"));
        Assert.Equal(1f, scene.TimeScale);
        Assert.False(Constants.GameFailed);
    }
}
