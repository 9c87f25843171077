using System.Numerics;
using Jitter2.Dynamics;

namespace Plinkara.Engine.Physics;

/// <summary>
/// One Jitter body: the colliders of a <see cref="Rigidbody"/>'s object and of its children that
/// have no body of their own, or a single static collider. The body sits at the root transform's
/// pose shifted by the centre of mass, so the solver turns it about the right point.
/// </summary>
internal sealed class PhysicsBody
{
    private static int nextId;
    private readonly PhysicsWorld world;

    public PhysicsBody(PhysicsWorld world, RigidBody body, Rigidbody? owner, Transform root)
    {
        this.world = world;
        J = body;
        Owner = owner;
        Root = root;
        body.Tag = this;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
    }

    public readonly RigidBody J;
    /// <summary>Null for a static collider's body.</summary>
    public readonly Rigidbody? Owner;
    public readonly Transform Root;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public readonly List<Collider> Colliders = new(1);
    public readonly List<Joint> Joints = new(0);
    public int Index = -1;
    /// <summary>Index among the bodies of rigid bodies (-1 for a static collider's).</summary>
    public int MoverIndex = -1;
    public int RootVersion;
    /// <summary>Centre of mass in the root's frame.</summary>
    public Vector3 Com;
    public bool MassDirty;
    public Vector3 LastPosition;
    public Quaternion LastRotation;

    public bool IsStatic => Owner == null;

    public Vector3 RootPosition => J.Position.ToN() - Vector3.Transform(Com, J.Orientation.ToN());

    // Raised on both bodies of a pair: the first one reports it.
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == J) world.ContactBegan(arbiter);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == J) world.ContactEnded(arbiter);
    }
}
