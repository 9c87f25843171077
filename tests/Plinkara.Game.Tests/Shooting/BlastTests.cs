/*
 * Sets off bombs, grenades and mines in small scenes and checks what their blasts do to creatures,
 * loose bodies, scenery and one another. Each test places its objects in the build callback of
 * ShootingScene.Create, starts the blast with ApplyDamage on the explosive part, then steps past
 * the delay. What is left is read from hit points, from which objects are alive and from the
 * mission's end heading. Most scenes lie around a centre at z = -10, so distances can be read from
 * the x offsets.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Tests.Shooting;

public class BlastTests
{
    /// <summary>
    /// The collider matters as well as the explosive: it gives a bomb a shape that another blast
    /// can find, which the chain tests depend on.
    /// </summary>
    private static GameObject Bomb(Runtime rt, Vector3 at, string name = "Bomb")
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        go.AddComponent<ExplosiveObject>();
        return go;
    }

    /// <summary>A creature body: a box collider on the creature layer under an object with its health.</summary>
    private static CharacterDamage Creature(Runtime rt, Vector3 at, float hitPoints = 1000f)
    {
        var go = new GameObject(rt, "Dino") { Layer = GameLayers.Creature };
        go.Transform.Position = at;
        var health = go.AddComponent<CharacterDamage>();
        health.hitPoints = hitPoints;
        // The collider sits on a child while the health is on the parent, so a blast has to get
        // from the collider it touches to the CharacterDamage above it. The box reaches 0.5 m to
        // each side, which is why distances to a creature are half a metre less than its offset.
        var body = new GameObject(rt, "Body", go.Transform) { Layer = GameLayers.Creature };
        body.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return health;
    }

    /// <summary>
    /// Thin along X and 4 m high and deep, so it cuts the straight line between a bomb and a
    /// creature placed further along X.
    /// </summary>
    private static GameObject Wall(Runtime rt, Vector3 at)
    {
        var go = new GameObject(rt, "Wall") { Layer = GameLayers.Scenery };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 4f, 4f);
        return go;
    }

    [Fact]
    public void ShotBomb_AfterItsDelay_DamagesByDistanceWithTheExplosionFlagAndIsRemoved()
    {
        // Create runs the build callback before it returns, so these are filled by the time the
        // test body uses them.
        GameObject bomb = null!;
        CharacterDamage near = null!, far = null!, outside = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            bomb = Bomb(rt, new Vector3(0f, 0f, -10f));
            near = Creature(rt, new Vector3(2f, 0f, -10f));    // closest face 1.5 m from the centre
            far = Creature(rt, new Vector3(4f, 0f, -10f));     // 3.5 m
            outside = Creature(rt, new Vector3(9f, 0f, -10f)); // beyond the radius
        });

        bomb.GetComponent<ExplosiveObject>()!.ApplyDamage(100f);
        // One frame is shorter than the delay: the bomb is already set off but still stands, and
        // nobody is hurt yet.
        s.Step();
        Assert.True(bomb.IsAlive);
        Assert.Equal(1000f, near.hitPoints);

        s.StepSeconds(Blast.DefaultDelay + 0.05f);
        Assert.False(bomb.IsAlive);
        // Damage falls off linearly from the full amount at the centre to none at the radius,
        // measured to the closest face of the collider: 2 - 0.5 = 1.5 m here and 4 - 0.5 = 3.5 m
        // for the next one.
        Assert.Equal(1000f - Blast.DefaultDamage * (1f - 1.5f / Blast.DefaultRadius), near.hitPoints, 2);
        Assert.Equal(1000f - Blast.DefaultDamage * (1f - 3.5f / Blast.DefaultRadius), far.hitPoints, 2);
        Assert.Equal(1000f, outside.hitPoints);
        Assert.True(near.explosionCheck);
        Assert.Equal(MissionHeadings.BombBlasted, s.EndHeading());
    }

    [Fact]
    public void BombsInARow_GoOffOneAfterAnotherEachAfterItsOwnDelay()
    {
        var bombs = new GameObject[4];
        var s = ShootingScene.Create(build: rt =>
        {
            // The bombs stand at x = 0, 3 and 6, so each has its neighbour 3 m away; the far one
            // is 24 m from the last of them.
            for (int i = 0; i < 3; i++) bombs[i] = Bomb(rt, new Vector3(3f * i, 0f, -10f), "Bomb " + i);
            bombs[3] = Bomb(rt, new Vector3(30f, 0f, -10f), "Far bomb");
        });

        // Only the first bomb is hit by the test, so the others can go off only through a blast.
        bombs[0].GetComponent<ExplosiveObject>()!.ApplyDamage(1000f);
        // Zero means still standing. The time is stored on the first frame a bomb is found gone
        // and is not overwritten afterwards.
        var goneAt = new float[3];
        for (int frame = 0; frame < 60; frame++)
        {
            s.Step();
            for (int i = 0; i < 3; i++)
                if (goneAt[i] == 0f && !bombs[i].IsAlive) goneAt[i] = s.Runtime.Clock.Time;
        }

        Assert.All(goneAt, t => Assert.True(t > 0f));
        // Strict order shows that the third bomb is set off by the second: had the first blast
        // reached it too, both would have gone at the same time.
        Assert.True(goneAt[0] < goneAt[1] && goneAt[1] < goneAt[2], $"went off at {string.Join(", ", goneAt)}");
        // Times are sampled once a frame, so the gap may differ from the delay by a frame or so
        // either way.
        Assert.InRange(goneAt[1] - goneAt[0], Blast.DefaultDelay - 0.03f, Blast.DefaultDelay + 0.05f);
        Assert.True(bombs[3].IsAlive);
        Assert.False(bombs[3].GetComponent<ExplosiveObject>()!.detonated);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Scenery_BetweenTheBombAndACreature_ShieldsIt(bool wall, bool damaged)
    {
        GameObject bomb = null!;
        CharacterDamage creature = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            bomb = Bomb(rt, new Vector3(0f, 0f, -10f));
            creature = Creature(rt, new Vector3(3f, 0f, -10f));
            // The wall fills x from 1.1 to 1.5, clear of both the bomb and the creature's near
            // face at 2.5.
            if (wall) Wall(rt, new Vector3(1.3f, 0f, -10f));
        });

        bomb.GetComponent<ExplosiveObject>()!.ApplyDamage(1000f);
        s.StepSeconds(0.3f);

        // Checked first, so that an unhurt creature behind the wall means shielding and not a
        // blast that never came.
        Assert.False(bomb.IsAlive);
        Assert.Equal(damaged, creature.hitPoints < 1000f);
    }

    [Fact]
    public void Blast_ThrowsLooseBodiesUpAndAway_AndBreaksScenery()
    {
        GameObject bomb = null!, crate = null!;
        Rigidbody ball = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            bomb = Bomb(rt, new Vector3(0f, 0f, -10f));
            var go = new GameObject(rt, "Ball");
            go.Transform.Position = new Vector3(-2f, 0f, -10f);
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            ball = go.AddComponent<Rigidbody>();
            // Without gravity, the upward speed checked below can come only from the blast.
            ball.UseGravity = false;
            crate = new GameObject(rt, "Crate") { Layer = GameLayers.BreakableScenery };
            crate.Transform.Position = new Vector3(0f, 0f, -12f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<BreakableObject>().hitPoints = 20f;
        });

        bomb.GetComponent<ExplosiveObject>()!.ApplyDamage(1000f);
        s.StepSeconds(0.25f);

        // The ball lies at x = -2 from the bomb, so being thrown away from it means a negative X
        // speed.
        Assert.True(ball.Velocity.X < -0.5f, $"velocity {ball.Velocity}");
        Assert.True(ball.Velocity.Y > 0f, $"velocity {ball.Velocity}");
        Assert.False(crate.IsAlive);
    }

    [Fact]
    public void ShotGrenade_WithoutAnExplosive_GoesOffWithItsOwnBlastAndFailsTheMission()
    {
        GameObject grenade = null!;
        CharacterDamage creature = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            grenade = new GameObject(rt, "Grenade");
            grenade.Transform.Position = new Vector3(0f, 0f, -10f);
            grenade.AddComponent<SphereCollider>().Radius = 0.1f;
            grenade.AddComponent<GrenadeObject>();
            creature = Creature(rt, new Vector3(2f, 0f, -10f));
        });

        // No ExplosiveObject exists in this scene, so the damage to the creature has to come from
        // the grenade's own blast.
        grenade.GetComponent<GrenadeObject>()!.ApplyDamage(5f);
        s.StepSeconds(0.3f);

        Assert.False(grenade.IsAlive);
        Assert.True(creature.hitPoints < 1000f);
        Assert.True(s.Host.Capture.Contains("Grenade hit"));
        Assert.Equal(MissionHeadings.BombBlasted, s.EndHeading());
    }

    [Fact]
    public void ShotGrenade_HoldingAnExplosiveBelowIt_SetsThatExplosiveOff()
    {
        GameObject grenade = null!;
        ExplosiveObject charge = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            grenade = new GameObject(rt, "Grenade");
            grenade.Transform.Position = new Vector3(0f, 0f, -10f);
            grenade.AddComponent<SphereCollider>().Radius = 0.1f;
            grenade.AddComponent<GrenadeObject>();
            charge = new GameObject(rt, "Charge", grenade.Transform).AddComponent<ExplosiveObject>();
        });

        // The grenade finds an explosive on its child, and must hold that very component and not
        // another one.
        Assert.Same(charge, grenade.GetComponent<GrenadeObject>()!.ExplosiveObjectComponent);
        grenade.GetComponent<GrenadeObject>()!.ApplyDamage(5f);
        // The flag is set within the ApplyDamage call, before any frame runs; the charge itself
        // goes only after its delay.
        Assert.True(charge.detonated);
        s.StepSeconds(0.3f);
        Assert.True(charge.IsDestroyed);
    }

    /// <summary>
    /// The rows cross two layouts, explosive below the grenade component or above it, with two
    /// causes, a direct hit or the blast of a bomb nearby.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Grenade_WithItsExplosiveOnAChildOrOnItsParent_GoesOffWholeAndAlone(bool explosiveOnChild, bool setOffByAnotherBlast)
    {
        GameObject level = null!, grenade = null!, rock = null!;
        GameObject? bomb = null;
        GameObject[] parts = null!;
        CharacterDamage creature = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            // The level is the parent of both grenade and rock. It must survive, which catches a
            // removal that climbs too far up the hierarchy.
            level = new GameObject(rt, "Level");
            grenade = new GameObject(rt, "Grenade", level.Transform);
            grenade.Transform.Position = new Vector3(0f, 0f, -10f);
            var part = new GameObject(rt, explosiveOnChild ? "Charge" : "Shell", grenade.Transform);
            // An extra object at the bottom, so that going off whole means every level under the
            // grenade is removed.
            var pin = new GameObject(rt, "Pin", part.Transform);
            if (explosiveOnChild)
            {
                grenade.AddComponent<SphereCollider>().Radius = 0.1f;
                grenade.AddComponent<GrenadeObject>();
                part.AddComponent<ExplosiveObject>();
            }
            else
            {
                grenade.AddComponent<ExplosiveObject>();
                part.AddComponent<SphereCollider>().Radius = 0.1f;
                part.AddComponent<GrenadeObject>();
            }
            parts = [grenade, part, pin];
            rock = new GameObject(rt, "Rock", level.Transform);
            rock.Transform.Position = new Vector3(1f, 0f, -10f);
            rock.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            // Only the grenade's blast reaches the creature; the bomb's reaches the grenade.
            creature = Creature(rt, new Vector3(3.5f, 0f, -10f));
            // The bomb is 3 m from the grenade but 6 m from the creature's near face at x = 3,
            // while the grenade is only 3 m from that face.
            if (setOffByAnotherBlast) bomb = Bomb(rt, new Vector3(-3f, 0f, -10f));
        });

        // When there is a bomb it alone is hit, so the grenade must go off through the chain.
        // Otherwise the hit goes to the grenade component, which is on the root or on its child
        // depending on the row.
        if (bomb != null) bomb.GetComponent<ExplosiveObject>()!.ApplyDamage(1000f);
        else (grenade.GetComponent<GrenadeObject>() ?? parts[1].GetComponent<GrenadeObject>())!.ApplyDamage(5f);
        // Twice the usual wait, because in the chained rows one delay follows another.
        s.StepSeconds(0.6f);

        Assert.All(parts, p => Assert.False(p.IsAlive, $"{p.Name} is left"));
        Assert.True(creature.hitPoints < 1000f, "the grenade's blast did not go off");
        Assert.True(level.IsAlive && rock.IsAlive && creature.GameObject.IsAlive);
        // Rows without a bomb count as having none left.
        Assert.False(bomb?.IsAlive ?? false);
        Assert.Equal(MissionHeadings.BombBlasted, s.EndHeading());
    }

    [Fact]
    public void ShotMine_GoesOffWithTheSameBlast()
    {
        GameObject mine = null!;
        CharacterDamage creature = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            mine = new GameObject(rt, "Mine");
            mine.Transform.Position = new Vector3(0f, 0f, -10f);
            mine.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.1f, 0.4f);
            mine.AddComponent<MineExplosion>();
            creature = Creature(rt, new Vector3(0f, 0f, -12f));
        });

        // The creature stands 2 m behind the mine, and the single point of damage is enough to set
        // it off.
        mine.GetComponent<MineExplosion>()!.ApplyDamage(1f);
        s.StepSeconds(0.3f);

        Assert.False(mine.IsAlive);
        Assert.True(creature.hitPoints < 1000f && creature.explosionCheck);
    }
}
