using System.Numerics;

namespace Plinkara.Engine.Navigation;

/// <summary>
/// Walks its object along paths over the scene's <see cref="NavGrid"/> (found once through
/// <see cref="NavSurface"/>, or given in <see cref="Grid"/>). Paths are computed at once, so
/// <see cref="PathPending"/> is always false. Moves each frame by game time, so a time scale of 0
/// freezes it. Distances and speeds are measured on the ground plane; the height follows the
/// grid. Without any grid the agent walks straight to its destination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    // A tenth of a millimetre: closer than this to a corner counts as on it, so float drift
    // over a long walk never leaves a sliver of path for the next frame.
    private const float Epsilon = 1e-4f;

    private readonly List<Vector3> corners = new(16);
    private NavGrid? grid;
    private NavSurface? surface;
    private bool surfaceSearched;
    private bool agentStarted;
    private int nextCorner;
    private bool hasPath;
    private bool isStopped;
    private Vector3 destination;
    private Vector3 nextPosition;
    private bool positionKnown;
    private Vector3 velocity;
    private float currentSpeed;
    private NavPathStatus pathStatus = NavPathStatus.Invalid;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Turn rate in degrees per second towards the direction of motion (infinite turns at once).</summary>
    public float AngularSpeed = 120f;
    /// <summary>Metres per second squared; zero or infinite reaches the speed at once.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent holds this far short of the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Slows down before the end of the path so it does not overshoot.</summary>
    public bool AutoBraking = true;
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset;
    /// <summary>When false the agent only computes <see cref="NextPosition"/>; something else moves the object.</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    /// <summary>The grid to walk on; when unset the scene's <see cref="NavSurface"/> is used.</summary>
    public NavGrid? Grid { get => grid ?? ResolveSurfaceGrid(); set => grid = value; }

    public Vector3 Destination
    {
        get => hasPath ? destination : NextPosition;
        set => SetDestination(value);
    }

    public bool HasPath => hasPath;
    public bool PathPending => false;
    public NavPathStatus PathStatus => pathStatus;
    /// <summary>Corners of the current path, the first the start.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    public Vector3 Velocity => velocity;
    /// <summary>Where the agent stands on the ground (without <see cref="BaseOffset"/>).</summary>
    public Vector3 NextPosition => UpdatePosition || !positionKnown ? GroundFromTransform() : nextPosition;
    public Vector3 SteeringTarget => hasPath && nextCorner < corners.Count ? corners[nextCorner] : NextPosition;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            return hasPath ? RemainingFrom(NextPosition) : 0f;
        }
    }

    /// <summary>A stopped agent keeps its path; <see cref="Resume"/> carries on along it.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) { velocity = Vector3.Zero; currentSpeed = 0f; }
        }
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Computes a path to <paramref name="target"/> (or to the nearest reachable point)
    /// and starts along it. False when there is no walkable ground at all.</summary>
    public bool SetDestination(Vector3 target)
    {
        var from = CurrentGround();
        var g = Grid;
        if (g != null)
        {
            pathStatus = g.CalculatePath(from, target, corners, allowPartial: true);
            if (pathStatus == NavPathStatus.Invalid)
            {
                ResetPath();
                return false;
            }
        }
        else
        {
            corners.Clear();
            corners.Add(from);
            corners.Add(target);
            pathStatus = NavPathStatus.Complete;
        }
        nextCorner = 0;
        destination = corners[^1];
        hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        corners.Clear();
        nextCorner = 0;
        hasPath = false;
        velocity = Vector3.Zero;
        currentSpeed = 0f;
        pathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Moves the agent to <paramref name="position"/> (onto the nearest walkable ground) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var g = Grid;
        bool ok = true;
        if (g != null)
        {
            ok = g.ClosestWalkablePoint(position, out var p);
            if (ok) position = p;
        }
        nextPosition = position;
        positionKnown = true;
        WriteTransform(position);
        return ok;
    }

    public override void Start()
    {
        agentStarted = true;
        if (grid == null) ResolveSurfaceGrid();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var pos = CurrentGround();
        if (!hasPath || isStopped)
        {
            velocity = Vector3.Zero;
            currentSpeed = 0f;
            return;
        }

        float remaining = RemainingFrom(pos);
        float allowed = remaining - StoppingDistance;
        if (allowed <= Epsilon)
        {
            Arrive(remaining);
            return;
        }

        float target = Speed;
        bool instant = !(Acceleration > 0f) || float.IsPositiveInfinity(Acceleration);
        if (AutoBraking && !instant)
            target = MathF.Min(target, MathF.Max(MathF.Sqrt(2f * Acceleration * allowed), Acceleration * dt));
        currentSpeed = instant ? target : MoveTowards(currentSpeed, target, Acceleration * dt);

        float travel = MathF.Min(currentSpeed * dt, allowed);
        var start = pos;
        var heading = Vector3.Zero;
        var g = Grid;
        while (travel > 0f && nextCorner < corners.Count)
        {
            var c = corners[nextCorner];
            float len = FlatDistance(pos, c);
            if (len > Epsilon) heading = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z) / len;
            if (len <= travel + Epsilon)
            {
                pos = c;
                travel -= len;
                nextCorner++;
            }
            else
            {
                float t = travel / len;
                pos = new Vector3(pos.X + (c.X - pos.X) * t, pos.Y + (c.Y - pos.Y) * t, pos.Z + (c.Z - pos.Z) * t);
                travel = 0f;
            }
        }
        if (g != null) pos.Y = g.SampleHeight(pos);

        velocity = (pos - start) / dt;
        nextPosition = pos;
        positionKnown = true;
        if (UpdatePosition) WriteTransform(pos);
        if (UpdateRotation && heading != Vector3.Zero) TurnTowards(heading, dt);

        if (nextCorner >= corners.Count) Arrive(0f);
        else if (RemainingFrom(pos) - StoppingDistance <= Epsilon) { velocity = Vector3.Zero; currentSpeed = 0f; }
    }

    private void Arrive(float remaining)
    {
        velocity = Vector3.Zero;
        currentSpeed = 0f;
        // At the end point the path is done; held short by the stopping distance it stays.
        if (remaining <= Epsilon) { hasPath = false; corners.Clear(); nextCorner = 0; }
    }

    private float RemainingFrom(Vector3 pos)
    {
        float d = 0f;
        for (int i = nextCorner; i < corners.Count; i++)
        {
            d += FlatDistance(pos, corners[i]);
            pos = corners[i];
        }
        return d;
    }

    private void TurnTowards(Vector3 heading, float dt)
    {
        // Yaw only: forward is -Z, so a heading (x, z) is the yaw atan2(-x, -z).
        float targetYaw = MathF.Atan2(-heading.X, -heading.Z);
        var forward = Transform.Forward;
        float currentYaw = MathF.Atan2(-forward.X, -forward.Z);
        float delta = EulerMath.Wrap180((targetYaw - currentYaw) * (180f / MathF.PI));
        float maxStep = AngularSpeed * dt;
        if (!(maxStep > 0f)) return;
        float step = MathF.Abs(delta) <= maxStep ? delta : MathF.CopySign(maxStep, delta);
        float yaw = currentYaw + step * (MathF.PI / 180f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private Vector3 CurrentGround()
    {
        // Something else may have moved the object (a push, a teleport); walk on from there.
        if (UpdatePosition || !positionKnown)
        {
            nextPosition = GroundFromTransform();
            positionKnown = true;
        }
        return nextPosition;
    }

    private Vector3 GroundFromTransform()
    {
        var p = Transform.Position;
        p.Y -= BaseOffset;
        return p;
    }

    private void WriteTransform(Vector3 ground)
    {
        ground.Y += BaseOffset;
        Transform.Position = ground;
    }

    private NavGrid? ResolveSurfaceGrid()
    {
        if (surface != null && surface.IsDestroyed) { surface = null; surfaceSearched = false; }
        if (surface == null && !surfaceSearched)
        {
            surface = NavSurface.Find(Runtime);
            // Before the start the level may still be building its surface: look again later.
            surfaceSearched = surface != null || agentStarted;
        }
        return surface?.Grid;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.CopySign(maxDelta, target - current);
}
