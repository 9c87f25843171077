/*
 * Checks that level text becomes objects that work in a mission: things to shoot, stands, cannons,
 * dunes and water, and a built-in layout when a definition cannot be built. The usual path is to
 * parse a JSON sample, build it inside the callback of ShootingScene.Create, step a frame, then
 * find objects by name and fire, cast rays or read their components. Shots are judged by the
 * static counters and flags in Constants as well as by the scene. The fallback test goes through
 * LevelContent, which builds when its level is activated.
 */
using System.Numerics;
using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Shooting;

namespace Plinkara.Game.Tests.Levels;

public class LevelBuilderTests
{
    /// <summary>
    /// The tests look up what is built from this text as Bottle, Sheep, Bomb and Fruit. Those names
    /// come from the builder, not from the file, whose animal entry gives only position and yaw.
    /// </summary>
    private const string Yard = """
        {
          "place": "forest", "landingFails": true,
          "post": { "position": [0, 0, 5] },
          "objectives": { "bottles": 1 },
          "targets": [ { "kind": "bottle", "position": [0, 0, -10], "on": "Crate", "stack": 2 } ],
          "animals": [ { "position": [4, 0, -8], "yaw": 90 } ],
          "bombs": [ { "position": [-4, 0, -8], "on": "Stump" } ],
          "packTriggers": [ { "position": [0, 1, 5], "size": [10, 4, 10] } ],
          "hardAndChallenging": { "targets": [ { "kind": "fruit", "position": [6, 0, -12], "on": "Log" } ] }
        }
        """;

