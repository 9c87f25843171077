/*
 * Checks how enemies and hazards behave in a running mission: sea-port packs that come out one
 * after another, a switch that turns on a death zone, and the speeds creatures receive when the
 * mission starts. The pack and hazard tests build their level by hand through GroundScene's setup
 * callback; the speed test loads a mission scene and clicks its start button. Much of the outcome
 * is read from the static Constants, which GroundScene.Create resets, so assertions on it belong
 * to the scene created last.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Enemies;

public class PackTests
{
    /// <summary>A sea-port controller whose packs (in order, with that many creatures each) all hold the player.</summary>
    private static (GroundScene Scene, List<List<GameObject>> Packs) Port(params int[] sizes)
    {
        // Filled inside the callback, which Create runs before it returns, so the lists are
        // complete when handed back.
        var packs = new List<List<GameObject>>();
        var s = GroundScene.Create(g =>
        {
            var controller = new GameObject(g.Runtime, "DinoPacks", g.Level.Transform);
            controller.AddComponent<SeaPortLevelController>();
            for (int i = 0; i < sizes.Length; i++)
            {
                var pack = new GameObject(g.Runtime, "Pack " + (i + 1), controller.Transform) { Layer = GameLayers.IgnoreRaycast };
                // The pack's box stands round the player: 6 m wide and deep, it spans x -3 to 3
                // and z 7 to 13, so he need not walk to set it off.
                pack.Transform.Position = GroundScene.PlayerAt;
                var box = pack.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(6f, 4f, 6f);
                // Starts disabled, as otherwise the player standing inside would touch every pack
                // at once and their order could not be tested.
                box.Enabled = false;
                var trigger = pack.AddComponent<MonsterTrigger>();
                var members = new List<GameObject>();
                for (int k = 0; k < sizes[i]; k++)
                {
                    // Members stand 6 m apart and each pack 5 m behind the one before: the first
                    // pack at x = -10, -4 on z = -30, the second at x = -10, -4, 2 on z = -35.
                    var dino = g.Dino(new Vector3(-10f + 6f * k, 0f, -30f - 5f * i), [new(0f, 0f, 40f)], parent: pack.Transform, name: $"P{i + 1}D{k + 1}");
                    // Inactive until released, which makes ActiveSelf the sign that a pack has
                    // come out.
                    dino.SetActive(false);
                    trigger.npcsToTrigger.Add(dino);
                    members.Add(dino);
                }
                packs.Add(members);
            }
        });
        return (s, packs);
    }

    /// <summary>
    /// Goes to CharacterDamage directly, past the body parts that GroundScene.Shoot uses. One call
    /// must be enough to kill, since the tests count a kill for each.
    /// </summary>
    private static void Kill(GameObject dino) =>
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);

    [Fact]
    public void Packs_CountFromTheStart_AndComeOneAfterAnother_UntilTheLastKillWins()
    {
        var (s, packs) = Port(2, 3);
        // Every waiting creature counts from the first frame, before any of them is out.
        Assert.Equal(5, Constants.totalEnemies);
        s.Step(2);
        Assert.All(packs[0], d => Assert.True(d.ActiveSelf && d.Transform.Parent == null));
        Assert.All(packs[1], d => Assert.False(d.ActiveSelf));
        // The first value is the size of the pack now out, the second its kills so far. They read
        // (2, 0) here and (3, 0) once the second pack has replaced the first.
        Assert.Equal((2, 0), (Constants.regenerateCounter, Constants.tempKillCounter));
        // Released before any kill: they keep to their routes.
        Assert.All(packs[0], d => Assert.False(d.GetComponent<AI>()!.followPlayer));

        Kill(packs[0][0]);
        s.Step(2);
        // One of two is down, so the next pack must still wait.
        Assert.All(packs[1], d => Assert.False(d.ActiveSelf));
        Kill(packs[0][1]);
        s.Step(2);
        // The second pack came as soon as the first was down, and goes for the player.
        Assert.All(packs[1], d => Assert.True(d.ActiveSelf));
        Assert.Equal((3, 0), (Constants.regenerateCounter, Constants.tempKillCounter));
        Assert.All(packs[1], d => Assert.True(d.GetComponent<AI>()!.followPlayer));

        foreach (var d in packs[1]) Kill(d);
        s.Step();
        // Kills add up across packs, 2 + 3 = 5, which equals the total counted at the start and so
        // completes the game.
        Assert.Equal(5, Constants.enemyCounter);
        Assert.True(Constants.GameCompleted);
    }

    [Fact]
    public void EmptyPack_ArmsTheNextAtOnce_AndMissingEntriesAreNotCounted()
    {
        var (s, packs) = Port(0, 2);
        var second = s.Level.Transform.FindDeep("Pack 2")!.GameObject.GetComponent<MonsterTrigger>()!;
        // The gap sits ahead of two real creatures, so it must neither stop the release of those
        // behind it nor raise the count: three entries, yet 2 expected.
        second.npcsToTrigger.Insert(0, null);
        // Nobody is killed here, so the second pack can come out only because the empty first one
        // does not hold it back.
        s.Step(4);
        Assert.All(packs[1], d => Assert.True(d.ActiveSelf));
        Assert.Equal(2, Constants.regenerateCounter);
    }
}

public class HazardTests
{
    [Theory]
    [InlineData(GameTags.Player, true)]
    [InlineData(GameTags.Dinosaur, false)]
    public void TriggerSwitch_SwitchesOnADeathZone_ThatFailsOnlyThePlayer(string visitorTag, bool fails)
    {
        BoxCollider death = null!;
        var s = GroundScene.Create(g =>
        {
            // The same body is used in both cases and only its tag differs, so a different result
            // can come only from the tag.
            g.Player.GameObject.Tag = visitorTag;
            // Switch and death zone share one spot round the player, so he is already inside the
            // death zone when it is enabled.
            var sw = g.Zone("Switch", GroundScene.PlayerAt, new Vector3(3f, 3f, 3f));
            death = g.Zone("Death", GroundScene.PlayerAt, new Vector3(3f, 3f, 3f));
            death.GameObject.AddComponent<DeathInstant>();
            death.Enabled = false;
            sw.GameObject.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = death;
        });
        s.Step(3);
        // Holds for both tags: the switch works for the dinosaur tag too, and it is the death zone
        // that tells them apart.
        Assert.True(death.Enabled);
        Assert.Equal(fails, Constants.GameFailed);
        // 110 frames of 0.02 s are 2.2 s, time for the end dialogue to show its heading after a
        // failure.
        s.Step(110);
        Assert.Equal(fails ? "Failed" : "", s.Heading.Value);
    }
}

public class SeaPortMissionTests
{
    [Fact]
    public void MissionStart_GivesEveryCreatureOfTheLevelItsMissionSpeeds_WaitingPackMembersIncluded()
    {
        var scene = Mission.MissionScene.Load("ChallengingMode", 1);
        var level = scene.Level("ChallengingMode", 1);
        // Collected before the start with inactive objects included, as waiting pack members would
        // otherwise be left out of the check.
        var all = level.GetComponentsInChildren<AI>(includeInactive: true);
        Assert.Equal(6, all.Count);
        // Makes sure there is a waiting creature in the list; without one the test would prove
        // nothing about them.
        Assert.Contains(all, ai => !ai.GameObject.ActiveInHierarchy);
        // No creature walks at half its running speed yet, so the equality after the click must be
        // the work of the mission start. With a running speed of 5 it then expects 2.5.
        Assert.All(all, ai => Assert.NotEqual(ai.runSpeed / 2f, ai.walkSpeed));
        scene.Click("MissionStart");
        Assert.All(all, ai => Assert.Equal(ai.runSpeed / 2f, ai.walkSpeed));
        // A level of another mode is never built, so nothing of it runs.
        Assert.Empty(scene.Level("HardMode", 1).GetComponentsInChildren<AI>(includeInactive: true));
    }
}
