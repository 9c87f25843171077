/*
 * Builds a Jitter box from a centre and full extents, calling ShapeChanged whenever either is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plinkara.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out float volume)
    {
        // A mirrored scale still gives positive extents (2 at -3 gives 6), and a flat side is
        // raised to MinExtent.
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinExtent));
        // Keeps the scale's sign, unlike the extents, so mirroring also flips the centre.
        offset = center * scale;
        rotation = Quaternion.Identity;
        volume = s.X * s.Y * s.Z;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
