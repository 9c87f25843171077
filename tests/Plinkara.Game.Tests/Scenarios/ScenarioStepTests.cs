/*
 * Tests single scenario steps against a running game: clicks that a player could not make, setup
 * values, waits, snapshots of objects, and aiming. The local Play helper loads a script, starts a
 * runner, plays the steps and returns it with its errors and snapshots. Some tests then go on with
 * the same runner, turning the view or adding an object and stepping Host by hand. Constants is
 * static state shared between runs, so one test fills it with other values beforehand to show that
 * a start resets it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Plinkara.Content.Scenarios;
using Plinkara.Engine.Rendering;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Scenarios;

public class ScenarioStepTests
{
    /// <summary>
    /// Copies the mode, level and scene into new options so that the script's own setup can be
    /// added. Other options, such as Seed, are not carried over; a test that needs one has to
    /// extend the copy.
    /// </summary>
    private static ScenarioRunner Play(string script, ScenarioOptions? options = null)
    {
        var scenario = ScenarioScript.Load(script);
        var runner = new ScenarioRunner(new ScenarioOptions
        {
            Mode = options?.Mode,
            Level = options?.Level,
            Scene = options?.Scene,
            Setup = scenario.Setup,
        });
        runner.Start();
        runner.Run(scenario.Steps);
        return runner;
    }

    /// <summary>
    /// Throws when the label is missing or used twice, so a test cannot read the wrong snapshot.
    /// </summary>
    private static JsonObject Snap(ScenarioRunner runner, string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);

    [Fact]
    public void Click_UnderTheOpenPauseDialogue_IsAnErrorNamingIt_AndPressesNothing()
    {
        var file = File.ReadAllText(ShippedScriptTests.RepoFile("tests/Plinkara.Game.Tests/Scenarios/Fixtures/easy-1-start-under-pause.json"));
        var runner = Play(file);

        var error = Assert.Single(runner.Errors);
        // The whole text is compared, including both object paths, so renaming a dialogue or
        // moving the button in the HUD changes this expected message.
        Assert.Equal("step 3 (Click): the button 'HUD/objectiveDialogue/Panel/MissionStart' is covered by 'HUD/pausedDialogue'", error);
        var paused = Snap(runner, "paused-over-briefing");
        // The script goes on after the refused click, which is why the later snapshots exist at
        // all.
        Assert.Contains("pausedDialogue", paused["dialogues"]!.AsArray().Select(n => (string?)n));
        // Once the pause dialogue is gone, START is the player's to press.
        var running = Snap(runner, "running");
        Assert.True((bool)running["constants"]!["MissionStart"]!);
        Assert.Equal(1f, (float)running["timeScale"]!);
    }

    /// <summary>
    /// Two different refusals: the first button exists but is inactive, the second is active but
    /// lies under the briefing.
    /// </summary>
    [Theory]
    [InlineData("[{\"click\": \"Resume\"}]", "no active, clickable button named 'Resume' ('HUD/pausedDialogue/Panel/Resume' is inactive)")]
    [InlineData("[{\"click\": \"GamePaused\"}]", "the button 'HUD/playerControls/GamePaused' is covered by 'HUD/objectiveDialogue'")]
    public void Click_OnWhatAPlayerCannotPress_SaysWhy(string script, string why)
    {
        var runner = Play(script, new ScenarioOptions { Mode = GameModes.Easy, Level = 1 });
        Assert.Equal("step 1 (Click): " + why, Assert.Single(runner.Errors));
    }

    [Fact]
    public void Setup_PrefsAreStoredBeforeTheFirstFrame_WithTheirTypes()
    {
        // The three kinds of pref are told apart by how they are written: 500 is an integer, 0.002
        // a float and "hi" a text.
        var runner = Play("""
            { "setup": { "mode": "EasyMode", "level": 2,
                         "prefs": { "totalCoins": 500, "Gun3": 1, "sensitivityAmt": 0.002, "note": "hi" } },
              "steps": [ {"snapshot": "start"} ] }
            """);

        Assert.Empty(runner.Errors);
        var start = Snap(runner, "start");
        Assert.Equal(500, (int)start["preferences"]!["totalCoins"]!);
        Assert.Equal(1, (int)start["preferences"]!["Gun3"]!);
        Assert.Equal("hi", (string?)start["preferences"]!["note"]);
        // The look control writes its first-run sensitivity only when the key is absent at its start.
        Assert.Equal(0.002, (double)start["preferences"]!["sensitivityAmt"]!, 6);
        Assert.Equal(GameModes.Easy, (string?)start["constants"]!["selectedMode"]);
        Assert.Equal(2, (int)start["constants"]!["level"]!);
        Assert.Equal(2, (int)runner.Report()["level"]!);
    }

    /// <summary>
    /// The rows give mode, level and scene, then the mode and level expected. A named mode is kept
    /// even when the scene is Loading; without one, ChallengingMode and level 1 are expected.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Menu", "ChallengingMode", 1)]
    [InlineData("HardMode", 4, "Loading", "HardMode", 4)]
    [InlineData(null, null, "Loading", "ChallengingMode", 1)]
    public void Scene_WithoutAMode_LeavesTheGameStateAtItsStartValues(string? mode, int? level, string scene, string expectedMode, int expectedLevel)
    {
        // Easy and 9 differ from the expected values of every row, so leftovers from an earlier
        // run cannot make the test pass.
        Constants.selectedMode = GameModes.Easy;
        Constants.level = 9;
        var runner = Play("""[ {"snapshot": "start"} ]""", new ScenarioOptions { Mode = mode, Level = level, Scene = scene });

        var start = Snap(runner, "start");
        Assert.Equal(scene, (string?)start["activeScene"]);
        Assert.Equal(expectedMode, (string?)start["constants"]!["selectedMode"]);
        Assert.Equal(expectedLevel, (int)start["constants"]!["level"]!);
    }

    [Fact]
    public void WaitUntil_SceneAndConstant_WaitForTheGameState()
    {
        var runner = Play("""
            { "setup": { "scene": "Loading" },
              "steps": [
                {"waitUntil": {"scene": "Menu"}, "timeout": 30},
                {"snapshot": "menu"}
              ] }
            """);
        Assert.Empty(runner.Errors);
        var menu = Snap(runner, "menu");
        Assert.Equal("Menu", (string?)menu["activeScene"]);
        // The loading scene hands over after its delay, in real time.
        Assert.True((double)menu["realTime"]! >= 14.0);

        // A timeout of 0 is enough when the condition already holds, as for level 2. The last wait
        // is meant to fail, and the snapshot stands before it to show that the mission was
        // running.
        var mission = Play("""
            [ {"click": "MissionStart"},
              {"waitUntil": {"constant": "MissionStart", "equals": true}, "timeout": 1},
              {"waitUntil": {"constant": "level", "equals": 2}, "timeout": 0},
              {"snapshot": "running"},
              {"waitUntil": {"constant": "GameCompleted", "equals": true}, "timeout": 0.5} ]
            """, new ScenarioOptions { Mode = GameModes.Hard, Level = 2 });
        var error = Assert.Single(mission.Errors);
        // The message gives both the value waited for and the one found, so a failed script can be
        // understood without another run.
        Assert.Equal("step 5 (WaitUntil): 'GameCompleted' did not become true within 0.5 s (it is false)", error);
        Assert.Equal(1f, (float)Snap(mission, "running")["timeScale"]!);
    }

    [Fact]
    public void WaitUntil_ASceneThatNeverComes_FailsAfterItsTimeout()
    {
        var runner = Play("""[ {"waitUntil": {"scene": "Menu"}, "timeout": 2} ]""", new ScenarioOptions { Mode = GameModes.Easy });
        Assert.Equal("step 1 (WaitUntil): the scene 'Menu' did not become active within 2 s (the active scene is 'GamePlay')", Assert.Single(runner.Errors));
        // The briefing holds game time at 0, so the timeout has to run on the unscaled clock or
        // the wait would never end. The 0.2 seconds of slack leave room for the last frames.
        Assert.InRange(runner.Runtime.Clock.UnscaledTimeAsDouble, 2.0, 2.2);
    }

    [Fact]
    public void Snapshot_Objects_SayFoundActiveOnScreenAndWhere()
    {
        // The list mixes an open dialogue, a closed one, a nested path, a path whose last part is
        // missing and an unknown name.
        var runner = Play("""
            [ {"snapshot": "briefing", "objects": ["objectiveDialogue", "pausedDialogue", "Sheep/Model/Body/Head", "Sheep/Tail", "NoSuchThing"]} ]
            """, new ScenarioOptions { Mode = GameModes.Easy, Level = 3 });

        Assert.Empty(runner.Errors);
        var objects = Snap(runner, "briefing")["objects"]!;
        Assert.True((bool)objects["objectiveDialogue"]!["active"]!);
        Assert.True((bool)objects["objectiveDialogue"]!["onScreen"]!);
        // An inactive object still counts as found, so a script can tell a closed dialogue from
        // one that does not exist.
        Assert.True((bool)objects["pausedDialogue"]!["found"]!);
        Assert.False((bool)objects["pausedDialogue"]!["active"]!);
        Assert.False((bool)objects["pausedDialogue"]!["onScreen"]!);
        var head = objects["Sheep/Model/Body/Head"]!;
        Assert.True((bool)head["onScreen"]!);
        var at = head["position"]!.AsArray().Select(n => (double)n!).ToArray();
        var real = ScenarioObjects.Find(runner.Runtime, "Sheep/Model/Body/Head", activeOnly: true)!.Transform.Position;
        Assert.Equal(real.X, at[0], 2);
        Assert.Equal(real.Z, at[2], 2);
        // "Sheep/Tail" must be reported as missing although the sheep exists: a path is not cut
        // back to its parent.
        foreach (var missing in new[] { "Sheep/Tail", "NoSuchThing" })
        {
            Assert.False((bool)objects[missing]!["found"]!);
            Assert.Null(objects[missing]!["position"]);
        }
    }

    [Fact]
    public void Snapshot_ObjectBehindTheCamera_IsNotOnScreen()
    {
        var runner = Play("""
            [ {"click": "MissionStart"}, {"wait": 0.5}, {"aim": "Sheep/Model/Body/Head"},
              {"snapshot": "facing", "objects": ["Sheep"]} ]
            """, new ScenarioOptions { Mode = GameModes.Easy, Level = 3 });
        Assert.Empty(runner.Errors);
        var look = runner.Runtime.FindObjectOfType<Plinkara.Game.Player.SmoothMouseLook>()!;
        Assert.True((bool)Snap(runner, "facing")["objects"]!["Sheep"]!["onScreen"]!);

        // Half a turn puts the sheep directly behind the camera without moving or hiding it.
        look.rotationX += 180f;
        // The look control needs frames to pass its new angle on to the camera before the snapshot
        // is taken.
        runner.Host.Step(3);
        var behind = runner.Snapshot("behind", ["Sheep"]);
        Assert.False((bool)behind["objects"]!["Sheep"]!["onScreen"]!);
        Assert.True((bool)behind["objects"]!["Sheep"]!["active"]!);
    }

    [Fact]
    public void Aim_AtAnObjectInFlight_FollowsIt_AndTheCentreIsStillOnItWhenTheNextFrameHasRun()
    {
        var runner = Play("""[ {"click": "MissionStart"}, {"wait": 0.5} ]""", new ScenarioOptions { Mode = GameModes.Easy, Level = 3 });
        var rt = runner.Runtime;
        // A small ball crossing the view at 7 m/s, 20 m out.
        var ball = new Plinkara.Engine.GameObject(rt, "Drone");
        ball.Transform.Position = new Vector3(-10f, 4f, -10f);
        ball.AddComponent<Plinkara.Engine.Physics.SphereCollider>().Radius = 0.2f;
        var body = ball.AddComponent<Plinkara.Engine.Physics.Rigidbody>();
        // Without gravity the ball keeps a steady velocity, so any miss comes from the aiming.
        body.UseGravity = false;
        body.Velocity = new Vector3(7f, 0.5f, 0f);
        runner.Host.Step();

        // A null result means that the step succeeded.
        Assert.Null(runner.Execute(ScenarioStep.Aim("Drone")));
        // One more frame moves the ball on. At 20 m its radius of 0.2 covers about 0.6 degrees on
        // each side, so a view that lags behind misses it.
        runner.Host.Step();
        var camera = RenderWorld.Of(rt).MainCamera!.Transform;
        // The ray finds colliders, which is why the ball was given one and no mesh.
        Assert.True(rt.Physics.Raycast(camera.Position, camera.Forward, out var hit, 100f), "the centre of the view is on nothing");
        Assert.Equal("Drone", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void Aim_AtAPath_PutsThatPartInTheCentre_AndAMissingPathIsAnError()
    {
        var runner = Play("""
            [ {"click": "MissionStart"}, {"wait": 0.5}, {"aim": "Sheep/Model/Body/Head"}, {"aim": "Sheep/Model/Wing"} ]
            """, new ScenarioOptions { Mode = GameModes.Easy, Level = 3 });

        // The failed second aim must leave the view where the first put it, as the angle below is
        // measured after both.
        Assert.Equal("step 4 (Aim): no active object at the path 'Sheep/Model/Wing'", Assert.Single(runner.Errors));
        var camera = RenderWorld.Of(runner.Runtime).MainCamera!;
        var head = ScenarioObjects.Find(runner.Runtime, "Sheep/Model/Body/Head", activeOnly: true)!;
        var bounds = head.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds).ToList();
        // Uses the first renderer's box alone, or the head's own position if it has none.
        var centre = bounds.Count == 0 ? head.Transform.Position : bounds[0].Center;
        var toHead = Vector3.Normalize(centre - camera.Transform.Position);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toHead, camera.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 1f, $"the camera is {angle:F2}° off the sheep's head");
    }
}
