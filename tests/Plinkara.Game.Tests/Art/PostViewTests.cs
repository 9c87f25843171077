/*
 * Measures how much of a player's view is covered by the post they stand on, and fails when the
 * share exceeds a limit for that post and pitch. The test flattens the post's part tree into
 * triangles with Triangles, places an eye at the stand, and casts a 96 by 54 grid of rays through
 * the view. A ray counts as covered at its first triangle accepted by Hits.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;

namespace Plinkara.Game.Tests.Art;

/// <summary>What the player sees of the post they stand on: its own parts must not wall off the view.</summary>
public class PostViewTests
{
    /// <summary>
    /// Vertical angle in degrees; the horizontal extent follows from it through Aspect.
    /// </summary>
    private const float Fov = 65f;
    private const float Aspect = 16f / 9f;
    /// <summary>The look control's pitch limits, up and down.</summary>
    private const float PitchLimit = 85f;

    [Theory]
    // post, pitch (degrees up), most of the view its own parts may cover
    [InlineData("WatchTower", 0f, 0.08f)]
    [InlineData("WatchTower", PitchLimit, 0.02f)]
    [InlineData("WatchTower", 30f, 0.02f)]
    [InlineData("WoodenPost", 0f, 0.08f)]
    [InlineData("WoodenPost", PitchLimit, 0.02f)]
    public void View_FromThePostsStand_IsLeftOpen(string post, float pitch, float most)
    {
        var triangles = Triangles(ArtKit.Build(post));
        var eye = LevelModels.StandOffset(post) + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        // A positive turn about X lifts the forward direction -Z towards +Y, so positive pitch
        // looks up.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        float tan = MathF.Tan(Fov * 0.5f * MathF.PI / 180f);

        const int columns = 96, rows = 54;
        int covered = 0;
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                // Rays pass through cell centres: column 0 gives 0.5 / 96 * 2 - 1, about -0.99,
                // before scaling.
                float x = ((column + 0.5f) / columns * 2f - 1f) * tan * Aspect;
                float y = (1f - (row + 0.5f) / rows * 2f) * tan;
                var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, -1f), look));
                foreach (var (a, b, c) in triangles)
                    if (Hits(eye, dir, a, b, c)) { covered++; break; }
            }

        float share = covered / (float)(columns * rows);
        Assert.True(share <= most, $"{post} covers {share:P0} of the view pitched {pitch} degrees (at most {most:P0})");
    }

    private static List<(Vector3, Vector3, Vector3)> Triangles(ModelPart root)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        void Walk(ModelPart part, Matrix4x4 parent)
        {
            // Vectors are multiplied from the left, so the part's own matrix comes first and its
            // parent's after; swapping them would misplace nested parts.
            var m = part.LocalMatrix * parent;
            if (part.Mesh is { } mesh)
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                    list.Add((Vector3.Transform(mesh.Vertices[mesh.Indices[i]], m), Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], m),
                        Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], m)));
            foreach (var child in part.Children) Walk(child, m);
        }
        Walk(root, Matrix4x4.Identity);
        return list;
    }

    // Moller-Trumbore, either face: the near clip leaves out what is right at the eye.
    private static bool Hits(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs almost parallel to the triangle, and dividing by det would blow up.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // Since dir has unit length, this value is the distance along the ray; hits behind the eye
        // are negative and drop out as well.
        return Vector3.Dot(e2, q) * inv > 0.05f;
    }
}
