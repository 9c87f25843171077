using Plinkara.Content.Scenarios;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Scenarios;

/// <summary>
/// The head shot at the edges of a mission, in the gameplay scene as the game builds it: forest
/// level 7 with the sniper, aimed at the trailing raptor's head as the shipped head-shot script aims.
/// </summary>
public class HeadShotEdgeTests
{
    private const string Head = "Trail Dino 1/Dinosaur/Body/Neck/Head";

    /// <summary>The mission under way, the sniper aimed at the head and not yet fired.</summary>
    private static ScenarioRunner Aimed(string ads = """{ "fill": 1 }""")
    {
        var script = ScenarioScript.Load($$"""
            { "setup": { "mode": "EasyMode", "level": 7, "prefs": { "Gun8": 1, "selectedGun": 8 }, "ads": {{ads}} },
              "steps": [ { "click": "MissionStart" }, { "wait": 4 }, { "hold": "Zoom" }, { "wait": 0.6 }, { "aim": "{{Head}}" } ] }
            """);
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = script.Setup });
        runner.Start();
        runner.Run(script.Steps);
        Assert.Empty(runner.Errors);
        return runner;
    }

    private static WeaponBehavior Gun(ScenarioRunner r) => r.Runtime.FindObjectOfType<PlayerWeapons>()!.CurrentWeapon!;

    /// <summary>Fires the one shot; the bullet is then on its way.</summary>
    private static BulletMover Fire(ScenarioRunner r)
    {
        Assert.Null(r.Execute(new ScenarioStep(StepKind.Fire, Number: 1)));
        Assert.True(Constants.isHeadShotActive, "the shot started no head shot");
        return r.Runtime.FindObjectOfType<BulletMover>()!;
    }

    private static CharacterDamage Raptor(ScenarioRunner r) => r.Runtime.Find("Trail Dino 1")!.GetComponentInChildren<CharacterDamage>()!;

    private static bool Showing(ScenarioRunner r, string name) => r.Runtime.Find(name) != null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LastBulletAsTheHeadShotOnTheLastDinosaur_EmptyGunSwingsNothing_AndTheMissionIsWon(bool videoReady)
    {
        var r = Aimed(videoReady ? """{ "fill": 1 }""" : """{ "fill": 0 }""");
        var gun = Gun(r);
        if (videoReady) AdsManager.instance.MakeRewardedReady();
        Assert.Equal(videoReady, AdsManager.instance.CheckRewardedVideoIsAvailable());
        gun.bulletsLeft = 1;
        gun.ammo = 0;
        // A gun that cycles before the bullet lands, as the hunting rifle's does on a long shot.
        gun.fireRate = 0.1f;
        Constants.totalEnemies = Constants.enemyCounter + 1;

        Fire(r);
        Assert.True(r.Host.StepUntil(() => !Constants.isHeadShotActive, 600), "the bullet never landed");
        r.Host.StepSeconds(1.5f);

        Assert.False(gun.meleeActive);
        Assert.False(Showing(r, "RewardedVideoBulletFinishedDialogue"));
        Assert.False(Constants.GameFailed);
        Assert.True(Constants.GameCompleted);
        Assert.True(Showing(r, "gameEndDialogue"));
        Assert.Equal(MissionHeadings.LevelCompleted, GameUIController.instance!.gameEndHeadingText!.Value);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Restart")]
    public void LeavingFromThePause_DuringAFlight_EndsItWithNoKill_AndRecordsNoOutcome(string button)
    {
        var r = Aimed();
        // The kill would complete the mission: it would unlock level 8 and report the completion.
        r.Runtime.Preferences.SetInt(Constants.LastLevelUnLockEasyMode, 7);
        Constants.totalEnemies = Constants.enemyCounter + 1;
        var raptor = Raptor(r);
        Fire(r);
        r.Host.Step(3);

        r.Runtime.Input.PressVirtualButton(InputSystem.BackKeyName);
        r.Host.Step();
        Assert.True(Showing(r, "pausedDialogue"));
        Assert.Null(r.Execute(new ScenarioStep(StepKind.Click, button)));

        Assert.False(Constants.isHeadShotActive);
        Assert.Null(r.Runtime.FindObjectOfType<BulletMover>());
        // Behind the loading screen the game runs on for its four seconds, then the next scene loads.
        r.Host.StepSeconds(3.5f);
        Assert.True(raptor.hitPoints > 0f, "the raptor was killed behind the loading screen");
        Assert.False(Constants.GameCompleted);
        Assert.False(Constants.GameFailed);
        r.Host.StepSeconds(2f);

        Assert.Equal(7, r.Runtime.Preferences.GetInt(Constants.LastLevelUnLockEasyMode));
        var after = r.Snapshot("after");
        Assert.DoesNotContain(after["analytics"]!.AsArray(), e => (string?)e!["event"] == AnalyticsNames.EventLevelUp);
        Assert.Equal(0, (int)after["reviews"]!["requests"]!);
    }

    [Fact]
    public void RewardedVideoOfTheTimeContinue_ShowingDuringAFlight_HoldsTheBulletWhereItIs()
    {
        var r = Aimed();
        AdsManager.instance.MakeRewardedReady();
        var raptor = Raptor(r);
        float health = raptor.hitPoints;
        var bullet = Fire(r);
        r.Runtime.FindObjectOfType<TimeManager>()!.timer = 0.1f;
        Assert.True(r.Host.StepUntil(() => Showing(r, "RewardedVideoTimesUpDialogue"), 100), "no time-up offer");
        Assert.True(Constants.isHeadShotActive, "the flight ended before the countdown ran out");

        Assert.Null(r.Execute(new ScenarioStep(StepKind.Click, "YesRewardedVieo")));
        Assert.True(r.Runtime.Clock.GameTimeSuspended, "the rewarded video is not holding game time");
        var at = bullet.Transform.Position;
        r.Host.StepSeconds(2f);

        Assert.False(bullet.IsDestroyed);
        Assert.Equal(at, bullet.Transform.Position);
        Assert.Equal(health, raptor.hitPoints);
        Assert.Equal(0, Constants.enemyCounter);
    }
}
