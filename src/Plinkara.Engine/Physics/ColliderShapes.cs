using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

/// <summary>
/// A convex collider's shape, placed in its body's frame; it knows its collider, which is how
/// contacts, filters and queries find their way back to components. Boxes, spheres and capsules
/// answer the solver's support and bounds questions themselves, with their placement folded in,
/// rather than through a second shape object: the narrow phase asks these many times per contact.
/// One class per kind keeps each support map a few lines without a switch.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    public readonly Collider Owner;
    protected readonly RigidBodyShape inner;
    // The same placement as a Jitter shape: mass and inertia, and what is not answered here.
    protected readonly TransformedShape placed;
    protected JVector translation;
    protected JMatrix rotation = JMatrix.Identity;
    protected JQuaternion rotationQ = JQuaternion.Identity;
    protected bool rotated;
    private JVector center;

    protected ColliderShape(Collider owner, RigidBodyShape shape)
    {
        Owner = owner;
        inner = shape;
        placed = new TransformedShape(shape, JVector.Zero, JMatrix.Identity);
    }

    public static ColliderShape Create(Collider owner, RigidBodyShape shape, in JVector translation, Quaternion rotation)
    {
        ColliderShape s = shape switch
        {
            BoxShape box => new BoxColliderShape(owner, box),
            SphereShape sphere => new SphereColliderShape(owner, sphere),
            CapsuleShape capsule => new CapsuleColliderShape(owner, capsule),
            _ => new ConvexColliderShape(owner, shape),
        };
        s.SetPlacement(translation, rotation);
        return s;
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

    /// <summary>The support point of a turned shape: the direction into the shape's frame and back.</summary>
    protected void RotatedSupport(in JVector direction, out JVector result)
    {
        var d = JVector.TransposedTransform(direction, rotation);
        inner.SupportMap(d, out var s);
        result = JVector.Transform(s, rotation) + translation;
    }

    public override void GetCenter(out JVector point) => point = center;

    /// <summary>The world rotation matrix of the shape on a body turned by <paramref name="orientation"/>.</summary>
    protected JMatrix WorldRotation(in JQuaternion orientation) =>
        JMatrix.CreateFromQuaternion(rotated ? orientation * rotationQ : orientation);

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

internal sealed class BoxColliderShape : ColliderShape
{
    private readonly JVector halfSize;

    public BoxColliderShape(Collider owner, BoxShape box) : base(owner, box) { halfSize = box.Size * 0.5f; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (rotated)
        {
            RotatedSupport(direction, out result);
            return;
        }
        result = new JVector(
            MathF.CopySign(halfSize.X, direction.X) + translation.X,
            MathF.CopySign(halfSize.Y, direction.Y) + translation.Y,
            MathF.CopySign(halfSize.Z, direction.Z) + translation.Z);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var c = JVector.Transform(translation, orientation) + position;
        var m = WorldRotation(orientation);
        var extent = new JVector(
            MathF.Abs(m.M11) * halfSize.X + MathF.Abs(m.M12) * halfSize.Y + MathF.Abs(m.M13) * halfSize.Z,
            MathF.Abs(m.M21) * halfSize.X + MathF.Abs(m.M22) * halfSize.Y + MathF.Abs(m.M23) * halfSize.Z,
            MathF.Abs(m.M31) * halfSize.X + MathF.Abs(m.M32) * halfSize.Y + MathF.Abs(m.M33) * halfSize.Z);
        box = new JBoundingBox(c - extent, c + extent);
    }
}

internal sealed class SphereColliderShape : ColliderShape
{
    private readonly float radius;

    public SphereColliderShape(Collider owner, SphereShape sphere) : base(owner, sphere) { radius = sphere.Radius; }

    // Round: turning it changes nothing.
    public override void SupportMap(in JVector direction, out JVector result) =>
        result = JVector.Normalize(direction) * radius + translation;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var c = JVector.Transform(translation, orientation) + position;
        var extent = new JVector(radius);
        box = new JBoundingBox(c - extent, c + extent);
    }
}

internal sealed class CapsuleColliderShape : ColliderShape
{
    private readonly float radius, halfLength;

    public CapsuleColliderShape(Collider owner, CapsuleShape capsule) : base(owner, capsule)
    {
        radius = capsule.Radius;
        halfLength = capsule.Length * 0.5f;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (rotated)
        {
            RotatedSupport(direction, out result);
            return;
        }
        result = JVector.Normalize(direction) * radius + translation;
        result.Y += MathF.Sign(direction.Y) * halfLength;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var c = JVector.Transform(translation, orientation) + position;
        var m = WorldRotation(orientation);
        var extent = new JVector(
            MathF.Abs(m.M12) * halfLength + radius,
            MathF.Abs(m.M22) * halfLength + radius,
            MathF.Abs(m.M32) * halfLength + radius);
        box = new JBoundingBox(c - extent, c + extent);
    }
}

/// <summary>Any other convex shape (a moving mesh's hull): answered through the placed Jitter shape.</summary>
internal sealed class ConvexColliderShape : ColliderShape
{
    public ConvexColliderShape(Collider owner, RigidBodyShape shape) : base(owner, shape) { }

    public override void SupportMap(in JVector direction, out JVector result) => placed.SupportMap(direction, out result);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        placed.CalculateBoundingBox(orientation, position, out box);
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
        // The sealed kinds one by one: each test is a single compare, where the abstract base
        // would need a walk up the type's parents. Filters ask this for every pair every step.
        BoxColliderShape c => c.Owner,
        SphereColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        ColliderShape c => c.Owner,
        _ => null,
    };
}
