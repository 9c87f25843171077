/*
 * Builds a physics sphere from a centre and radius at the scale it is given; setting either value
 * calls ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plinkara.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out float volume)
    {
        // Radius 0.5 at scale (1, 2, 3) gives 1.5, whatever the radius's sign; MinExtent is the
        // floor, so a zero radius still gets a shape.
        float r = MathF.Max(MathF.Abs(radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), MinExtent);
        offset = center * scale;
        rotation = Quaternion.Identity;
        volume = 4f / 3f * MathF.PI * r * r * r;
        return new SphereShape(r);
    }
}
