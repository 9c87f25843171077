/*
 * Tests the two timed launchers, the cannon and the balloon releaser: when they fire, where and
 * how hard they throw, when leftovers are removed, and what happens with nothing to launch. Most
 * tests load them with plain balls from Shot, whose factory adds to a shared counter on each
 * launch. Launchers are built inside ShootingScene.Create, so their first shot has already gone
 * when it returns. Time is then advanced frame by frame or by game seconds.
 */
using System.Numerics;
using Plinkara.Content.Targets;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

public class LauncherTests
{
    /// <summary>
    /// Static, so it keeps its count across tests; a test that reads it sets it to zero before
    /// building the scene, because the first launch happens inside Create.
    /// </summary>
    private static int launched;

    // A bare shot: a ball with a collider and, unless told otherwise, no rigid body of its own.
    private static Template Shot(string name, bool withBody = false) => new(name, rt =>
    {
        launched++;
        var go = new GameObject(rt, name);
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        // A mass other than 1 makes velocity and impulse differ, so the impulse test can tell them
        // apart.
        if (withBody) go.AddComponent<Rigidbody>().Mass = 2f;
        return go;
    });

    [Fact]
    public void Cannon_FiresInItsFirstFrameEvenPaused_ThenEveryRateFromTheFiringFrame()
    {
        launched = 0;
        CannonShooting cannon = null!;
        // With start false the mission's start button is not pressed, so game time stands still
        // through the 30 extra frames and no second shot may come.
        var s = ShootingScene.Create(start: false, build: rt =>
        {
            cannon = new GameObject(rt, "Cannon").AddComponent<CannonShooting>();
            cannon.m_shotPrefab = [Shot("Shot")];
        });
        s.Step(30);
        Assert.Equal(1, launched);

        s.Hud.MissionStart();
        var times = new List<double>();
        int seen = launched;
        // 499 frames of 0.02 s and one of 0.3 s make about 10.3 s, enough for shots at 3.0, 6.2
        // and 9.2 but not for the next at 12.2.
        for (int frame = 0; frame < 500; frame++)
        {
            // One long frame across the second shot's time (5.9 s to 6.2 s): the shot comes late,
            // once, and every later shot is that much later too.
            s.Host.FrameSeconds = frame == 295 ? 0.3f : ShootingScene.Frame;
            s.Step();
            // At most one launch per frame: a late cannon does not catch up on missed time.
            Assert.InRange(launched - seen, 0, 1);
            if (launched > seen) times.Add(s.Runtime.Clock.TimeAsDouble);
            seen = launched;
        }

        Assert.Equal(3, times.Count);
        // The tolerance is a little over one 0.02 s frame, since a shot can leave only on a frame.
        Assert.Equal(3.0, times[0], 0.025);
        Assert.Equal(6.2, times[1], 0.025);
        Assert.Equal(9.2, times[2], 0.025);
        Assert.Equal((float)times[^1] + 3f, cannon.nextFire, 3);
    }

