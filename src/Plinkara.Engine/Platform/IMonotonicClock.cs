namespace Plinkara.Engine.Platform;

/// <summary>
/// Seconds that only ever go forward, from an arbitrary start: how long the player was away, with
/// no jumps for daylight saving or a changed system clock. The desktop host reads the machine's
/// high-resolution timer; the headless host advances it with each frame it steps.
/// </summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

/// <summary>A monotonic clock moved by hand: the headless host adds each frame's seconds, and
/// tests add the time a suspended game would have been away.</summary>
public sealed class ManualMonotonicClock : IMonotonicClock
{
    public double Seconds { get; private set; }

    /// <summary>Moves the clock on; negative or non-finite amounts are ignored, so it never goes back.</summary>
    public void Advance(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) Seconds += seconds;
    }
}
