using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Plinkara.Engine.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when none is
/// set) at <see cref="Anchor"/>. The constraint is made before the next step once both bodies are
/// in the simulation, and leaves with either body, so joints can be added and removed at any time,
/// contact calls included. The two joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set. The pose the bodies have when the joint is made is its
/// rest pose: angles and limits are measured from it.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;

    // Bookkeeping of the physics world; only PhysicsWorld touches these.
    internal readonly List<Constraint> constraints = new(3);
    internal PhysicsBody? bodyA, bodyB;
    internal bool queued;
    internal bool EnableCollisionBuilt;
    internal int worldIndex = -1;

    /// <summary>The other body; null ties this one to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Changed(); } }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Changed(); } }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    /// <summary>True while the constraint is in the simulation.</summary>
    public bool IsCreated => constraints.Count > 0;

    /// <summary>Distance in metres between the two bodies' points of the pivot: 0 when the joint holds.</summary>
    public float AnchorGap => Runtime.Physics.AnchorGap(this);

    public override void OnEnable() => Runtime.Physics.MarkDirty(this);
    public override void OnDisable() => Runtime.Physics.MarkDirty(this);
    public override void OnDestroy() => Runtime.Physics.MarkDirty(this);

    /// <summary>A setting changed: the constraint is made again before the next step.</summary>
    protected void Changed()
    {
        if (GameObject != null && (IsCreated || queued)) Runtime.Physics.MarkDirty(this);
    }

    /// <summary>Adds the constraints beyond the ball-and-socket that every joint has;
    /// <paramref name="worldPivot"/> is the pivot in world space at the rest pose.</summary>
    internal abstract void AddLimits(PhysicsWorld.JointBuilder builder, Vector3 worldPivot);
}

/// <summary>
/// A ball-and-socket joint with optional limits: the body may swing up to <see cref="SwingLimit"/>
/// degrees away from its rest direction along <see cref="Axis"/>, and twist about that axis between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/> degrees. A limit of 180 or more is no limit.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 axis = Vector3.UnitY;
    private float swingLimit = 180f, twistMin = -180f, twistMax = 180f;

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }
    public float SwingLimit { get => swingLimit; set { swingLimit = value; Changed(); } }
    public float TwistMin { get => twistMin; set { twistMin = value; Changed(); } }
    public float TwistMax { get => twistMax; set { twistMax = value; Changed(); } }

    internal override void AddLimits(PhysicsWorld.JointBuilder builder, Vector3 worldPivot)
    {
        var worldAxis = builder.WorldAxis(this, axis);
        if (swingLimit < 180f) builder.AddCone(worldAxis, MathF.Max(0f, swingLimit));
        if (twistMin > -180f || twistMax < 180f) builder.AddTwist(worldAxis, twistMin, twistMax);
    }
}

/// <summary>
/// A hinge: the body turns only about <see cref="Axis"/> through the pivot, between
/// <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from its rest pose when
/// <see cref="UseLimits"/> is set.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private float minAngle = -90f, maxAngle = 90f;
    private bool useLimits = true;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }
    public float MinAngle { get => minAngle; set { minAngle = value; Changed(); } }
    public float MaxAngle { get => maxAngle; set { maxAngle = value; Changed(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; Changed(); } }

    /// <summary>The hinge's angle from its rest pose in degrees; 0 while the joint is not made.</summary>
    public float Angle => Runtime.Physics.HingeAngleOf(this);

    internal override void AddLimits(PhysicsWorld.JointBuilder builder, Vector3 worldPivot)
    {
        var worldAxis = builder.WorldAxis(this, axis);
        float lo = useLimits ? MathF.Min(minAngle, maxAngle) : -180f;
        float hi = useLimits ? MathF.Max(minAngle, maxAngle) : 180f;
        builder.AddHinge(worldAxis, lo, hi);
    }
}
