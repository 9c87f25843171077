using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Mission;

/// <summary>Spins its object about its own axes, in game time.</summary>
public sealed class Rotate : Component
{
    public float speed;
    /// <summary>Degrees per second per unit of <see cref="speed"/> about x, y and z.</summary>
    public Vector3 rotateDirection;

    public override void Update()
    {
        Transform.Rotate(rotateDirection * Time.DeltaTime * speed, Space.Self);
    }
}
