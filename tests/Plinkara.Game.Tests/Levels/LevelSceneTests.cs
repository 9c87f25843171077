/*
 * Checks the first four EasyMode levels on the scene that MissionScene builds, in two ways. Tests
 * of what the level file places and sets use MissionScene.Load and step nothing; tests of sight
 * lines, launchers and drawing use MissionScene.Running, and some of them step on to a moment
 * where the count is known. Under gathers components below a level's root and Tagged splits them
 * by tag, and the tests compare those counts with the expected rows or the level's own settings.
 * Constants is static state shared with the game code, so a test reads it only after its own scene
 * is made.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;
using Xunit.Abstractions;

namespace Plinkara.Game.Tests.Levels;

/// <summary>The first forest levels, built by the gameplay scene from their files.</summary>
public class LevelSceneTests(ITestOutputHelper output)
{
    /// <summary>Triangles a gameplay frame may draw, every renderer of the scene counted.</summary>
    private const int TriangleBudget = 60_000;

    /// <summary>
    /// Falls back on the PlayerPosition marker raised by 1.6 when there is no main camera. The
    /// fallback finds the level through the static Constants.level, which must match the level the
    /// scene was made for.
    /// </summary>
    private static Vector3 Eye(MissionScene scene) =>
        RenderWorld.Of(scene.Runtime).MainCamera?.Transform.Position
        ?? scene.Level("EasyMode", Constants.level).Transform.Find("PlayerPosition")!.Position + new Vector3(0f, 1.6f, 0f);

    /// <summary>
    /// Fills a new list on each call, so a caller can hold the result as a snapshot while the scene
    /// steps on.
    /// </summary>
    private static List<T> Under<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, true);
        return list;
    }

    private static int Tagged(List<BreakableTarget> targets, string tag) => targets.Count(t => t.Tag == tag);

    [Theory]
    // level, fruits, plates, bottles, cannons, balloon releasers, sheep
    [InlineData(1, 7, 0, 4, 0, 0, 0)]
    [InlineData(2, 1, 2, 5, 1, 0, 0)]
    [InlineData(3, 3, 0, 3, 0, 1, 1)]
    [InlineData(4, 5, 0, 4, 0, 0, 3)]
    public void EasyLevel_FromItsFile_PutsTargetsLaunchersAndAnimalsOnTheirLayers(int level, int fruits, int plates, int bottles, int cannons, int releasers, int sheep)
    {
        var scene = MissionScene.Load("EasyMode", level);
        var root = scene.Level("EasyMode", level);

        // Only what hangs under Targets is counted; a BreakableTarget elsewhere in the level would
        // not change the numbers.
        var targets = Under<BreakableTarget>(root.Transform.Find("Targets")!.GameObject);
        Assert.Equal((fruits, plates, bottles), (Tagged(targets, GameTags.Fruit), Tagged(targets, GameTags.Plate), Tagged(targets, GameTags.Bottle)));
        foreach (var t in targets)
        {
            // IsType wants exactly this type, so a subclass of BottleExplosion fails too.
            Assert.IsType<BottleExplosion>(t);
            Assert.Equal(GameLayers.Target, t.GameObject.Layer);
            Assert.True(t.GetComponent<Rigidbody>()!.IsKinematic, $"{t.Name} should stand still");
        }
        // A cannon with no shot templates has nothing to throw and is left out of the count.
        Assert.Equal(cannons, Under<CannonShooting>(root).Count(c => c.m_shotPrefab.Length > 0));
        Assert.Equal(releasers, Under<BalloonsController>(root).Count(r => r.balloons.Length > 0));

        // Animals are found through their colliders in the whole runtime, not under the root, so
        // an animal with two tagged colliders would count twice.
        var animals = scene.Runtime.FindObjectsOfType<Collider>().Where(c => c.GameObject.CompareTag(GameTags.Animal)).ToList();
        Assert.Equal(sheep, animals.Count);
        Assert.All(animals, a => Assert.Equal(GameLayers.Target, a.GameObject.Layer));
        Assert.Equal(GameTags.SafeGround, root.Transform.Find("Ground")!.GameObject.Tag);
    }

    /// <summary>
    /// Casts a ray from the eye to each target and animal and demands that the first thing hit is
    /// the one aimed at, so scenery moved into the line of fire fails here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EasyLevel_EveryTargetAndAnimal_IsInTheLineOfFireFromThePost(int level)
    {
        var scene = MissionScene.Running("EasyMode", level);
        var eye = Eye(scene);
        var root = scene.Level("EasyMode", level);
        var aimedAt = new List<GameObject>();
        foreach (var t in Under<BottleExplosion>(root)) aimedAt.Add(t.GameObject);
        foreach (var c in scene.Runtime.FindObjectsOfType<Collider>()) if (c.GameObject.CompareTag(GameTags.Animal)) aimedAt.Add(c.GameObject);

        foreach (var target in aimedAt)
        {
            // Aims at the middle of the collider's bounds, since the object's own position may lie
            // at its edge: heights from 1.0 to 1.4 give 1.2. Without bounds the position has to
            // do.
            var centre = target.GetComponent<Collider>()!.TryGetBounds(out var min, out var max) ? (min + max) * 0.5f : target.Transform.Position;
            var toTarget = centre - eye;
            float distance = toTarget.Length();
            // The lower limit also keeps the division by distance below away from zero.
            Assert.InRange(distance, 7f, 24f);
            Assert.True(scene.Runtime.Physics.Raycast(eye, toTarget / distance, out var hit, distance + 2f), $"nothing in the way of {target.Name} at {centre}");
            // The hit must report the very object that carries the target component or animal tag,
            // so the collider has to sit on that object and not on a child.
            Assert.True(hit.GameObject == target, $"{target.Name} at {centre} is hidden behind {hit.GameObject.Name}");
        }
    }

    /// <summary>
    /// Adds up supply per tag, all that is placed plus half of what is launched, and compares it
    /// with the objectives in LevelHandler.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EasyLevel_Objectives_CanBeMetByWhatIsPlacedAndHalfOfWhatIsLaunched(int level)
    {
        var scene = MissionScene.Load("EasyMode", level);
        var root = scene.Level("EasyMode", level);
        var settings = root.GetComponent<LevelHandler>()!;
        var placed = Under<BreakableTarget>(root.Transform.Find("Targets")!.GameObject);
        float time = settings.levelTimeEasyMode;

        // Over the mission each launcher throws about time / rate targets, shared among its templates.
        var launched = new Dictionary<string, float>();
        foreach (var cannon in Under<CannonShooting>(root))
        {
            // The first shot comes at nextFire and the rest fireRate apart, hence the + 1: over 34
            // s, starting at 2 with a gap of 4, floor(32 / 4) + 1 = 9.
            float shots = MathF.Floor((time - cannon.nextFire) / cannon.fireRate) + 1f;
            foreach (var template in cannon.m_shotPrefab)
            {
                // The tag is read from a fresh copy of the template. The copy stays in the scene,
                // but placed was gathered earlier and does not grow.
                var tag = scene.Runtime.Instantiate(template).Tag;
                // Templates share the shots evenly: 9 shots over two templates are 4.5 each, and
                // templates with the same tag add up.
                launched[tag] = launched.GetValueOrDefault(tag) + shots / cannon.m_shotPrefab.Length;
            }
        }
        foreach (var releaser in Under<BalloonsController>(root))
            launched[GameTags.Balloon] = launched.GetValueOrDefault(GameTags.Balloon) + MathF.Floor((time - releaser.nextFire) / releaser.fireRate) + 1f;
        // Reads launched when called, so it is of use only after both loops. Two placed plates and
        // 4.5 launched give 2 + 2.25 = 4.25.
        float Available(string tag) => Tagged(placed, tag) + launched.GetValueOrDefault(tag) / 2f;

        Assert.True(Available(GameTags.Fruit) >= settings.numberOfFruits);
        Assert.True(Available(GameTags.Plate) >= settings.numberOfPlates);
        Assert.True(Available(GameTags.Bottle) >= settings.numberOfBottles);
        Assert.True(Available(GameTags.Ball) >= settings.numberOfBalls);
        Assert.True(Available(GameTags.Balloon) >= settings.numberOfBalloons);
        float all = 0f;
        foreach (var tag in new[] { GameTags.Fruit, GameTags.Plate, GameTags.Bottle, GameTags.Ball, GameTags.Balloon }) all += Available(tag);
        Assert.True(all >= Constants.totalEnemies, $"{all} targets for an objective of {Constants.totalEnemies}");
        // Objectives sit a little below what is there: a miss or two is forgiven.
        Assert.True(placed.Count > settings.numberOfFruits + settings.numberOfPlates + settings.numberOfBottles + settings.numberOfBalls
            || launched.Count > 0);
    }

    [Fact]
    public void CannonLevel_ThrowsPlatesAndFruitThatLandWithoutFailingTheMission()
    {
        var scene = MissionScene.Running("EasyMode", 2);
        var root = scene.Level("EasyMode", 2);
        // Taken before the first step, so whatever turns up later and is not in this set was
        // thrown.
        var placed = new HashSet<BreakableTarget>(Under<BreakableTarget>(root));
        var seen = new HashSet<BreakableTarget>();
        float highest = 0f;
        for (int i = 0; i < 34 * 64; i++)
        {
            // Looking after every step catches targets that are gone before the end; the set keeps
            // each one from counting again in later steps.
            scene.Step();
            foreach (var t in scene.Runtime.FindObjectsOfType<BottleExplosion>())
            {
                if (placed.Contains(t)) continue;
                seen.Add(t);
                highest = MathF.Max(highest, t.Transform.Position.Y);
            }
        }

        // A shot every 4 s from the second second on.
        Assert.Equal(9, seen.Count);
        Assert.Contains(seen, t => t.Tag == GameTags.Plate);
        Assert.Contains(seen, t => t.Tag == GameTags.Fruit);
        // High enough to be a sight against the sky, low enough to stay in view from the post.
        Assert.InRange(highest, 4f, 9f);
        Assert.False(Constants.GameFailed);
    }

    [Fact]
    public void BalloonLevel_ReleasesBalloonsThatRiseBehindTheSheep()
    {
        var scene = MissionScene.Running("EasyMode", 3);
        // By the rhythm below, balloons leave at 1 s and 5 s and the next is due at 9 s, so 8 s
        // leaves room on both sides.
        scene.StepGameSeconds(8f);

        // One a second into the mission, one every four seconds after.
        var balloons = scene.Runtime.FindObjectsOfType<BalloonsObject>().ToList();
        Assert.Equal(2, balloons.Count);
        var releaser = Under<BalloonsController>(scene.Level("EasyMode", 3)).Single().Transform.Position;
        Assert.All(balloons, b => Assert.True(b.Transform.Position.Y > releaser.Y + 1f));
        Assert.False(Constants.GameFailed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EasyLevel_RunningFrame_StaysUnderTheTriangleBudget(int level)
    {
        var scene = MissionScene.Running("EasyMode", level);
        scene.StepGameSeconds(6f);

        int triangles = 0, renderers = 0;
        foreach (var r in RenderWorld.Of(scene.Runtime).Renderers)
        {
            // No camera takes part: visible renderers count wherever the player looks.
            if (!r.Visible || r.Mesh == null) continue;
            triangles += r.Mesh.TriangleCount;
            renderers++;
        }
        output.WriteLine($"EasyMode {level}: {triangles} triangles in {renderers} renderers");
        // The lower limit catches a scene that came up nearly empty, which would pass any budget.
        Assert.InRange(triangles, 10_000, TriangleBudget);
    }
}
