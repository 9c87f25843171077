using System.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Desktop;

/// <summary>
/// The machine's high-resolution timer, which never jumps with the wall clock. A script played in
/// the window runs on a fixed clock instead, so it switches to counting the script's frames and
/// plays the same as it does headless.
/// </summary>
internal sealed class DesktopMonotonicClock : IMonotonicClock
{
    private readonly long start = Stopwatch.GetTimestamp();
    private double scriptedSeconds;
    private bool scripted;

    public double Seconds => scripted ? scriptedSeconds : Stopwatch.GetElapsedTime(start).TotalSeconds;

    /// <summary>From now on the clock moves only by <see cref="AdvanceScripted"/>.</summary>
    public void UseScriptedFrames()
    {
        if (scripted) return;
        scriptedSeconds = Seconds;
        scripted = true;
    }

    public void AdvanceScripted(double seconds)
    {
        if (scripted && double.IsFinite(seconds) && seconds > 0) scriptedSeconds += seconds;
    }
}
