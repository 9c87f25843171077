using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

/// <summary>
/// A convex collider's shape, placed in its body's frame; it knows its collider, which is how
/// contacts, filters and queries find their way back to components. Boxes, spheres and capsules
/// answer the solver's support and bounds questions here, with their placement folded in, rather
/// than through a second shape object: the narrow phase asks these many times per contact.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private enum Kind : byte { Box, Sphere, Capsule, Other }

    public readonly Collider Owner;
    private readonly RigidBodyShape inner;
    // The same placement as a Jitter shape: mass and inertia, and the bounds of shapes not handled here.
    private readonly TransformedShape placed;
    private readonly Kind kind;
    private readonly JVector halfSize;
    private readonly float radius, halfLength;
    private JVector translation, center;
    private JMatrix rotation = JMatrix.Identity;
    private JQuaternion rotationQ = JQuaternion.Identity;
    private bool rotated;

    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, Quaternion rotation)
    {
        Owner = owner;
        inner = shape;
        placed = new TransformedShape(shape, translation, JMatrix.Identity);
        switch (shape)
        {
            case BoxShape box: kind = Kind.Box; halfSize = box.Size * 0.5f; break;
            case SphereShape sphere: kind = Kind.Sphere; radius = sphere.Radius; break;
            case CapsuleShape capsule: kind = Kind.Capsule; radius = capsule.Radius; halfLength = capsule.Length * 0.5f; break;
            default: kind = Kind.Other; break;
        }
        SetPlacement(translation, rotation);
    }

    /// <summary>Where the shape sits in its body's frame (from the centre of mass).</summary>
    public JVector Translation => translation;

    /// <summary>Moves the shape within its body; the world bounds follow at the next tree update.</summary>
    public void SetPlacement(in JVector translation, Quaternion rotation)
    {
        this.translation = translation;
        rotationQ = rotation.ToJ();
        this.rotation = rotation.ToJMatrix();
        rotated = rotation.X != 0f || rotation.Y != 0f || rotation.Z != 0f;
        placed.Translation = translation;
        placed.Transformation = this.rotation;
        inner.GetCenter(out var c);
        center = JVector.Transform(c, this.rotation) + translation;
    }

    public void SetTranslation(in JVector translation) => SetPlacement(translation, rotationQ.ToN());

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (kind == Kind.Sphere)
        {
            // Round: turning it changes nothing.
            result = JVector.Normalize(direction) * radius + translation;
            return;
        }
        var d = rotated ? JVector.TransposedTransform(direction, rotation) : direction;
        JVector s;
        switch (kind)
        {
            case Kind.Box:
                s = new JVector(MathF.CopySign(halfSize.X, d.X), MathF.CopySign(halfSize.Y, d.Y), MathF.CopySign(halfSize.Z, d.Z));
                break;
            case Kind.Capsule:
                s = JVector.Normalize(d) * radius;
                s.Y += MathF.Sign(d.Y) * halfLength;
                break;
            default:
                inner.SupportMap(d, out s);
                break;
        }
        result = (rotated ? JVector.Transform(s, rotation) : s) + translation;
    }

    public override void GetCenter(out JVector point) => point = center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (kind == Kind.Other)
        {
            placed.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        var c = JVector.Transform(translation, orientation) + position;
        JVector extent;
        if (kind == Kind.Sphere) extent = new JVector(radius);
        else
        {
            var q = rotated ? orientation * rotationQ : orientation;
            var m = JMatrix.CreateFromQuaternion(q);
            if (kind == Kind.Box)
            {
                extent = new JVector(
                    MathF.Abs(m.M11) * halfSize.X + MathF.Abs(m.M12) * halfSize.Y + MathF.Abs(m.M13) * halfSize.Z,
                    MathF.Abs(m.M21) * halfSize.X + MathF.Abs(m.M22) * halfSize.Y + MathF.Abs(m.M23) * halfSize.Z,
                    MathF.Abs(m.M31) * halfSize.X + MathF.Abs(m.M32) * halfSize.Y + MathF.Abs(m.M33) * halfSize.Z);
            }
            else
            {
                extent = new JVector(
                    MathF.Abs(m.M12) * halfLength + radius,
                    MathF.Abs(m.M22) * halfLength + radius,
                    MathF.Abs(m.M32) * halfLength + radius);
            }
        }
        box = new JBoundingBox(c - extent, c + extent);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        placed.CalculateMassInertia(out inertia, out com, out mass);

    // Handing the ray to the plain shape lets boxes and spheres answer exactly and several times
    // faster than through the support map. The placement is a pure rotation, so distances are the
    // same in both frames.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - translation, rotation);
        var d = JVector.TransposedTransform(direction, rotation);
        if (!inner.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, rotation);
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
