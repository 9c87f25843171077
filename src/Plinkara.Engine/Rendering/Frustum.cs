using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, facing inwards, taken from a view-projection matrix
/// (System.Numerics row-vector convention, depth 0..1 as <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> makes it).
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Make(c4 + c1);
        right = Make(c4 - c1);
        bottom = Make(c4 + c2);
        top = Make(c4 - c2);
        near = Make(c3);
        far = Make(c4 - c3);
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the sphere lies wholly outside one plane (conservative near corners).</summary>
    public bool Intersects(Vector3 center, float radius) =>
        !(Outside(left, center, radius) || Outside(right, center, radius) || Outside(bottom, center, radius)
          || Outside(top, center, radius) || Outside(near, center, radius) || Outside(far, center, radius));

    public bool Contains(Vector3 point) => Intersects(point, 0f);

    private static bool Outside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D < -r;
}
