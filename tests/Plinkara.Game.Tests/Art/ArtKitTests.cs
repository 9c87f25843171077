/*
 * Checks the models that ArtKit builds, mostly by running the same test over the names in its
 * catalogue. One group looks at the raw geometry: triangle counts, normals, winding and signed
 * volume. Another compares bounds with the sizes and origins the game expects, and the rest check
 * that copies share meshes and materials and that set colours hold. Adding a model to the
 * catalogue means adding a row to both Budgets and Sizes, or the coverage tests fail.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Tests.Art;

public sealed class ArtKitTests
{
    /// <summary>
    /// Hands out names rather than models, so each test case builds its own copy.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ArtKit.Catalogue) data.Add(name);
        return data;
    }

    // Triangles per model: what the software renderer can afford in a 60,000-triangle frame.
    private static readonly Dictionary<string, int> Budgets = new()
    {
        ["Dinosaur"] = 2500,
        ["DinosaurRust"] = 2500,
        ["Pterosaur"] = 2500,
        ["Fallback"] = 1500,
        ["Pistol"] = 1500,
        ["Revolver"] = 1500,
        ["SMG"] = 1500,
        ["Shotgun"] = 1500,
        ["AssaultRifle"] = 1500,
        ["BattleRifle"] = 1500,
        ["Carbine"] = 1500,
        ["HuntingRifle"] = 1500,
        ["Sniper"] = 1500,
        ["LMG"] = 1500,
        ["DoubleBarrel"] = 1500,
        ["Apple"] = 300,
        ["Orange"] = 300,
        ["Watermelon"] = 300,
        ["Pineapple"] = 300,
        ["Banana"] = 300,
        ["Plate"] = 300,
        ["Bottle"] = 300,
        ["Ball"] = 300,
        ["BalloonRed"] = 300,
        ["BalloonOrange"] = 300,
        ["BalloonYellow"] = 300,
        ["BalloonPink"] = 300,
        ["Bomb"] = 300,
        ["Grenade"] = 300,
        ["Mine"] = 200,
        ["Cannon"] = 600,
        ["Sheep"] = 800,
        ["PineTree"] = 400,
        ["RoundTree"] = 400,
        ["Cactus"] = 400,
        ["Rock"] = 150,
        ["DesertRock"] = 150,
        ["GrassTuft"] = 40,
        ["Log"] = 150,
        ["Stump"] = 150,
        ["WoodenPost"] = 400,
        ["WatchTower"] = 600,
        ["Dune"] = 2000,
        ["Water"] = 2000,
        ["GroundForest"] = 2000,
        ["GroundDesert"] = 2000,
        ["GroundPort"] = 2000,
        ["Dock"] = 500,
        ["Crate"] = 24,
        ["ContainerRed"] = 200,
        ["ContainerBlue"] = 200,
        ["ContainerYellow"] = 200,
        ["Crane"] = 1000,
        ["Bollard"] = 200,
    };

    /// <summary>
    /// The loop proves that names are unique and that each has a budget. The equal counts at the
    /// end then rule out a budget left behind for a model no longer listed.
    /// </summary>
    [Fact]
    public void Catalogue_EveryEntry_HasAUniqueNameAndABudget()
    {
        var names = new HashSet<string>();
        foreach (var (name, _) in ArtKit.Catalogue)
        {
            Assert.True(names.Add(name), $"'{name}' is listed twice");
            Assert.True(Budgets.ContainsKey(name), $"'{name}' has no triangle budget");
        }
        Assert.Equal(Budgets.Count, names.Count);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Model_Built_IsNamedAfterItsEntryAndStaysWithinBudget(string name)
    {
        var model = ArtKit.Build(name);

        Assert.Equal(name, model.Name);
        // The lower bound of 1 makes an empty model fail as well.
        Assert.InRange(model.TriangleCount, 1, Budgets[name]);
        foreach (var part in model.Descendants())
        {
            if (part.Mesh != null) Assert.True(part.Material != null, $"part '{part.Name}' has a mesh but no material");
            // Shared materials only: the host batches by material.
            if (part.Material != null) Assert.Contains(part.Material, Palette.Materials.All);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Model_Meshes_HaveUnitNormalsAgreeingWithWindingAndNoDegenerateTriangles(string name)
    {
        foreach (var part in ArtKit.Build(name).Descendants())
        {
            // Parts without a mesh, such as the Muzzle and Grip markers, have nothing to check.
            if (part.Mesh is not { } mesh) continue;
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            // Indices come in threes, one triple per triangle, so i / 3 in the messages is the
            // triangle's number.
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
                // A repeated index collapses the triangle to a line. It is tested apart from the
                // area so that the message names the cause.
                Assert.True(ia != ib && ib != ic && ia != ic, $"{mesh.Name}: triangle {i / 3} repeats a vertex");
                var a = mesh.Vertices[ia];
                var cross = Vector3.Cross(mesh.Vertices[ib] - a, mesh.Vertices[ic] - a);
                // The cross product's length is twice the triangle's area, hence the half. This
                // must come before the Normalize below: a zero vector would turn into NaN and be
                // reported as wrong winding.
                Assert.True(cross.Length() * 0.5f > 1e-10f, $"{mesh.Name}: triangle {i / 3} has no area");
                // A normal against the winding shows the face's back to the light (and to a culling renderer).
                var face = Vector3.Normalize(cross);
                // Smooth shading tilts vertex normals away from the face, so they need not match
                // it exactly. A dot product above 0.2 allows up to about 78 degrees between them.
                Assert.True(Vector3.Dot(face, mesh.Normals[ia]) > 0.2f && Vector3.Dot(face, mesh.Normals[ib]) > 0.2f && Vector3.Dot(face, mesh.Normals[ic]) > 0.2f,
                    $"{mesh.Name}: triangle {i / 3} is wound against its normals");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Model_Solids_FaceOutwards(string name)
    {
        foreach (var part in ArtKit.Build(name).Descendants())
        {
            // Ground, dunes and water are open sheets; everything else is made of closed solids,
            // whose signed volume is positive only if their faces point out.
            if (part.Mesh is not { } mesh || mesh.BoundsMax.Y - mesh.BoundsMin.Y < 0.02f * (mesh.BoundsMax.X - mesh.BoundsMin.X)) continue;
            // These sheets have enough relief to pass the flatness test above: a dune 2 high and
            // 40 wide has a ratio of 0.05, over the limit of 0.02. They are therefore left out by
            // name.
            if (name is "Dune" or "Water") continue;
            // For a closed mesh the sum is the same from whichever point it is measured. Using the
            // middle of the bounds keeps the terms small, and with them the rounding error.
            var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            float volume = 0f;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]] - centre;
                var b = mesh.Vertices[mesh.Indices[i + 1]] - centre;
                var c = mesh.Vertices[mesh.Indices[i + 2]] - centre;
                // Adds the signed volume of the tetrahedron between the centre and the triangle.
                // With a, b, c on the unit X, Y and Z axes it is +1/6; swapping b and c turns the
                // face round and gives -1/6. Single terms may be negative on a hollow shape, so
                // only the total is judged.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            }
            Assert.True(volume > 0f, $"{mesh.Name}: faces point inwards (volume {volume})");
        }
    }

    // Height (Y) and largest ground extent (X or Z) in metres.
    public static TheoryData<string, float, float, float, float> Sizes => new()
    {
        { "Dinosaur", 2.2f, 2.8f, 3.0f, 5.5f },
        { "DinosaurRust", 2.2f, 2.8f, 3.0f, 5.5f },
        { "Pterosaur", 0.2f, 1.0f, 2.7f, 3.5f },
        { "Fallback", 0.1f, 0.25f, 0.15f, 0.25f },
        { "Pistol", 0.12f, 0.25f, 0.18f, 0.3f },
        { "Revolver", 0.12f, 0.25f, 0.2f, 0.35f },
        { "SMG", 0.15f, 0.4f, 0.45f, 0.75f },
        { "Shotgun", 0.1f, 0.3f, 0.9f, 1.2f },
        { "AssaultRifle", 0.15f, 0.4f, 0.8f, 1.15f },
        { "BattleRifle", 0.15f, 0.4f, 0.95f, 1.25f },
        { "Carbine", 0.15f, 0.4f, 0.65f, 0.95f },
        { "HuntingRifle", 0.1f, 0.3f, 1.0f, 1.25f },
        { "Sniper", 0.2f, 0.45f, 1.1f, 1.35f },
        { "LMG", 0.2f, 0.45f, 1.1f, 1.35f },
        { "DoubleBarrel", 0.1f, 0.3f, 1.0f, 1.2f },
        { "Apple", 0.08f, 0.16f, 0.08f, 0.16f },
        { "Orange", 0.07f, 0.14f, 0.07f, 0.14f },
        { "Watermelon", 0.18f, 0.35f, 0.28f, 0.45f },
        { "Pineapple", 0.25f, 0.45f, 0.1f, 0.25f },
        { "Banana", 0.04f, 0.12f, 0.15f, 0.3f },
        { "Plate", 0.015f, 0.06f, 0.1f, 0.25f },
        { "Bottle", 0.2f, 0.35f, 0.05f, 0.12f },
        { "Ball", 0.2f, 0.4f, 0.2f, 0.4f },
        { "BalloonRed", 0.9f, 1.5f, 0.2f, 0.4f },
        { "BalloonOrange", 0.9f, 1.5f, 0.2f, 0.4f },
        { "BalloonYellow", 0.9f, 1.5f, 0.2f, 0.4f },
        { "BalloonPink", 0.9f, 1.5f, 0.2f, 0.4f },
        { "Cannon", 0.5f, 1.2f, 1.2f, 2.2f },
        { "Sheep", 0.7f, 1.2f, 0.9f, 1.5f },
        { "Bomb", 0.3f, 0.7f, 0.3f, 0.5f },
        { "Grenade", 0.08f, 0.16f, 0.05f, 0.1f },
        { "Mine", 0.07f, 0.12f, 0.3f, 0.4f },
        { "PineTree", 4f, 8f, 2f, 4.5f },
        { "RoundTree", 3.5f, 6.5f, 2f, 4.5f },
        { "Rock", 0.4f, 1.2f, 0.8f, 2f },
        { "GrassTuft", 0.2f, 0.5f, 0.15f, 0.5f },
        { "WoodenPost", 1.8f, 2.4f, 1.5f, 2.5f },
        { "Log", 0.3f, 1f, 1.5f, 3f },
        { "Stump", 0.3f, 0.9f, 0.6f, 1.6f },
        { "Dune", 1f, 5f, 30f, 60f },
        { "Cactus", 2.5f, 4f, 0.8f, 2f },
        { "DesertRock", 1f, 3f, 2f, 5f },
        { "WatchTower", 5f, 8f, 2f, 3.5f },
        { "Water", 0.1f, 1f, 40f, 100f },
        { "Dock", 2f, 5f, 6f, 14f },
        { "Crate", 0.8f, 1.2f, 0.8f, 1.2f },
        { "ContainerRed", 2.4f, 2.8f, 5.9f, 6.3f },
        { "ContainerBlue", 2.4f, 2.8f, 5.9f, 6.3f },
        { "ContainerYellow", 2.4f, 2.8f, 5.9f, 6.3f },
        { "Crane", 12f, 25f, 15f, 35f },
        { "Bollard", 0.3f, 0.8f, 0.25f, 0.5f },
        { "GroundForest", 0f, 0.01f, 40f, 60f },
        { "GroundDesert", 0f, 0.01f, 40f, 60f },
        { "GroundPort", 0f, 0.01f, 40f, 60f },
    };

    /// <summary>
    /// Compares row counts, so a model added to the catalogue without a size row fails here.
    /// </summary>
    [Fact]
    public void Sizes_CoverTheWholeCatalogue() => Assert.Equal(ArtKit.Catalogue.Count, Sizes.Count);

    /// <summary>
    /// The span is the larger of X and Z, so a model passes whichever way it lies on the ground. A
    /// container has to be 2.4 to 2.8 high and 5.9 to 6.3 along its longer side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Model_Bounds_HaveAPlausibleSize(string name, float minHeight, float maxHeight, float minSpan, float maxSpan)
    {
        var (min, max) = ArtKit.Build(name).ComputeBounds();
        var size = max - min;

        Assert.InRange(size.Y, minHeight, maxHeight);
        Assert.InRange(MathF.Max(size.X, size.Z), minSpan, maxSpan);
    }

    /// <summary>
    /// These models are placed by their origin, so the lowest point may sink at most 5 cm below it
    /// and float at most 1 cm above. The middle in X may be off by 0.6, which leaves room for
    /// lopsided shapes.
    /// </summary>
    [Theory]
    [InlineData("Dinosaur")]
    [InlineData("Sheep")]
    [InlineData("Cannon")]
    [InlineData("PineTree")]
    [InlineData("WoodenPost")]
    [InlineData("Cactus")]
    [InlineData("WatchTower")]
    [InlineData("Crate")]
    [InlineData("ContainerBlue")]
    [InlineData("Crane")]
    [InlineData("Bollard")]
    public void GroundModel_StandsOnTheOrigin(string name)
    {
        var (min, max) = ArtKit.Build(name).ComputeBounds();

        Assert.InRange(min.Y, -0.05f, 0.01f);
        Assert.InRange((min.X + max.X) * 0.5f, -0.6f, 0.6f);
    }

    /// <summary>
    /// Targets have their origin in the middle instead of at the base. The allowed offset grows
    /// with the model: 15% of the largest side, so 4.5 cm for a ball 30 cm across.
    /// </summary>
    [Theory]
    [InlineData("Apple")]
    [InlineData("Orange")]
    [InlineData("Watermelon")]
    [InlineData("Banana")]
    [InlineData("Plate")]
    [InlineData("Bottle")]
    [InlineData("Ball")]
    public void Target_IsCentredOnItsOrigin(string name)
    {
        var (min, max) = ArtKit.Build(name).ComputeBounds();
        var size = max - min;

        Assert.True(((min + max) * 0.5f).Length() < 0.15f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)), $"centre {(min + max) * 0.5f}");
    }

    /// <summary>
    /// Two copies must refer to the very same meshes and materials, which keeps batching by
    /// material possible and avoids building geometry twice. The parts must be separate objects,
    /// because animation writes to their rotation and would otherwise move both copies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Model_BuiltTwice_SharesMeshesButNotParts(string name)
    {
        var first = ArtKit.Build(name).Descendants().ToList();
        var second = ArtKit.Build(name).Descendants().ToList();

        Assert.Equal(first.Count, second.Count);
        // Parts are paired by index, which relies on Descendants walking both copies in the same
        // order. The name check catches a mismatch.
        for (int i = 0; i < first.Count; i++)
        {
            Assert.NotSame(first[i], second[i]);
            Assert.Equal(first[i].Name, second[i].Name);
            Assert.Same(first[i].Mesh, second[i].Mesh);
            Assert.Same(first[i].Material, second[i].Material);
        }
    }

    /// <summary>
    /// A colour is a change of material alone. Each mesh is compared by reference with the first of
    /// its group, and as many distinct materials are required as there are variants.
    /// </summary>
    [Fact]
    public void ColourVariants_ShareOneMeshWithDifferentMaterials()
    {
        var balloons = new[] { BalloonColour.Red, BalloonColour.Orange, BalloonColour.Yellow, BalloonColour.Pink }.Select(ArtKit.Balloon).ToList();
        var containers = new[] { ContainerColour.Red, ContainerColour.Blue, ContainerColour.Yellow }.Select(ArtKit.Container).ToList();

        foreach (var group in new[] { balloons, containers })
        {
            Assert.All(group, m => Assert.Same(group[0].Mesh, m.Mesh));
            Assert.Equal(group.Count, group.Select(m => m.Material).Distinct().Count());
        }
        Assert.All(balloons, b => Assert.NotNull(b.Find("String")));
    }

    [Fact]
    public void Palette_PlaceColours_MatchTheLookAndFeel()
    {
        // The water colour is read from a built model, so this also fails if Water stops using the
        // material with that colour.
        Assert.Equal(Color.FromHex("#2F6F8F"), ArtKit.Water().Material!.Color);
        Assert.Equal(Color.FromHex("#3F7D3A"), Palette.ForestGreen);
        Assert.Equal(Color.FromHex("#E2C27A"), Palette.Sand);
        Assert.Equal(Color.FromHex("#9AA3A8"), Palette.Concrete);
        // The transparent flag and the alpha are stored separately, and the bottle needs both.
        Assert.True(ArtKit.Bottle().Material!.Transparent);
        Assert.True(ArtKit.Bottle().Material!.Color.A < 1f);
    }

    /// <summary>
    /// The band is painted in vertex colours, so the test counts vertices instead of looking at
    /// materials. The two thresholds cannot both match one vertex, since red needs R above 0.6 and
    /// black needs it below 0.15. Black must outnumber red by more than two to one: 20 red vertices
    /// call for at least 41 black.
    /// </summary>
    [Fact]
    public void Bomb_IsBlackWithARedBand()
    {
        var colours = ArtKit.Bomb().Mesh!.Colors!;
        int red = colours.Count(c => c.R > 0.6f && c.G < 0.3f);
        int black = colours.Count(c => c.R < 0.15f && c.G < 0.15f && c.B < 0.15f);

        Assert.True(red > 0 && black > 2 * red, $"red {red}, black {black}");
    }
}
