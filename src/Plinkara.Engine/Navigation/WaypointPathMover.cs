using System.Numerics;

namespace Plinkara.Engine.Navigation;

/// <summary>
/// Flies its object along a chain of waypoints at a constant speed, turning smoothly to face
/// where it goes. <see cref="StartPath"/> first travels in a straight line to the first waypoint
/// (or the nearest, with <see cref="JoinAtNearest"/>) — or, without <see cref="TravelToPathFirst"/>,
/// puts the object there at once — then follows the chain, round and round when <see cref="Loop"/>
/// is set. Moves by game time.
/// </summary>
public sealed class WaypointPathMover : Component
{
    private const float Epsilon = 1e-4f;

    /// <summary>Waypoint objects, read each frame so they may move; when empty <see cref="Points"/> is used.</summary>
    public Transform[]? Waypoints;
    /// <summary>Fixed world positions, used when <see cref="Waypoints"/> is empty.</summary>
    public Vector3[]? Points;
    /// <summary>Metres per second.</summary>
    public float Speed = 5f;
    /// <summary>After the last waypoint, go on to the first again.</summary>
    public bool Loop = true;
    /// <summary>Join the path at the nearest waypoint instead of the first.</summary>
    public bool JoinAtNearest;
    /// <summary>Fly to the joining waypoint before following the path; when clear,
    /// <see cref="StartPath"/> puts the object on it at once.</summary>
    public bool TravelToPathFirst = true;
    /// <summary>Degrees per second the forward (-Z) turns towards the motion; infinite turns at once, 0 never.</summary>
    public float TurnSpeed = 180f;
    /// <summary>Starts the path when the object starts.</summary>
    public bool AutoStart;

    private bool moving;
    private bool pathStarted;
    private bool approaching;
    private int currentIndex;
    private int lapStart;

    /// <summary>Raised each time the mover comes back round to where it joined the path, and at
    /// the last waypoint of a path that does not loop.</summary>
    public event Action<WaypointPathMover>? LapCompleted;

    public bool IsMoving => moving;
    /// <summary>True while travelling to the path before following it.</summary>
    public bool IsApproaching => approaching;
    /// <summary>The waypoint it is heading for.</summary>
    public int CurrentIndex => currentIndex;
    public int LapCount { get; private set; }
    /// <summary>True once a path that does not loop has reached its last waypoint.</summary>
    public bool Finished { get; private set; }

    public int WaypointCount => Waypoints is { Length: > 0 } w ? w.Length : Points?.Length ?? 0;

    public Vector3 GetWaypoint(int index)
    {
        if (Waypoints is { Length: > 0 } w) return w[index]?.Position ?? Transform.Position;
        return Points![index];
    }

    public override void Start()
    {
        if (AutoStart && !pathStarted) StartPath();
    }

    /// <summary>Sets off: straight to the joining waypoint, then along the path.</summary>
    public void StartPath()
    {
        int n = WaypointCount;
        LapCount = 0;
        Finished = false;
        if (n == 0) { moving = false; pathStarted = false; return; }
        pathStarted = true;
        moving = true;
        approaching = true;
        currentIndex = JoinAtNearest ? NearestWaypoint() : 0;
        lapStart = currentIndex;
        if (!TravelToPathFirst) Transform.Position = GetWaypoint(currentIndex);
        if (Vector3.DistanceSquared(Transform.Position, GetWaypoint(currentIndex)) <= Epsilon * Epsilon)
        {
            // Already on the path.
            approaching = false;
            currentIndex = NextIndex(currentIndex);
            if (n == 1) { moving = false; Finished = true; }
        }
    }

    public void Stop() => moving = false;

    /// <summary>Carries on from where <see cref="Stop"/> left it; starts the path if it never ran.</summary>
    public void Resume()
    {
        if (!pathStarted || Finished) StartPath();
        else moving = true;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (!moving || dt <= 0f) return;
        int n = WaypointCount;
        if (n == 0) { moving = false; return; }
        if (currentIndex >= n) currentIndex = 0;

        var start = Transform.Position;
        var pos = start;
        float travel = Speed * dt;
        // A chain of coincident waypoints must not spin here forever.
        int guard = 2 * n + 2;
        while (travel > 0f && moving && guard-- > 0)
        {
            var target = GetWaypoint(currentIndex);
            float d = Vector3.Distance(pos, target);
            if (d > travel + Epsilon)
            {
                pos += (target - pos) * (travel / d);
                break;
            }
            pos = target;
            travel -= d;
            Reached(n);
        }

        Transform.Position = pos;
        var motion = pos - start;
        if (motion.LengthSquared() > 1e-12f) TurnTowards(motion, dt);
    }

    private void Reached(int n)
    {
        int reached = currentIndex;
        if (approaching)
        {
            approaching = false;
            currentIndex = NextIndex(reached);
            // A single waypoint is a place to hover, not a path.
            if (n == 1) { moving = false; Finished = true; }
            return;
        }
        if (!Loop && reached == n - 1)
        {
            moving = false;
            Finished = true;
            LapCount++;
            LapCompleted?.Invoke(this);
            return;
        }
        currentIndex = NextIndex(reached);
        if (reached == lapStart)
        {
            LapCount++;
            LapCompleted?.Invoke(this);
        }
    }

    private int NextIndex(int i)
    {
        int n = WaypointCount;
        if (i + 1 < n) return i + 1;
        if (Loop) return 0;
        // The last waypoint of an open path: stay on it (the next arrival ends the path).
        return i;
    }

    private int NearestWaypoint()
    {
        var p = Transform.Position;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < WaypointCount; i++)
        {
            float d = Vector3.DistanceSquared(p, GetWaypoint(i));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private void TurnTowards(Vector3 motion, float dt)
    {
        if (!(TurnSpeed > 0f)) return;
        var goal = EulerMath.LookRotation(motion, Vector3.UnitY);
        var current = Transform.Rotation;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(current, goal)), 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        float maxStep = TurnSpeed * dt;
        Transform.Rotation = angle <= maxStep ? goal : Quaternion.Slerp(current, goal, maxStep / angle);
    }
}
