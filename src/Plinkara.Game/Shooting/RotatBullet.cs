using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Shooting;

/// <summary>Spins the bullet model about its own forward axis, 20 degrees a frame (not a second).</summary>
public sealed class RotatBullet : Component
{
    public const float DegreesPerFrame = 20f;

    public override void Update() => Transform.Rotate(Vector3.UnitZ, DegreesPerFrame);
}
