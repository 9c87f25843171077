/*
 * Follows the ways out of a mission and into one: from the end and pause dialogues, on to the next
 * level, from the menu, and from the loading scene. A leaving test clicks a button and passes
 * through StepThroughLoading, which checks that the scene changes neither early nor late. The
 * static Constants outlive a scene change, so the level number and the gun selection flag are read
 * after the new scene is active. Further tests cover the score pop-ups and the coins they store,
 * including a store whose database is locked.
 */
using Microsoft.Data.Sqlite;
using Plinkara.Content.Scenes;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Storage;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

public sealed class LeavingTests
{
    /// <summary>
    /// Goes through the whole request log, so a result of 1 after a click also shows that nothing
    /// earlier asked for an interstitial.
    /// </summary>
    private static int Interstitials(MissionScene scene)
    {
        int n = 0;
        foreach (var r in scene.Ads.Requests) if (r == "ShowInterstitial") n++;
        return n;
    }

    /// <summary>
    /// Fails a mission and waits out the two game seconds before the dialogue. The scene comes back
    /// with the time scale at 0.
    /// </summary>
    private static MissionScene Ended()
    {
        var scene = MissionScene.Running();
        scene.Hud.MissionFailed("Bottle hit to the ground");
        scene.StepGameSeconds(2f);
        Assert.True(scene.Showing("gameEndDialogue"));
        return scene;
    }

    /// <summary>Steps the loading step's four real seconds and the background load.</summary>
    private static void StepThroughLoading(MissionScene scene, string expected)
    {
        // The scene object is kept rather than its name, because retry loads another scene that is
        // also called GamePlay.
        var leaving = scene.Runtime.Scenes.ActiveScene;
        // 254 of the 256 frames in four seconds. The old scene must still be active then, and the
        // 20 frames allowed below cover the last two and the load.
        scene.Host.StepSeconds(4f - 2 * MissionScene.Frame);
        Assert.Same(leaving, scene.Runtime.Scenes.ActiveScene);
        var scenes = scene.Runtime.Scenes;
        Assert.True(scene.Host.StepUntil(() => scenes.ActiveScene != leaving, 20), $"'{expected}' did not load");
        Assert.Equal(expected, scene.ActiveSceneName);
    }

    [Theory]
    [InlineData("Home", "Menu")]
    [InlineData("retryButton", "GamePlay")]
    [InlineData("GunSelctionPressed", "Menu")]
    public void LeavingFromEndDialogue_ShowsInterstitialAndLoadsAfterFourRealSeconds(string button, string target)
    {
        var scene = Ended();
        Assert.Equal(0f, scene.TimeScale);

        scene.Click(button);

        Assert.Equal(1f, scene.TimeScale);
        Assert.True(scene.Showing("loadingScreen"));
        Assert.Equal(1, Interstitials(scene));
        StepThroughLoading(scene, target);
        // Two of the buttons lead to the menu; only this flag tells the gun selection from a plain
        // return home.
        Assert.Equal(button == "GunSelctionPressed", Constants.gunSelectionPressed);
    }

    [Fact]
    public void LeavingFromPauseDialogue_ShowsNoInterstitial_EvenThoughGameIsPaused()
    {
        var scene = MissionScene.Running();
        // The back key pauses without asking for an ad, so the zero below covers both the pause
        // and the leaving.
        scene.PressBack();
        Assert.Equal(0f, scene.TimeScale);

        scene.Click("Home");
        // The wait is in real time: it runs out although the pause dialogue stays up.
        StepThroughLoading(scene, GameScenes.Menu);
        Assert.Equal(0, Interstitials(scene));
        Assert.Equal(1f, scene.TimeScale);
    }

