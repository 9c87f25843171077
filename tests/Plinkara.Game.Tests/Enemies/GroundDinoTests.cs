/*
 * Puts ground dinosaurs into a running mission and checks their walking and biting, damage and
 * mission counting, jointed corpses, night view, roars and slow motion. Each test builds a
 * GroundScene whose callback creates the creatures, then steps game time and acts on them by
 * shooting, by calling CharacterDamage.ApplyDamage or by moving the player. Outcomes are read from
 * the AI, its animator, the CharacterDamage, the player and the static Constants. Tests that need
 * particular Constants values write them after the scene exists and before the steps that should
 * react.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Creatures;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Enemies;

/// <summary>
/// Covers movement: the order of the waypoints, feet that match the ground speed, the freeze during
/// a head shot, and the speeds and followers set at mission start.
/// </summary>
public class GroundDinoWalkTests
{
    /// <summary>
    /// The heading doubles as the expected outcome: a name means the zone must fail the mission,
    /// null means the same zone without the tag must leave it running.
    /// </summary>
    [Theory]
    [InlineData(GameTags.GameFailedTrigger, "MissedTarget")]
    [InlineData(null, null)]
    public void Creature_WalksItsRouteInOrder_AndOnlyATaggedFailZoneFailsTheMission(string? tag, string? heading)
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g =>
        {
            // A dog-leg far from the player, so nothing but the zone can stop it.
            dino = g.Dino(new Vector3(-30f, 0f, -30f), [new(-30f, 0f, -20f), new(-20f, 0f, -20f), new(-20f, 0f, -10f)]);
            g.Zone("Gate", new Vector3(-20f, 1f, -10f), new Vector3(4f, 2f, 2f), tag);
        });
        var ai = dino.GetComponent<AI>()!;
        // CurrentWaypoint is the index being walked to, so it turns 1 when point 0 is reached.
        s.StepUntil(() => ai.CurrentWaypoint == 1, 10f, "reaching the first waypoint");
        // The first leg runs along Z alone, so X must still be near -30; a creature heading
        // straight for a later point would already have drifted.
        Assert.InRange(dino.Transform.Position.X, -30.5f, -29.5f);
        s.StepUntil(() => ai.CurrentWaypoint == 2, 10f, "reaching the second waypoint");
        Assert.InRange(dino.Transform.Position.Z, -21.6f, -18.4f);
        s.StepUntil(() => Vector3.Distance(dino.Transform.Position, new Vector3(-20f, 0f, -10f)) < 0.5f, 10f, "reaching the last waypoint");

        // The zone is centred on the last waypoint, so a creature within 0.5 m of it has entered.
        Assert.Equal(heading != null, Constants.GameFailed);
        // The failure flag is set at once, but the heading is given 120 frames to be written.
        // Without a failure it must still be empty after them.
        s.Step(120);
        Assert.Equal(heading ?? "", s.Heading.Value);
    }

    /// <summary>
    /// Guards the match between the walk clip and the travelling speed: if either changes alone,
    /// the feet skate over the ground.
    /// </summary>
    [Fact]
    public void Walk_PlantedFootStaysPut_WhileTheBodyMovesOn()
    {
        GameObject dino = null!;
        // One straight 80 m leg, so no turn swings the foot sideways during the measurement.
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(-30f, 0f, 40f), [new(-30f, 0f, -40f)]));
        s.StepSeconds(2f); // up to speed, into the walk
        var animator = dino.GetComponent<AI>()!.AnimatorComponent!;
        Assert.Equal("walk", animator.CurrentStateName);

        var foot = dino.Transform.FindDeep("FootLeft")!;
        float planted = 0f, body = 0f, lowest = float.MaxValue, highest = float.MinValue;
        int n = 0;
        var lastFoot = foot.Position;
        var lastBody = dino.Transform.Position;
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            // The left foot is down through the first half of each play of the walk.
            float phase = animator.NormalizedTime % 1f;
            // Slightly narrower than the half in which the foot is down, to leave out the frames
            // of touching down and lifting off.
            if (phase is > 0.04f and < 0.46f)
            {
                // Lengths are summed frame by frame, so sliding forward and back adds up instead
                // of cancelling out.
                planted += Flat(foot.Position - lastFoot);
                body += Flat(dino.Transform.Position - lastBody);
                lowest = MathF.Min(lowest, foot.Position.Y);
                highest = MathF.Max(highest, foot.Position.Y);
                n++;
            }
            // Updated on frames outside the window too; otherwise the first difference of each new
            // step would include the whole swing of the foot.
            lastFoot = foot.Position;
            lastBody = dino.Transform.Position;
        }
        // Makes sure that the sums and the height range rest on enough frames to mean something.
        Assert.True(n > 30, $"the foot was down for only {n} frames");
        // The body moves on some 4 cm a frame; a foot on the ground moves a small fraction of that.
        Assert.True(planted < body * 0.12f, $"the planted foot slid {planted:F3} m while the body moved {body:F3} m");
        // And it stays down: its ankle neither sinks nor lifts while it carries the body.
        Assert.True(highest - lowest < 0.02f, $"the planted ankle rose and fell {highest - lowest:F3} m");
    }

    /// <summary>
    /// Horizontal length only: height is left out because the ankle's rise and fall has its own
    /// check.
    /// </summary>
    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    [Fact]
    public void HeadShotInFlight_StopsEveryCreature_AndTheNextTravelMovesItAgain()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(-30f, 0f, 30f), [new(-30f, 0f, -40f)]));
        s.StepSeconds(1f);
        // A static flag, so it holds every creature and not just one that was hit.
        Constants.isHeadShotActive = true;
        // One frame lets the AI see the flag before the resting position is taken; the comparison
        // after it is exact.
        s.Step();
        var at = dino.Transform.Position;
        s.StepSeconds(1f);
        Assert.Equal(at, dino.Transform.Position);

        // Nothing else is done to restart the creature: clearing the flag must be enough for it to
        // take up its route.
        Constants.isHeadShotActive = false;
        s.StepSeconds(1f);
        Assert.True(Vector3.Distance(at, dino.Transform.Position) > 1f);
    }

    [Fact]
    public void MissionStart_WalksAtHalfTheRunningSpeed_AndSendsFollowersAfterThePlayer()
    {
        GameObject walker = null!, follower = null!;
        var s = GroundScene.Create(g =>
        {
            walker = g.Dino(new Vector3(-30f, 0f, -30f), [new(-30f, 0f, 40f)], new GroundDinoSettings { WalkSpeed = 1f, RunSpeed = 5f });
            follower = g.Dino(new Vector3(30f, 0f, -30f), [new(30f, 0f, 40f)], new GroundDinoSettings { RunSpeed = 5f, Follow = true });
        });
        var a = walker.GetComponent<AI>()!;
        var f = follower.GetComponent<AI>()!;
        // Mission start replaces the configured walking speed of 1 with half the running speed: 5
        // / 2 = 2.5.
        Assert.Equal(2.5f, a.walkSpeed);
        Assert.False(a.followPlayer);
        Assert.True(f.followPlayer);
        s.StepSeconds(3f);
        // The walker keeps to its route; the follower runs for the player.
        Assert.InRange(walker.Transform.Position.X, -30.5f, -29.5f);
        // At 5 m/s the follower can cover 15 m in 3 s; being 10 m nearer leaves room for turning
        // and gathering speed. Its own route leads along X = 30 instead.
        Assert.True(Vector3.Distance(follower.Transform.Position, GroundScene.PlayerAt) < Vector3.Distance(new Vector3(30f, 0f, -30f), GroundScene.PlayerAt) - 10f);
        Assert.Equal("run", f.AnimatorComponent!.CurrentStateName);
    }
}

/// <summary>
/// Covers the bite as a timed sequence of attack start, wind-up, landing and cooldown, and the
/// pause after a hit. The waits are built from the AI's own timing fields, so retuning those moves
/// the checks with them.
/// </summary>
public class GroundDinoAttackTests
{
    [Fact]
    public void CreatureInReach_TurnsToThePlayer_ThenBitesAfterItsWindUp_OncePerCooldown()
    {
        GameObject dino = null!;
        // It stands beside the player, looking away.
        var s = GroundScene.Create(g => dino = g.Dino(GroundScene.PlayerAt + new Vector3(2.5f, 0f, 0f)));
        dino.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        var ai = dino.GetComponent<AI>()!;
        float full = s.Player.hitPoints;

        // Stops on the first frame of the attack, so the facing and the untouched hit points below
        // are read before the bite can land.
        s.StepUntil(() => ai.Attacking, 3f, "an attack");
        var toPlayer = Vector3.Normalize(GroundScene.PlayerAt - dino.Transform.Position);
        Assert.True(Vector3.Dot(dino.Transform.Forward, toPlayer) > 0.95f, "it bites only once it faces the player");
        Assert.Equal(full, s.Player.hitPoints);
        Assert.Equal("attack", ai.AnimatorComponent!.CurrentStateName);

        // The damage comes at the end of the wind-up, not at the start of the attack; 0.05 s more
        // covers rounding to whole frames.
        s.StepSeconds(ai.attackWindUp + 0.05f);
        Assert.Equal(full - ai.attackDamage, s.Player.hitPoints);
        // Counted from the start of the attack this ends at duration + cooldown - 0.15 s, just
        // before another attack may begin.
        s.StepSeconds(ai.attackDuration - ai.attackWindUp + ai.attackCooldown - 0.2f);
        Assert.Equal(full - ai.attackDamage, s.Player.hitPoints); // still cooling down
        // Now at duration + cooldown + wind-up + 0.45 s: late enough for the second bite to have
        // landed, with 0.45 s to spare for starting it.
        s.StepSeconds(0.6f + ai.attackWindUp);
        Assert.Equal(full - 2f * ai.attackDamage, s.Player.hitPoints);
    }

    [Fact]
    public void PlayerOutOfReachWhenTheBiteLands_IsMissed()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(GroundScene.PlayerAt + new Vector3(0f, 0f, -3f)));
        var ai = dino.GetComponent<AI>()!;
        s.StepUntil(() => ai.Attacking, 3f, "an attack");
        // The player steps back 6 m after the attack has begun. Reach is judged when the bite
        // lands, so one that started in range does no harm.
        s.Player.Transform.Position += new Vector3(0f, 0f, 6f);
        s.StepSeconds(ai.attackDuration);
        Assert.Equal(100f, s.Player.hitPoints);
    }

    [Fact]
    public void SurvivedHit_Flinches_AndStandsStillForAMoment()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(-20f, 0f, 30f), [new(-20f, 0f, -40f)]));
        s.StepSeconds(1.5f);
        // 10 points on the tail are far from fatal, so the creature survives to play its hit
        // reaction.
        GroundScene.Shoot(dino, "TailBase", 10f, GroundScene.PlayerAt);
        s.Step(2);
        var ai = dino.GetComponent<AI>()!;
        Assert.Equal("hit", ai.AnimatorComponent!.CurrentStateName);
        var at = dino.Transform.Position;
        // Only 0.6 of the flinch, so the creature must still be standing when it is measured. The
        // following second covers the rest of the flinch and some walking.
        s.StepSeconds(ai.flinchTime * 0.6f);
        Assert.True(Vector3.Distance(at, dino.Transform.Position) < 0.1f, "it stands while it flinches");
        s.StepSeconds(1f);
        Assert.True(Vector3.Distance(at, dino.Transform.Position) > 0.5f, "and walks on after");
    }
}

/// <summary>
/// Covers what a hit does besides lowering hit points: counting towards the mission, turning the
/// creature on the player, weighting by body part, and what is removed or left at death.
/// </summary>
public class GroundDinoDamageTests
{
    [Theory]
    // damage, hit points, total enemies: whether it dies, and whether that completes the mission
    [InlineData(40f, 40f, 1, true, true)]
    [InlineData(39f, 40f, 1, false, false)]
    [InlineData(100f, 40f, 2, true, false)]
    [InlineData(100f, 40f, 0, true, false)] // a kill past the total calls nothing
    public void Kill_CountsOnce_AndCompletesOnlyOnAnExactTotal(float damage, float hitPoints, int total, bool dies, bool completes)
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(0f, 0f, -20f), settings: new GroundDinoSettings { HitPoints = hitPoints }));
        // The counter is at 1 after the kill, so a total of 1 completes the mission, 2 is not yet
        // met and 0 has been passed.
        Constants.totalEnemies = total;
        var damageComponent = dino.GetComponent<CharacterDamage>()!;
        damageComponent.ApplyDamage(damage, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        // A second hit on a dead creature changes no counter and calls nothing.
        if (dies) damageComponent.ApplyDamage(damage, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        s.Step();

        // This counter goes up with a kill and not with each hit: the survivor of 39 points leaves
        // it at 0.
        Assert.Equal(dies ? 1 : 0, Constants.bodyShotCounter);
        Assert.Equal(dies ? 1 : 0, Constants.enemyCounter);
        Assert.Equal(dies, dino.IsDestroyed);
        // A dead creature's hit points are held at 0: 100 damage on 40 does not leave -60.
        Assert.Equal(dies ? 0f : hitPoints - damage, damageComponent.hitPoints);
        Assert.Equal(completes, Constants.GameCompleted);
    }

    /// <summary>
    /// The ratio is taken after the hit: 60 - 10 leaves 50 of 100 and the creature retaliates, 65 -
    /// 10 leaves 55 and it does not.
    /// </summary>
    [Theory]
    // hit points before, damage, explosion, initial: whether it turns on the player
    [InlineData(60f, 10f, false, 100f, true)]
    [InlineData(65f, 10f, false, 100f, false)]
    [InlineData(60f, 10f, true, 100f, false)]
    [InlineData(60f, 10f, false, 0f, false)] // no initial health: no ratio, no retaliation (and no NaN)
    public void BadlyHurtCreature_TurnsOnThePlayer_ButNotAfterABlastOrWithNoInitialHealth(float before, float damage, bool explosion, float initial,
        bool retaliates)
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(0f, 0f, -30f)));
        var d = dino.GetComponent<CharacterDamage>()!;
        d.hitPoints = before;
        d.initialHitPoints = initial;
        // The fourth argument is the attacker's transform, which a retaliating creature takes as
        // its target.
        d.ApplyDamage(damage, -Vector3.UnitZ, GroundScene.PlayerAt, s.Player.Transform, true, explosion, null, 0f);
        var ai = dino.GetComponent<AI>()!;
        Assert.Equal(retaliates, ai.damaged);
        Assert.Equal(retaliates, ai.playerAttacked);
        if (retaliates) Assert.Same(s.Player.Transform, ai.target);
        // The damage itself is applied in all four cases; only the reaction differs.
        Assert.Equal(before - damage, d.hitPoints);
    }

    [Fact]
    public void HeadCountsMoreThanTheTail()
    {
        GameObject head = null!, tail = null!;
        var s = GroundScene.Create(g =>
        {
            head = g.Dino(new Vector3(-5f, 0f, -30f), name: "A");
            tail = g.Dino(new Vector3(5f, 0f, -30f), name: "B");
        });
        GroundScene.Shoot(head, "Head", 10f, GroundScene.PlayerAt);
        GroundScene.Shoot(tail, "TailBase", 10f, GroundScene.PlayerAt);
        // The same 10 points count three times on the head and half on the tail.
        Assert.Equal(100f - 30f, head.GetComponent<CharacterDamage>()!.hitPoints);
        Assert.Equal(100f - 5f, tail.GetComponent<CharacterDamage>()!.hitPoints);
    }

    [Fact]
    public void DeathWithoutACorpse_LeavesTheCreatureStopped_WithItsBrainSwitchedOff()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g =>
        {
            // Near enough that a living creature would come and bite in the 3 s below, which gives
            // the player's full hit points their meaning.
            dino = g.Dino(GroundScene.PlayerAt + new Vector3(0f, 0f, -6f));
            // Without a replacement there is no corpse to put in its place, so the creature's own
            // object stays and plays its death.
            dino.GetComponent<CharacterDamage>()!.deadReplacement = null;
        });
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        var at = dino.Transform.Position;
        s.StepSeconds(3f);
        Assert.False(dino.IsDestroyed);
        Assert.False(dino.GetComponent<AI>()!.Enabled);
        Assert.Equal(at, dino.Transform.Position);
        Assert.Equal(100f, s.Player.hitPoints); // it never bites again
        Assert.Equal("death", dino.GetComponent<AI>()!.AnimatorComponent!.CurrentStateName);
        // It must also leave the registry of the living, or it would go on being treated as a live
        // creature although its AI is off.
        Assert.DoesNotContain(dino.GetComponent<AI>()!, NPCRegistry.Of(s.Runtime).Living);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NotParent_TakesOnlyAHolderOfTheCreatureAlone_NeverALevelGroup(bool alone)
    {
        GameObject dino = null!, holder = null!;
        var s = GroundScene.Create(g =>
        {
            holder = new GameObject(g.Runtime, "Holder", g.Level.Transform);
            dino = g.Dino(new Vector3(0f, 0f, -20f), parent: holder.Transform);
            // A sibling makes the holder a group: taking it away with the dead creature would
            // remove the other object as well.
            if (!alone) new GameObject(g.Runtime, "Another", holder.Transform);
            dino.GetComponent<CharacterDamage>()!.notParent = true;
        });
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        s.Step();
        Assert.True(dino.IsDestroyed);
        // Alone under its holder, the creature takes the holder with it; otherwise just the
        // creature goes.
        Assert.Equal(alone, holder.IsDestroyed);
    }
}

/// <summary>
/// Covers the jointed corpse that replaces a killed creature: its pose, its push, whether it holds
/// together, and how it comes to rest.
/// </summary>
public class RagdollTests
{
    [Fact]
    public void Kill_PutsAJointedCorpseInItsPose_PushedAlongTheShot_OnALayerThePlayerWalksThrough()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(0f, 0f, -10f), [new(0f, 0f, 40f)]));
        // In mid-stride the head is away from its standing place, so a corpse left in its default
        // pose would fail the comparison below.
        s.StepSeconds(1.3f); // mid-stride
        var headBefore = dino.Transform.FindDeep("Head")!.Position;
        var shot = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        // The shot starts 20 m back along its own direction from the head, so its line passes
        // through the head.
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, shot, headBefore - shot * 20f, null, true, false, null, 0f);
        // The corpse exists as soon as ApplyDamage returns. Its pose is compared before the next
        // step, because physics would move it.
        var corpse = dino.GetComponent<CharacterDamage>()!.dead!;
        Assert.NotNull(corpse);
        // Its parts take the creature's pose.
        Assert.True(Vector3.Distance(headBefore, corpse.Transform.FindDeep("Head")!.Position) < 1e-3f);
        s.Step();

        var bodies = corpse.GetComponentsInChildren<Rigidbody>();
        var joints = corpse.GetComponentsInChildren<Plinkara.Engine.Physics.Joint>();
        // Eight parts need seven joints to hang together as one tree; a missing joint would let a
        // part fall away.
        Assert.Equal(8, bodies.Count);
        Assert.Equal(7, joints.Count);
        Assert.All(joints, j => Assert.True(j.IsCreated));
        Assert.All(corpse.GetComponentsInChildren<Collider>(), c => Assert.Equal(GameLayers.Corpse, c.GameObject.Layer));
        Assert.False(s.Runtime.Physics.GetLayerCollision(GameLayers.Corpse, GameLayers.Player));
        // The part the shot struck flies on along it.
        var struck = bodies.OrderByDescending(b => b.Velocity.Length()).First();
        Assert.True(Vector3.Dot(Vector3.Normalize(struck.Velocity), shot) > 0.5f, $"{struck.Name} moves {struck.Velocity}");

        // Time to fall and settle; the checks after it cover broken numbers, sinking through the
        // ground and joints pulled open.
        s.StepSeconds(4f);
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Name} at {p}");
            Assert.InRange(p.Y, -0.3f, 1.5f); // lying on the ground
        }
        Assert.All(joints, j => Assert.True(j.AnchorGap < 0.15f, $"{j.Name} opened by {j.AnchorGap} m"));
        // Come to rest, it is held there and costs the physics nothing more.
        Assert.True(corpse.GetComponent<CorpseRest>()!.Resting);
        // Resting parts become kinematic, so gravity and contacts no longer move them.
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.True(Vector3.Distance(corpse.Transform.FindDeep("Body")!.Position, corpse.Transform.FindDeep("Head")!.Position) < 2.5f);
    }

    /// <summary>
    /// A zero direction cannot be normalised without producing NaN, which would spread from the
    /// velocities to the positions of the whole corpse.
    /// </summary>
    [Fact]
    public void KillWithNoDirection_PushesNothing_AndMakesNoNaN()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(0f, 0f, -10f)));
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, Vector3.Zero, dino.Transform.Position, null, false, false, null, 0f);
        var corpse = dino.GetComponent<CharacterDamage>()!.dead!;
        s.Step();
        // After one frame gravity has barely acted, so a part moving at 0.5 m/s or more must have
        // been pushed.
        Assert.All(corpse.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} moves {b.Velocity}"));
        s.StepSeconds(2f);
        Assert.All(corpse.GetComponentsInChildren<Rigidbody>(), b => Assert.True(float.IsFinite(b.Transform.Position.Y)));
    }
}

/// <summary>
/// Covers the switch between the normal and the night look, which swaps the body's material and
/// shows or hides the marks on its sensitive parts.
/// </summary>
public class NightViewTests
{
    [Fact]
    public void NightView_EachSwitch_ShowsOrHidesTheMarksAndSwapsTheBody_OneFrameLater_OnThisCreatureOnly()
    {
        GameObject a = null!, b = null!;
        var s = GroundScene.Create(g =>
        {
            a = g.Dino(new Vector3(-5f, 0f, -30f), name: "A");
            b = g.Dino(new Vector3(5f, 0f, -30f), name: "B");
        });
        var da = a.GetComponent<CharacterDamage>()!;
        var db = b.GetComponent<CharacterDamage>()!;
        var body = a.Transform.FindDeep("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        // Each creature owns both materials, apart from the other creature's and from the art
        // kit's shared one, so a change to one cannot show on the rest.
        Assert.NotSame(da.standardMaterial, db.standardMaterial);
        Assert.NotSame(da.transparentMaterial, db.transparentMaterial);
        Assert.NotSame(ArtKit.Dinosaur().Get("Body").Material, da.standardMaterial);

        // The second round starts with the view switched off again, so its first two checks prove
        // that the marks are hidden and the normal material is back.
        for (int round = 0; round < 2; round++)
        {
            Assert.All(da.sensitiveBodyParts, p => Assert.False(p!.ActiveSelf));
            Assert.Same(da.standardMaterial, body.Material);
            Constants.isNightViewActive = true;
            // The flag is picked up in the creature's next update, hence one frame before looking.
            s.Step();
            Assert.All(da.sensitiveBodyParts, p => Assert.True(p!.ActiveSelf));
            Assert.Same(da.transparentMaterial, body.Material);
            Assert.True(body.Material!.Transparent);
            Assert.Equal(0.6f, body.Material.Color.A, 3);
            // The marks keep their own glow.
            Assert.NotSame(da.transparentMaterial, da.sensitiveBodyParts[0]!.GetComponent<MeshRenderer>()!.Material);
            Constants.isNightViewActive = false;
            s.Step();
        }
        Assert.Equal(1f, db.standardMaterial!.Color.A);
    }

    [Fact]
    public void NightView_WithAMissingMark_SkipsIt()
    {
        GameObject a = null!;
        var s = GroundScene.Create(g => a = g.Dino(new Vector3(0f, 0f, -30f)));
        var d = a.GetComponent<CharacterDamage>()!;
        s.Runtime.Destroy(d.sensitiveBodyParts[1]!);
        // Lets the destruction take effect before the view is switched on, so that the loop over
        // the marks meets a missing entry.
        s.Step();
        Constants.isNightViewActive = true;
        s.Step(2);
        Assert.True(d.sensitiveBodyParts[0]!.ActiveSelf);
    }
}

/// <summary>
/// Covers the roars, the slow motion that a kill can bring, and the timed removal of remains.
/// </summary>
public class GroundDinoVoiceAndRewardTests
{
    /// <summary>
    /// Counts the roar clips in the headless audio backend's list of played sounds. The count runs
    /// from the start of the scene, so silence shows as an unchanged number.
    /// </summary>
    private static int Roars(GroundScene s) =>
        ((Plinkara.Engine.Audio.HeadlessAudioBackend)s.Runtime.Audio.Backend).Played.Count(p => p.ClipName.StartsWith("dino_roar", StringComparison.Ordinal));

    [Fact]
    public void Creature_RoarsNowAndThen_AndFallsSilentAtDeath()
    {
        GameObject dino = null!;
        var s = GroundScene.Create(g => dino = g.Dino(new Vector3(-30f, 0f, -30f), [new(-30f, 0f, 40f)]));
        s.StepSeconds(25f);
        int roars = Roars(s);
        Assert.InRange(roars, 2, 6);
        dino.GetComponent<CharacterDamage>()!.ApplyDamage(500f, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        // As long as the first stretch, in which a living creature roared at least twice, so an
        // unchanged count is no accident of timing.
        s.StepSeconds(25f);
        Assert.Equal(roars, Roars(s));
    }

    [Fact]
    public void KillByThePlayer_WithSlowMotionCertain_SlowsTheGame_AndAKillByAnythingElseDoesNot()
    {
        GameObject a = null!, b = null!;
        var s = GroundScene.Create(g =>
        {
            a = g.Dino(new Vector3(-5f, 0f, -30f), name: "A");
            b = g.Dino(new Vector3(5f, 0f, -30f), name: "B");
        });
        // A chance of 1 takes the luck out of it; what is left to decide is who made the kill.
        a.GetComponent<CharacterDamage>()!.sloMoDeathChance = 1f;
        b.GetComponent<CharacterDamage>()!.sloMoDeathChance = 1f;
        // The fifth argument says whether the player did the damage. This kill comes first because
        // the other one changes the time scale, and the scale must still be 1 here.
        b.GetComponent<CharacterDamage>()!.ApplyDamage(1000f, -Vector3.UnitZ, GroundScene.PlayerAt, null, false, false, null, 0f);
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        a.GetComponent<CharacterDamage>()!.ApplyDamage(1000f, -Vector3.UnitZ, GroundScene.PlayerAt, null, true, false, null, 0f);
        // No step lies between: the kill sets the clock's scale at once.
        Assert.Equal(s.Player.bulletTimeScale, s.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void DestroyDino_RemovesItsObjectAfterFourSeconds_WithABonusStepHalfWayThatPaysNothing()
    {
        DestroyDino d = null!;
        var s = GroundScene.Create(g => d = new GameObject(g.Runtime, "Remains", g.Level.Transform).AddComponent<DestroyDino>());
        int coins = s.Runtime.Preferences.GetInt(Constants.totalCoins);
        // Just past the half-way point at 2 s; the next wait brings the total to 4.1 s, just past
        // the removal at 4 s.
        s.StepSeconds(2.1f);
        Assert.True(d.bonusStepRan);
        Assert.False(d.GameObject.IsDestroyed);
        s.StepSeconds(2f);
        Assert.True(d.GameObject.IsDestroyed);
        // The stored coins are compared with their value before the bonus step, so they need not
        // start at zero.
        Assert.Equal(coins, s.Runtime.Preferences.GetInt(Constants.totalCoins));
        Assert.Equal(200, d.deathReward);
    }
}