    [Fact]
    public void CannonImpulses_LieWithinOneUnitAboveTheirLowerBounds_AndBodiesAreAddedWhereMissing()
    {
        CannonShooting cannon = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            cannon = new GameObject(rt, "Cannon").AddComponent<CannonShooting>();
            cannon.m_shotPrefab = [Shot("Bare"), Shot("Heavy", withBody: true)];
            // A rate shorter than the 0.02 s frame makes the cannon fire in every frame.
            cannon.fireRate = 0.01f;
        });
        var seenIndices = new HashSet<int> { cannon.randomObject };
        // The shot of the first frame has flown a step already; only fresh ones are measured.
        var bodies = new HashSet<Rigidbody>(s.Runtime.FindObjectsOfType<Rigidbody>());
        for (int i = 0; i < 40; i++)
        {
            s.Step();
            seenIndices.Add(cannon.randomObject);
            Assert.InRange(cannon.randomForce, cannon.forceForward, cannon.forceForward + 1f);
            foreach (var body in s.Runtime.FindObjectsOfType<Rigidbody>())
            {
                // Add returns false for a body already seen, so each shot is measured once, in its
                // launch frame, before gravity changes its speed.
                if (!bodies.Add(body)) continue;
                // Launched this frame, not yet stepped: its velocity is the two impulses over its mass.
                var v = body.Velocity * body.Mass;
                Assert.InRange(v.Y, cannon.forceup, cannon.forceup + 1f);
                Assert.InRange(-v.Z, cannon.forceForward, cannon.forceForward + 1f);
            }
        }
        Assert.Equal([0, 1], seenIndices.Order());
        // One shot from the first frame plus one for each of the 40 steps; a ball left without a
        // rigid body would be missing here.
        Assert.Equal(41, bodies.Count);
    }

    [Fact]
    public void Cannon_LaunchesAlongItsMuzzle_AndRemovesShotAndSmokeOnTime()
    {
        CannonShooting cannon = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            cannon = new GameObject(rt, "Cannon").AddComponent<CannonShooting>();
            var muzzle = new GameObject(rt, "Muzzle", cannon.Transform).Transform;
            muzzle.Position = new Vector3(0f, 1f, 0f);
            // A quarter turn separates the muzzle's forward from the cannon's own, so a launch
            // along the wrong transform would show up on the wrong axis.
            muzzle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            cannon.m_muzzle = muzzle;
            cannon.m_shotPrefab = [Shot("Shot")];
            cannon.smokeParticles = new Template("Smoke", r => new GameObject(r, "Smoke"));
            // The long rate keeps a second shot out of the test, so the names found below belong
            // to the first launch.
            cannon.fireRate = 100f;
        });
        var shot = s.Runtime.Find("Shot")!;
        var smoke = s.Runtime.Find("Smoke")!;
        // Facing +90° about Y, forward is -X.
        Assert.True(shot.GetComponent<Rigidbody>()!.Velocity.X < -6.9f);

        // The two waits bracket the lifetimes: the smoke is gone by 3.05 s while the shot remains,
        // and the shot is gone by 8.05 s.
        s.StepSeconds(3.05f);
        Assert.True(smoke.IsDestroyed);
        Assert.False(shot.IsDestroyed);
        s.StepSeconds(5f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void Launchers_WithNothingToLaunch_SayItOnceAndStayIdle()
    {
        CannonShooting cannon = null!;
        BalloonsController releaser = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            cannon = new GameObject(rt, "Cannon").AddComponent<CannonShooting>();
            releaser = new GameObject(rt, "Releaser").AddComponent<BalloonsController>();
        });
        // Ten further frames would repeat the messages if the launchers complained on each update
        // instead of once.
        s.Step(10);

        Assert.False(cannon.Enabled);
        Assert.False(releaser.Enabled);
        Assert.Single(s.Host.Capture.Lines, l => l.Message.Contains("cannon 'Cannon'"));
        Assert.Single(s.Host.Capture.Lines, l => l.Message.Contains("balloon releaser 'Releaser'"));
    }

    [Fact]
    public void BalloonReleaser_LetsOneGoEveryRate_FromItsOwnSpot()
    {
        launched = 0;
        BalloonsController releaser = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            releaser = new GameObject(rt, "Releaser").AddComponent<BalloonsController>();
            releaser.Transform.Position = new Vector3(3f, 0.5f, -8f);
            releaser.balloons = [Shot("BalloonA"), Shot("BalloonB"), Shot("BalloonC")];
        });
        Assert.Equal(1, launched);
        var first = s.Runtime.FindObjectsOfType<SphereCollider>()[0];
        Assert.Equal(new Vector3(3f, 0.5f, -8f), first.Transform.Position);
        Assert.InRange(releaser.randomBalloon, 0, 2);

        // Game time stops just short of ten seconds and then just past it, at 10.1, which pins the
        // release rate between the two.
        s.StepSeconds(9.9f);
        Assert.Equal(1, launched);
        s.StepSeconds(0.2f);
        Assert.Equal(2, launched);
        Assert.False(Constants.GameFailed);
    }

    [Fact]
    public void CannonTemplate_ThrowsRealTargets_WithSmokeAndItsBoom()
    {
        var s = ShootingScene.Create(build: rt =>
        {
            var cannon = rt.Instantiate(TargetTemplates.Cannon(), new Vector3(0f, 0f, -10f), Quaternion.Identity);
            cannon.Name = "Cannon";
        });
        s.Step();

        // The cannon's real template loads its own targets, so the shot is recognised by its
        // BottleExplosion, and a single one means the second frame launched nothing more.
        var target = Assert.Single(s.Runtime.FindObjectsOfType<BottleExplosion>());
        Assert.Equal(GameLayers.Target, target.GameObject.Layer);
        Assert.True(GameTags.IsTargetKind(target.Tag), target.Tag);
        Assert.NotNull(s.Runtime.Find("MuzzleSmoke"));
        Assert.True(s.PlayedClip("cannon_boom"));
        // Up and away from the barrel, which looks down -Z.
        var v = target.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Y > 8f && v.Z < -4f, v.ToString());
    }
}