    [Theory]
    [InlineData(19, "GamePlay", 20)]
    [InlineData(20, "Menu", 21)]
    public void Next_AtLevel_LoadsNextLevelOrMenuAfterTheLast(int level, string target, int levelAfter)
    {
        var scene = MissionScene.Running("EasyMode", level);
        // Five kinds of target are filled from the requirements, so the win does not depend on
        // which of them the level uses.
        Constants.FruitShotsCounter = Constants.requiredfruitShots;
        Constants.PlatesShotsCounter = Constants.requiredplatesShots;
        Constants.BottleShotsCounter = Constants.requiredBottleShots;
        Constants.BalloonShotsCounter = Constants.requiredBalloonShots;
        Constants.BallsShotsCounter = Constants.requiredBallsShots;
        scene.Hud.MissionDone();
        scene.StepGameSeconds(1f);

        scene.Click("nextButton");
        // The click raises the level at once, before loading. It does so after the last level too:
        // 20 becomes 21, and the menu is loaded.
        Assert.Equal(levelAfter, Constants.level);
        StepThroughLoading(scene, target);

        if (target == GameScenes.GamePlay)
        {
            // The new scene needs its first frame before its level and briefing can be checked.
            scene.Step();
            // The list counts from zero, so level 20 is at index 19.
            Assert.True(GameController.instance!.levels[19].ActiveSelf);
            Assert.Equal(0f, scene.TimeScale);
            Assert.True(scene.Showing("objectiveDialogue"));
        }
        Assert.Equal(levelAfter, Constants.level);
    }

    [Fact]
    public void ScorePopUp_CoinsAreStoredAtOnceAndSurviveLeaving()
    {
        var scene = MissionScene.Running("EasyMode", 1, rt => rt.Preferences.SetInt(Constants.totalCoins, 100));
        var fruit = scene.Level("EasyMode", 1).Transform.FindDeep("Fruit")!;
        var popUps = scene.Object("playerControls").Transform;
        int before = popUps.ChildCount;

        scene.Hud.InstniateScore(10, fruit, "Fruit");
        Assert.Equal(110, scene.Runtime.Preferences.GetInt(Constants.totalCoins));
        Assert.Equal("10", scene.TextOf("scoreText"));
        // Fruit is an objective of this level, so one hit adds two pop-ups: the score and the
        // counter.
        Assert.Equal(before + 2, popUps.ChildCount);
        Assert.Equal("+10", scene.Hud.sc!.GetComponent<Plinkara.Engine.UI.Text>()!.Value);
        Assert.Equal("+1", scene.Hud.counter!.GetComponent<Plinkara.Engine.UI.Text>()!.Value);

        // A kind without an objective earns coins but no counter pop-up.
        scene.Hud.InstniateScore(20, fruit, "Bottle");
        // Coins add to the stored balance, 100 + 10 + 20 = 130, while the mission's score starts
        // from zero and reads 30.
        Assert.Equal(130, scene.Runtime.Preferences.GetInt(Constants.totalCoins));
        Assert.Equal("30", scene.TextOf("scoreText"));
        Assert.Equal(before + 3, popUps.ChildCount);

        // Pop-ups go after two game seconds.
        scene.StepGameSeconds(2.05f);
        Assert.Equal(before, popUps.ChildCount);

        scene.Click("GamePaused");
        scene.Click("Home");
        StepThroughLoading(scene, GameScenes.Menu);
        Assert.Equal(130, scene.Runtime.Preferences.GetInt(Constants.totalCoins));
    }

    [Fact]
    public void ScorePopUp_StoreLockedByAnotherProgram_CoinsWrittenIsLoggedOnlyOnceCommitted()
    {
        using var dir = new Plinkara.Game.Tests.Services.TempFolder();
        var path = dir.File(SqlitePreferenceStore.DefaultFileName);
        var log = new DebugLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        // Declared after the folder, so it is disposed before it and the database is closed by
        // then.
        using var store = SqlitePreferenceStore.Open(path, log);
        var scene = MissionScene.Running("EasyMode", 1, preferences: store);
        var fruit = scene.Level("EasyMode", 1).Transform.FindDeep("Fruit")!;
        // A function, not a stored list: each call filters the log as it stands at that moment.
        string[] Written() => capture.Lines.Where(l => l.Message.StartsWith(GameUIController.CoinsWrittenLine, StringComparison.Ordinal)).Select(l => l.Message).ToArray();

        // Without pooling, disposing really closes the connection, which ends its open transaction
        // and releases the lock.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                // Takes SQLite's write lock at once without writing anything, so the game's store
                // cannot commit.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            scene.Hud.InstniateScore(10, fruit, "Fruit");
            scene.Step();
            // False means the pending write was not committed within 300 ms.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
            // The balance is there for the game to read, but the log does not claim it is saved.
            Assert.Equal(10, store.GetInt(Constants.totalCoins));
            Assert.Empty(Written());
        }

