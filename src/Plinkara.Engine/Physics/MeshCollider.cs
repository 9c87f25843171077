using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Physics;

/// <summary>
/// Collision against a mesh's triangles. On a static object the triangles themselves collide
/// (one-sided, as rendered); under a rigid body the mesh's convex hull stands in, since moving
/// triangle soups have no volume to push.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set { mesh = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out float volume)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        var verts = mesh?.Vertices;
        if (verts == null || verts.Length < 4)
        {
            // Nothing to hull: a small box keeps the body valid.
            volume = MinExtent * MinExtent * MinExtent;
            return new BoxShape(MinExtent);
        }
        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = (verts[i] * scale).ToJ();
        var size = Vector3.Max(Vector3.Abs((mesh!.BoundsMax - mesh.BoundsMin) * scale), new Vector3(MinExtent));
        volume = size.X * size.Y * size.Z;
        return new PointCloudShape(points);
    }

    internal override TriangleMesh? CreateTriangleMesh(Vector3 scale)
    {
        if (mesh == null || mesh.TriangleCount == 0) return null;
        var src = mesh.Vertices;
        var points = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) points[i] = (src[i] * scale).ToJ();
        var tm = new TriangleMesh(points, mesh.Indices, true);
        return tm.Indices.Length == 0 ? null : tm;
    }
}
