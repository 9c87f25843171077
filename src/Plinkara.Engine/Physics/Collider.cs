using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plinkara.Engine.Physics;

/// <summary>Base of every collider. A trigger reports overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            // Rebuilt before the next step: a trigger's shapes are kept apart from solid ones.
            if (body != null) Runtime.Physics.MarkDirty(this);
        }
    }

    private bool isTrigger;

    private static int nextId;

    // Bookkeeping of the physics world; only PhysicsWorld touches these.
    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsBody? body;
    internal RigidBodyShape[] shapes = Array.Empty<RigidBodyShape>();
    internal int shapeCount;
    internal bool builtTrigger;
    internal Vector3 builtScale;
    /// <summary>Pose of the shape in the body's root frame (world units, before the centre-of-mass shift).</summary>
    internal Vector3 localPosition;
    internal Quaternion localRotation = Quaternion.Identity;
    /// <summary>Where the shape sits in the collider's own (scaled) space.</summary>
    internal Vector3 shapeOffset;
    internal Quaternion shapeRotation = Quaternion.Identity;
    internal float volume;
    internal int seenVersion;
    internal bool queued;
    internal int worldIndex = -1;
    /// <summary>Index among the colliders of movable bodies, which are looked at every step.</summary>
    internal int movingIndex = -1;
    internal int triggerIndex = -1;
    internal int pairCount;
    internal int contactCount;

    /// <summary>The rigid body this collider moves with; null for a static collider or one not in the world.</summary>
    public Rigidbody? AttachedRigidbody => body?.Owner;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInWorld => body != null;

    public sealed override void OnEnable() => Runtime.Physics.MarkDirty(this);
    public sealed override void OnDisable() => Runtime.Physics.MarkDirty(this);
    public sealed override void OnDestroy() => Runtime.Physics.MarkDirty(this);

    /// <summary>The point on this collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Runtime.Physics.ClosestPoint(this, point);

    /// <summary>A ray against this collider alone (triggers included, layers ignored).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Runtime.Physics.RaycastCollider(this, origin, direction, out hit, maxDistance);

    /// <summary>The world-space box around the collider; false when it is not in the world.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max) => Runtime.Physics.TryGetBounds(this, out min, out max);

    /// <summary>A size property changed: rebuild the shape before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (GameObject != null && (body != null || queued)) Runtime.Physics.MarkDirty(this);
    }

    /// <summary>The convex shape of this collider at <paramref name="scale"/>, centred on its own origin,
    /// and where that origin sits in the collider's local space.</summary>
    internal abstract RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out float volume);

    /// <summary>Static-only triangle geometry; null for convex colliders.</summary>
    internal virtual TriangleMesh? CreateTriangleMesh(Vector3 scale) => null;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal const float MinExtent = 1e-3f;
}

/// <summary>What a contact-begin call is told about the other side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.GameObject.Tag;
    /// <summary>The other side's rigid body, null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Points from the other object towards this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