    /// <summary>
    /// Builds Yard under a level of its own, with the group for the harder modes beneath it, and
    /// returns all three for the tests to inspect.
    /// </summary>
    private static (ShootingScene Scene, GameObject Level, GameObject Extras) Build()
    {
        var def = LevelFile.Parse(Yard, "yard.json");
        GameObject level = null!, extras = null!;
        var scene = ShootingScene.Create(build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            extras = new GameObject(rt, "HardAndChallengingObjects", level.Transform);
            // Switched off before the content goes in, so the objects of the harder modes never
            // become active during the build.
            extras.SetActive(false);
            LevelBuilder.BuildContent(def, level.Transform, extras.Transform);
        });
        // Two metres above the origin, from where the things to shoot lie 8 to 10 m ahead along
        // -Z. The shots are aimed from this position, so it is set before any of them.
        scene.Camera.Position = new Vector3(0f, 2f, 0f);
        scene.Step();
        return (scene, level, extras);
    }

    /// <summary>
    /// The middle of the collider's bounds, a better aim than the object's position, which may lie
    /// at its foot: bounds from (-1, 0, -1) to (1, 2, 1) give (0, 1, 0). The position is used when
    /// the collider reports no bounds; an object without a collider throws.
    /// </summary>
    private static Vector3 Centre(GameObject go) =>
        go.GetComponent<Collider>()!.TryGetBounds(out var min, out var max) ? (min + max) * 0.5f : go.Transform.Position;

    /// <summary>
    /// The second value is the heading expected on the end dialogue; an empty one marks the case
    /// where the shot must not fail the mission but count as a bottle.
    /// </summary>
    [Theory]
    [InlineData("Bottle", "")]
    [InlineData("Sheep", "YOU HIT THE ANIMAL")]
    [InlineData("Bomb", "BOMB BLASTED")]
    public void Shot_AtWhatTheLevelPlaced_BreaksTargetsAndFailsOnAnimalsAndBombs(string name, string failure)
    {
        var (s, level, _) = Build();
        var struck = level.Transform.FindDeep(name)!.GameObject;

        s.Fire(Vector3.Normalize(Centre(struck) - s.Camera.Position));
        s.Step(110); // past the two seconds the end dialogue waits

        // Checked for the bottle too, so a proper hit that also failed the mission would be
        // noticed.
        Assert.Equal(failure != "", Constants.GameFailed);
        if (failure != "") Assert.Equal(failure, s.Heading.Value);
        else Assert.Equal(1, Constants.BottleShotsCounter);
    }

    [Fact]
    public void Build_StandsGroundPacksAndExtras_AreLaidOutAsTheFileSays()
    {
        var (s, level, extras) = Build();

        // The bottle stands on top of two crates.
        var bottle = level.Transform.FindDeep("Bottle")!.GameObject;
        // The lower corner of the bounds is the bottle's underside. Two crates bring it to about 2
        // m, and the range allows it to sink 1 cm or float 5 cm.
        Assert.True(bottle.GetComponent<Collider>()!.TryGetBounds(out var min, out _));
        Assert.InRange(min.Y, 1.99f, 2.05f);
        Assert.Equal(2, level.Transform.Find("Stands")!.Children.Count(c => c.Name == "Crate"));

        // Yard sets landingFails, and its ground is expected to carry this tag and not the
        // SafeGround tag that GroundScene gives its floor.
        Assert.Equal(GameTags.Ground, level.Transform.Find("Ground")!.GameObject.Tag);
        // Yard's pack lists no creatures, and its trigger volume must be built all the same.
        var pack = level.Transform.Find("DinoPacks")!.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        Assert.True(pack.IsTrigger);
        Assert.NotNull(pack.GameObject.Transform.Parent!.GameObject.GetComponent<SeaPortLevelController>());

        // The harder modes' fruit waits, inactive, until its group is shown.
        var fruit = extras.Transform.FindDeep("Fruit")!.GameObject;
        Assert.False(fruit.ActiveInHierarchy);
        // Activating the group must be enough to bring out the fruit; nothing is built again.
        extras.SetActive(true);
        s.Step();
        Assert.True(fruit.ActiveInHierarchy);
        Assert.Equal(GameLayers.Target, fruit.Layer);
    }

    [Fact]
    public void Cannon_WithAGrenadeInItsShots_LoadsAndThrowsAGrenadeWithTheFilesBlast()
    {
        var def = LevelFile.Parse("""
            {
              "place": "forest", "post": { "position": [0, 0, 5] }, "objectives": { "plates": 3 },
              "cannons": [ { "position": [-10, 0, -10], "yaw": -90, "shots": ["plate", "grenade"], "fireRate": 2,
                             "blast": { "radius": 4, "damage": 90 } } ]
            }
            """, "grenades.json");
        var cannon = Assert.Single(def.Objects.Cannons);
        Assert.True(cannon.ThrowsGrenades);
        // The file gives only radius and damage, so the other blast values must equal the
        // defaults. Record equality compares them all at once.
        Assert.Equal(BlastSettings.Default with { Radius = 4f, Damage = 90f }, cannon.GrenadeBlast);

        GameObject level = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            LevelBuilder.BuildContent(def, level.Transform, null);
        });
        var shooting = level.Transform.FindDeep("Cannon")!.GameObject.GetComponent<CannonShooting>()!;
        // The prefabs follow the order of the file's shots, plate at 0 and grenade at 1, which the
        // next line relies on.
        Assert.Equal(2, shooting.m_shotPrefab.Length);
        // Made straight from the prefab, so the check does not depend on when the cannon fires or
        // which shot it picks.
        var grenade = s.Runtime.Instantiate(shooting.m_shotPrefab[1], new Vector3(0f, 5f, -10f), Quaternion.Identity);
        var explosive = grenade.GetComponent<ExplosiveObject>()!;
        // The blast from the file has to reach the component that explodes, not just the parsed
        // definition.
        Assert.Equal((4f, 90f), (explosive.radius, explosive.explosionDamageAmt));
        Assert.NotNull(grenade.GetComponentInChildren<GrenadeObject>());
        // No target: the plates alone count towards the objectives.
        Assert.Equal(GameLayers.Default, grenade.Layer);
        Assert.False(GameTags.IsTargetKind(grenade.Tag));
    }

    [Fact]
    public void LevelContent_DefinitionFailsToBuild_PlaysTheFallbackWithItsSettingsAndNamesTheFile()
    {
        var good = LevelFile.Parse(Yard, "yard.json");
        // A definition made in code can name what the art kit does not have; building it throws.
        var broken = good with
        {
            Source = "levels/broken.json",
            Objects = good.Objects with { Scenery = [new SceneryPlacement("NoSuchModel", Vector3.Zero, Quaternion.Identity, Vector3.One, true)] },
        };
        var fallback = BuiltInLevels.For("EasyMode", 1);
        // Keeps the log lines so that the test can look for the error, as the failed build is
        // reported there and does not throw out of the scene.
        var capture = new CaptureLogSink();
        GameObject level = null!;
        LevelHandler settings = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            rt.Log.AddSink(capture);
            new GameObject(rt, "TimeManager").AddComponent<TimeManager>();
            level = new GameObject(rt, "Level 7");
            // Inactive while components are added and fields set; activating it afterwards is what
            // sets off the build.
            level.SetActive(false);
            settings = level.AddComponent<LevelHandler>();
            // The marker must be there under this name, since the end of the test expects it to
            // have moved to the fallback's post.
            new GameObject(rt, LevelContent.PlayerPositionName, level.Transform);
            var extras = new GameObject(rt, "HardAndChallengingObjects", level.Transform);
            extras.SetActive(false);
            var content = level.AddComponent<LevelContent>();
            content.definition = broken;
            content.fallback = fallback;
            content.hardAndChallengingObjects = extras.Transform;
            // Runs while the level is still inactive and the broken definition is in place. The
            // last checks expect 5 fruits and no bottles, so Yard's single bottle must not survive
            // as an objective.
            content.ApplySettings();
        });

        // Done after Create, once definition, fallback and extras group are all assigned, because
        // the build needs each of them.
        level.SetActive(true);
        s.Step();

        // One error line must hold both the broken file's name and the level that plays the
        // fallback, so that whoever reads the log can link the two.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error
            && l.Message.Contains("levels/broken.json") && l.Message.Contains("Level 7 plays built-in layout"));
        // Only the fallback's content is left: one ground, its five fruits, the fallback's objectives and post.
        Assert.Single(level.Transform.Children, c => c.Name == "Ground");
        // Counted by tag among the children of Targets, so a leftover bottle from Yard would not
        // be mistaken for a fruit.
        Assert.Equal(5, level.Transform.Find("Targets")!.Children.Count(c => c.GameObject.CompareTag(GameTags.Fruit)));
        Assert.Equal((5, 0), (settings.numberOfFruits, settings.numberOfBottles));
        var marker = level.Transform.Find(LevelContent.PlayerPositionName)!;
        // The marker is compared in the level's own space, as a post's position is given relative
        // to its level.
        Assert.Equal(fallback.Post.Position.Z, marker.LocalPosition.Z, 3);
    }

    [Fact]
    public void Dune_IsSolidAtItsSurface_NotAtItsCrestAllOver()
    {
        // A mound 40 m across: a box round it would be a wall at crest height over the whole patch.
        var def = LevelFile.Parse("""
            {
              "place": "desert", "post": { "position": [0, 0, 30], "model": "WoodenPost" },
              "objectives": { "bottles": 1 },
              "targets": [ { "kind": "bottle", "position": [0, 0, -30], "on": "Crate" } ],
              "scenery": [ { "model": "Dune", "position": [0, 0, 0] } ]
            }
            """, "dune.json", "HardMode");
        GameObject level = null!;
        var scene = ShootingScene.Create(build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            LevelBuilder.BuildContent(def, level.Transform, null);
        });
        scene.Step();
        var dune = level.Transform.FindDeep("Dune")!.GameObject;
        // The model's upper bound is the height of the crest and serves as the measure for the
        // rays below.
        var (_, max) = LevelModels.Bounds("Dune");

        // Straight down onto the low fringe and onto the crest: each ray meets the sand where it is.
        float fringe = SurfaceUnder(scene, dune, 18.5f, 18.5f);
        // This point is 1.5 m inside the corner of the 40 m patch, where the sand is nearly level
        // with the ground. A box round the dune would give the crest's height here.
        Assert.InRange(fringe, -0.05f, 0.3f);
        float highest = 0f;
        for (float x = -12f; x <= 12f; x += 2f) highest = MathF.Max(highest, SurfaceUnder(scene, dune, x, 0f));
        // The 13 samples, 2 m apart along z = 0, may miss the very top, so 60 % of the crest is
        // enough. For a crest of 3 m the range would be 1.8 to 3.05.
        Assert.InRange(highest, max.Y * 0.6f, max.Y + 0.05f);
    }

    /// <summary>
    /// Casts a ray from y = 20 down to y = -20 and returns the height where it lands, so it suits
    /// only surfaces lower than 20 m.
    /// </summary>
    private static float SurfaceUnder(ShootingScene scene, GameObject dune, float x, float z)
    {
        Assert.True(scene.Runtime.Physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out var hit, 40f), $"nothing under ({x}, {z})");
        // The level has ground as well, and a ray that missed the dune would return that height;
        // this makes sure the sand was measured.
        Assert.Same(dune, hit.Collider.GameObject);
        return hit.Point.Y;
    }

    [Fact]
    public void WaterScenery_UnderTheDock_SplashesShotsAndStillBreaksWhatLiesBeneath()
    {
        // A bottle under a raised pool: the shot meets the surface first, then the bottle.
        const string harbour = """
            {
              "place": "port",
              "post": { "position": [0, 0, 5] },
              "objectives": { "bottles": 1 },
              "targets": [ { "kind": "bottle", "position": [0, 0, -10] } ],
              "scenery": [ { "model": "Water", "position": [0, 1, -20] } ]
            }
            """;
        var def = LevelFile.Parse(harbour, "harbour.json");
        GameObject level = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            LevelBuilder.BuildContent(def, level.Transform, null);
        });
        // From 2 m up, the line to the bottle on the ground passes the pool's height of 1 m about
        // halfway, near z = -5, and so meets the water before the bottle.
        s.Camera.Position = new Vector3(0f, 2f, 0f);
        s.Step();
        var water = level.Transform.FindDeep("Water")!.GameObject;
        Assert.Equal(GameTags.Water, water.Tag);
        Assert.True(water.GetComponent<Collider>()!.TryGetBounds(out _, out var top));
        // The pool is placed at y = 1, and its top must lie within 5 cm of that, or the shot would
        // not cross the surface where the test supposes.
        Assert.InRange(top.Y, 0.95f, 1.05f);

        var bottle = level.Transform.FindDeep("Bottle")!.GameObject;
        var impact = s.Fire(Vector3.Normalize(Centre(bottle) - s.Camera.Position)).Impact;

        s.Step();

        // The impact reported is that of the water, the first thing struck, while the bottle
        // counter shows that the same shot went on to break what lay beneath.
        Assert.Equal(Impact.SurfaceAndMark, impact);
        Assert.Equal(1, Constants.BottleShotsCounter);
    }
}
