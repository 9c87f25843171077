/*
 * Tests the input system from device state to named buttons and axes: edges, smoothing, dead
 * zones, virtual controls, focus, cursor lock, rebinding and the text form of bindings. Each test
 * defines names, changes the headless backend or the virtual controls, and calls Frame, after
 * which the reads reflect that change. Log lines go to a capture sink, so tests can also count
 * what was reported. Device changes made between two frames are seen together by the next one,
 * which several tests rely on.
 */
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;

namespace Plinkara.Engine.Tests.Input;

public class InputSystemTests
{
    private readonly CaptureLogSink log = new();
    private readonly Runtime rt;
    private readonly HeadlessInputBackend dev;

    public InputSystemTests()
    {
        // The log and its sink are set up first because the runtime takes its log from the options
        // when it is constructed.
        var debugLog = new DebugLog();
        debugLog.AddSink(log);
        rt = new Runtime(new RuntimeOptions { Log = debugLog, ThrowOnComponentException = true });
        // The options name no backend, so the runtime uses its headless one; the cast throws if
        // that changes.
        dev = (HeadlessInputBackend)rt.Input.Backend;
    }

    private InputSystem Input => rt.Input;
    /// <summary>
    /// One frame is 0.02 s, the figure behind the smoothed axis values below.
    /// </summary>
    private void Frame() => rt.Frame(0.02f);

    /// <summary>
    /// Returns the three states in the order held, down, up, so one comparison also catches an edge
    /// that should not be there.
    /// </summary>
    private (bool held, bool down, bool up) Read(string name) =>
        (Input.GetButton(name), Input.GetButtonDown(name), Input.GetButtonUp(name));

    public static TheoryData<string> Devices => new() { "key", "mouse", "pad" };

    /// <summary>
    /// Each device name stands for one of the three bindings given to "Fire", so each binding is
    /// shown to work on its own.
    /// </summary>
    private void Press(string device, bool down)
    {
        switch (device)
        {
            case "key": if (down) dev.Press(Key.F); else dev.Release(Key.F); break;
            case "mouse": if (down) dev.Press(MouseButton.Left); else dev.Release(MouseButton.Left); break;
            default: if (down) dev.Press(GamepadButton.RightBumper); else dev.Release(GamepadButton.RightBumper); break;
        }
    }

    [Theory, MemberData(nameof(Devices))]
    public void Button_HeldOverFrames_DownAndUpOnlyOnEdgeFrames(string device)
    {
        Input.DefineButton("Fire", Key.F, MouseButton.Left, GamepadButton.RightBumper);

        Press(device, true);
        Frame();
        Assert.Equal((true, true, false), Read("Fire"));
        // The button is still held but the down edge is gone; it lasts for the first frame only.
        Frame();
        Assert.Equal((true, false, false), Read("Fire"));
        Press(device, false);
        Frame();
        Assert.Equal((false, false, true), Read("Fire"));
        Frame();
        Assert.Equal((false, false, false), Read("Fire"));
    }

    [Fact]
    public void Button_TappedBetweenFrames_SeenDownForOneFrame()
    {
        Input.DefineButton("Reload", Key.R);

        dev.Press(Key.R);
        dev.Release(Key.R);
        // The key is already up when this frame looks, so the press has to be remembered. It shows
        // as held and down for one frame, and the release is reported in the next.
        Frame();
        Assert.Equal((true, true, false), Read("Reload"));
        Assert.True(Input.GetKeyDown(Key.R));
        Assert.True(Input.AnyKeyDown);
        Frame();
        Assert.Equal((false, false, true), Read("Reload"));
        Assert.False(Input.AnyKeyDown);
    }

