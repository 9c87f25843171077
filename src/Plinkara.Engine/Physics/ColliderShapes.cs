using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

/// <summary>A convex collider's shape, placed in its body's frame; it knows its collider, which is
/// how contacts, filters and queries find their way back to components.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    // The base class casts rays through the support map; handing the ray to the inner shape lets
    // boxes and spheres answer exactly and several times faster. The transform is a pure rotation,
    // so distances are the same in both frames.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public readonly Collider Owner;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }

    // Jitter's own triangle test misses rays that run exactly along an axis (a ray straight down
    // onto flat ground), so the ray test is done here: front faces only, as the mesh is drawn.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        var tri = Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA].ToN();
        var e1 = verts[tri.IndexB].ToN() - a;
        var e2 = verts[tri.IndexC].ToN() - a;
        var d = direction.ToN();
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (!(det > 1e-12f)) return false;
        float inv = 1f / det;
        var s = origin.ToN() - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2)).ToJ();
        return true;
    }
}

internal static class ShapeOwner
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };
}
