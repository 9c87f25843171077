using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Content.Scenes;

/// <summary>Turns its object about the vertical axis at a steady rate. The angle comes from the
/// clock, not from adding up frames, so every run shows the same pose at the same time.</summary>
public sealed class GalleryTurntable : Component
{
    public float startDegrees;
    public float degreesPerSecond = 10f;

    public override void Update()
    {
        float degrees = startDegrees + degreesPerSecond * Time.Time;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }
}
