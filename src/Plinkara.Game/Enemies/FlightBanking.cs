using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Enemies;

/// <summary>
/// Sits on a flyer's model, under the object that flies: the model swings round to the way the
/// flyer faces a little behind it, so sudden turns read as turns, and it rolls into every turn.
/// Once the flyer is shot down the model eases back onto the falling body.
/// </summary>
public sealed class FlightBanking : Component
{
    public FlyingDinoAi? flyer;
    /// <summary>Largest roll, degrees.</summary>
    public float maxBank = 45f;
    /// <summary>Degrees of roll per degree a second of turning.</summary>
    public float bankPerTurnRate = 0.5f;
    /// <summary>How quickly the model catches up with the flyer's heading, per second.</summary>
    public float followRate = 5f;
    /// <summary>How quickly the roll follows the turn, per second.</summary>
    public float bankRate = 4f;

    private Quaternion heading;
    private float lastYaw;
    private float bank;
    private bool primed;

    /// <summary>Current roll, degrees; positive dips the left wing (a left turn).</summary>
    public float Bank => bank;

    public override void Awake()
    {
        flyer ??= GetComponentInParent<FlyingDinoAi>();
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var parent = Transform.Parent;
        if (!(dt > 0f) || parent == null) return;
        if (flyer != null && flyer.die)
        {
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Quaternion.Identity, 1f - MathF.Exp(-8f * dt));
            bank = 0f;
            return;
        }

        var goal = parent.Rotation;
        if (!primed)
        {
            primed = true;
            heading = goal;
            lastYaw = YawOf(heading);
        }
        heading = Quaternion.Slerp(heading, goal, 1f - MathF.Exp(-followRate * dt));
        float yaw = YawOf(heading);
        float turnRate = EulerMath.Wrap180(yaw - lastYaw) / dt;
        lastYaw = yaw;
        float wanted = Math.Clamp(turnRate * bankPerTurnRate, -maxBank, maxBank);
        bank += (wanted - bank) * (1f - MathF.Exp(-bankRate * dt));
        Transform.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank * (MathF.PI / 180f));
    }

    // Degrees about +Y from facing -Z; a left turn counts up.
    private static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        return MathF.Atan2(-f.X, -f.Z) * (180f / MathF.PI);
    }
}
