/*
 * Covers a grenade from the cannon's throw to its end, either shot in the air or left to land.
 * Throwing builds the ground and a cannon whose first grenade is already out when Create returns;
 * Grenade finds it by name and ShellCentre gives the point to aim at. The tests then step time,
 * since flight, blast and removal all happen during steps.
 */
using System.Numerics;
using Plinkara.Content.Audio;
using Plinkara.Content.Targets;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

/// <summary>A cannon 15 m out that throws grenades across the view from left to right, over flat ground.</summary>
public class ThrownGrenadeTests
{
    /// <summary>
    /// fireRate acts as the seconds between shots. The default of 100 leaves just the first grenade
    /// within a test's few seconds, so a lookup by name cannot pick the wrong one.
    /// </summary>
    private static (ShootingScene Scene, CannonShooting Cannon) Throwing(float fireRate = 100f)
    {
        CannonShooting cannon = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            var ground = new GameObject(rt, "Ground") { Layer = GameLayers.Scenery, Tag = GameTags.SafeGround };
            var floor = ground.AddComponent<BoxCollider>();
            floor.Size = new Vector3(200f, 1f, 200f);
            // Puts the top of the 1-thick ground at y = 0, so heights in the tests are heights
            // above ground.
            floor.Center = new Vector3(0f, -0.5f, 0f);

            cannon = new GameObject(rt, "Cannon").AddComponent<CannonShooting>();
            cannon.Transform.Position = new Vector3(-6f, 0f, -15f);
            // Facing +X: forward (-Z) turned a quarter to the right.
            cannon.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            // With a single entry, whichever shot the cannon picks is a grenade.
            cannon.m_shotPrefab = [TargetTemplates.ThrownGrenade()];
            cannon.fireRate = fireRate;
        });
        return (s, cannon);
    }

    private static GameObject Grenade(ShootingScene s) => s.Runtime.Find(TargetTemplates.ThrownGrenadeName)!;

    /// <summary>
    /// Takes the middle of the shell collider's bounds, because the shell is a child object and the
    /// grenade's own position need not be its centre.
    /// </summary>
    private static Vector3 ShellCentre(GameObject grenade)
    {
        var shell = grenade.Transform.Find(TargetTemplates.GrenadeShellName)!.GameObject;
        Assert.True(shell.GetComponent<Collider>()!.TryGetBounds(out var min, out var max));
        return (min + max) * 0.5f;
    }

    [Fact]
    public void Cannon_WithAGrenadeAmongItsShots_ThrowsItWithItsOwnBodyAndTheImpulses()
    {
        var (s, cannon) = Throwing(fireRate: 0.5f);
        var seen = new HashSet<Rigidbody>();
        for (int shot = 0; shot < 6; shot++)
        {
            // seen.Add returns false for a body met in an earlier pass, so only the newest grenade
            // remains. ToList matters: the filter changes the set, and running it a second time
            // would find nothing.
            var fresh = s.Runtime.FindObjectsOfType<ExplosiveObject>().Select(e => e.GameObject).Where(g => seen.Add(g.GetComponent<Rigidbody>()!)).ToList();
            var grenade = Assert.Single(fresh);
            var body = grenade.GetComponent<Rigidbody>()!;
            // The template's own body: nothing was added, and it was pushed by both impulses.
            Assert.Single(grenade.GetComponentsInChildren<Rigidbody>());
            Assert.False(body.IsKinematic);
            // Velocity times mass gives back the impulse that was applied: a 2 kg body at 3 m/s
            // carries 6. Up shows in Y and forward in X, because the cannon faces +X; the ranges
            // leave a little slack.
            var v = body.Velocity * body.Mass;
            Assert.InRange(v.Y, cannon.forceup - 0.3f, cannon.forceup + 1f);
            Assert.InRange(v.X, cannon.forceForward - 0.3f, cannon.forceForward + 1f);
            // A shot at its shell reaches the grenade, which passes it on to the explosive it carries.
            var shell = grenade.Transform.Find(TargetTemplates.GrenadeShellName)!.GameObject;
            Assert.Equal(GameLayers.Default, shell.Layer);
            Assert.Same(grenade.GetComponent<ExplosiveObject>(), shell.GetComponent<GrenadeObject>()!.ExplosiveObjectComponent);
            Assert.Same(body, shell.GetComponent<Collider>()!.AttachedRigidbody);
            // One firing interval, so the next pass finds exactly one new grenade.
            s.StepSeconds(0.5f);
        }
        Assert.False(Constants.GameFailed);
    }

    [Fact]
    public void GrenadeShotInFlight_BlowsUpInTheAir_FailsWithBombBlasted_AndItsBlastReachesWhatIsNear()
    {
        var (s, _) = Throwing();
        s.StepSeconds(0.4f);
        var grenade = Grenade(s);
        var at = ShellCentre(grenade);
        Assert.True(at.Y > 2f, $"the grenade is at {at}");
        // A creature in the air a little behind the grenade's line of flight.
        var creature = new GameObject(s.Runtime, "Dino") { Layer = GameLayers.Creature };
        creature.Transform.Position = at + new Vector3(1f, 0f, -2f);
        var health = creature.AddComponent<CharacterDamage>();
        // Only a baseline: the check is that the blast lowers it and sets explosionCheck, not by
        // how much.
        health.hitPoints = 1000f;
        creature.AddComponent<BoxCollider>().Size = Vector3.One;

        // Aimed at the centre measured just above, with no step since, so the grenade has not
        // moved on and needs no lead.
        var trace = s.Fire(Vector3.Normalize(at - s.Camera.Position));
        // The shot stopped on the grenade and refreshed the hit marker.
        Assert.InRange(Vector3.Distance(trace.End, at), 0f, 0.6f);
        Assert.Equal(1, trace.HitMarkers);
        s.StepSeconds(0.3f);

        Assert.False(grenade.IsAlive);
        var blast = s.Runtime.Find("Blast");
        Assert.NotNull(blast);
        Assert.True(blast!.Transform.Position.Y > 2f, $"the blast went off at {blast.Transform.Position}");
        Assert.True(s.PlayedClip(SoundNames.BombBlast));
        Assert.True(health.hitPoints < 1000f && health.explosionCheck, $"the creature has {health.hitPoints} hit points");
        Assert.True(s.Host.Capture.Contains("Grenade hit"));
        Assert.Equal(MissionHeadings.BombBlasted, s.EndHeading());
    }

    [Fact]
    public void ThrownGrenade_NobodyShoots_LandsAndIsRemovedWithTheLaunchedCopies_WithoutABlast()
    {
        var (s, _) = Throwing();
        var grenade = Grenade(s);

        // Brackets the lifetime: 0.2 s before its end the grenade lies still on the ground, and
        // 0.1 s after it the grenade is gone. Removal by age must not set off the explosive, hence
        // the checks for no blast, no sound and no failure.
        s.StepSeconds(CannonShooting.ShotLifetime - 0.2f);
        Assert.True(grenade.IsAlive);
        Assert.InRange(grenade.Transform.Position.Y, 0f, 0.6f);
        Assert.True(grenade.GetComponent<Rigidbody>()!.Velocity.Length() < 1f, "the grenade has not come to rest");

        s.StepSeconds(0.3f);
        Assert.False(grenade.IsAlive);
        Assert.Null(s.Runtime.Find("Blast"));
        Assert.False(s.PlayedClip(SoundNames.BombBlast));
        Assert.False(Constants.GameFailed);
    }
}
