namespace Plinkara.Engine;

/// <summary>
/// The host's clock as the game sees it. Game time is scaled by <see cref="TimeScale"/>; real time
/// is not. Physics runs in fixed steps of <see cref="FixedDeltaTime"/> carried by an accumulator,
/// at most <see cref="MaxFixedStepsPerFrame"/> a frame. A frame longer than
/// <see cref="MaximumDeltaTime"/> counts as that long, so a stall never makes the game jump.
/// While anything holds a suspension (<see cref="SuspendGameTime"/>: a full-screen ad) game time
/// and fixed steps stand still whatever the time scale says; real time runs on and the time scale
/// keeps the value the game gave it.
/// </summary>
public sealed class Clock
{
    /// <summary>Slack for comparing due times against sums of float frame deltas.</summary>
    public const double Tolerance = 1e-5;

    private double time, unscaledTime, fixedTime, accumulator;
    private float deltaTime, unscaledDeltaTime, smoothDeltaTime;
    private float timeScale = 1f;
    private readonly List<object> suspensions = new(2);

    /// <summary>Game seconds since start.</summary>
    public float Time => (float)time;
    public double TimeAsDouble => time;
    /// <summary>Game seconds of this frame (of this fixed step inside a fixed call).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;
    /// <summary>True while game time is held by <see cref="SuspendGameTime"/>.</summary>
    public bool GameTimeSuspended => suspensions.Count > 0;
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    /// <summary>A smoothed <see cref="DeltaTime"/>, for displays and camera smoothing; 0 while game
    /// time is suspended, so whatever waits for a running game sees it stopped at once.</summary>
    public float SmoothDeltaTime => suspensions.Count > 0 ? 0f : smoothDeltaTime;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime => (float)fixedTime;
    public int FrameCount { get; private set; }
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Holds game time (and so fixed steps, game-time waits and delayed calls) from the
    /// next frame on until <paramref name="holder"/> calls <see cref="ResumeGameTime"/>. Holding
    /// twice with the same holder counts once.</summary>
    public void SuspendGameTime(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!suspensions.Contains(holder)) suspensions.Add(holder);
    }

    /// <summary>Lets go of a hold taken by <paramref name="holder"/>; game time runs again once no
    /// holder is left.</summary>
    public void ResumeGameTime(object holder) => suspensions.Remove(holder);

    /// <summary>Advances the clock by one frame of <paramref name="realSeconds"/>.</summary>
    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        realSeconds = MathF.Min(realSeconds, MaximumDeltaTime);
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        deltaTime = suspensions.Count > 0 ? 0f : realSeconds * timeScale;
        time += deltaTime;
        // A hold keeps the smoothed step where it was, so the game does not crawl back up after it.
        if (suspensions.Count == 0)
            smoothDeltaTime = FrameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        accumulator += deltaTime;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame owes; drops what is beyond the cap.</summary>
    internal int TakeFixedSteps()
    {
        int steps = 0;
        // A small tolerance keeps 0.02 s frames at exactly one step despite rounding.
        while (accumulator >= FixedDeltaTime - 1e-6 && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && accumulator > FixedDeltaTime) accumulator = 0;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void AdvanceFixed() => fixedTime += FixedDeltaTime;
}