    [Fact]
    public void KeyPairAxis_HeldSwitchedReleased_SmoothedRampsRawSteps()
    {
        // Default sensitivity and gravity are 3 per second: 0.06 per 0.02 s frame.
        Input.DefineAxis("Horizontal", AxisBinding.Keys(Key.A, Key.D));

        dev.Press(Key.D);
        // The raw value jumps to 1 at once, while the smoothed one moves 3 × 0.02 = 0.06.
        Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.06f, Input.GetAxis("Horizontal"), 4);
        // Nine more frames make ten in all: 10 × 0.06 = 0.6.
        for (int i = 0; i < 9; i++) Frame();
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), 4);

        // Snap: turning round starts from 0, not from +0.6.
        dev.Release(Key.D);
        dev.Press(Key.A);
        // Without the snap, one frame of turning back would read 0.6 - 0.06 = 0.54.
        Frame();
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.06f, Input.GetAxis("Horizontal"), 4);

        // With the frame above this is 31 steps of 0.06, or 1.86, so the value must have been held
        // at -1.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(-1f, Input.GetAxis("Horizontal"), 4);

        dev.Release(Key.A);
        // Letting go moves the smoothed value back by 0.06 a frame, from -1 to -0.94, while the
        // raw value drops to 0.
        Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.94f, Input.GetAxis("Horizontal"), 4);
    }

    [Theory]
    [InlineData(0.15f, false, 0f)]
    [InlineData(0.2f, false, 0f)]
    [InlineData(0.6f, false, 0.5f)]
    [InlineData(-0.6f, false, -0.5f)]
    [InlineData(1f, false, 1f)]
    [InlineData(0.6f, true, -1f)] // inverted, sensitivity 2
    public void GamepadAxis_DeadZone_ZeroInsideRescaledBeyond(float stick, bool invert, float expected)
    {
        // Beyond the dead zone the rest of the range is stretched to 0..1: (0.6 - 0.2) / (1 - 0.2)
        // = 0.5. The inverted row multiplies that by 2 and flips the sign, giving -1.
        Input.DefineAxis("Move X", AxisBinding.Gamepad(GamepadAxis.LeftX, deadZone: 0.2f, sensitivity: invert ? 2f : 1f, invert: invert));

        dev.SetAxis(GamepadAxis.LeftX, stick);
        Frame();

        Assert.Equal(expected, Input.GetAxis("Move X"), 4);
        // A stick is not ramped over frames, so the smoothed and raw reads agree after a single
        // frame.
        Assert.Equal(expected, Input.GetAxisRaw("Move X"), 4);
    }

    [Fact]
    public void TriggerAxis_AsButtonAndAxis_PressedBeyondThreshold()
    {
        // One trigger feeds both a button, pressed beyond 0.5, and an axis with no dead zone. A
        // pull of 0.3 therefore moves the axis without pressing the button.
        Input.DefineButton("Fire", MouseButton.Left, InputBinding.FromAxis(GamepadAxis.RightTrigger, 0.5f));
        Input.DefineAxis("Xbox R Trigger", AxisBinding.Gamepad(GamepadAxis.RightTrigger, deadZone: 0f));

        dev.SetAxis(GamepadAxis.RightTrigger, 0.3f);
        Frame();
        Assert.Equal(0.3f, Input.GetAxis("Xbox R Trigger"), 4);
        Assert.False(Input.GetButton("Fire"));

        dev.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        Frame();
        Assert.Equal((true, true, false), Read("Fire"));

        dev.SetAxis(GamepadAxis.RightTrigger, 0f);
        Frame();
        Assert.Equal((false, false, true), Read("Fire"));

        // The trigger is fully pulled when the pad goes away, so a zero can only come from the
        // disconnection.
        dev.SetAxis(GamepadAxis.RightTrigger, 1f);
        dev.SetGamepadConnected(false);
        Frame();
        Assert.False(Input.GetButton("Fire"));
        Assert.Equal(0f, Input.GetAxis("Xbox R Trigger"));
    }

    [Fact]
    public void VirtualButton_PressedOnce_DownExactlyOneFrame()
    {
        // Defined with no bindings, so nothing but the virtual press can drive it.
        Input.DefineButton("Toggle Camera");

        Input.PressVirtualButton("Toggle Camera");
        Frame();
        Assert.Equal((true, true, false), Read("Toggle Camera"));
        // The press needs no matching release: it ends after its one frame and gives the usual up
        // edge.
        Frame();
        Assert.Equal((false, false, true), Read("Toggle Camera"));
        Frame();
        Assert.Equal((false, false, false), Read("Toggle Camera"));
    }

    [Fact]
    public void VirtualButton_HeldWithDevice_HeldUntilBothLetGo()
    {
        Input.DefineButton("Jump", Key.Space);

        Input.SetVirtualButtonDown("Jump");
        Frame();
        Assert.Equal((true, true, false), Read("Jump"));
        // A second source joining a button that is already held must not produce another down
        // edge.
        dev.Press(Key.Space);
        Frame();
        Frame();
        Assert.Equal((true, false, false), Read("Jump"));

        // The touch lets go while the key still holds the button, so no up edge is due until the
        // key is released too.
        Input.SetVirtualButtonUp("Jump");
        Frame();
        Assert.Equal((true, false, false), Read("Jump"));
        dev.Release(Key.Space);
        Frame();
        Assert.Equal((false, false, true), Read("Jump"));

        // A touch that comes and goes between two frames is still one press.
        Input.SetVirtualButtonDown("Jump");
        Input.SetVirtualButtonUp("Jump");
        Frame();
        Assert.Equal((true, true, false), Read("Jump"));
        Frame();
        Assert.Equal((false, false, true), Read("Jump"));
    }

    [Fact]
    public void VirtualAxis_NonZero_WinsOverMouse()
    {
        Input.DefineAxis("Mouse X", AxisBinding.Mouse(MouseAxis.X, 0.1f));
        Input.DefineAxis("Mouse Y", AxisBinding.Mouse(MouseAxis.Y, 0.1f));

        // 10 × 0.1 gives 1 for X; 20 × 0.1 gives 2 for Y, with its sign flipped.
        dev.SetMouseDelta(10f, 20f);
        Frame();
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4); // screen Y down is look down
        // Motion set this way lasts one frame, which is why the delta is set again before the
        // later frames.
        Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        // The virtual value replaces the mouse's 1 and is not added to it; at zero it gives the
        // axis back to the mouse.
        Input.SetVirtualAxis("Mouse X", 0.5f);
        dev.SetMouseDelta(10f, 0f);
        Frame();
        Assert.Equal(0.5f, Input.GetAxis("Mouse X"));

        Input.SetVirtualAxis("Mouse X", 0f);
        dev.SetMouseDelta(10f, 0f);
        Frame();
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void UnknownName_ReadRepeatedly_ReadsZeroAndLogsOncePerName()
    {
        Frame();
        for (int i = 0; i < 3; i++)
        {
            Assert.False(Input.GetButton("Nope"));
            Assert.False(Input.GetButtonDown("Nope"));
            Assert.Equal(0f, Input.GetAxis("Nope"));
            Assert.Equal(0f, Input.GetAxisRaw("Also Nope"));
            Frame();
        }

        // Twelve reads leave three errors: button "Nope", axis "Nope" and axis "Also Nope".
        // Buttons and axes are reported apart, while the two button reads share one report.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Single(log.Lines, l => l.Message.Contains("button 'Nope'"));

        // Defined later, it works and stays quiet.
        Input.DefineButton("Nope", Key.N);
        dev.Press(Key.N);
        Frame();
        Assert.True(Input.GetButtonDown("Nope"));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Reads_SteadyState_AllocateNothing()
    {
        // Definitions, the first frame and the first unknown name come before the measurement, so
        // one-time allocations are not counted.
        Input.DefineButton("Fire", MouseButton.Left, InputBinding.FromAxis(GamepadAxis.RightTrigger));
        Input.DefineAxis("Horizontal", AxisBinding.Keys(Key.A, Key.D), AxisBinding.Gamepad(GamepadAxis.LeftX));
        dev.Press(Key.D);
        dev.SetAxis(GamepadAxis.RightTrigger, 1f);
        Frame();
        Input.GetButton("Missing"); // the first miss may allocate its placeholder

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Calls the input system's own frame steps instead of rt.Frame, so the rest of the
            // runtime's work stays out of the count.
            Input.BeginFrame();
            if (Input.GetButton("Fire")) sum += 1f;
            if (Input.GetButtonDown("Missing")) sum += 1f;
            // The sum uses the values read, and the check after the loop shows that the reads
            // returned live input.
            sum += Input.GetAxis("Horizontal") + Input.GetAxisRaw("Horizontal");
            Input.PressVirtualButton("Fire");
            Input.EndFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void FocusLost_KeysHeld_ReadReleasedThenBackAfterFocus()
    {
        Input.DefineButton("Forward", Key.W);
        Input.DefineButton("Zoom");
        dev.Press(Key.W);
        Input.SetVirtualButtonDown("Zoom");
        Frame();
        Assert.True(Input.GetButton("Forward"));

        rt.SetFocus(false);
        Frame();
        // The backend still reports W as down; losing focus alone releases it, with a proper up
        // edge.
        Assert.Equal((false, false, true), Read("Forward"));
        Assert.False(Input.GetKey(Key.W));
        Assert.False(Input.GetButton("Zoom"));
        Assert.False(Input.AnyKey);

        rt.SetFocus(true);
        dev.SetMouseDelta(50f, 0f);
        Frame();
        // W was held all along, so it counts as newly pressed when focus returns.
        Assert.True(Input.GetButtonDown("Forward"));
        Assert.False(Input.GetButton("Zoom")); // the touch that held it was lost with focus
        Assert.Equal(0f, Input.MouseDelta.X); // motion right after focus returns is dropped
    }

    [Fact]
    public void CursorLocked_FirstMotion_Dropped()
    {
        // With repeat the same motion arrives each frame, so there is motion to drop throughout
        // the settling time.
        dev.SetMouseDelta(40f, 0f, repeat: true);
        Frame();
        Assert.Equal(40f, Input.MouseDelta.X);

        Input.CursorLock = CursorLockMode.Locked;
        // The loop takes its length from the system's constant, so the test follows if that number
        // changes. The first frame after it must let motion through again.
        for (int i = 0; i < InputSystem.MouseSettleFrames; i++)
        {
            Frame();
            Assert.Equal(0f, Input.MouseDelta.X);
        }
        Frame();
        Assert.Equal(40f, Input.MouseDelta.X);
    }

    [Fact]
    public void BackKey_EscapeOrPadStart_DownOnceAndRebindable()
    {
        dev.Press(Key.Escape);
        Frame();
        Assert.True(Input.BackKeyDown);
        Frame();
        Assert.False(Input.BackKeyDown);
        dev.Release(Key.Escape);
        // Lets the release register, so that Start below is a new press and not a second device
        // joining a held button.
        Frame();

        dev.Press(GamepadButton.Start);
        Frame();
        Assert.True(Input.BackKeyDown);
        dev.Release(GamepadButton.Start);
        Frame();

        // Rebinding replaces the whole list: Escape stops working and P is the only binding left
        // until the reset.
        Input.Rebind(InputSystem.BackKeyName, Key.P);
        dev.Press(Key.Escape);
        Frame();
        Assert.False(Input.BackKeyDown);
        Assert.Equal(new InputBinding[] { Key.P }, Input.Bindings(InputSystem.BackKeyName));

        Input.ResetBindings(InputSystem.BackKeyName);
        Assert.Contains(InputBinding.FromKey(Key.Escape), Input.Bindings(InputSystem.BackKeyName));
    }

    [Fact]
    public void Backend_Throws_LogsOnceAndReadsNothing()
    {
        Input.DefineButton("Fire", Key.F);
        // This backend fails in each of the three frames, but Frame does not throw, buttons read
        // released and the failure is logged once.
        Input.Backend = new ThrowingBackend();

        for (int i = 0; i < 3; i++) Frame();

        Assert.False(Input.GetButton("Fire"));
        Assert.Single(log.Lines, l => l.Message.Contains("Input backend failed"));
    }

    [Theory]
    [InlineData("Key.R")]
    [InlineData("Mouse.Left")]
    [InlineData("Pad.X")]
    [InlineData("Axis.RightTrigger>0.1")]
    [InlineData("Axis.LeftY<-0.5")]
    [InlineData("Mouse.Wheel>0")]
    public void InputBinding_Text_RoundTrips(string text)
    {
        Assert.True(InputBinding.TryParse(text, out var b));
        // Comparing the text itself ties down the written form too, such as ">" for a positive
        // threshold and "<" for a negative one.
        Assert.Equal(text, b.ToString());
    }

    [Theory]
    [InlineData("Key.A|Key.D")]
    [InlineData("Pad.DpadLeft|Pad.DpadRight;s=0;nosnap")]
    [InlineData("Axis.RightY;dz=0.2;x=1.5;inv")]
    [InlineData("Mouse.X;x=0.05")]
    public void AxisBinding_Text_RoundTrips(string text)
    {
        Assert.True(AxisBinding.TryParse(text, out var b));
        // Options must come back in the order and number format they were given, and none may be
        // added for settings the text left out.
        Assert.Equal(text, b.ToString());
    }

    [Theory]
    [InlineData("Key.Foo")]
    [InlineData("Key.5")]
    [InlineData("Pad.")]
    [InlineData("Key.R>0.5")]
    [InlineData("Axis.LeftX;dz=abc")]
    [InlineData("")]
    public void Binding_BadText_Rejected(string text)
    {
        // Both parsers must refuse each text. Among them are a number in place of a key name, a
        // threshold on a key and an option whose value is not a number.
        Assert.False(InputBinding.TryParse(text, out _));
        Assert.False(AxisBinding.TryParse(text, out _));
    }

    private sealed class ThrowingBackend : IInputBackend
    {
        /// <summary>
        /// Fails as soon as the devices are polled, before any state has been written.
        /// </summary>
        public void Poll(InputState state) => throw new InvalidOperationException("device gone");
    }
}
