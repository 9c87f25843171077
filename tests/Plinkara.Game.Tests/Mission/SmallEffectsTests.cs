/*
 * Steps small scene components in a headless host and checks what they leave behind: the
 * revolver's and spinner's rotation, the frame time text and label, and the clip picked for an
 * audio source. Each test builds its own host, so no scene state passes from one to the next. The
 * frame time tests go through ShowFrameTime first, because the display stays empty until that
 * setting is on. The pause tests set the clock's TimeScale to zero and keep stepping frames.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;

namespace Plinkara.Game.Tests.Mission;

public sealed class SmallEffectsTests
{
    [Fact]
    public void Revolver_TurnsStartedOneAfterAnother_StopOnEachChamberAndCloseTheCircle()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var rt = host.Runtime;
        var revolver = new GameObject(rt, "Revolver").AddComponent<RevolverController>();
        var cylinder = new GameObject(rt, "Cylinder", revolver.Transform);
        revolver.cylTr = cylinder.Transform;

        // Six turns of 60 degrees close the circle, and the seventh shows that a turn begun after
        // the wrap from 300 to 0 still ends on 60.
        float[] stops = [60, 120, 180, 240, 300, 0, 60];
        foreach (float expected in stops)
        {
            // Setting the flag starts a turn and the controller clears it when the turn is done.
            // The limit of 200 makes a turn that never ends fail the test instead of hanging it.
            revolver.rotatingCyl = true;
            Assert.True(host.StepUntil(() => !revolver.rotatingCyl, 200), $"turn towards {expected} never ended");
            float y = cylinder.Transform.LocalEulerAngles.Y;
            // Angles wrap, so the shorter way round counts. A stop at 359.98 when 0 is expected
            // gives off = 359.98, and 360 - off = 0.02 is within the tolerance.
            float off = MathF.Abs(y - expected);
            Assert.True(MathF.Min(off, 360f - off) < 0.05f, $"stopped at {y}, expected {expected}");
        }
    }

    [Fact]
    public void Revolver_Paused_HoldsStill()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var rt = host.Runtime;
        var revolver = new GameObject(rt, "Revolver").AddComponent<RevolverController>();
        revolver.revRotSpeed = 90f;
        revolver.FlipRevState();
        var spinner = new GameObject(rt, "Spinner").AddComponent<Rotate>();
        spinner.speed = 2f;
        spinner.rotateDirection = new Vector3(0f, 45f, 0f);
        host.Step(10);
        var revolverAt = revolver.Transform.LocalRotation;
        var spinnerAt = spinner.Transform.LocalRotation;
        // Shows that the revolver really turned before the pause. Otherwise holding still
        // afterwards would prove nothing.
        Assert.NotEqual(Quaternion.Identity, revolverAt);

        rt.Clock.TimeScale = 0f;
        host.Step(50);
        Assert.Equal(revolverAt, revolver.Transform.LocalRotation);
        Assert.Equal(spinnerAt, spinner.Transform.LocalRotation);
    }

    private static void ShowFrameTime(Runtime rt, bool on)
    {
        // Changes one flag on a clone and applies the whole set, so the other settings keep the
        // values they had.
        var v = rt.Settings.Values.Clone();
        v.ShowFrameTime = on;
        rt.Settings.Apply(v);
    }

    [Fact]
    public void FpsDisplay_SteadyFiftyFramesPerSecond_SettlesAndStaysWhilePaused()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true }, 0.02f);
        ShowFrameTime(host.Runtime, true);
        var go = new GameObject(host.Runtime, "Fps");
        var display = go.AddComponent<FPSDisplay>();
        display.fpsText = go.AddComponent<Text>();
        // 300 frames of 0.02 s are six seconds, which gives the shown figure time to settle. 0.02
        // s is 20.0 ms, and 1 / 0.02 is 50 fps.
        host.Step(300);
        Assert.Equal("20.0 ms (50 fps)", display.fpsText.Value);

        // Paused, the frames still take their real time.
        host.Runtime.Clock.TimeScale = 0f;
        host.Step(100);
        Assert.Equal("20.0 ms (50 fps)", display.fpsText.Value);
    }

    /// <summary>
    /// The expected sizes equal two hundredths of the screen height with the fraction dropped: 720
    /// gives 14.4, so 14, and 1080 gives 21.6, so 21. The size serves as both the label's height
    /// and its font size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 14)]
    [InlineData(1920, 1080, 21)]
    public void FpsDisplay_ImmediateModeLabel_DrawsTheFrameTimeAcrossTheTop(int width, int height, int size)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true }, 0.02f);
        var rt = host.Runtime;
        rt.UI.SetScreenSize(width, height);
        ShowFrameTime(rt, true);
        // No Text is assigned to the display here, so it has to run without one and draw through
        // DrawGui alone.
        var display = new GameObject(rt, "Fps").AddComponent<FPSDisplay>();
        host.Step(300);

        rt.DrawGui();
        var label = Assert.Single(rt.Gui.Labels);
        Assert.Equal("20.0 ms (50 fps)", label.Text);
        Assert.Equal(new Rect(0f, 0f, width, size), label.Rect);
        Assert.Equal(size, label.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Plinkara.Engine.Rendering.Color(0f, 0f, 0.5f, 1f), label.Color);
        Assert.Same(display, label.Owner);

        // Each draw lists the frame's labels afresh.
        rt.DrawGui();
        Assert.Single(rt.Gui.Labels);
    }

    [Fact]
    public void FpsDisplay_ByDefault_ShowsNothingTillTheSettingAsks()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true }, 0.02f);
        var rt = host.Runtime;
        var go = new GameObject(rt, "Fps");
        var display = go.AddComponent<FPSDisplay>();
        display.fpsText = go.AddComponent<Text>();
        host.Step(10);
        rt.DrawGui();
        Assert.Empty(rt.Gui.Labels);
        Assert.Equal("", display.fpsText.Value);

        ShowFrameTime(rt, true);
        // The display is already running when the setting changes, so it must pick up the change
        // within one frame, both here and when it is switched off below.
        host.Step();
        rt.DrawGui();
        Assert.Single(rt.Gui.Labels);
        // Only the ending is checked, since one frame after switching on the figure need not have
        // settled.
        Assert.EndsWith("fps)", display.fpsText.Value);

        ShowFrameTime(rt, false);
        host.Step();
        rt.DrawGui();
        Assert.Empty(rt.Gui.Labels);
    }

    [Fact]
    public void SoundsController_ThreeClips_PicksEachAboutEquallyOften()
    {
        var clips = new[] { Clip("a"), Clip("b"), Clip("c") };
        var counts = new Dictionary<string, int>();
        // One run gives one pick, so each seed gets a fresh host. 300 runs over three clips
        // average 100 each, and the range below allows 30 either way.
        for (int seed = 1; seed <= 300; seed++)
        {
            var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Seed = seed });
            var go = new GameObject(host.Runtime, "Ambience");
            var source = go.AddComponent<AudioSource>();
            // With play on awake off, the IsPlaying check below can only be met by
            // SoundsController starting the source.
            source.PlayOnAwake = false;
            go.AddComponent<SoundsController>().sounds.AddRange(clips);
            host.Step();
            var name = source.Clip!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
            Assert.True(source.IsPlaying);
        }
        // A clip that was never picked has no entry and counts as 0, which fails the range instead
        // of throwing on a missing key.
        foreach (var clip in clips) Assert.InRange(counts.GetValueOrDefault(clip.Name), 70, 130);
    }

    [Fact]
    public void SoundsController_NoClips_PlaysNothing()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var go = new GameObject(host.Runtime, "Ambience");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<SoundsController>();
        host.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The samples are all zero, since the tests look only at the clip's name and at whether its
    /// source plays.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410]);
}
