/*
 * Loads a mission scene and checks what the player meets from the briefing until just after START:
 * the active level, the objective texts and timers, the screen cover and the weapon's reserve. The
 * briefing holds the time scale at 0, so tests use Step to pass frames there and StepGameSeconds
 * once the mission runs. Progress counters are static fields on Constants; tests write them
 * directly and step one frame for the HUD to show them. The last class drives a level's trigger
 * packs through their controller.
 */
using Plinkara.Engine.Physics;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

public sealed class BriefingTests
{
    /// <summary>
    /// The preference is set through beforeLoad because the scene's start methods run during the
    /// load. The 500 stored coins must not leak into the mission's own earnings, which begin at 0.
    /// </summary>
    [Fact]
    public void SceneStart_AfterPlayerStart_HoldsGameStillOnObjectiveDialogue()
    {
        // The player's start sets the time scale to 1; the HUD's start runs after it and pauses.
        var scene = MissionScene.Load(beforeLoad: rt => rt.Preferences.SetInt(Constants.totalCoins, 500));

        Assert.Equal(0f, scene.TimeScale);
        Assert.True(scene.Showing("objectiveDialogue"));
        Assert.False(scene.Showing("loadingScreen"));
        Assert.Equal(0, Constants.coinsEarn);
        Assert.False(Constants.MissionStart);
    }

    [Fact]
    public void Briefing_ReadForAFewSeconds_ShowsTheLevelAndStartRevealsItAtOnce()
    {
        var scene = MissionScene.Load();
        var cover = scene.Object("LevelLoadFadeobj");
        var fade = scene.Object("fadeImage").GetComponent<CanvasGroup>()!;
        // Covered while the level settles, in real time: the briefing holds game time still.
        Assert.True(cover.ActiveSelf);

        // Three seconds are turned into a number of frames by dividing by the frame length. The
        // time scale is still 0 afterwards, so the cover must have been lifted by unscaled time.
        scene.Step((int)(3f / MissionScene.Frame));
        Assert.Equal(0f, scene.TimeScale);
        Assert.False(cover.ActiveSelf);
        Assert.Equal(0f, fade.Alpha);

        scene.Click("MissionStart");
        // A single frame after START is the critical moment: a cover restarted by the click would
        // show up here.
        scene.Step();
        Assert.False(cover.ActiveSelf);
        // No darker than the briefing's own shade, and clear a moment later.
        Assert.True(fade.Alpha <= 0.35f, $"the view is covered at {fade.Alpha} after START");
        // Game seconds can be used from here on, as START has set time running.
        scene.StepGameSeconds(0.5f);
        Assert.Equal(0f, fade.Alpha);
    }

    /// <summary>
    /// Level numbers count from 1 and the lists from 0, so EasyMode 3 is levels[2]. An unknown mode
    /// falls back to the challenging list: SomethingElse with 2 must activate its second level.
    /// </summary>
    [Theory]
    [InlineData("EasyMode", 3, "EasyMode")]
    [InlineData("HardMode", 7, "HardMode")]
    [InlineData("ChallengingMode", 20, "ChallengingMode")]
    [InlineData("SomethingElse", 2, "ChallengingMode")]
    public void SceneStart_SelectedLevel_OnlyThatLevelIsActiveAndPlayerStandsAtItsPost(string mode, int level, string listedUnder)
    {
        var scene = MissionScene.Load(mode, level);
        var controller = GameController.instance!;
        var list = listedUnder switch
        {
            "EasyMode" => controller.levels,
            "HardMode" => controller.HardModelevels,
            _ => controller.ChallengingModelevels,
        };

        // Counted over the three lists together, so a level left active under another mode is
        // caught as well.
        int active = 0;
        foreach (var l in controller.levels) if (l.ActiveSelf) active++;
        foreach (var l in controller.HardModelevels) if (l.ActiveSelf) active++;
        foreach (var l in controller.ChallengingModelevels) if (l.ActiveSelf) active++;
        Assert.Equal(1, active);
        Assert.True(list[level - 1].ActiveSelf);

        var post = list[level - 1].Transform.Find("PlayerPosition")!;
        Assert.Equal(post.Position, controller.FPSplayer!.Transform.Position);
        // The mouse look turns relative to this rotation, so it has to match the post or the
        // player would start facing the wrong way.
        Assert.Equal(post.LocalRotation, controller.smoothMouseLook!.originalRotation);
    }

