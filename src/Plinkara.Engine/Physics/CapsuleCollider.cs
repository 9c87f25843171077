using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plinkara.Engine.Physics;

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along
/// <see cref="Direction"/>, around <see cref="Center"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out float volume)
    {
        float axisScale, radiusScale;
        switch (direction)
        {
            case CapsuleDirection.X:
                axisScale = MathF.Abs(scale.X); radiusScale = MaxAbs(scale.Y, scale.Z);
                // Jitter's capsule runs along Y: turn Y onto X.
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                axisScale = MathF.Abs(scale.Z); radiusScale = MaxAbs(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = MathF.Abs(scale.Y); radiusScale = MaxAbs(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(MathF.Abs(radius) * radiusScale, MinExtent);
        // A height shorter than the two caps is a sphere, as in the usual engines.
        float length = MathF.Max(MathF.Abs(height) * axisScale - 2f * r, 0f);
        offset = center * scale;
        volume = MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
        return new CapsuleShape(r, length);
    }
}
