using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// The window's frames allocate nothing once a screen has settled, read from the exit statistics.
/// The warm-up left out of them covers the scene's load, the first frames and the ad layer's
/// start-up (its staged loads end about ten seconds in; the loading hand-over is set to none, so
/// it falls in the warm-up too); every frame after it must allocate no byte at all.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private const int WarmupFrames = 660;
    private readonly GameRunFolder run;

    public SteadyFrameTests(ITestOutputHelper output) => run = new GameRunFolder("plinkara-steady-", output);

    public void Dispose() => run.Dispose();

    [XvfbTheory]
    // The gallery runs free, at the window's own pace.
    [InlineData("gallery", null)]
    // Scripts run on the headless runs' fixed clock of 50 frames a second: 19.2 s is 960 frames, 300 of them timed.
    [InlineData("menu", """{ "setup": { "scene": "Menu" }, "steps": [ {"waitReal": 19.2} ] }""")]
    // The countdown runs and shows a new text every second.
    [InlineData("mission", """{ "setup": { "mode": "EasyMode", "level": 1 }, "steps": [ {"click": "MissionStart"}, {"wait": 19.2} ] }""")]
    public void SettledScreen_InTheWindow_AllocatesNoBytePerFrame(string name, string? script)
    {
        var data = Path.Combine(run.Path, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        File.WriteAllText(Path.Combine(data, "config", "settings.json"), """{ "loadingSeconds": 0 }""");
        string[] args = script == null
            // The gallery runs unpaced; its text atlas settles after its first forgetting sweeps (one
            // sweep every 120 frames), which can still grow a work list once before frame 400.
            ? ["--scene", "Gallery", "--frames", "700", "--warmup", "400"]
            : ["--script", Write(name, script), "--warmup", WarmupFrames.ToString(CultureInfo.InvariantCulture)];
        var result = run.RunUnderXvfb([.. args, "--data-dir", data]);

        Assert.False(result.TimedOut, "the run did not end");
        Assert.Equal(0, result.ExitCode);
        var log = File.ReadAllText(Path.Combine(data, "logs", "plinkara.log"));
        var steady = Regex.Match(log, @"(\d+) bytes allocated a frame \(update (\d+), scene (\d+), UI (\d+), present (\d+); (\d+) bytes in (\d+) of (\d+) frames after the first (\d+)\)");
        Assert.True(steady.Success, "the exit statistics give no allocations");
        int Value(int group) => int.Parse(steady.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.True(Value(8) >= 250, $"only {Value(8)} frames were timed");
        Assert.True(Value(6) == 0, $"{Value(6)} bytes in {Value(7)} of {Value(8)} settled frames: {steady.Value}");
    }

    private string Write(string name, string script)
    {
        var path = Path.Combine(run.Path, name + ".json");
        File.WriteAllText(path, script);
        return path;
    }
}
