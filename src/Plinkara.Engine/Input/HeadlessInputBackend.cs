using System.Numerics;

namespace Plinkara.Engine.Input;

/// <summary>
/// Devices driven by code: tests and the scenario runner press keys and move sticks, and the next
/// frame reads them. Held keys stay held until released; mouse motion and wheel steps last one
/// poll unless set to repeat. A press released before the next poll is still seen for one frame.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    private readonly InputState held = new();
    private readonly InputState pressedSincePoll = new();
    private readonly InputState deferredRelease = new();
    private Vector2 mouseDelta;
    private bool repeatMouseDelta;
    private float wheel;

    public HeadlessInputBackend() { }

    public void Press(Key key) { held.SetKey(key, true); pressedSincePoll.SetKey(key, true); deferredRelease.SetKey(key, false); }

    public void Release(Key key)
    {
        if (pressedSincePoll.IsDown(key)) deferredRelease.SetKey(key, true);
        else held.SetKey(key, false);
    }

    public void Press(MouseButton button) { held.SetMouseButton(button, true); pressedSincePoll.SetMouseButton(button, true); deferredRelease.SetMouseButton(button, false); }

    public void Release(MouseButton button)
    {
        if (pressedSincePoll.IsDown(button)) deferredRelease.SetMouseButton(button, true);
        else held.SetMouseButton(button, false);
    }

    public void Press(GamepadButton button)
    {
        held.GamepadConnected = true;
        held.SetGamepadButton(button, true);
        pressedSincePoll.SetGamepadButton(button, true);
        deferredRelease.SetGamepadButton(button, false);
    }

    public void Release(GamepadButton button)
    {
        if (pressedSincePoll.IsDown(button)) deferredRelease.SetGamepadButton(button, true);
        else held.SetGamepadButton(button, false);
    }

    /// <summary>Sets a stick or trigger (and connects the pad); it stays until changed.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        held.GamepadConnected = true;
        held.SetAxis(axis, value);
    }

    public void SetGamepadConnected(bool connected) => held.GamepadConnected = connected;

    /// <summary>Mouse motion in screen pixels (Y down) for the next poll, or for every poll when
    /// <paramref name="repeat"/> is set.</summary>
    public void SetMouseDelta(float x, float y, bool repeat = false)
    {
        mouseDelta = new Vector2(x, y);
        repeatMouseDelta = repeat;
    }

    /// <summary>Wheel notches for the next poll (adds up until then).</summary>
    public void Scroll(float notches) => wheel += notches;

    public void SetPointer(float x, float y) => held.PointerPosition = new Vector2(x, y);

    /// <summary>Lets go of everything and stops the mouse.</summary>
    public void ReleaseAll()
    {
        held.ReleaseAll();
        pressedSincePoll.Clear();
        deferredRelease.Clear();
        mouseDelta = Vector2.Zero;
        repeatMouseDelta = false;
        wheel = 0f;
    }

    public void Poll(InputState state)
    {
        state.CopyFrom(held);
        state.MouseDelta = mouseDelta;
        state.MouseWheel = wheel;
        held.ReleaseButtonsIn(deferredRelease);
        pressedSincePoll.Clear();
        deferredRelease.Clear();
        if (!repeatMouseDelta) mouseDelta = Vector2.Zero;
        wheel = 0f;
    }
}
