using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Mission;

/// <summary>
/// The revolver on display: spins about its up axis while <see cref="rotatingRev"/> is set, and
/// turns its cylinder one chamber (60°) each time <see cref="rotatingCyl"/> is set.
/// </summary>
public sealed class RevolverController : Component
{
    private const float Chamber = 60f;
    private const float CylinderDegreesPerSecond = 100f;
    // Angles read back from a rotation carry rounding; closer than this counts as arrived.
    private const float Tolerance = 0.01f;

    /// <summary>Degrees per second about the revolver's own up axis.</summary>
    public float revRotSpeed;
    public Transform? cylTr;
    public bool rotatingRev;
    /// <summary>Set by the scene to start the next chamber turn.</summary>
    public bool rotatingCyl;
    /// <summary>The cylinder angle about its local y axis that the current turn ends at.</summary>
    public float endAngle = Chamber;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (rotatingRev) Transform.Rotate(Vector3.UnitY, revRotSpeed * dt, Space.Self);

        if (!rotatingCyl || cylTr == null) return;
        // After the sixth chamber the circle closes at 0.
        if (endAngle == 360f && CylinderAngle() < Chamber) endAngle = 0f;
        if (CylinderAngle() < endAngle - Tolerance)
        {
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, endAngle * MathF.PI / 180f);
            cylTr.LocalRotation = RotateTowards(cylTr.LocalRotation, target, CylinderDegreesPerSecond * dt);
        }
        else
        {
            rotatingCyl = false;
            endAngle += Chamber;
        }
    }

    public void FlipRevState() => rotatingRev = !rotatingRev;

    /// <summary>The cylinder's local angle about y in [0, 360); a hair under 360 reads as 0.</summary>
    private float CylinderAngle()
    {
        float y = cylTr!.LocalEulerAngles.Y;
        return y >= 360f - Tolerance ? y - 360f : y;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
