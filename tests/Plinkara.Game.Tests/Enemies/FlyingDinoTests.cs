/*
 * Flies a pterosaur through whole missions in 0.02 s frames and checks path flight, chase and
 * strikes, damage and fall, the sensing sphere and banking. Each test builds a FlyerScene, which
 * resets the static Constants, makes its runtime current and starts the mission. The tests then
 * move the player or the flyer, call ApplyDamage or set the AI's fields, and step the host so that
 * the AI, the path mover and the physics can react. Because the mission counters are static, a
 * test that wants its own values must write them after the scene is created.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Enemies;
using Plinkara.Game.Player;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Enemies;

public sealed class FlyingDinoTests
{
    // Straight over the player at 3 m, from 40 m in front to 40 m behind and back.
    private static readonly Vector3[] Overhead = [new(0, 3, -40), new(0, 3, 40)];
    // A square 60 m out: the player is never within 20 m of it.
    private static readonly Vector3[] FarSquare = [new(-60, 10, -60), new(60, 10, -60), new(60, 10, 60), new(-60, 10, 60)];

    /// <summary>
    /// Shot direction for the tests whose outcome does not depend on where the shot comes from.
    /// </summary>
    private static readonly Vector3 Forward = -Vector3.UnitZ;

    /// <summary>
    /// With the player at the origin and each side 60 m out, the 20 m sensing sphere cannot reach
    /// him, so nothing interrupts the path.
    /// </summary>
    [Fact]
    public void Flight_PlayerNeverNear_FollowsItsPathFlappingAndNeverChases()
    {
        var s = FlyerScene.Create(FarSquare);
        var wing = s.Model.Find("Body/WingLeft")!;
        // Rounded wing angles seen over 50 frames. A wing that did not move would leave a single
        // entry, so more than ten distinct values prove that the clip really poses the model.
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            s.Step();
            seen.Add(MathF.Round(wing.LocalRotation.Z, 3));
        }

        Assert.True(s.Mover.IsMoving);
        Assert.False(s.Ai.follow);
        Assert.True(s.Playing(FlyingDinoAi.FlyClip));
        Assert.True(seen.Count > 10, "the wings do not beat");
        // 1 s at 10 m/s along the first side.
        Assert.True(Vector3.Distance(new Vector3(-50, 10, -60), s.Flyer.Transform.Position) < 0.25f, $"at {s.Flyer.Transform.Position}");
        Assert.Equal(100f, s.Player.hitPoints);
    }

    [Fact]
    public void Run_PlayerEntersSphere_ChasesAtFiveStrikesTwiceAsSpacedThenBreaksOff()
    {
        // The flyer starts 40 m out at 10 m/s and meets the 20 m sphere after about 2 s, well
        // inside the 4 s limit below.
        var s = FlyerScene.Create(Overhead);
        s.StepUntil(() => s.Ai.follow, 4f, "sensing the player");
        Assert.False(s.Mover.IsMoving);
        Assert.Same(s.Player.Transform, s.Ai.target);
        // The distance is taken to the player's feet while the sphere meets a capsule with a size
        // of its own, and a frame moves the flyer 0.2 m, so the range has a metre of slack.
        Assert.InRange(s.DistanceToPlayer, 19f, 21f);

        // Straight at the player's position, 5 m/s, facing it.
        var before = s.Flyer.Transform.Position;
        // Ten frames are 0.2 s, which at the chase speed of 5 m/s gives the 1 m checked below,
        // against 2 m at path speed.
        s.Step(10);
        var moved = s.Flyer.Transform.Position - before;
        Assert.Equal(1f, moved.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(s.Player.Transform.Position - before)) > 0.999f);
        Assert.True(Vector3.Dot(s.Flyer.Transform.Forward, Vector3.Normalize(s.Player.Transform.Position - s.Flyer.Transform.Position)) > 0.999f);

        s.StepUntil(() => s.Player.hitPoints < 100f, 5f, "the first strike");
        Assert.Equal(70f, s.Player.hitPoints);
        // A chase frame covers 0.1 m, so the first frame within reach can be at most that far
        // inside AttackDistance; the extra 0.01 absorbs rounding.
        Assert.InRange(s.Ai.distance, FlyingDinoAi.AttackDistance - 0.11f, FlyingDinoAi.AttackDistance);
        Assert.True(s.Playing(FlyingDinoAi.AttackClip));
        float first = s.Runtime.Clock.Time;

        s.StepUntil(() => s.Player.hitPoints < 70f, 3f, "the second strike");
        Assert.Equal(40f, s.Player.hitPoints);
        // Compared to one decimal, because strikes fall on whole frames and the clock is a float.
        Assert.Equal(2f, s.Runtime.Clock.Time - first, 1);
        // Two strikes make a run: the second one ends the chase, clears the count for the next run
        // and sends the flyer back by way of an approach to its path.
        Assert.False(s.Ai.follow);
        Assert.Equal(0, s.Ai.attackCounter);
        Assert.True(s.Mover.IsMoving && s.Mover.IsApproaching && s.Mover.TravelToPathFirst);

        // It heads back to the path and strikes no more while it does.
        float near = s.DistanceToPlayer;
        // The player has not moved and was within reach at the break-off, so another strike during
        // the return would show as less than 40 hit points.
        s.StepSeconds(2f);
        Assert.True(s.DistanceToPlayer > near + 5f);
        Assert.True(s.Playing(FlyingDinoAi.FlyClip));
        Assert.Equal(40f, s.Player.hitPoints);
    }

    [Fact]
    public void Run_PlayerLeavesAfterOneStrike_KeepsTheCountAndBreaksOffAfterOneMore()
    {
        var s = FlyerScene.Create(Overhead);
        s.StepUntil(() => s.Player.hitPoints < 100f, 10f, "the first strike");
        Assert.Equal(1, s.Ai.attackCounter);

        // Far outside the 20 m sphere, so the chase ends because the player is lost and not
        // because the strikes are used up.
        s.Player.Transform.Position = new Vector3(0, 0, 300);
        s.StepUntil(() => !s.Ai.follow, 1f, "losing the player");
        Assert.Equal(1, s.Ai.attackCounter);
        Assert.True(s.Mover.IsMoving);

        // 3 m below and 8 m along Z is about 8.5 m away, inside the sphere, so the flyer senses
        // the player anew.
        s.Player.Transform.Position = s.Flyer.Transform.Position + new Vector3(0, -3, 8);
        s.StepUntil(() => s.Player.hitPoints < 70f, 5f, "the strike of the new run");
        // The count was still 1, so this one strike makes two and ends the run at once. Had losing
        // the player cleared it, the chase would go on.
        Assert.False(s.Ai.follow);
        Assert.Equal(0, s.Ai.attackCounter);
        Assert.True(s.Mover.IsMoving);
    }

    /// <summary>
    /// The object tagged as the player need not carry the FPSPlayer itself: the strike has to find
    /// it higher in the hierarchy, and still counts when there is none.
    /// </summary>
    [Fact]
    public void Strike_PlayerTagOnAPartOfTheRig_HurtsThePlayerAbove_AndWithNoPlayerStillCounts()
    {
        GameObject rig = null!, stray = null!;
        var s = FlyerScene.Create(FarSquare, build: rt =>
        {
            rig = FlyerScene.MakePlayer(rt, "CameraRig", new Vector3(200, 0, 0), withPlayer: false, parent: null);
            stray = FlyerScene.MakePlayer(rt, "Decoy", new Vector3(-200, 0, 0), withPlayer: false);
        });
        // Keeping the local position leaves the rig 200 m from the player, so a strike there can
        // reach his hit points through the parent link and not through nearness.
        rig.Transform.SetParent(s.Player.Transform, worldPositionStays: false);

        // The chase is set up by hand because neither rig nor decoy comes near the sensing sphere
        // on this path. Placed 3 m above its target, the flyer strikes within one frame.
        s.Ai.follow = true;
        s.Ai.target = rig.Transform;
        s.Flyer.Transform.Position = rig.Transform.Position + new Vector3(0, 3, 0);
        s.Step();
        Assert.Equal(70f, s.Player.hitPoints);

        s.Ai.follow = true;
        s.Ai.target = stray.Transform;
        // Clears the wait left by the strike just made; otherwise this frame would fall inside the
        // 2 s between strikes.
        s.Ai.nextAttack = 0f;
        s.Flyer.Transform.Position = stray.Transform.Position + new Vector3(0, 3, 0);
        s.Step();
        Assert.Equal(0, s.Ai.attackCounter);   // the second strike of the run: it broke off
        Assert.False(s.Ai.follow);
        // The decoy has no FPSPlayer on it or above it, so the strike spends its turn without
        // hurting anyone.
        Assert.Equal(70f, s.Player.hitPoints);
    }

    [Fact]
    public void Chase_TargetAtItsOwnPosition_KeepsItsFacingAndStrikes()
    {
        var s = FlyerScene.Create(FarSquare);
        s.Step();
        var facing = s.Flyer.Transform.Rotation;
        s.Mover.Stop();
        s.Ai.follow = true;
        s.Ai.target = s.Player.Transform;
        // Chaser and target now coincide, so the direction between them has zero length.
        // Normalising it would give NaN and spoil the rotation, hence the finite check below.
        s.Flyer.Transform.Position = s.Player.Transform.Position;
        s.Step();

        Assert.Equal(0f, s.Ai.distance);
        var q = s.Flyer.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, q)) > 0.9999f);
        Assert.Equal(70f, s.Player.hitPoints);
    }

    /// <summary>
    /// Health starts at 200. 150 and 49 leave 1 and it flies on, while 150 and 50 reach exactly 0
    /// and bring it down. A single 350 is stored as -150, unclamped, and the third shot of 100 is
    /// ignored, so health stays at 0 instead of -100.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 200f }, true, 0f)]
    [InlineData(new float[] { 350f }, true, -150f)]
    [InlineData(new float[] { 150f, 49f }, false, 1f)]
    [InlineData(new float[] { 150f, 50f }, true, 0f)]
    [InlineData(new float[] { 100f, 100f, 100f }, true, 0f)]
    [InlineData(new float[] { 60f, 60f, 60f }, false, 20f)]
    public void Damage_Accumulates_BringsItDownAtZeroAndIgnoresHitsAfter(float[] shots, bool down, float health)
    {
        var s = FlyerScene.Create(FarSquare);
        foreach (var d in shots) s.Ai.ApplyDamage(d, Forward, Vector3.Zero, null, true, false, null, 0f);

        Assert.Equal(down, s.Ai.die);
        Assert.Equal(health, s.Ai.health);
        Assert.Equal(down ? 1 : 0, Constants.enemyCounter);
        Assert.Equal(down ? 1 : 0, Constants.bodyShotCounter);
        // Alive, the body is kinematic and moved by the mover or the AI; dead, it is handed to the
        // physics so that it can fall.
        Assert.Equal(down, !s.Body.IsKinematic);
    }

    [Fact]
    public void Fall_ShotDown_FallsPushedAlongTheShotTumblingDeafToThePlayerAndGoesAfterFourSeconds()
    {
        var s = FlyerScene.Create(Overhead);
        s.StepSeconds(0.5f);
        float height = s.Flyer.Transform.Position.Y;
        s.Ai.ApplyDamage(500f, Vector3.UnitX, Vector3.Zero, null, true, false, null, 0f);
        // The second shot hits a flyer that is already dead and must not count again, which is why
        // both counters are 1 below.
        s.Ai.ApplyDamage(500f, Vector3.UnitX, Vector3.Zero, null, true, false, null, 0f);

        Assert.True(s.Ai.die);
        Assert.False(s.Mover.IsMoving);
        Assert.True(s.Playing(FlyingDinoAi.DeathClip));
        Assert.Equal(1, Constants.enemyCounter);
        Assert.Equal(1, Constants.bodyShotCounter);

        s.Step(10);
        Assert.True(s.Flyer.Transform.Position.Y < height - 0.05f, "it does not fall");
        Assert.True(s.Body.Velocity.X > 1f, "the shot does not push it");

        // It falls through the place the player stands in, and neither hunts nor flies on.
        s.Player.Transform.Position = s.Flyer.Transform.Position + new Vector3(0, -2, 0);
        s.StepSeconds(1f);
        Assert.False(s.Ai.follow);
        Assert.Null(s.Ai.target);
        Assert.False(s.Mover.IsMoving);
        Assert.Equal(100f, s.Player.hitPoints);
        // Nor does the player stepping out of the sphere send it back to its path.
        s.Player.Transform.Position = new Vector3(0, 0, 300);
        s.StepSeconds(0.2f);
        Assert.False(s.Mover.IsMoving);
        Assert.Null(s.Ai.target);

        // 0.2, 1 and 0.2 s have passed since the shot, so this reaches 3.8 s and the next step 4.1
        // s, either side of the four second removal.
        s.StepSeconds(2.4f);
        Assert.True(s.Flyer.IsAlive);
        s.StepSeconds(0.3f);
        Assert.False(s.Flyer.IsAlive);
        Assert.Equal(1, Constants.enemyCounter);
    }

    /// <summary>
    /// The kill adds one before comparing: 2 becomes 3 and meets a total of 3, while 0 becomes 1
    /// and overshoots a total of 0, as 2 does a total of 2.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(3, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    public void Kill_CompletesTheMissionOnlyWhenTheCounterMeetsTheTotalExactly(int total, int before, bool completes)
    {
        var s = FlyerScene.Create(FarSquare);
        // Set after the scene is created, since creating it resets Constants.
        Constants.totalEnemies = total;
        Constants.enemyCounter = before;
        s.Ai.ApplyDamage(200f, Forward, Vector3.Zero, null, true, false, null, 0f);

        Assert.Equal(completes, Constants.GameCompleted);
        Assert.False(Constants.GameFailed);
        // The dialogue is given 1.1 s to open before its state is read.
        s.Host.Step((int)(1.1f / FlyerScene.Frame));
        Assert.Equal(completes, s.EndDialogue.ActiveSelf);
    }

    [Fact]
    public void SensingSphere_IsTheFirstTriggerSphereOnTheLayerShotsIgnore_AndFollowsTheRadius()
    {
        SphereCollider bodySphere = null!;
        var s = FlyerScene.Create(FarSquare, radius: 12f);
        var sensing = s.Ai.sensingSphere!;
        Assert.True(sensing.IsTrigger);
        Assert.Equal(Layers.IgnoreRaycast, sensing.GameObject.Layer);
        Assert.Equal(12f, sensing.Radius);

        // A radius changed in play reaches the collider on the next frame, not at the assignment.
        s.Ai.radius = 30f;
        s.Step();
        Assert.Equal(30f, sensing.Radius);

        // Fresh object: a solid sphere first, then a trigger sphere on a child on the creature layer.
        var rt = s.Runtime;
        var go = new GameObject(rt, "Odd") { Layer = GameLayers.Creature };
        rt.Build(() =>
        {
            go.AddComponent<Rigidbody>().IsKinematic = true;
            bodySphere = go.AddComponent<SphereCollider>();
            bodySphere.Radius = 0.7f;
            var child = new GameObject(rt, "Sense", go.Transform) { Layer = GameLayers.Creature };
            var trigger = child.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            go.AddComponent<FlyingDinoAi>().radius = 9f;
        });
        s.Step();
        var ai = go.GetComponent<FlyingDinoAi>()!;
        // Being first is not enough: the solid sphere is passed over and keeps its 0.7 m, while
        // the child's trigger takes the radius and is moved off the creature layer.
        Assert.NotSame(bodySphere, ai.sensingSphere);
        Assert.Equal(0.7f, bodySphere.Radius);
        Assert.Equal(9f, ai.sensingSphere!.Radius);
        Assert.Equal(Layers.IgnoreRaycast, ai.sensingSphere.GameObject.Layer);
    }

    [Theory]
    [InlineData(30f)]   // from outside the sensing sphere
    [InlineData(8f)]    // from inside it
    public void Shot_AtTheFlyer_StrikesItsBodyNotItsSensingSphere(float range)
    {
        var s = FlyerScene.Create(FarSquare, radius: 20f);
        s.Mover.Stop();
        var at = new Vector3(0, 30, 0);
        // 30 m above the player is outside the 20 m sphere, so the stopped flyer is not drawn into
        // a chase and holds this pose.
        s.Flyer.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        s.Step();

        var from = at + new Vector3(0, 0, range);
        Assert.True(s.Runtime.Physics.Raycast(from, -Vector3.UnitZ, out var hit, 100f, GameLayers.ShotMask));
        Assert.Equal("HitBox", hit.Collider.GameObject.Name);
        Assert.Same(s.Ai, hit.Collider.GameObject.GetComponentInParent<FlyingDinoAi>());
        // The hit box begins 1.2 to 1.6 m in front of the centre, so a ray from 30 m travels 28.4
        // to 28.8 m. Striking the sensing sphere would have ended it at about 10 m.
        Assert.InRange(hit.Distance, range - 1.6f, range - 1.2f);
    }

    [Fact]
    public void Banking_OnATurningPath_RollsIntoTheTurn_AndLevelsOnAStraight()
    {
        // Anticlockwise seen from above: every turn is a left turn.
        var circle = new Vector3[24];
        for (int i = 0; i < circle.Length; i++)
        {
            float a = i * MathF.Tau / circle.Length;
            // The first point is (0, 12, -40) and a quarter turn later it is (-40, 12, 0), so the
            // flyer circles towards -X, its left when it faces -Z.
            circle[i] = new Vector3(-40f * MathF.Sin(a), 12f, -40f * MathF.Cos(a));
        }
        // A 1 m sphere at 12 m height never touches the player, so no chase disturbs the turn.
        var s = FlyerScene.Create(circle, radius: 1f, speed: 12f);
        var banking = s.Model.GameObject.GetComponent<FlightBanking>()!;
        s.StepSeconds(4f);
        // A positive bank is a roll to the left; the wing tips below confirm the sign in world
        // space.
        Assert.InRange(banking.Bank, 3f, banking.maxBank);
        var wingTipLeft = s.Model.TransformPoint(new Vector3(-1.5f, 0, 0));
        var wingTipRight = s.Model.TransformPoint(new Vector3(1.5f, 0, 0));
        Assert.True(wingTipLeft.Y < wingTipRight.Y, "the inner wing does not dip");

        // This makes a second runtime current and resets Constants, so the circling scene is not
        // stepped again after it.
        var straight = FlyerScene.Create([new(0, 12, 0), new(0, 12, -400)], radius: 1f, speed: 12f);
        straight.StepSeconds(3f);
        Assert.InRange(straight.Model.GameObject.GetComponent<FlightBanking>()!.Bank, -0.5f, 0.5f);
    }
}
