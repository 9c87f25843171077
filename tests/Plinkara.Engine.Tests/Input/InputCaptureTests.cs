/*
 * Tests the capture mode that waits for the next press, as a screen for changing bindings would
 * use it. A test begins a capture, changes the headless devices, runs a frame so the input system
 * sees the change, and then takes the result. Along the way it checks that the press does not also
 * act as a named button, the back key or a pointer click. BeginCapture, press, Frame, TakeCapture
 * is the order that matters, since a press is noticed only when a frame runs.
 */
using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.Input;

public class InputCaptureTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so device state and captures do
    /// not carry over.
    /// </summary>
    private readonly Runtime rt = new(new RuntimeOptions { ThrowOnComponentException = true });
    private HeadlessInputBackend Devices => (HeadlessInputBackend)rt.Input.Backend;
    private InputSystem Input => rt.Input;
    private void Frame(int n = 1) { for (int i = 0; i < n; i++) rt.Frame(0.02f); }

    private void Press(string device)
    {
        if (device.StartsWith("Axis.", StringComparison.Ordinal))
        {
            Assert.True(InputBinding.TryParse(device, out var a));
            // Pushes the axis fully to the side its threshold is on: "Axis.LeftY<-0.5" gives -1,
            // while a plain trigger gives 1.
            Devices.SetAxis(a.GamepadAxis, a.Threshold >= 0f ? 1f : -1f);
            return;
        }
        Assert.True(InputBinding.TryParse(device, out var b), device);
        switch (b.Source)
        {
            case BindingSource.Key: Devices.Press(b.Key); break;
            case BindingSource.MouseButton: Devices.Press(b.MouseButton); break;
            // Whatever is neither a key nor a mouse button is pressed as a gamepad button, so the
            // texts passed in must be of these three kinds or an axis.
            default: Devices.Press(b.GamepadButton); break;
        }
    }

    [Theory]
    [InlineData(CaptureDevices.KeyboardAndMouse, "Key.T", "Key.T")]
    [InlineData(CaptureDevices.KeyboardAndMouse, "Mouse.Right", "Mouse.Right")]
    [InlineData(CaptureDevices.Gamepad, "Pad.Y", "Pad.Y")]
    [InlineData(CaptureDevices.Gamepad, "Axis.RightTrigger", "Axis.RightTrigger>0.5")]
    [InlineData(CaptureDevices.Gamepad, "Axis.LeftY<-0.5", "Axis.LeftY<-0.5")]
    [InlineData(CaptureDevices.Gamepad, "Key.T", null)]
    [InlineData(CaptureDevices.KeyboardAndMouse, "Pad.Y", null)]
    public void Capture_NextPress_IsTakenOnlyFromTheDevicesAskedFor(CaptureDevices devices, string pressed, string? expected)
    {
        Frame();
        Input.BeginCapture(devices);
        Press(pressed);
        Frame();

        var state = Input.TakeCapture(out var binding);
        if (expected == null)
        {
            // A press on a device that was not asked for neither ends nor cancels the capture.
            Assert.Equal(CaptureState.Waiting, state);
            Assert.True(Input.IsCapturing);
            return;
        }
        Assert.Equal(CaptureState.Captured, state);
        // An axis comes back with its threshold written out, so "Axis.RightTrigger" is expected as
        // "Axis.RightTrigger>0.5".
        Assert.Equal(expected, binding.ToString());
        // Taking a result uses it up; the second call finds nothing.
        Assert.Equal(CaptureState.None, Input.TakeCapture(out _));
    }

    [Fact]
    public void Capture_TheCapturedKey_PressesNothingUntilItIsLetGoAndPressedAgain()
    {
        Input.DefineButton("Jump", Key.Space);
        Frame();
        Input.BeginCapture(CaptureDevices.All);
        Devices.Press(Key.Space);
        Frame();
        Assert.Equal(CaptureState.Captured, Input.TakeCapture(out _));
        Assert.False(Input.GetButton("Jump"));
        // The key is still down and the capture is over, yet the button must stay released, or the
        // press that chose a binding would also make the player jump.
        Frame(3);
        Assert.False(Input.GetButton("Jump"));
        Assert.False(Input.GetButtonDown("Jump"));

        Devices.Release(Key.Space);
        // This frame lets the input system see the release; without it, the next press would not
        // count as a new one.
        Frame();
        Devices.Press(Key.Space);
        Frame();
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Capture_WhileWaiting_NamedButtonsReadReleased()
    {
        Input.DefineButton("Fire", MouseButton.Left);
        Devices.Press(MouseButton.Left);
        Frame();
        Assert.True(Input.GetButton("Fire"));
        // Only the gamepad is asked for, so the held mouse button cannot end the capture, and what
        // is measured is the silencing alone.
        Input.BeginCapture(CaptureDevices.Gamepad);
        Frame();
        Assert.False(Input.GetButton("Fire"));
        Assert.True(Input.IsCapturing);
    }

    [Theory]
    [InlineData("Key.Escape", CaptureState.Cancelled)]
    [InlineData("Pad.Start", CaptureState.Cancelled)]
    [InlineData("Key.Backspace", CaptureState.Cleared)]
    [InlineData("Key.Delete", CaptureState.Cleared)]
    public void Capture_EscapeAndStartCancel_BackspaceClears_AndTheBackKeyStaysQuiet(string pressed, CaptureState expected)
    {
        Frame();
        Input.BeginCapture(CaptureDevices.All);
        Press(pressed);
        Frame();
        // By default Escape and Start are also the back key. It is checked in the frame that
        // captures and for two frames after, with the key still held.
        Assert.False(Input.BackKeyDown);
        Assert.Equal(expected, Input.TakeCapture(out _));
        Frame(2);
        Assert.False(Input.BackKeyDown);
    }

    [Fact]
    public void Capture_FocusLost_Cancels()
    {
        Frame();
        Input.BeginCapture(CaptureDevices.All);
        // Focus goes before any press arrives; the next frame turns the waiting capture into a
        // cancelled one.
        rt.SetFocus(false);
        Frame();
        Assert.Equal(CaptureState.Cancelled, Input.TakeCapture(out _));
    }

    [Fact]
    public void PressDevice_IsDownForOneFrame_AndReachesACapture()
    {
        Input.DefineButton("Reload", Key.R);
        // Injects a press without going through the backend. No release is sent: it ends by itself
        // after one frame.
        Input.PressDevice(InputBinding.FromKey(Key.R));
        Frame();
        Assert.True(Input.GetButtonDown("Reload"));
        Frame();
        Assert.False(Input.GetButton("Reload"));

        Input.BeginCapture(CaptureDevices.Gamepad);
        Input.PressDevice(InputBinding.FromGamepad(GamepadButton.X));
        Frame();
        Assert.Equal(CaptureState.Captured, Input.TakeCapture(out var b));
        Assert.Equal(InputBinding.FromGamepad(GamepadButton.X), b);
    }

    [Fact]
    public void Pointer_PressWhileCapturing_IsNoClick()
    {
        var canvas = new GameObject(rt, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject(rt, "Button", canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Runs a frame with the new canvas and button in place before the pointer is used.
        Frame();

        Input.BeginCapture(CaptureDevices.All);
        rt.UI.PointerDown(new Vector2(50f, 50f));
        rt.UI.PointerUp(new Vector2(50f, 50f));
        Assert.Equal(0, clicks);

        // The same point is clicked again once capture ends. That click counting shows the first
        // was ignored because of the capture and not because it missed the button.
        Input.CancelCapture();
        rt.UI.PointerDown(new Vector2(50f, 50f));
        rt.UI.PointerUp(new Vector2(50f, 50f));
        Assert.Equal(1, clicks);
    }
}
