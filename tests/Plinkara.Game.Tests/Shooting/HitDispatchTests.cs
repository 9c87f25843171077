/*
 * Fires single rays at hand-built boxes and checks what each hit does: which components react,
 * what impact is drawn, how bodies are pushed and whether the mission fails. A test builds its
 * target inside ShootingScene.Create, which also runs the first frame, then calls Fire to send one
 * ray down -Z from the camera. Results are read from the components' own fields, the returned
 * trace, the weapon and the static Constants. For the table-driven test, Add turns component names
 * into components and Received turns their state back into names, so the two switches must stay in
 * step.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

/// <summary>
/// Constants is static and carries the failure flag, counters and coins from one test to the next,
/// so a test must go through ShootingScene.Create, which resets it, before it reads any of them.
/// </summary>
public class HitDispatchTests
{
    /// <summary>
    /// One shot at an object on <paramref name="layer"/> carrying <paramref name="components"/>
    /// ("^" puts a component on the parent; "AI-off" is a disabled AI). <paramref name="expected"/>
    /// lists the receivers that took the hit, <paramref name="markers"/> how often the hit marker was
    /// refreshed, <paramref name="failure"/> the heading of a failed mission.
    /// </summary>
    [Theory]
    [InlineData(0, "AppleFall", "", "AppleFall", 1, null)]
    [InlineData(0, "AppleFall BreakableObject", "", "AppleFall BreakableObject", 2, null)]
    [InlineData(0, "BreakableObject ExplosiveObject MineExplosion", "", "BreakableObject", 1, null)]
    [InlineData(0, "ExplosiveObject MineExplosion GrenadeObject", "", "ExplosiveObject", 1, "BOMB BLASTED")]
    [InlineData(0, "MineExplosion GrenadeObject", "", "MineExplosion", 1, null)]
    [InlineData(0, "GrenadeObject", "", "", 1, "BOMB BLASTED")]
    [InlineData(0, "BottleExplosion CharacterDamage AI", "Animal", "", 0, null)]
    [InlineData(1, "BreakableObject AppleFall", "", "BreakableObject", 1, null)]
    [InlineData(1, "ExplosiveObject", "", "", 0, null)]
    [InlineData(13, "CharacterDamage AI", "", "CharacterDamage", 1, null)]
    [InlineData(13, "CharacterDamage AI-off", "", "", 0, null)]
    [InlineData(13, "CharacterDamage", "", "", 0, null)]
    [InlineData(13, "LocationDamage ^CharacterDamage ^AI", "", "^CharacterDamage", 1, null)]
    [InlineData(13, "LocationDamage ^CharacterDamage ^AI-off", "", "", 0, null)]
    [InlineData(13, "^FlyingDinoAi", "", "^FlyingDinoAi", 0, null)]
    [InlineData(13, "FlyingDinoAi CharacterDamage AI", "", "FlyingDinoAi CharacterDamage", 1, null)]
    [InlineData(13, "CharacterDamage AI LocationDamage", "", "CharacterDamage", 2, null)]
    [InlineData(13, "CharacterDamage AI BottleExplosion", "Animal", "CharacterDamage", 1, null)]
    [InlineData(22, "CharacterDamage AI", "Animal", "CharacterDamage", 1, null)]
    [InlineData(24, "BottleExplosion", "Bottle", "BottleExplosion", 0, null)]
    [InlineData(24, "^BalloonsObject", "", "^BalloonsObject", 0, null)]
    [InlineData(24, "BottleExplosion BalloonsObject", "Fruit", "BottleExplosion BalloonsObject", 0, null)]
    [InlineData(24, "BottleExplosion", "Animal", "BottleExplosion", 0, "YOU HIT THE ANIMAL")]
    [InlineData(24, "", "Animal", "", 0, "YOU HIT THE ANIMAL")]
    [InlineData(24, "CharacterDamage AI FlyingDinoAi AppleFall", "", "", 0, null)]
    [InlineData(8, "BottleExplosion BreakableObject CharacterDamage AI", "Animal", "", 0, null)]
    public void Shot_ByLayerOfStruckObject_ReachesItsReceiversOnly(int layer, string components, string tag, string expected, int markers, string? failure)
    {
        // In the rows above, layer 0 lets one of breakable, explosive, mine and grenade react, in
        // that order of preference, while AppleFall reacts besides. Layer 1 reaches the breakable
        // but not the apple or the explosive. Layer 13 damages a creature if an enabled AI
        // accompanies its CharacterDamage, on the struck object or, through LocationDamage, on the
        // parent. Layer 24 reaches bottles and balloons, and the Animal tag there fails the
        // mission even with no component. Layer 8 reaches nothing.
        GameObject struck = null!, parent = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            // The parent carries no collider, so the ray can strike only the child box, and "^"
            // components have to be found by looking upwards from it.
            parent = new GameObject(rt, "Parent");
            struck = ShotTarget(rt, parent, layer, tag.Length > 0 ? tag : GameObject.Untagged);
            // Dropping empty entries lets a row with "" add nothing; an empty token would
            // otherwise reach the throwing default in Add.
            foreach (var token in components.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Add(token.StartsWith('^') ? parent : struck, token.TrimStart('^'));
        });
        var trace = s.Fire();

        // Names are compared as one string in the order of the components column, "^" included, so
        // a row must list its expected receivers in that same order.
        Assert.Equal(expected, string.Join(' ', Received(struck, parent, components)));
        // Markers are counted apart from receivers: CharacterDamage, AI and LocationDamage
        // together on layer 13 give one receiver but two refreshes, and a lone FlyingDinoAi gives
        // one receiver and none.
        Assert.Equal(markers, trace.HitMarkers);
        Assert.Equal(markers > 0, s.Weapon.FPSPlayerComponent!.hitTime >= 0f);
        Assert.Equal(failure != null, Constants.GameFailed);
        // EndHeading steps the scene until the dialogue shows and asserts that it does, so it is
        // called last and only for rows that expect a failure.
        if (failure != null) Assert.Equal(failure, s.EndHeading());
    }

    [Fact]
    public void ProtectedAnimalWithBreak_CountsAndPaysFirst_ThenFailsTheMission()
    {
        GameObject animal = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            animal = ShotTarget(rt, null, GameLayers.Target, GameTags.Animal);
            animal.AddComponent<BottleExplosion>();
        });

        s.Fire();

        // The count and the coins are read before EndHeading runs further frames, so they must
        // already be booked when Fire returns.
        Assert.Equal(1, Constants.enemyCounter);
        Assert.Equal(10, Constants.coinsEarn);
        Assert.Equal("YOU HIT THE ANIMAL", s.EndHeading());
    }

    [Fact]
    public void CreatureHit_CarriesWeaponDamageCameraAndAttacker_MeleeUsesOffhandDamage()
    {
        CharacterDamage creature = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            var go = ShotTarget(rt, null, GameLayers.Creature, GameObject.Untagged);
            go.AddComponent<AI>();
            creature = go.AddComponent<CharacterDamage>();
        });
        // Moving the camera off the origin makes the recorded attacker position differ from a zero
        // vector that was never written; the target at -5 stays on the ray.
        s.Camera.Position = new Vector3(0f, 0f, 2f);
        // The two damages differ so the remaining health tells which was used: 100 - 12 = 88 after
        // the shot, then 88 - 30 = 58 after the melee hit.
        s.Weapon.damage = 12;
        s.Weapon.offhandMeleeDamage = 30f;

        s.Fire();
        Assert.Equal(88f, creature.hitPoints);
        Assert.Equal(new Vector3(0f, 0f, 2f), creature.attackerPos2);
        Assert.Equal(-Vector3.UnitZ, creature.attackDir2);

        s.Weapon.meleeActive = true;
        s.Fire();
        Assert.Equal(58f, creature.hitPoints);
        Assert.Equal(30f, s.Weapon.damageAmt);
    }

    /// <summary>
    /// A body moves only when it is under gravity and not kinematic; failing either condition
    /// leaves its speed unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Shot_PushesOnlyBodiesUnderGravity_ByForceOverOneHundred(bool gravity, bool kinematic, float expectedSpeed)
    {
        Rigidbody body = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            var go = ShotTarget(rt, null, GameLayers.Scenery, GameObject.Untagged);
            body = go.AddComponent<Rigidbody>();
            body.UseGravity = gravity;
            body.IsKinematic = kinematic;
        });
        s.Step();
        // No frame runs between this reading and the assertion, so the difference holds the shot's
        // push alone: 200 / 100 = 2 along -Z, hence the sign flip below.
        var before = body.Velocity;

        s.Fire();

        // force 200, mass 1: an impulse of 2 along the shot, whatever the fixed step.
        Assert.Equal(expectedSpeed, -(body.Velocity.Z - before.Z), 3);
    }

    [Fact]
    public void ShotThroughWater_ResolvesTheHitBelow_AndDrawsOnlyTheSurfaceImpact()
    {
        BottleExplosion target = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            // The water lies at 3 and the fish behind it at 6, so the fish can die only if the ray
            // goes on past the surface.
            ShotTargetAt(rt, "Water", GameLayers.Scenery, GameTags.Water, 3f);
            var flesh = ShotTargetAt(rt, "Fish", GameLayers.Target, GameTags.Flesh, 6f);
            target = flesh.AddComponent<BottleExplosion>();
        });

        var impact = s.Fire().Impact;

        Assert.Equal(Impact.SurfaceAndMark, impact);
        Assert.True(target.dead);
        // The flesh below the surface is not counted as a drawn flesh impact.
        Assert.Equal(0, s.Weapon.hitCount);
    }

    [Theory]
    [InlineData("zone", false)]
    [InlineData("water", true)]
    public void Shot_LooksThroughTriggerZones_AndThroughWaterAsASecondCast(string between, bool surfaceImpact)
    {
        BottleExplosion target = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            target = ShotTargetAt(rt, "Bottle", GameLayers.Target, "Bottle", 6f).AddComponent<BottleExplosion>();
        });
        var blocker = ShotTargetAt(s.Runtime, "Between", GameLayers.Scenery, between == "water" ? GameTags.Water : GameObject.Untagged, 2f);
        // Both blockers are triggers, so the tag alone decides: the untagged zone is passed
        // unseen, while the water is drawn first and then passed.
        blocker.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Step();

        var trace = s.Fire();

        Assert.True(target.dead);
        // Only the first hit draws: the water surface, or the target itself.
        Assert.Equal(surfaceImpact ? Impact.Surface : Impact.SurfaceAndMark, trace.Impact);
        // The box is 0.2 deep and centred at -6, so its near face is at -5.9; ending at the water
        // would give -1.9.
        Assert.Equal(-5.9f, trace.End.Z, 3);
    }

    /// <summary>
    /// A second cast draws nothing whatever the tag, and a trigger collider still gets the surface
    /// effect but no mark.
    /// </summary>
    [Theory]
    [InlineData(GameTags.Flesh, false, false, Impact.Flesh)]
    [InlineData(GameTags.Flesh, false, true, Impact.None)]
    [InlineData("Untagged", false, false, Impact.SurfaceAndMark)]
    [InlineData("Untagged", true, false, Impact.Surface)]
    [InlineData("Untagged", false, true, Impact.None)]
    public void Impact_FollowsTagTriggerAndCast(string tag, bool trigger, bool secondCast, Impact expected)
    {
        var s = ShootingScene.Create(build: rt =>
        {
            var go = ShotTarget(rt, null, GameLayers.Scenery, tag);
            go.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        });
        // RayHit asks the physics world directly and does strike triggers, so the handler can be
        // given an untagged trigger hit that the weapon's own cast would look through.
        var hit = s.RayHit();

        Assert.Equal(expected, s.Weapon.HitObject(hit, -Vector3.UnitZ, secondCast));
    }

    [Fact]
    public void FleshImpacts_StopAfterThreeInOneShot()
    {
        var s = ShootingScene.Create(build: rt => ShotTarget(rt, null, GameLayers.Creature, GameTags.Flesh));
        var hit = s.RayHit();
        var drawn = new List<Impact>();
        // The same hit is handled five times with no NextShot in between, so the weapon treats
        // them as rays of one shot and its flesh count runs on.
        for (int i = 0; i < 5; i++) drawn.Add(s.Weapon.HitObject(hit, -Vector3.UnitZ, false));

        Assert.Equal([Impact.Flesh, Impact.Flesh, Impact.Flesh, Impact.None, Impact.None], drawn);
        // The near face is at -4.9, and the effect is placed 0.2 closer to the camera, at -4.7.
        var point = WeaponHits.FleshImpactPoint(s.Weapon.NextShot(), in hit);
        Assert.Equal(hit.Point.Z + 0.2f, point.Z, 4);
    }

    [Fact]
    public void HeadShotLayerWithBullet_FreezesCreatureAndFliesProjectile_WithoutDamage()
    {
        CharacterDamage creature = null!;
        AI ai = null!;
        GameObject head = null!, firePos = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            var body = new GameObject(rt, "Dino");
            ai = body.AddComponent<AI>();
            creature = body.AddComponent<CharacterDamage>();
            // Only the head box has a collider; the AI and CharacterDamage sit on its parent, so
            // the handler has to climb from the struck object to freeze the creature.
            head = ShotTarget(rt, body, GameLayers.CreatureHeadShot, GameObject.Untagged);
            firePos = new GameObject(rt, "BulletFirePos");
            // An offset position shows that the projectile starts from here and not from the
            // camera.
            firePos.Transform.Position = new Vector3(0.2f, -0.1f, -0.5f);
        });
        s.Weapon.Bullet = new Template("Bullet", rt => { var go = new GameObject(rt, "Bullet"); go.AddComponent<BulletMover>(); return go; });
        s.Weapon.BulletFirePos = firePos;

        s.Fire();
        s.Fire(); // a second ray of the same shot

        Assert.True(ai.StopAnim);
        Assert.False(ai.walkOnPatrol);
        Assert.Equal(0f, ai.runSpeed);
        Assert.Equal(0f, ai.walkSpeed);
        Assert.Equal(100f, creature.hitPoints);
        Assert.True(Constants.isHeadShotActive);
        Assert.False(s.Weapon.showZoomedUIFullScreenImage);
        Assert.False(s.ZoomUi.ActiveSelf);
        // Two rays struck the head, yet one projectile may exist: the second must not launch
        // another.
        var projectile = Assert.Single(s.Runtime.FindObjectsOfType<BulletMover>());
        Assert.Same(projectile.GameObject, s.Weapon.firedBullet);
        Assert.Equal(firePos.Transform.Position, projectile.Transform.Position);
        Assert.True(projectile.fire);
        Assert.Same(head, projectile.detectedBody);
        // The recorded point is the head box's near face: centre -5 plus half of its 0.2 depth.
        Assert.Equal(-4.9f, projectile.detectedPos.Z, 3);
    }

    // --- scene pieces -----------------------------------------------------------------------------

    private static GameObject ShotTarget(Runtime rt, GameObject? parent, int layer, string tag)
    {
        var go = ShotTargetAt(rt, "Struck", layer, tag, 5f);
        // The box is placed before it is parented, and the flag keeps its world position, so it
        // stays on the shot line.
        if (parent != null) go.Transform.SetParent(parent.Transform, true);
        return go;
    }

    private static GameObject ShotTargetAt(Runtime rt, string name, int layer, string tag, float distance)
    {
        var go = new GameObject(rt, name) { Layer = layer, Tag = tag };
        go.Transform.Position = new Vector3(0f, 0f, -distance);
        // The near face lies 0.1 before the given distance, which is where the -4.9 and -5.9 in
        // the tests come from.
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        return go;
    }

    private static void Add(GameObject go, string token)
    {
        switch (token)
        {
            case "AppleFall":
                go.AddComponent<AppleFall>();
                // A kinematic body holds the apple on the shot line during the frames before the
                // shot.
                go.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            // The 100 is the full value that Received compares against; a lower one here would
            // read as a hit before any shot.
            case "BreakableObject": go.AddComponent<BreakableObject>().hitPoints = 100f; break;
            case "ExplosiveObject": go.AddComponent<ExplosiveObject>().hitPoints = 100f; break;
            case "MineExplosion": go.AddComponent<MineExplosion>(); break;
            case "GrenadeObject": go.AddComponent<GrenadeObject>(); break;
            case "CharacterDamage": go.AddComponent<CharacterDamage>(); break;
            case "AI": go.AddComponent<AI>(); break;
            case "AI-off": go.AddComponent<AI>().Enabled = false; break;
            case "LocationDamage": go.AddComponent<LocationDamage>(); break;
            case "FlyingDinoAi": go.AddComponent<FlyingDinoAi>(); break;
            case "BottleExplosion": go.AddComponent<BottleExplosion>(); break;
            // Without lift the balloon stays on the shot line until the ray is fired.
            case "BalloonsObject": go.AddComponent<BalloonsObject>().upForce = 0f; break;
            // Throwing makes a misspelt row fail at once; ignoring the name could let a row that
            // expects no receiver pass for the wrong reason.
            default: throw new ArgumentException("unknown component " + token);
        }
    }

    // Which of the listed receivers took the hit, read from their own state, in the listed order.
    private static List<string> Received(GameObject struck, GameObject parent, string components)
    {
        var got = new List<string>();
        foreach (var token in components.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var go = token.StartsWith('^') ? parent : struck;
            // Each receiver is judged against its untouched state, so the creature's 100 and the
            // flying one's 200 must match their starting health. AI, LocationDamage and
            // GrenadeObject fall to false: they are never listed, and a struck grenade shows
            // through the failure heading instead.
            bool hit = token.TrimStart('^') switch
            {
                "AppleFall" => go.GetComponent<AppleFall>()!.fallen,
                "BreakableObject" => go.GetComponent<BreakableObject>()!.hitPoints < 100f,
                "ExplosiveObject" => go.GetComponent<ExplosiveObject>()!.hitPoints < 100f,
                "MineExplosion" => go.GetComponent<MineExplosion>()!.detonated,
                "CharacterDamage" => go.GetComponent<CharacterDamage>()!.hitPoints < 100f,
                "FlyingDinoAi" => go.GetComponent<FlyingDinoAi>()!.health < 200f,
                "BottleExplosion" => go.GetComponent<BottleExplosion>()!.dead,
                "BalloonsObject" => go.GetComponent<BalloonsObject>()!.dead,
                _ => false,
            };
            if (hit) got.Add(token);
        }
        return got;
    }
}
