using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Hosting;

/// <summary>
/// Runs the game without a window: the same frame loop as the desktop host, with a fixed frame
/// delta instead of a measured clock. Tests and the scenario runner drive it.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    public HeadlessHost(RuntimeOptions? options = null, float frameSeconds = 0.02f)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        Capture = new CaptureLogSink();
        var log = options?.Log ?? new DebugLog();
        log.AddSink(Capture);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Preferences = options?.Preferences,
            Platform = options?.Platform,
            Seed = options?.Seed ?? 12345,
            ThrowOnComponentException = options?.ThrowOnComponentException ?? false,
        });
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }
    /// <summary>Every log line of this run.</summary>
    public CaptureLogSink Capture { get; }
    public float FrameSeconds { get; set; }
    public int FramesRun { get; private set; }

    public void Step(int frames = 1)
    {
        var monotonic = Runtime.Platform.Monotonic as ManualMonotonicClock;
        for (int i = 0; i < frames; i++)
        {
            monotonic?.Advance(FrameSeconds);
            Runtime.Frame(FrameSeconds);
            FramesRun++;
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000) => FrameHostSteps.StepUntil(this, condition, maxFrames);
    public void StepSeconds(float seconds) => FrameHostSteps.StepSeconds(this, seconds);
    public bool StepGameSeconds(float seconds, int maxFrames = 1_000_000) => FrameHostSteps.StepGameSeconds(this, seconds, maxFrames);

    public bool LoadScene(string name)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.LoadSceneNow(name);
    }

    public bool Click(string buttonName) => FrameHostSteps.Click(this, buttonName);

    /// <summary>Presses a named input for exactly one frame (it shows from the next frame on).</summary>
    public void Press(string inputName) => Runtime.Input.PressVirtualButton(inputName);

    /// <summary>Holds a named input down until <see cref="Release"/>.</summary>
    public void Hold(string inputName) => Runtime.Input.SetVirtualButtonDown(inputName);

    public void Release(string inputName) => Runtime.Input.SetVirtualButtonUp(inputName);

    /// <summary>The back key (Escape on the desktop) for one frame.</summary>
    public void PressBack() => Runtime.Input.PressVirtualButton(Input.InputSystem.BackKeyName);

    public void SetFocus(bool hasFocus) => FrameHostSteps.SetFocus(this, hasFocus);

    public void SetReachability(NetworkReachability value) => FrameHostSteps.SetReachability(this, value);
}
