using System.Numerics;

namespace Plinkara.Engine.Input;

/// <summary>
/// Raw device state for one frame, filled by an <see cref="IInputBackend"/>. One instance is
/// reused every frame; the input system clears it before each poll.
/// </summary>
public sealed class InputState
{
    public const int KeyCapacity = 128;
    public const int GamepadAxisCount = 6;

    private UInt128 keys;
    private byte mouseButtons;
    private uint padButtons;
    private readonly float[] padAxes = new float[GamepadAxisCount];

    /// <summary>Pixels moved since the last poll, screen axes (Y down).</summary>
    public Vector2 MouseDelta { get; set; }
    /// <summary>Wheel notches since the last poll, away from the player positive.</summary>
    public float MouseWheel { get; set; }
    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool GamepadConnected { get; set; }

    public bool IsDown(Key key) => key != Key.None && (keys & Bit(key)) != UInt128.Zero;

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        if (down) keys |= Bit(key); else keys &= ~Bit(key);
    }

    public bool IsDown(MouseButton button) => (mouseButtons & (1 << (int)button)) != 0;

    public void SetMouseButton(MouseButton button, bool down)
    {
        if (down) mouseButtons |= (byte)(1 << (int)button); else mouseButtons &= (byte)~(1 << (int)button);
    }

    public bool IsDown(GamepadButton button) => (padButtons & (1u << (int)button)) != 0;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) padButtons |= 1u << (int)button; else padButtons &= ~(1u << (int)button);
    }

    public float GetAxis(GamepadAxis axis) => padAxes[(int)axis];

    /// <summary>Stores the value, clamped to the axis' range (sticks −1…1, triggers 0…1).</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        float min = axis >= GamepadAxis.LeftTrigger ? 0f : -1f;
        padAxes[(int)axis] = Math.Clamp(value, min, 1f);
    }

    public bool AnyKeyDown => keys != UInt128.Zero;
    public bool AnyMouseButtonDown => mouseButtons != 0;
    public bool AnyGamepadButtonDown => padButtons != 0;

    /// <summary>Everything released and still; the pointer stays where it is.</summary>
    public void Clear()
    {
        ReleaseAll();
        GamepadConnected = false;
    }

    /// <summary>Keys, buttons, axes and motion back to rest (used when the window loses focus).</summary>
    public void ReleaseAll()
    {
        keys = UInt128.Zero;
        mouseButtons = 0;
        padButtons = 0;
        Array.Clear(padAxes);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }

    public void CopyFrom(InputState other)
    {
        keys = other.keys;
        mouseButtons = other.mouseButtons;
        padButtons = other.padButtons;
        Array.Copy(other.padAxes, padAxes, GamepadAxisCount);
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        PointerPosition = other.PointerPosition;
        GamepadConnected = other.GamepadConnected;
    }

    /// <summary>Releases the keys and buttons held in <paramref name="mask"/>.</summary>
    internal void ReleaseButtonsIn(InputState mask)
    {
        keys &= ~mask.keys;
        mouseButtons &= (byte)~mask.mouseButtons;
        padButtons &= ~mask.padButtons;
    }

    /// <summary>Keeps only the keys and buttons that are also held in <paramref name="other"/>.</summary>
    internal void KeepButtonsHeldIn(InputState other)
    {
        keys &= other.keys;
        mouseButtons &= other.mouseButtons;
        padButtons &= other.padButtons;
    }

    /// <summary>A key or button is down here that was up in <paramref name="before"/>.</summary>
    internal bool AnyPressedSince(InputState before) =>
        (keys & ~before.keys) != UInt128.Zero
        || (mouseButtons & ~before.mouseButtons) != 0
        || (padButtons & ~before.padButtons) != 0;

    internal bool AnyButtonDown => keys != UInt128.Zero || mouseButtons != 0 || padButtons != 0;

    private static UInt128 Bit(Key key) => UInt128.One << (int)key;
}
