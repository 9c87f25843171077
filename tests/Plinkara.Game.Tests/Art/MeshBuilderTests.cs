/*
 * Checks MeshBuilder by building small meshes and comparing their counts, bounds, normals, winding
 * and colours with values worked out by hand. The broadest test is a theory: Solids pairs a name
 * with a triangle count, BuildSolid turns that name into a mesh, and
 * Solid_Built_IsClosedWithConsistentOutwardWinding tests the surface edge by edge, with Snap
 * making corner positions comparable. The names in Solids and in the BuildSolid switch must match,
 * because the string alone links them. The remaining tests build their own meshes and cover one
 * rule apiece, such as the vertex cap or zero-area triangles.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Tests.Art;

public sealed class MeshBuilderTests
{
    [Fact]
    public void Box_Built_Has12TrianglesWithOutwardAxisNormals()
    {
        // Half the size is (1, 2, 3), so around this centre the box runs from (0, 0, -6) to (2, 4,
        // 0), the bounds asserted below.
        var centre = new Vector3(1f, 2f, -3f);
        var mesh = new MeshBuilder().Box(new Vector3(2f, 4f, 6f), centre).Build("box");

        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(new Vector3(0f, 0f, -6f), mesh.BoundsMin);
        Assert.Equal(new Vector3(2f, 4f, 0f), mesh.BoundsMax);
        var faces = new Dictionary<Vector3, int>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var n = mesh.Normals[mesh.Indices[i]];
            var centroid = (mesh.Vertices[mesh.Indices[i]] + mesh.Vertices[mesh.Indices[i + 1]] + mesh.Vertices[mesh.Indices[i + 2]]) / 3f;
            // The box is convex, so the direction from its centre to a triangle's centroid leads
            // outwards, and an outward normal must have a positive dot product with it.
            Assert.True(Vector3.Dot(n, centroid - centre) > 0f, $"normal {n} points into the box");
            faces[n] = faces.GetValueOrDefault(n) + 1;
        }
        // Six axis directions, two triangles each.
        Assert.Equal(6, faces.Count);
        Assert.All(faces, f => Assert.Equal(2, f.Value));
        // A unit normal's absolute components add up to 1 only along an axis; a diagonal such as
        // (0.71, 0.71, 0) gives about 1.41.
        Assert.All(faces.Keys, n => Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5));
    }

    /// <summary>
    /// The products show where the counts come from. The cylinder has 8 sides of two triangles and
    /// two caps of 8 - 2 = 6, so 28. The sphere's 8 by 6 grid would give 96, but quads touching a
    /// pole collapse to one triangle, which takes off 2 * 8 and leaves 80. Each icosphere
    /// subdivision splits a triangle into four: 20 * 4 * 4 = 320.
    /// </summary>
    public static TheoryData<string, int> Solids => new()
    {
        { "box", 12 },
        { "mirrored box", 12 },
        { "wedge", 8 },
        { "cylinder", 8 * 2 + 2 * 6 },
        { "cone", 8 + 6 },
        { "sphere", 8 * 6 * 2 - 2 * 8 },
        { "icosphere 0", 20 },
        { "icosphere 2", 320 },
        { "capsule", 8 * 5 * 2 - 2 * 8 },
        { "torus", 8 * 6 * 2 },
        { "lathe", 6 * 3 * 2 - 2 * 6 },
        { "loft", 4 * 2 * 2 + 2 * 2 },
        { "extruded L", 6 * 2 + 2 * 4 },
        { "mirrored extrusion", 6 * 2 + 2 * 4 },
    };

    private static Mesh BuildSolid(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": b.Box(new Vector3(1f, 2f, 3f)); break;
            // A negative scale on one axis reverses the turning direction of each triangle, so
            // this case passes only if the builder makes up for it.
            case "mirrored box": b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f)).Box(new Vector3(1f, 2f, 3f)); break;
            case "wedge": b.Wedge(new Vector3(1f, 1f, 2f)); break;
            case "cylinder": b.Cylinder(0.5f, 0.3f, 2f, 8); break;
            case "cone": b.Cone(0.5f, 1f, 8); break;
            case "sphere": b.Sphere(1f, 8, 6); break;
            case "icosphere 0": b.Icosphere(1f, 0); break;
            case "icosphere 2": b.Icosphere(1f, 2); break;
            case "capsule": b.Capsule(0.3f, 2f, 8, 2); break;
            case "torus": b.Torus(1f, 0.25f, 8, 6); break;
            // The profile starts and ends at x = 0, on the axis, which closes the solid without
            // caps and turns the first and last bands into single triangles.
            case "lathe": b.Lathe([new(0f, 0f), new(0.5f, 0.1f), new(0.4f, 0.6f), new(0f, 0.8f)], 6); break;
            case "loft": b.Loft([new(Vector3.Zero, 0.3f, 0.2f), new(new(0f, 0.5f, -1f), 0.2f), new(new(0f, 1.5f, -1.5f), 0.1f)], 4); break;
            case "extruded L": b.Extrude([new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 3f), new(0f, 3f)], 0.5f); break;
            case "mirrored extrusion":
                b.Push(Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateScale(1f, -1f, 1f));
                // Same L as above with its corners listed in the opposite direction, under a
                // mirroring transform, so outline order and mirroring are tested together.
                b.Extrude([new(0f, 3f), new(1f, 3f), new(1f, 1f), new(2f, 1f), new(2f, 0f), new(0f, 0f)], 0.5f);
                break;
        }
        return b.Build(name);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_Built_IsClosedWithConsistentOutwardWinding(string name, int triangles)
    {
        var mesh = BuildSolid(name);

        Assert.Equal(triangles, mesh.TriangleCount);
        // Closed and consistently wound: every directed edge is met exactly once by its twin.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // Edges are compared by position, not by index, because flat faces keep their own
                // copies of a shared corner. Snapping absorbs the rounding differences between
                // those copies.
                var from = Snap(mesh.Vertices[mesh.Indices[i + e]]);
                var to = Snap(mesh.Vertices[mesh.Indices[i + (e + 1) % 3]]);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        Assert.All(edges, edge =>
        {
            // A count of 2 would mean two triangles run along the edge in the same direction: one
            // is flipped or doubled.
            Assert.Equal(1, edge.Value);
            Assert.True(edges.ContainsKey((edge.Key.Item2, edge.Key.Item1)), $"edge {edge.Key} has no twin: the surface has a hole");
        });
        // Winding agrees with the stored normal, and closed + agreeing means the solid's volume is positive.
        float volume = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The stored normal may be smoothed, so it only has to lie on the same side as the
            // geometric one. A triangle without area fails too, as its cross product is zero.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[i]]) > 0f);
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside the solid cancel, and if all faces were inside out the sum
            // would be negative.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.True(volume > 0f, $"the faces of {name} point inwards (volume {volume})");
    }

    /// <summary>
    /// Rounds to a grid of 0.0001 and returns grid units, so 0.5 and 0.50001 both become 5000.
    /// </summary>
    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));

    [Fact]
    public void Build_PastTheVertexCap_FailsNamingTheMesh()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < MeshBuilder.MaxVertices / 3; i++)
            b.Triangle(new Vector3(i, 0f, 0f), new Vector3(i + 1f, 0f, 0f), new Vector3(i, 1f, 0f));
        Assert.Equal(MeshBuilder.MaxVertices, b.VertexCount);
        Assert.Equal(MeshBuilder.MaxVertices, b.Build("at the cap").Vertices.Length);

        // Adding past the cap is accepted here; the exception is expected from Build. The 65538 in
        // its message fits 65535 vertices plus these three.
        b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var error = Assert.Throws<InvalidOperationException>(() => b.Build("too big"));
        Assert.Contains("too big", error.Message);
        Assert.Contains("65538", error.Message);
    }

    [Fact]
    public void Triangle_WithZeroArea_IsDropped()
    {
        // The first triangle has three corners on one line, the second has two equal corners.
        var b = new MeshBuilder()
            .Triangle(Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f))
            .Triangle(Vector3.One, Vector3.One, Vector3.Zero);
        Assert.Equal(0, b.TriangleCount);
    }

    [Fact]
    public void Plane_Smooth_SharesGridVerticesAndFollowsTheSlope()
    {
        var mesh = new MeshBuilder().Plane(new Vector2(4f, 4f), 4, 4, (x, z) => 0.5f * x, smooth: true).Build("slope");

        // Neighbouring cells share corners: 5 * 5 = 25 vertices for 4 * 4 * 2 = 32 triangles.
        Assert.Equal(25, mesh.Vertices.Length);
        Assert.Equal(32, mesh.TriangleCount);
        // A height of 0.5 * x rises 0.5 per unit of x, so the upward normal leans back by that
        // amount.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, expected) < 1e-4f, $"normal {n}"));
        Assert.All(mesh.Vertices, v => Assert.Equal(0.5f * v.X, v.Y, 5));
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var face = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a);
            Assert.True(Vector3.Dot(face, expected) > 0f, "a smooth triangle faces down");
        }
    }

    [Fact]
    public void Plane_Flat_FacesUpWithOwnVerticesPerFace()
    {
        var mesh = new MeshBuilder().Plane(new Vector2(10f, 6f), 5, 3).Build("ground");

        Assert.Equal(30, mesh.TriangleCount);
        Assert.Equal(90, mesh.Vertices.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-5f, 0f, -3f), mesh.BoundsMin);
        Assert.Equal(new Vector3(5f, 0f, 3f), mesh.BoundsMax);
    }

    [Fact]
    public void Colours_AreKeptOnlyWhenUsedAndFaceColourSeesModelSpace()
    {
        Assert.Null(new MeshBuilder().Box(Vector3.One).Build("plain").Colors);

        var red = new Color(1f, 0f, 0f);
        // The raised box spans Y 4.5 to 5.5 and turns red only if the callback gets the position
        // after the pushed transform; in local coordinates neither box would reach 4.
        var b = new MeshBuilder { FaceColor = (p, n) => p.Y > 4f ? red : Color.White };
        b.Push(Matrix4x4.CreateTranslation(0f, 5f, 0f)).Box(Vector3.One).Pop();
        b.Box(Vector3.One);
        var mesh = b.Build("two boxes");

        Assert.NotNull(mesh.Colors);
        for (int i = 0; i < mesh.Vertices.Length; i++)
            Assert.Equal(mesh.Vertices[i].Y > 2f ? red : Color.White, mesh.Colors![i]);
    }

    [Fact]
    public void CylinderBetween_SpansTheTwoPoints()
    {
        var from = new Vector3(0f, 0.1f, 0f);
        var to = new Vector3(0f, 0.1f, -0.7f);
        var mesh = new MeshBuilder().CylinderBetween(from, to, 0.02f, 0.02f, 8).Build("barrel");

        Assert.Equal(-0.7f, mesh.BoundsMin.Z, 4);
        Assert.Equal(0f, mesh.BoundsMax.Z, 4);
        Assert.Equal(0.08f, mesh.BoundsMin.Y, 3);
        Assert.Equal(0.12f, mesh.BoundsMax.Y, 3);
    }
}
