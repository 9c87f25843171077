/*
 * Checks the input table the desktop program starts with and the player's changes to it. Make
 * builds a headless runtime with the default bindings defined; a test then sets a device value,
 * runs one frame and reads the button or axis by name, or applies settings and compares the
 * bindings left. The frame must come between setting and reading, since the tests read input as of
 * that frame.
 */
using Plinkara.Desktop.Input;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;

namespace Plinkara.Desktop.Tests;

public sealed class BindingTests
{
    /// <summary>
    /// The capture sink joins the log before the runtime is built, so messages from setup are
    /// caught too. Each call gives a fresh runtime, so bindings changed by one test don't reach
    /// another.
    /// </summary>
    private static (Runtime Runtime, HeadlessInputBackend Devices, CaptureLogSink Log) Make(float mouseScale = 1f, bool invert = false)
    {
        var log = new DebugLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true, Log = log });
        var devices = new HeadlessInputBackend();
        rt.Input.Backend = devices;
        DefaultBindings.Define(rt.Input, mouseScale, invert);
        return (rt, devices, capture);
    }

    // Every name the game's input mapping reads; one missing would log an error each frame it is read.
    public static TheoryData<string> GameButtons => new()
    {
        "Fire", "Zoom", "Reload", "Fire Mode", "Jump", "Crouch", "Prone", "Sprint", "Lean Left", "Lean Right", "Use",
        "Toggle Camera", "Throw Grenade", "Toggle Deadzone Aiming", "Melee Attack", "Toggle Flashlight", "Holster Weapon",
        "Drop Weapon", "Bullet Time", "Help", "Main Menu", "Pause", "Select Next Weapon", "Select Previous Weapon",
        "Select Next Grenade", "Select Weapon 1", "Select Weapon 9", "Select Weapon 0", "Left", "Right", "Forward", "Back",
        InputSystem.BackKeyName,
    };

    public static TheoryData<string> GameAxes => new()
    {
        "Mouse X", "Mouse Y", "Mouse Scroll Wheel", "Joystick Move X", "Joystick Move Y",
        "Xbox R Trigger", "Xbox L Trigger", "Xbox Dpad X", "Xbox Dpad Y", "Horizontal", "Vertical",
    };

    [Theory, MemberData(nameof(GameButtons))]
    public void Defaults_GameButton_IsDefined(string name) => Assert.True(Make().Runtime.Input.HasButton(name), name);

    [Theory, MemberData(nameof(GameAxes))]
    public void Defaults_GameAxis_IsDefined(string name) => Assert.True(Make().Runtime.Input.HasAxis(name), name);

    /// <summary>
    /// The comparison runs from the PlayerInput tables to the runtime, with mouse scale 1 and no
    /// inversion. A name defined in the runtime but absent from those tables would not fail it.
    /// </summary>
    [Fact]
    public void Defaults_WithoutMouseSettings_AreTheGamesOneTable()
    {
        var rt = Make().Runtime;
        foreach (var (name, bindings) in PlayerInput.DefaultButtons) Assert.Equal(bindings, rt.Input.Bindings(name));
        foreach (var (name, bindings) in PlayerInput.DefaultAxes) Assert.Equal(bindings, rt.Input.AxisBindings(name));
    }

    [Theory]
    // The backend hands over motion already shaped for the look pad, which squares it: the axis
    // carries the root of the mouse scale so the turn grows linearly with it.
    [InlineData(1f, false, 10f, 0f, 10f, 0f)]
    [InlineData(4f, false, 10f, -5f, 20f, 10f)]
    [InlineData(0.25f, false, -20f, 8f, -10f, -4f)]
    [InlineData(1f, true, 10f, -10f, 10f, -10f)] // invert flips the vertical only
    public void MouseLook_ShapedDelta_ScalesByRootOfMouseScaleAndPointsUpForAwayMotion(float scale, bool invert, float dx, float dy, float expectedX, float expectedY)
    {
        // With scale 4 the root is 2, so a delta of (10, -5) reads as (20, 10): the vertical sign
        // turns because device motion away from the player is negative. With scale 0.25 the root
        // is 0.5 and (-20, 8) reads as (-10, -4).
        var (rt, devices, _) = Make(scale, invert);
        devices.SetMouseDelta(dx, dy);
        rt.Frame(0.02f);
        Assert.Equal(expectedX, rt.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(expectedY, rt.Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void PadLook_RightStickPushedUp_LooksUp()
    {
        var (rt, devices, _) = Make();
        // The stick reports up as negative, while a positive "Mouse Y" looks up, so full
        // deflection of -1 must read as plus the look scale.
        devices.SetAxis(GamepadAxis.RightY, -1f);
        rt.Frame(0.02f);
        Assert.Equal(PlayerInput.StickLookScale, rt.Input.GetAxis("Mouse Y"), 4);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.9f, true)]
    public void Fire_RightTrigger_HoldsPastHalfway(float trigger, bool held)
    {
        var (rt, devices, _) = Make();
        devices.SetAxis(GamepadAxis.RightTrigger, trigger);
        rt.Frame(0.02f);
        Assert.Equal(held, rt.Input.GetButton("Fire"));
    }

    /// <summary>
    /// A list with at least one valid entry replaces the defaults with its valid ones. When all
    /// entries are bad, as with "Keyboard.R" and "R", the defaults Key.R and Pad.X stay and both
    /// count as rejected. An empty list is a valid choice that leaves the button with no binding.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Key.T" }, new[] { "Key.T" }, 0)]
    [InlineData(new[] { "Key.T", "Mouse.Middle", "Pad.Y" }, new[] { "Key.T", "Mouse.Middle", "Pad.Y" }, 0)]
    [InlineData(new[] { "Key.T", "Key.Nope" }, new[] { "Key.T" }, 1)]
    [InlineData(new[] { "Keyboard.R", "R" }, new[] { "Key.R", "Pad.X" }, 2)]
    [InlineData(new string[0], new string[0], 0)]
    public void Settings_ReloadBindings_ReplaceDefaultsKeepingOnlyValidEntries(string[] entries, string[] expected, int rejected)
    {
        var (rt, _, log) = Make();
        int count = BindingSettings.Apply(rt.Input, new Dictionary<string, string[]> { ["Reload"] = entries }, rt.Log);

        Assert.Equal(rejected, count);
        Assert.Equal(expected, rt.Input.Bindings("Reload").Select(b => b.ToString()).ToArray());
        // The bad entries are found with the parser itself, so new rows need only their count and
        // the expected bindings.
        foreach (var bad in entries.Where(e => !InputBinding.TryParse(e, out _)))
            Assert.True(log.Contains($"'{bad}'"), $"no log line names the bad entry {bad}");
    }

    [Fact]
    public void Settings_AxisBinding_ReplacesTheAxis()
    {
        var (rt, devices, _) = Make();
        // The factor after the semicolon scales the motion: a delta of 4 times 0.5 reads as 2.
        BindingSettings.Apply(rt.Input, new Dictionary<string, string[]> { ["Mouse X"] = ["Mouse.X;x=0.5"] }, rt.Log);
        devices.SetMouseDelta(4f, 0f);
        rt.Frame(0.02f);
        Assert.Equal(2f, rt.Input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void Settings_UnknownInputName_IsLoggedAndChangesNothing()
    {
        var (rt, _, log) = Make();
        int count = BindingSettings.Apply(rt.Input, new Dictionary<string, string[]> { ["Fyre"] = ["Key.F", "Key.G"] }, rt.Log);

        // Both keys count as rejected though each would parse, because the name they were meant
        // for is not defined.
        Assert.Equal(2, count);
        Assert.True(log.Contains("'Fyre'"));
        Assert.False(rt.Input.HasButton("Fyre"));
        // The near match "Fire" must keep its two defaults.
        Assert.Equal(["Mouse.Left", "Axis.RightTrigger>0.5"], rt.Input.Bindings("Fire").Select(b => b.ToString()).ToArray());
    }
}
