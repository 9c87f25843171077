using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Hosting;

/// <summary>
/// Something that runs the game's frames one at a time: the headless host, or the desktop window
/// when it plays a script. Scenario steps are written against this, so a script plays the same
/// headless and on screen.
/// </summary>
public interface IFrameHost
{
    Runtime Runtime { get; }
    /// <summary>Real seconds one <see cref="Step"/> advances the clock by.</summary>
    float FrameSeconds { get; }
    /// <summary>Every log line of the run.</summary>
    CaptureLogSink Capture { get; }
    void Step(int frames = 1);
}

/// <summary>The longer steps, all made of single frames.</summary>
public static class FrameHostSteps
{
    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame).
    /// Returns false when it still fails after <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(this IFrameHost host, Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void StepSeconds(this IFrameHost host, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / host.FrameSeconds - 1e-4f);
        host.Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until game time has advanced by <paramref name="seconds"/>; false when the time
    /// scale keeps it from getting there within <paramref name="maxFrames"/>.</summary>
    public static bool StepGameSeconds(this IFrameHost host, float seconds, int maxFrames = 1_000_000)
    {
        var clock = host.Runtime.Clock;
        double until = clock.TimeAsDouble + seconds - Clock.Tolerance;
        return host.StepUntil(() => clock.TimeAsDouble >= until, maxFrames);
    }

    public static bool Click(this IFrameHost host, string buttonName) => host.Runtime.UI.ClickByName(buttonName);

    public static void SetFocus(this IFrameHost host, bool hasFocus) => host.Runtime.SetFocus(hasFocus);

    public static void SetReachability(this IFrameHost host, NetworkReachability value)
    {
        if (!host.Runtime.Platform.TrySetReachability(value)) throw new InvalidOperationException("this host's reachability is not replaceable");
    }
}
