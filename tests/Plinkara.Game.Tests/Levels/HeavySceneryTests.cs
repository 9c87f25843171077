using System.Globalization;
using System.Numerics;
using System.Text;
using Plinkara.Content.Levels;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;
using Xunit.Abstractions;

namespace Plinkara.Game.Tests.Levels;

/// <summary>
/// The heaviest scenery the level limits allow: both groups full of solid crates, piled as high at
/// each spot as a pile may be, spot after spot round the post, as large as the view's cover lets
/// them be. It must load, build with one body a piece, leave no spot where more than a pile's worth
/// meet and draw no more than a bounded number of triangles whichever way the player looks.
/// </summary>
public class HeavySceneryTests(ITestOutputHelper output)
{
    /// <summary>The crate's largest side at scale 1.</summary>
    private static float CrateSide
    {
        get
        {
            var (min, max) = LevelModels.Bounds("Crate");
            return MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        }
    }

    /// <summary>A level file whose groups each hold <see cref="LevelLimits.Scenery"/> crates of
    /// <paramref name="scale"/>, <paramref name="pile"/> at each spot, the spots on a square grid
    /// round the post a metre apart more than a crate is wide.</summary>
    public static string Crates(int pile, float scale)
    {
        var group = new StringBuilder();
        int spots = (LevelLimits.Scenery + pile - 1) / pile, side = (int)MathF.Ceiling(MathF.Sqrt(spots));
        float spacing = MathF.Ceiling(CrateSide * scale) + 1f;
        for (int i = 0; i < LevelLimits.Scenery; i++)
        {
            int spot = i / pile;
            float x = (spot % side - side / 2) * spacing, z = (spot / side - side / 2) * spacing;
            if (i > 0) group.Append(", ");
            group.Append(string.Create(CultureInfo.InvariantCulture, $"{{ \"model\": \"Crate\", \"position\": [{x}, 0, {z}], \"scale\": {scale} }}"));
        }
        return $$"""
            {
              "place": "forest", "post": { "position": [0, 0, 10] }, "objectives": { "fruits": 1 },
              "targets": [ { "kind": "fruit", "position": [0, 0, -10] } ],
              "scenery": [ {{group}} ],
              "hardAndChallenging": { "scenery": [ {{group}} ] }
            }
            """;
    }

    /// <summary>The largest crates (to a hundredth of a scale) that the loader takes in full piles: the worst the limits allow.</summary>
    public static float WorstScale()
    {
        float lo = 0.01f, hi = LevelLimits.Scale;
        while (hi - lo > 0.01f)
        {
            float mid = MathF.Round((lo + hi) * 50f) / 100f;
            if (mid <= lo || mid >= hi) break;
            try
            {
                LevelFile.Parse(Crates(LevelLimits.Pile, mid), "heavy.json", GameModes.Hard);
                lo = mid;
            }
            catch (LevelFormatException) { hi = mid; }
        }
        return lo;
    }

    [Fact]
    public void PiecesPiledPastThePile_Refused_NamingThePieceAndTheLimit()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Crates(LevelLimits.Pile + 1, 0.5f), "heavy.json"));

        Assert.Equal("$.scenery[0]", e.JsonPath);
        Assert.Equal(4, e.Line);
        Assert.Contains($"{LevelLimits.Pile + 1} solid scenery pieces overlap at one spot", e.Message);
        Assert.Contains($"expected at most {LevelLimits.Pile}", e.Message);
    }

    [Fact]
    public void WorstSceneryTheLimitsAllow_Builds_OneBodyAPieceAndAPileAtMostWhereverABodyGoes()
    {
        float scale = WorstScale();
        var def = LevelFile.Parse(Crates(LevelLimits.Pile, scale), "heavy.json", GameModes.Hard);
        output.WriteLine($"crates of scale {scale}");
        var scene = MissionScene.Running(GameModes.Hard, 1, rt =>
        {
            var overrides = new LevelOverrides();
            overrides.Set(GameModes.Hard, 1, def);
            rt.Services.Set(overrides);
        });
        scene.StepGameSeconds(1f);
        var rt = scene.Runtime;

        // One static body per piece, and little besides: the player, the post, the target, the ground.
        int pieces = 2 * LevelLimits.Scenery;
        int bodies = rt.Physics.BodyCount;
        output.WriteLine($"{bodies} bodies for {pieces} pieces");
        Assert.InRange(bodies, pieces, pieces + 100);

        // Whatever stands or flies among the piles touches two piles' worth (one per group), or four
        // where the corners of two neighbouring piles come within the sphere's reach.
        var touching = new Collider[4 * LevelLimits.Pile];
        var eye = RenderWorld.Of(rt).MainCamera!.Transform.Position;
        foreach (var at in new[] { eye, new Vector3(0f, 1f, -10f), new Vector3((MathF.Ceiling(CrateSide * scale) + 1f) * 0.5f, 1f, 0f) })
        {
            int n = rt.Physics.OverlapSphere(at, 1f, touching, 1 << Game.Shooting.GameLayers.Scenery);
            output.WriteLine($"{n} scenery colliders within 1 m of {at}");
            Assert.InRange(n, 0, 4 * LevelLimits.Pile + 2);
        }

        // The frame draws what it sees of them; bounded by the piles in view, never by one spot.
        var camera = RenderWorld.Of(rt).MainCamera!;
        var visible = new List<MeshRenderer>();
        int worst = 0;
        var facing = camera.Transform.Rotation;
        for (int i = 0; i < 8; i++)
        {
            camera.Transform.Rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4f);
            worst = Math.Max(worst, RenderWorld.Of(rt).CollectVisible(camera, visible, 16f / 9f).Triangles);
        }
        output.WriteLine($"worst view: {worst} triangles");
        Assert.InRange(worst, 1, TriangleCap);
    }

    /// <summary>Triangles the worst view of that level may draw.</summary>
    private const int TriangleCap = 150_000;
}