        // The lock is gone: the next retry commits the balance, and only then is it logged.
        scene.Host.StepSeconds((float)SqlitePreferenceStore.RetrySeconds + 0.5f);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        // Exactly one line: the blocked attempt left none, and the retry does not log twice.
        Assert.Equal(new[] { GameUIController.CoinsWrittenLine + "10" }, Written());
    }

    [Fact]
    public void ScorePopUp_EasesTowardsTheScore()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        var fruit = scene.Level("EasyMode", 1).Transform.FindDeep("Fruit")!;
        scene.Hud.InstniateScore(10, fruit, "Fruit");
        var popUp = scene.Hud.sc!.GetComponent<Plinkara.Engine.UI.RectTransform>()!;
        var score = scene.Object("scoreText").GetComponent<Plinkara.Engine.UI.RectTransform>()!.ScreenPosition;
        float start = System.Numerics.Vector2.Distance(popUp.ScreenPosition, score);

        // One second is half of a pop-up's life, so it still exists. It must have covered over
        // four fifths of the way: from a distance of 500, less than 100 may remain.
        scene.StepGameSeconds(1f);
        float later = System.Numerics.Vector2.Distance(popUp.ScreenPosition, score);
        Assert.True(later < start * 0.2f, $"{start} → {later}");
    }

    [Fact]
    public void MenuPlayButton_EntersFirstEasyLevel()
    {
        // This test does not go through MissionScene.Load, so it has to clear the static state
        // left by earlier tests itself.
        MissionScene.ResetGameState();
        var host = new HeadlessHost(new Plinkara.Engine.RuntimeOptions { ThrowOnComponentException = true });
        GameScenes.Register(host.Runtime);
        Assert.True(host.LoadScene(GameScenes.Menu));
        host.Step();

        // Main panel, the easy mode, its level list (level 1 on a first run), the shop, play.
        foreach (var button in new[] { "PlayMainMenu", "EasyMode", "PlayModeSelction", "nextButton", "playButton" })
        {
            // Each panel gets 25 frames before its button is clicked, and a button that is not
            // clickable fails with its name.
            host.Step(25);
            Assert.True(host.Click(button), button);
        }
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.GamePlay, 200));
        host.Step();
        Assert.Equal("EasyMode", Constants.selectedMode);
        Assert.True(GameController.instance!.levels[0].ActiveSelf);
    }

    [Fact]
    public void LoadingScene_HandsOverToMenuAfterFourteenSeconds()
    {
        MissionScene.ResetGameState();
        var host = new HeadlessHost(new Plinkara.Engine.RuntimeOptions { ThrowOnComponentException = true }, MissionScene.Frame);
        GameScenes.Register(host.Runtime);
        Assert.True(host.LoadScene(GameScenes.Loading));
        host.StepGameSeconds(13.9f);
        Assert.Equal(GameScenes.Loading, host.Runtime.Scenes.ActiveScene.Name);
        // 13.9 s and 0.2 s make 14.1 s, just past the hand-over.
        host.StepGameSeconds(0.2f);
        host.Step(2);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene.Name);
        // The ads object is among the persistent ones, so it outlives the loading scene.
        Assert.NotNull(host.Runtime.Scenes.Persistent.Find("Adsmanager"));
    }
}