    [Theory]
    [InlineData("EasyMode", "02:50", false)]
    [InlineData("HardMode", "02:30", true)]
    [InlineData("ChallengingMode", "02:00", true)]
    public void ObjectiveDialogue_ModeTime_ShownBeforeCountdownMoves(string mode, string shown, bool extrasActive)
    {
        var scene = MissionScene.Load(mode, 1);
        // A hundred frames pass with time held. The briefing must still show the full limit, for
        // example 02:50 in easy mode, and the in-game timer keeps its dashes until the mission
        // starts.
        scene.Step(100);

        Assert.Equal(shown, scene.TextOf("inGameObjectiveDialogueTimerText"));
        Assert.Equal("--:--", scene.TextOf("timerText"));
        // The extra objects are on in both harder modes and off in easy mode.
        Assert.Equal(extrasActive, scene.Level(mode, 1).Transform.Find("HardAndChallengingObjects")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ObjectiveDialogue_LevelWithObjectObjectives_ListsEveryKindAndHidesTotal()
    {
        // Level 2: 2 fruits, 3 plates, 4 bottles.
        var scene = MissionScene.Load("EasyMode", 2);

        Assert.Equal(": 02", scene.TextOf("objectiveDialogueFruitShotText"));
        Assert.Equal(": 03", scene.TextOf("objectiveDialoguePlatesShotText"));
        Assert.Equal(": 04", scene.TextOf("objectiveDialogueBottlesShotText"));
        Assert.Equal(": 00", scene.TextOf("objectiveDialogueBalloonsShotText"));
        Assert.Equal(": 00", scene.TextOf("objectiveDialogueBallsShotText"));
        // The briefing keeps the rows of kinds with no objective, showing 00, as long as the level
        // has an object objective at all. The in-game list below drops them.
        foreach (var row in new[] { "objectiveDialogueFruitShotText", "objectiveDialoguePlatesShotText", "objectiveDialogueBottlesShotText", "objectiveDialogueBalloonsShotText", "objectiveDialogueBallsShotText" })
            Assert.True(scene.RowShowing(row), row);
        // The total is the sum of the kinds: 2 + 3 + 4.
        Assert.Equal(9, Constants.totalEnemies);

        // In game only the kinds with an objective keep their rows.
        Assert.False(scene.RowShowing("totalTargetText"));
        Assert.True(scene.RowShowing("inGameObjectiveDialogueFruitCounterText"));
        Assert.True(scene.RowShowing("inGameObjectiveDialoguePlatesCounterText"));
        Assert.True(scene.RowShowing("inGameObjectiveDialogueBottleCounterText"));
        Assert.False(scene.RowShowing("inGameObjectiveDialogueBalloonCounterText"));
        Assert.False(scene.RowShowing("inGameObjectiveDialogueBallsCounterText"));
        Assert.Equal(" 0 / 2", scene.TextOf("inGameObjectiveDialogueFruitCounterText"));

        // The HUD reads the static counter while stepping, so no event is needed, but the text
        // does not change before the next step.
        Constants.PlatesShotsCounter = 2;
        scene.Step();
        Assert.Equal(" 2 / 3", scene.TextOf("inGameObjectiveDialoguePlatesCounterText"));
    }

    [Fact]
    public void ObjectiveDialogue_LevelWithoutObjectObjectives_ShowsLevelTextAndTotal()
    {
        var scene = MissionScene.Load("EasyMode", 3);
        // The expected text comes from the level's own component, so rewording the objective does
        // not break the test.
        var settings = scene.Level("EasyMode", 3).GetComponent<LevelHandler>()!;

        foreach (var row in new[] { "objectiveDialogueFruitShotText", "objectiveDialoguePlatesShotText", "objectiveDialogueBottlesShotText", "objectiveDialogueBalloonsShotText", "objectiveDialogueBallsShotText" })
            Assert.False(scene.RowShowing(row), row);
        Assert.Equal(settings.levelObjective, scene.TextOf("ObjectiveDialogueNoTargetText"));
        // Without this, an empty objective would match an empty label and the comparison above
        // would prove nothing.
        Assert.False(string.IsNullOrEmpty(settings.levelObjective));
        Assert.True(scene.RowShowing("totalTargetText"));
        Assert.Equal("0/6", scene.TextOf("totalTargetText"));

        // With no object objectives, progress is shown as one total, fed by enemyCounter: 4 of 6.
        Constants.enemyCounter = 4;
        scene.Step();
        Assert.Equal("4/6", scene.TextOf("totalTargetText"));
    }

    [Fact]
    public void MissionStart_Pressed_RunsGameAndHalfASecondLaterSetsModeReserve()
    {
        var scene = MissionScene.Load("HardMode", 2); // 10 objective targets (8 and two pterosaurs): 2 × 10 − 10 = 10
        var weapon = scene.Runtime.FindObjectOfType<WeaponBehavior>()!;
        // The frames spent in the briefing must not start the half-second delay, so the weapon
        // still has its initial 150.
        scene.Step(50);
        Assert.Equal(150, weapon.ammo);

        scene.Click("MissionStart");

        Assert.Equal(1f, scene.TimeScale);
        Assert.False(scene.Showing("objectiveDialogue"));
        Assert.True(Constants.MissionStart);
        Assert.Equal(65f, scene.Runtime.FindObjectOfType<Ironsights>()!.defaultFov);
        // Just past the half second. The reserve is replaced, not added to: 150 becomes 10.
        scene.StepGameSeconds(0.52f);
        Assert.Equal(10, weapon.ammo);
    }
}

/// <summary>
/// Packs are armed by enabling their box collider, one at a time, and the controller is told to
/// move on through ActiveNextDinoPack.
/// </summary>
public sealed class DinoPackTests
{
    [Fact]
    public void SeaPortLevel_ArmsPacksOneAfterAnother_AndNothingAfterTheLast()
    {
        // Three tides: three packs, one after another.
        var scene = MissionScene.Load("ChallengingMode", 7);
        var packs = scene.Level("ChallengingMode", 7).Transform.Find("DinoPacks")!;
        var controller = packs.GameObject.GetComponent<SeaPortLevelController>()!;
        // The colliders are collected before anything is destroyed, because the children under
        // DinoPacks go away with their packs and could no longer be found by position.
        var boxes = new List<BoxCollider>();
        foreach (var child in packs.Children) boxes.Add(child.GameObject.GetComponent<BoxCollider>()!);
        Assert.Equal(3, boxes.Count);
        Assert.Equal([true, false, false], boxes.ConvertAll(b => b.Enabled));

        // A fired trigger destroys itself; the next death arms the next pack, even in the same frame.
        scene.Runtime.Destroy(boxes[0].GameObject);
        // Called before any step, so the destroyed first pack may not be gone from the hierarchy
        // yet. The controller has to pass over it and arm the second, leaving the third off.
        controller.ActiveNextDinoPack();
        Assert.True(boxes[1].Enabled);
        Assert.False(boxes[2].Enabled);
        scene.Step();

        scene.Runtime.Destroy(boxes[1].GameObject);
        scene.Runtime.Destroy(boxes[2].GameObject);
        scene.Step();
        // With no packs left the call must simply do nothing; an exception here would fail the
        // test.
        controller.ActiveNextDinoPack();
        Assert.Equal(0, packs.ChildCount);
    }
}
