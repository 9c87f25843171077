using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over one fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Puts an object under the physics simulation. Its colliders, and those of its children that
/// have no rigid body of their own, move as one body. A kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes others; a dynamic one is moved by gravity, forces and
/// contacts and writes its pose back into the transform after each fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool useGravity = true, isKinematic, freezeRotation, continuous, sweepTriggers;
    private float drag, angularDrag = 0.05f;
    private Vector3 velocity, angularVelocity;

    internal PhysicsBody? body;
    internal bool queued;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            mass = value;
            if (body != null) Runtime.Physics.UpdateMass(body);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.J.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body ignores forces and contacts and follows its transform.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
            body.J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.J.Velocity = JVector.Zero; body.J.AngularVelocity = JVector.Zero; }
            body.J.AllowedMotion = MotionAxes;
            Runtime.Physics.Wake(body.J);
        }
    }

    /// <summary>Stops the simulation from turning the body (game code still can).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (body != null) body.J.AllowedMotion = MotionAxes; }
    }

    /// <summary>Linear damping per second: 0 none, higher slows the body faster.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>
    /// For a fast kinematic body moved by its transform: once a frame, after the frame's updates,
    /// the path its colliders took since the last frame is swept, so it meets every trigger on the
    /// way (and, when its own colliders are triggers, every collider) even where it steps over one
    /// between two physics steps. A jump through <see cref="Position"/> is not swept.
    /// </summary>
    public bool SweepTriggers
    {
        get => sweepTriggers;
        set
        {
            if (sweepTriggers == value) return;
            sweepTriggers = value;
            if (body != null) Runtime.Physics.SetSwept(body, value);
        }
    }

    /// <summary>Swept collision for small, fast bodies so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.J.EnableCcd = value; }
    }

    public Vector3 Velocity
    {
        get => body != null ? body.J.Velocity.ToN() : velocity;
        set
        {
            velocity = value;
            if (body == null || isKinematic) return;
            body.J.Velocity = value.ToJ();
            if (value != Vector3.Zero) Runtime.Physics.Wake(body.J);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.J.AngularVelocity.ToN() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body == null || isKinematic) return;
            body.J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Runtime.Physics.Wake(body.J);
        }
    }

    /// <summary>Where the simulation has the object; setting it teleports the body and the transform.</summary>
    public Vector3 Position
    {
        get => body != null ? body.RootPosition : Transform.Position;
        set
        {
            Transform.Position = value;
            if (body != null) Runtime.Physics.Teleport(body);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? body.J.Orientation.ToN() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (body != null) Runtime.Physics.Teleport(body);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? body.J.Position.ToN() : Transform.TransformPoint(Vector3.Zero);

    public bool IsSleeping => body != null && !body.J.IsActive;

    public void WakeUp() { if (body != null) Runtime.Physics.Wake(body.J); }
    public void Sleep() => body?.J.SetActivationState(false);

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next fixed step, pushing
    /// what is in the way; the transform follows after the step.</summary>
    public void MovePosition(Vector3 position) { movePosition = position; hasMovePosition = true; }

    public void MoveRotation(Quaternion rotation) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        var impulse = ToImpulse(force, mode);
        var b = EnsureBody();
        if (b == null) { velocity += impulse / mass; return; }
        var j = impulse.ToJ();
        b.J.ApplyImpulse(j, true);
        Runtime.Physics.stepRequested = true;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        var impulse = ToImpulse(force, mode);
        var b = EnsureBody();
        if (b == null) { velocity += impulse / mass; return; }
        var j = impulse.ToJ();
        var p = position.ToJ();
        b.J.ApplyImpulse(j, p, true);
        Runtime.Physics.stepRequested = true;
    }

    /// <summary>Torque about world axes; Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        float dt = Runtime.Clock.FixedDeltaTime;
        var b = EnsureBody();
        Vector3 dw;
        switch (mode)
        {
            case ForceMode.Acceleration: dw = torque * dt; break;
            case ForceMode.VelocityChange: dw = torque; break;
            default:
                var l = (mode == ForceMode.Force ? torque * dt : torque).ToJ();
                if (b == null) { dw = l.ToN() / mass; break; }
                var inv = b.J.Data.InverseInertiaWorld;
                dw = JVector.Transform(l, inv).ToN();
                break;
        }
        if (b == null) { angularVelocity += dw; return; }
        b.J.AngularVelocity = (b.J.AngularVelocity.ToN() + dw).ToJ();
        Runtime.Physics.Wake(b.J);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Pushes the body away from <paramref name="explosionPosition"/>, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> (no fading when it is 0). <paramref name="upwardsModifier"/>
    /// lowers the apparent centre of the blast so bodies are thrown upwards.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = WorldCenterOfMass;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = centre - from;
        float dist = d.Length();
        if (explosionRadius > 0f && (centre - explosionPosition).Length() > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - MathF.Min(dist / explosionRadius, 1f) : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    public override void OnEnable() => Runtime.Physics.MarkDirty(this);
    public override void OnDisable() => Runtime.Physics.MarkDirty(this);
    public override void OnDestroy() => Runtime.Physics.MarkDirty(this);

    internal (float linear, float angular) Damping
    {
        get
        {
            float dt = GameObject != null ? Runtime.Clock.FixedDeltaTime : 0.02f;
            return (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
        }
    }

    // A kinematic body turns by angular velocity when it follows its transform, so it keeps all axes.
    internal MotionAxes MotionAxes => freezeRotation && !isKinematic ? MotionAxes.Linear : MotionAxes.All;

    internal Vector3 PendingVelocity => velocity;
    internal Vector3 PendingAngularVelocity => angularVelocity;

    private void ApplyDamping()
    {
        if (body != null) body.J.Damping = Damping;
    }

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Runtime.Clock.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (mass * dt),
            ForceMode.VelocityChange => v * mass,
            _ => v,
        };
    }

    private PhysicsBody? EnsureBody()
    {
        if (body == null && IsActiveAndEnabled) Runtime.Physics.Flush();
        return body;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
