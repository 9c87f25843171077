/*
 * Keeps a Jitter2 world matched to the engine's rigid bodies, colliders and joints. Components
 * that change are queued by MarkDirty, and Flush settles the queues in a fixed order: rigid
 * bodies, colliders, body removals, mass, then joints. Attach finds the rigid body a collider
 * belongs to, or makes a static body for it, and Detach undoes that. Bodies, movers, colliders and
 * triggers sit in dense lists whose members store their own index, so a removal swaps the last
 * entry into the gap and list order is not kept. Layer rules live in a symmetric bit matrix.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

/// <summary>
/// Rigid bodies, colliders and queries over Jitter2. Changes to which colliders exist are gathered
/// and applied before the next step or query, never while the solver runs; trigger and contact
/// calls are gathered during the step and delivered after it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but <see cref="Layers.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    // The bodies of rigid bodies and their colliders: the per-step sync walks these only, so
    // scenery that stands still costs nothing per step.
    private readonly List<PhysicsBody> movers = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> movingColliders = new();
    private readonly List<Transform> movedStatics = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyRigidbodies = new();
    private readonly List<PhysicsBody> massDirty = new();
    private readonly List<PhysicsBody> bodiesToRemove = new();
    private readonly List<Collider> scratchColliders = new();
    /// <summary>
    /// Row a has bit b set when layers a and b meet. SetLayerCollision writes both [a, b] and [b,
    /// a], so a reader needs one row only.
    /// </summary>
    private readonly uint[] layerMatrix = new uint[32];
    /// <summary>
    /// Held as one delegate so that attaching and releasing colliders does not allocate a new one
    /// each time.
    /// </summary>
    private readonly Action<GameObject> onLayerChanged;
    /// <summary>
    /// While true, Flush returns at once, so bodies and shapes do not change under a running step
    /// or sweep; marked changes wait in the dirty lists.
    /// </summary>
    private bool stepping;
    private int stepIndex;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        Array.Fill(layerMatrix, uint.MaxValue);
        var filters = new Filters(this);
        world.BroadPhaseFilter = filters;
        world.NarrowPhaseFilter = filters;
        onLayerChanged = OnLayerChanged;
        InitQueries();
    }

    /// <summary>Acceleration of every body that uses gravity; (0, -9.81, 0) to start with.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>A kinematic body further than this from its transform jumps there instead of sweeping
    /// (and pushing everything on the way).</summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    /// <summary>Bodies in the simulation, static ones included.</summary>
    public int BodyCount => bodies.Count;

    // --- layer collision matrix ----------------------------------------------------------------

    /// <summary>Whether colliders on the two layers touch (and trigger) at all; every pair does to start with.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        // Both numbers are checked before either row is written, so a bad one leaves the matrix as
        // it was.
        CheckLayer(layerA); CheckLayer(layerB);
        if (collide)
        {
            // With layers 3 and 5, row 3 gains bit 5 (value 32) and row 5 gains bit 3 (value 8).
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        // Contacts that exist already do not look at the matrix again by themselves, so each body
        // with a collider on either layer is refiltered. Colliders in this list are attached,
        // hence body is not null.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int l = c.GameObject.Layer;
            if (l == layerA || l == layerB) Refilter(c.body!);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (layerMatrix[layerA] & (1u << layerB)) != 0;
    }

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects both negative numbers and
        // those above 31.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
    }

    private void OnLayerChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { body: not null } c) Refilter(c.body!);
    }

    // Contacts already made between layers that may no longer meet are dropped, and the bodies
    // around are woken so that pairs that may now meet get tested.
    private void Refilter(PhysicsBody b)
    {
        // Neighbours are woken before the cache is cleared, while the arbiters still name them.
        // The body may be either side of an arbiter, so both are tried; it is woken again below in
        // case it had no contacts.
        foreach (var arbiter in b.J.Contacts)
        {
            WakeIfMovable(arbiter.Body1);
            WakeIfMovable(arbiter.Body2);
        }
        b.J.ClearContactCache();
        WakeIfMovable(b.J);
    }

    private void WakeIfMovable(RigidBody j)
    {
        if (j.MotionType == MotionType.Static) return;
        j.SetActivationState(true);
        stepRequested = true;
    }

    /// <summary>Jitter wakes bodies at its next step; set whenever a body is woken, pushed or moved,
    /// so that step is not skipped while everything else sleeps.</summary>
    internal bool stepRequested = true;

    internal void Wake(RigidBody j) => WakeIfMovable(j);

    // --- membership ------------------------------------------------------------------------------

    internal void MarkDirty(Collider c)
    {
        // The flag keeps a collider in the list at most once. Flush lowers it when it takes the
        // entry, so a later change queues the collider again.
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        dirtyRigidbodies.Add(rb);
    }

    /// <summary>Applies gathered membership changes; does nothing while a step is being run or reported.</summary>
    internal void Flush()
    {
        if (stepping || (dirtyColliders.Count == 0 && dirtyRigidbodies.Count == 0 && dirtyJoints.Count == 0)) return;

        // Rigid bodies go first because making or dropping one marks its colliders, and the
        // collider loop below must see those marks in the same flush.
        for (int i = 0; i < dirtyRigidbodies.Count; i++)
        {
            var rb = dirtyRigidbodies[i];
            rb.queued = false;
            // Only the state at flush time counts: a rigid body enabled and then disabled since
            // the last flush has no body and wants none, so nothing happens.
            bool want = rb.IsActiveAndEnabled && !rb.IsDestroyed;
            if (want && rb.body == null)
            {
                CreateBody(rb);
                // Colliders below now move with this body instead of whatever held them.
                scratchColliders.Clear();
                rb.GameObject.GetComponentsInChildren(scratchColliders);
                foreach (var c in scratchColliders) MarkDirty(c);
                scratchColliders.Clear();
            }
            else if (!want && rb.body != null)
            {
                var b = rb.body;
                foreach (var c in b.Colliders) MarkDirty(c);
                // Cleared now so that nothing new attaches to the old body, which itself stays in
                // the world until its colliders have been detached from it below.
                rb.body = null;
                bodiesToRemove.Add(b);
            }
        }
        dirtyRigidbodies.Clear();

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.queued = false;
            // Every change takes the same route, a full detach and rebuild, whether the owner, the
            // size or the trigger flag differs. Detach does nothing for a collider that is not
            // attached.
            Detach(c);
            if (c.IsActiveAndEnabled && !c.IsDestroyed) Attach(c);
        }
        dirtyColliders.Clear();

        foreach (var b in bodiesToRemove) RemoveBody(b);
        bodiesToRemove.Clear();

        // Detaching from a body marks its mass even when that body was removed just above; its
        // Index is then -1 and it is skipped. MassDirty is already false if UpdateMass ran in
        // between.
        foreach (var b in massDirty)
            if (b.Index >= 0 && b.MassDirty) UpdateMass(b);
        massDirty.Clear();

        FlushJoints(bodyMade);
        bodyMade = false;
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents, so the nearest active rigid
    /// body wins. A disabled one is passed over and its colliders go to the next one above; null
    /// means the collider is static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    // Set when a flush makes a body, so joints waiting for one look again.
    private bool bodyMade;

    private PhysicsBody CreateBody(Rigidbody rb)
    {
        bodyMade = true;
        var j = world.CreateRigidBody();
        var b = new PhysicsBody(this, j, rb, rb.Transform);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        j.AllowedMotion = rb.MotionAxes;
        j.Damping = rb.Damping;
        j.EnableCcd = rb.ContinuousCollision;
        j.Position = rb.Transform.Position.ToJ();
        j.Orientation = rb.Transform.Rotation.ToJ();
        // A provisional inertia: UpdateMass replaces it at the end of the flush once colliders are
        // attached, and also moves the body from the root's origin to the centre of mass.
        j.SetMassInertia(rb.Mass);
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.PendingVelocity.ToJ();
            j.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
        rb.body = b;
        AddBody(b);
        if (rb.SweepTriggers) SetSwept(b, true);
        return b;
    }

    /// <summary>
    /// Each collider without an owner gets a static body of its own, rooted at its own transform.
    /// Detach relies on this when it removes the whole body.
    /// </summary>
    private PhysicsBody CreateStaticBody(Collider c)
    {
        var j = world.CreateRigidBody();
        var b = new PhysicsBody(this, j, null, c.Transform);
        j.MotionType = MotionType.Static;
        j.Position = c.Transform.Position.ToJ();
        j.Orientation = c.Transform.Rotation.ToJ();
        AddBody(b);
        return b;
    }

    private void AddBody(PhysicsBody b)
    {
        b.Index = bodies.Count;
        bodies.Add(b);
        if (!b.IsStatic)
        {
            b.MoverIndex = movers.Count;
            movers.Add(b);
        }
        b.RootVersion = b.Root.Version;
        b.LastPosition = b.J.Position.ToN();
        b.LastRotation = b.J.Orientation.ToN();
    }

    private void RemoveBody(PhysicsBody b)
    {
        // A negative index means the body has already left, so a second call does nothing.
        if (b.Index < 0) return;
        if (b.Swept) SetSwept(b, false);
        if (b.Joints.Count > 0) ReleaseJointsOf(b);
        // Whatever is still attached (a static body's collider) leaves with it.
        for (int i = b.Colliders.Count - 1; i >= 0; i--) ReleaseCollider(b.Colliders[i]);
        b.Colliders.Clear();
        // With five bodies and b at index 1, the body at 4 moves to slot 1 and slot 4 is dropped.
        // If b is itself the last, it is moved onto itself, which is why its index is set to -1
        // only afterwards.
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.Index] = moved;
        moved.Index = b.Index;
        bodies.RemoveAt(last);
        b.Index = -1;
        if (b.MoverIndex >= 0)
        {
            var m = movers[^1];
            movers[b.MoverIndex] = m;
            m.MoverIndex = b.MoverIndex;
            movers.RemoveAt(movers.Count - 1);
            b.MoverIndex = -1;
        }
        world.Remove(b.J);
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        // The owner may be active without having been flushed yet, so its body is made here; its
        // own queue entry then finds the body present and does nothing.
        var ownerBody = owner == null ? null : owner.body ?? CreateBody(owner);
        var t = c.Transform;
        // A mirrored axis, say a scale of -2, gives a shape of size 2.
        var scale = Vector3.Abs(t.LossyScale);
        var root = ownerBody?.Root ?? t;
        var com = ownerBody?.Com ?? Vector3.Zero;

        // Shapes first: a collider with impossible sizes is logged and left out, the world untouched.
        c.shapeCount = 0;
        // The flag as it was when the shapes were built. Mass, sweeps and the trigger list go by
        // this copy, so they agree with each other until the next rebuild.
        c.builtTrigger = c.IsTrigger;
        try
        {
            BuildShapes(c, root, com, scale, ownerBody == null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The collider has no body and is in no list yet, so emptying its shapes is all the
            // undoing it needs, and a later Detach returns early.
            Array.Clear(c.shapes, 0, c.shapeCount);
            c.shapeCount = 0;
            runtime.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' left out of physics: {e.Message}");
            return;
        }

        var b = ownerBody ?? CreateStaticBody(c);
        // Preserve leaves the body's mass alone for each shape; MarkMass below has it worked out
        // once at the end of the flush.
        for (int i = 0; i < c.shapeCount; i++) b.J.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        c.builtScale = scale;
        c.body = b;
        // Static triangle meshes are made of MeshTriangleShape, so they do not enter the trigger
        // list.
        if (c.builtTrigger && c.shapes.Length > 0 && c.shapes[0] is ColliderShape)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
        }
        b.Colliders.Add(c);
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        if (b.IsStatic) t.staticColliders++;
        else
        {
            c.movingIndex = movingColliders.Count;
            movingColliders.Add(c);
        }
        c.seenVersion = t.Version;
        c.GameObject.LayerChanged += onLayerChanged;
        if (!b.IsStatic) MarkMass(b);
    }

    private static void BuildShapes(Collider c, Transform root, Vector3 com, Vector3 scale, bool isStatic)
    {
        ComputeRootPose(c, root, out var relPos, out var relRot);
        // Only a static mesh keeps its triangles, one shape for each. A mesh collider on a moving
        // body goes on to the single convex shape below.
        if (isStatic && c is MeshCollider)
        {
            c.localPosition = relPos;
            c.localRotation = relRot;
            c.volume = 0f;
            var mesh = c.CreateTriangleMesh(scale);
            if (mesh == null) return;
            int n = mesh.Indices.Length;
            // The array only grows and is reused, so shapeCount, not its length, says how many
            // entries are valid.
            if (c.shapes.Length < n) c.shapes = new RigidBodyShape[n];
            for (int i = 0; i < n; i++) c.shapes[c.shapeCount++] = new MeshTriangleShape(c, mesh, i);
            return;
        }
        var inner = c.CreateConvexShape(scale, out var offset, out var rot, out c.volume);
        c.shapeOffset = offset;
        c.shapeRotation = rot;
        // The shape's offset is in the collider's frame and is turned into the root's first. With
        // relPos (1, 0, 0), a quarter turn about Y and offset (0, 0, 2), the result is (3, 0, 0).
        c.localPosition = relPos + Vector3.Transform(offset, relRot);
        c.localRotation = Quaternion.Normalize(relRot * rot);
        if (!IsFinite(c.localPosition) || !IsFinite(c.localRotation))
            throw new ArgumentException("its transform is not finite");
        // The simulated body's position is its centre of mass, not the root, so shapes are placed
        // relative to com.
        var translation = (c.localPosition - com).ToJ();
        if (c.shapes.Length < 1) c.shapes = new RigidBodyShape[1];
        c.shapes[c.shapeCount++] = ColliderShape.Create(c, inner, translation, c.localRotation);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        if (b.IsStatic)
        {
            RemoveBody(b);
            return;
        }
        // Shapes must leave before ReleaseCollider, which clears the array and sets shapeCount to
        // 0.
        for (int i = 0; i < c.shapeCount; i++) b.J.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        b.Colliders.Remove(c);
        ReleaseCollider(c);
        MarkMass(b);
    }

    // Forgets a collider's world state; its shapes have left (or leave with) the body.
    private void ReleaseCollider(Collider c)
    {
        // Pairs and contacts end first, while the collider still has its body, shapes and list
        // places.
        if (c.pairCount > 0) EndPairsOf(c);
        if (c.contactCount > 0) EndContactsOf(c);
        if (c.triggerIndex >= 0)
        {
            var moved = triggers[^1];
            triggers[c.triggerIndex] = moved;
            moved.triggerIndex = c.triggerIndex;
            triggers.RemoveAt(triggers.Count - 1);
            c.triggerIndex = -1;
        }
        if (c.worldIndex >= 0)
        {
            var moved = colliders[^1];
            colliders[c.worldIndex] = moved;
            moved.worldIndex = c.worldIndex;
            colliders.RemoveAt(colliders.Count - 1);
            c.worldIndex = -1;
        }
        // A collider on a moving body has an index here. One on a static body has none and instead
        // gives back the count Attach added to its transform; that test reads c.body, so body is
        // cleared last.
        if (c.movingIndex >= 0)
        {
            var moved = movingColliders[^1];
            movingColliders[c.movingIndex] = moved;
            moved.movingIndex = c.movingIndex;
            movingColliders.RemoveAt(movingColliders.Count - 1);
            c.movingIndex = -1;
        }
        else if (c.body is { IsStatic: true }) c.Transform.staticColliders--;
        c.GameObject.LayerChanged -= onLayerChanged;
        Array.Clear(c.shapes, 0, c.shapeCount);
        c.shapeCount = 0;
        c.body = null;
    }

    private void MarkMass(PhysicsBody b)
    {
        // However many colliders change in one flush, the body is listed once and its mass
        // computed once.
        if (b.MassDirty) return;
        b.MassDirty = true;
        massDirty.Add(b);
    }

    /// <summary>The collider's pose in its body's root frame (world units, root rotation removed).</summary>
    private static void ComputeRootPose(Collider c, Transform root, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        if (t == root)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        // The conjugate is the inverse of a unit rotation. For a root at (10, 0, 0) turned a
        // quarter about Y and a collider at (12, 0, 0), the difference (2, 0, 0) becomes (0, 0,
        // 2).
        var inv = Quaternion.Conjugate(root.Rotation);
        rotation = Quaternion.Normalize(inv * t.Rotation);
        position = Vector3.Transform(t.Position - root.Position, inv);
    }

    /// <summary>Centre of mass from the solid colliders' volumes, then inertia scaled to the body's mass.</summary>
    internal void UpdateMass(PhysicsBody b)
    {
        b.MassDirty = false;
        if (b.IsStatic) return;
        float mass = b.Owner!.Mass;
        float total = 0f;
        var sum = Vector3.Zero;
        foreach (var c in b.Colliders)
        {
            if (c.builtTrigger || c.volume <= 0f) continue;
            total += c.volume;
            sum += c.localPosition * c.volume;
        }
        // A volume of 1 at x = 0 and one of 3 at x = 4 give x = 12 / 4 = 3. With no solid volume
        // the centre is the root's origin.
        var com = total > 0f ? sum / total : Vector3.Zero;
        // A moved centre shifts the shapes one way and the body the other, so the colliders stay
        // where they are in the world. Shifts under about a millionth of a unit are ignored.
        if (Vector3.DistanceSquared(com, b.Com) > 1e-12f)
        {
            b.Com = com;
            foreach (var c in b.Colliders)
                for (int i = 0; i < c.shapeCount; i++)
                    if (c.shapes[i] is ColliderShape s)
                    {
                        s.SetTranslation((c.localPosition - com).ToJ());
                        world.DynamicTree.Update(s);
                    }
            PlaceAtRoot(b);
        }

        // Summed after the shapes have been shifted, so that their inertia is read at the final
        // offsets.
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.builtTrigger) continue;
            for (int i = 0; i < c.shapeCount; i++)
            {
                c.shapes[i].CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                unitMass += sm;
            }
        }
        // The shapes report their own masses; if these add up to 2 and the body's mass is 10, the
        // inertia is multiplied by 5.
        if (unitMass > 1e-12f) inertia = JSymmetricMatrix.Multiply(inertia, mass / unitMass);
        // Written as negated tests so that NaN also lands here. Bodies with only triggers, or with
        // a nearly singular inertia, get the same value on each axis: 2 for a mass of 5.
        if (!(unitMass > 1e-12f) || !(inertia.Determinant() > 1e-20f))
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        b.J.SetMassInertia(inertia, mass, false);
    }

    /// <summary>Moves the body onto its root transform.</summary>
    private void PlaceAtRoot(PhysicsBody b)
    {
        stepRequested = true;
        var rot = b.Root.Rotation;
        // The centre of mass is turned with the root: a Com of (0, 1, 0) on an unrotated root at
        // (5, 0, 0) puts the body at (5, 1, 0).
        var pos = b.Root.Position + Vector3.Transform(b.Com, rot);
        b.RootVersion = b.Root.Version;
        // A transform gone to NaN would poison the whole world; the body stays where it was.
        if (!IsFinite(pos) || !IsFinite(rot)) return;
        b.J.Position = pos.ToJ();
        b.J.Orientation = rot.ToJ();
        b.LastPosition = pos;
        b.LastRotation = rot;
    }

    /// <summary>The transform was set through the rigid body: the body jumps there now.</summary>
    internal void Teleport(PhysicsBody b)
    {
        PlaceAtRoot(b);
        // The sweep's starting point jumps along, so triggers between the old place and the new
        // one are not reported.
        b.SweptFrom = SweepPose(b);
        // A kinematic body loses the speed it had before the jump; a dynamic one keeps its
        // velocity.
        if (b.Owner is { IsKinematic: true })
        {
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
        }
    }
}
