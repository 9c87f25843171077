namespace Plinkara.Engine.Input;

/// <summary>Which devices a capture listens to.</summary>
[Flags]
public enum CaptureDevices { Keyboard = 1, Mouse = 2, Gamepad = 4, KeyboardAndMouse = Keyboard | Mouse, All = Keyboard | Mouse | Gamepad }

/// <summary>Where a capture stands: <see cref="Waiting"/> for a press, or how it ended.</summary>
public enum CaptureState { None, Waiting, Captured, Cleared, Cancelled }

public sealed partial class InputSystem
{
    /// <summary>Keys that end a capture without a binding: the back key's keys.</summary>
    public const Key CaptureCancelKey = Key.Escape;
    /// <summary>Keys that end a capture asking for the slot to be emptied.</summary>
    public const Key CaptureClearKey = Key.Backspace;

    private CaptureDevices captureDevices;
    private CaptureState captureState;
    private InputBinding captured;
    // What was held when a capture ended stays silent until it is let go, so the key that was
    // captured does not also press whatever it is bound to.
    private readonly InputState swallowed = new();
    private readonly InputState filtered = new();
    private readonly List<InputBinding> devicePresses = new();

    /// <summary>
    /// Waits for the next key, mouse button or pad button (or stick or trigger pushed past half way)
    /// that goes down on <paramref name="devices"/>. Meanwhile every named button and axis reads
    /// released, so nothing else reacts to the press. Escape (or the pad's Start or Back) cancels;
    /// Backspace ends it asking to clear the slot; losing the window's focus cancels.
    /// </summary>
    public void BeginCapture(CaptureDevices devices)
    {
        captureDevices = devices;
        captureState = CaptureState.Waiting;
        captured = default;
    }

    /// <summary>Ends a waiting capture as cancelled.</summary>
    public void CancelCapture()
    {
        if (captureState != CaptureState.Waiting) return;
        EndCapture(CaptureState.Cancelled, default);
    }

    public bool IsCapturing => captureState == CaptureState.Waiting;

    /// <summary>The capture's state; a finished one stays until <see cref="TakeCapture"/>.</summary>
    public CaptureState CaptureStatus => captureState;

    /// <summary>A finished capture's result, once: <see cref="CaptureState.Captured"/> with the
    /// binding, <see cref="CaptureState.Cleared"/> or <see cref="CaptureState.Cancelled"/>; after that
    /// <see cref="CaptureState.None"/>. While it waits: <see cref="CaptureState.Waiting"/>.</summary>
    public CaptureState TakeCapture(out InputBinding binding)
    {
        binding = captured;
        var state = captureState;
        if (state is CaptureState.Captured or CaptureState.Cleared or CaptureState.Cancelled)
        {
            captureState = CaptureState.None;
            captured = default;
        }
        return state;
    }

    /// <summary>Presses a key, mouse button or pad button (or pushes a stick or trigger all the way)
    /// for the next frame, as the device would: scripts use it to press the key a capture waits for.</summary>
    public void PressDevice(InputBinding binding) => devicePresses.Add(binding);

    private void ApplyDevicePresses()
    {
        for (int i = 0; i < devicePresses.Count; i++)
        {
            var b = devicePresses[i];
            switch (b.Source)
            {
                case BindingSource.Key: current.SetKey(b.Key, true); break;
                case BindingSource.MouseButton: current.SetMouseButton(b.MouseButton, true); break;
                case BindingSource.GamepadButton:
                    current.GamepadConnected = true;
                    current.SetGamepadButton(b.GamepadButton, true);
                    break;
                case BindingSource.GamepadAxis:
                    current.GamepadConnected = true;
                    current.SetAxis(b.GamepadAxis, b.Threshold >= 0f ? 1f : -1f);
                    break;
            }
        }
        devicePresses.Clear();
    }

    /// <summary>The state the named buttons and axes read this frame: all at rest while a capture
    /// waits (or ends), without what was swallowed afterwards.</summary>
    private InputState ReadableState()
    {
        if (captureState == CaptureState.Waiting) DetectCapture();
        swallowed.KeepButtonsHeldIn(current);
        if (captureState == CaptureState.Waiting || captureEndedThisFrame)
        {
            captureEndedThisFrame = false;
            filtered.CopyFrom(current);
            filtered.ReleaseAll();
            return filtered;
        }
        if (!swallowed.AnyButtonDown) return current;
        filtered.CopyFrom(current);
        filtered.ReleaseButtonsIn(swallowed);
        return filtered;
    }

    private bool captureEndedThisFrame;

    private void EndCapture(CaptureState state, InputBinding binding)
    {
        captureState = state;
        captured = binding;
        swallowed.CopyFrom(current);
        captureEndedThisFrame = true;
    }

    private void DetectCapture()
    {
        if (!runtime.Platform.HasFocus)
        {
            EndCapture(CaptureState.Cancelled, default);
            return;
        }
        if (NewlyDown(CaptureCancelKey)
            || (current.GamepadConnected && (NewlyDown(GamepadButton.Start) || NewlyDown(GamepadButton.Back))))
        {
            EndCapture(CaptureState.Cancelled, default);
            return;
        }
        if (NewlyDown(CaptureClearKey) || NewlyDown(Key.Delete))
        {
            EndCapture(CaptureState.Cleared, default);
            return;
        }
        if ((captureDevices & CaptureDevices.Keyboard) != 0)
            for (int k = 1; k < InputState.KeyCapacity; k++)
                if (NewlyDown((Key)k))
                {
                    EndCapture(CaptureState.Captured, InputBinding.FromKey((Key)k));
                    return;
                }
        if ((captureDevices & CaptureDevices.Mouse) != 0)
            for (var m = MouseButton.Left; m <= MouseButton.Middle; m++)
                if (current.IsDown(m) && !previous.IsDown(m))
                {
                    EndCapture(CaptureState.Captured, InputBinding.FromMouse(m));
                    return;
                }
        if ((captureDevices & CaptureDevices.Gamepad) != 0 && current.GamepadConnected)
        {
            for (var b = GamepadButton.A; b <= GamepadButton.DpadRight; b++)
                if (NewlyDown(b))
                {
                    EndCapture(CaptureState.Captured, InputBinding.FromGamepad(b));
                    return;
                }
            for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightTrigger; a++)
            {
                float now = current.GetAxis(a), before = previous.GetAxis(a);
                if (MathF.Abs(now) > CaptureAxisThreshold && !(MathF.Abs(before) > CaptureAxisThreshold))
                {
                    EndCapture(CaptureState.Captured, InputBinding.FromAxis(a, now > 0f ? CaptureAxisThreshold : -CaptureAxisThreshold));
                    return;
                }
            }
        }
    }

    /// <summary>How far a stick or trigger must go for a capture to take it, and where the binding it makes holds.</summary>
    public const float CaptureAxisThreshold = 0.5f;

    private bool NewlyDown(Key key) => current.IsDown(key) && !previous.IsDown(key);
    private bool NewlyDown(GamepadButton button) => current.IsDown(button) && !previous.IsDown(button);
}
