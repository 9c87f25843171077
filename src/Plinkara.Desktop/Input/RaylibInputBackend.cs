using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;
using Raylib_cs;
using EngineAxis = Plinkara.Engine.Input.GamepadAxis;
using EngineMouse = Plinkara.Engine.Input.MouseButton;
using EnginePad = Plinkara.Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Plinkara.Desktop.Input;

/// <summary>
/// Keyboard, mouse and the first game pad through raylib. Taps shorter than a frame still show
/// as one frame down (raylib's pressed queue), the mouse turns the view only while the cursor is
/// captured and not in the first frames after the capture (some systems report a jump there), and
/// triggers read 0 at rest.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    public const int Gamepad = 0;
    private const int SettleFrames = 2;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();

    private static readonly (RlPad Raylib, EnginePad Engine)[] PadButtons =
    [
        (RlPad.RightFaceDown, EnginePad.A), (RlPad.RightFaceRight, EnginePad.B),
        (RlPad.RightFaceLeft, EnginePad.X), (RlPad.RightFaceUp, EnginePad.Y),
        (RlPad.LeftTrigger1, EnginePad.LeftBumper), (RlPad.RightTrigger1, EnginePad.RightBumper),
        (RlPad.MiddleLeft, EnginePad.Back), (RlPad.MiddleRight, EnginePad.Start),
        (RlPad.LeftThumb, EnginePad.LeftStick), (RlPad.RightThumb, EnginePad.RightStick),
        (RlPad.LeftFaceUp, EnginePad.DpadUp), (RlPad.LeftFaceDown, EnginePad.DpadDown),
        (RlPad.LeftFaceLeft, EnginePad.DpadLeft), (RlPad.LeftFaceRight, EnginePad.DpadRight),
    ];

    private bool captured, awaitingClick, cursorHidden;
    private float smoothFrame;
    private int settle;

    /// <summary>Whether the cursor is captured for mouse look right now.</summary>
    public bool CursorCaptured => captured;

    public void Poll(InputState state)
    {
        for (int i = 1; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i];
            if (k != KeyboardKey.Null && Raylib.IsKeyDown(k)) state.SetKey((Key)i, true);
        }
        // A key pressed and released between two frames is only in the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (Reverse.TryGetValue((KeyboardKey)code, out var key)) state.SetKey(key, true);

        Mouse(state, RlMouse.Left, EngineMouse.Left);
        Mouse(state, RlMouse.Right, EngineMouse.Right);
        Mouse(state, RlMouse.Middle, EngineMouse.Middle);
        state.MouseWheel = Raylib.GetMouseWheelMove();
        state.PointerPosition = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        // A free pointer points (menus, dialogues, the briefing's START); only a captured one looks.
        // Its first motion would otherwise be the jump from where raylib first placed it.
        if (!captured) delta = Vector2.Zero;
        else if (settle > 0)
        {
            settle--;
            delta = Vector2.Zero;
        }
        // The look pad squares what it is fed and scales it by the frame time (it was made for
        // swipes); feeding it the matching square root makes the view turn in proportion to how far
        // the mouse moved, at any speed and frame rate.
        float frame = MathF.Min(Raylib.GetFrameTime(), 1f / 3f);
        smoothFrame = smoothFrame <= 0f ? frame : smoothFrame + (frame - smoothFrame) * 0.2f;
        state.MouseDelta = new Vector2(
            PlayerInput.MouseCountsToLookAxis(delta.X, smoothFrame),
            PlayerInput.MouseCountsToLookAxis(delta.Y, smoothFrame));

        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            state.GamepadConnected = true;
            foreach (var (rl, engine) in PadButtons)
                if (Raylib.IsGamepadButtonDown(Gamepad, rl) || Raylib.IsGamepadButtonPressed(Gamepad, rl)) state.SetGamepadButton(engine, true);
            state.SetAxis(EngineAxis.LeftX, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftX));
            state.SetAxis(EngineAxis.LeftY, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftY));
            state.SetAxis(EngineAxis.RightX, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightX));
            state.SetAxis(EngineAxis.RightY, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightY));
            // Raylib's triggers rest at −1.
            state.SetAxis(EngineAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftTrigger) + 1f) * 0.5f);
            state.SetAxis(EngineAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightTrigger) + 1f) * 0.5f);
        }
    }

    private static void Mouse(InputState state, RlMouse rl, EngineMouse engine)
    {
        if (Raylib.IsMouseButtonDown(rl) || Raylib.IsMouseButtonPressed(rl)) state.SetMouseButton(engine, true);
    }

    /// <summary>
    /// After each frame: captures the cursor while the game asks for it and the window has focus,
    /// and frees it otherwise. After focus comes back the cursor stays free until the player
    /// clicks into the window, so alt-tabbing back never grabs the mouse by surprise.
    /// </summary>
    public void ApplyCursor(CursorLockMode mode, bool visible, bool focused)
    {
        if (!focused) awaitingClick = true;
        else if (awaitingClick && (Raylib.IsMouseButtonPressed(RlMouse.Left) || Raylib.IsMouseButtonPressed(RlMouse.Right))) awaitingClick = false;
        if (mode != CursorLockMode.Locked) awaitingClick = false;

        bool want = mode == CursorLockMode.Locked && focused && !awaitingClick;
        if (want && !captured)
        {
            Raylib.DisableCursor();
            captured = true;
            cursorHidden = true;
            settle = SettleFrames;
        }
        else if (!want && captured)
        {
            Raylib.EnableCursor();
            captured = false;
            cursorHidden = false;
        }
        if (!captured && visible == cursorHidden)
        {
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
            cursorHidden = !visible;
        }
    }

    /// <summary>Frees the cursor at once (focus lost, shutting down).</summary>
    public void Release()
    {
        if (!captured) return;
        Raylib.EnableCursor();
        captured = false;
        cursorHidden = false;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputState.KeyCapacity];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.D0; k <= Key.D9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.D0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) map[(int)k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        void Set(Key k, KeyboardKey r) => map[(int)k] = r;
        Set(Key.Escape, KeyboardKey.Escape); Set(Key.Space, KeyboardKey.Space); Set(Key.Enter, KeyboardKey.Enter);
        Set(Key.Tab, KeyboardKey.Tab); Set(Key.Backspace, KeyboardKey.Backspace); Set(Key.Insert, KeyboardKey.Insert);
        Set(Key.Delete, KeyboardKey.Delete); Set(Key.Home, KeyboardKey.Home); Set(Key.End, KeyboardKey.End);
        Set(Key.PageUp, KeyboardKey.PageUp); Set(Key.PageDown, KeyboardKey.PageDown);
        Set(Key.Up, KeyboardKey.Up); Set(Key.Down, KeyboardKey.Down); Set(Key.Left, KeyboardKey.Left); Set(Key.Right, KeyboardKey.Right);
        Set(Key.LeftShift, KeyboardKey.LeftShift); Set(Key.RightShift, KeyboardKey.RightShift);
        Set(Key.LeftControl, KeyboardKey.LeftControl); Set(Key.RightControl, KeyboardKey.RightControl);
        Set(Key.LeftAlt, KeyboardKey.LeftAlt); Set(Key.RightAlt, KeyboardKey.RightAlt);
        Set(Key.LeftSuper, KeyboardKey.LeftSuper); Set(Key.RightSuper, KeyboardKey.RightSuper);
        Set(Key.CapsLock, KeyboardKey.CapsLock); Set(Key.ScrollLock, KeyboardKey.ScrollLock); Set(Key.NumLock, KeyboardKey.NumLock);
        Set(Key.PrintScreen, KeyboardKey.PrintScreen); Set(Key.Pause, KeyboardKey.Pause); Set(Key.Menu, KeyboardKey.KeyboardMenu);
        Set(Key.Minus, KeyboardKey.Minus); Set(Key.Equals, KeyboardKey.Equal); Set(Key.LeftBracket, KeyboardKey.LeftBracket);
        Set(Key.RightBracket, KeyboardKey.RightBracket); Set(Key.Backslash, KeyboardKey.Backslash); Set(Key.Semicolon, KeyboardKey.Semicolon);
        Set(Key.Apostrophe, KeyboardKey.Apostrophe); Set(Key.Comma, KeyboardKey.Comma); Set(Key.Period, KeyboardKey.Period);
        Set(Key.Slash, KeyboardKey.Slash); Set(Key.Grave, KeyboardKey.Grave);
        Set(Key.KeypadDecimal, KeyboardKey.KpDecimal); Set(Key.KeypadDivide, KeyboardKey.KpDivide);
        Set(Key.KeypadMultiply, KeyboardKey.KpMultiply); Set(Key.KeypadMinus, KeyboardKey.KpSubtract);
        Set(Key.KeypadPlus, KeyboardKey.KpAdd); Set(Key.KeypadEnter, KeyboardKey.KpEnter); Set(Key.KeypadEquals, KeyboardKey.KpEqual);
        return map;
    }

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < KeyMap.Length; i++)
            if (KeyMap[i] != KeyboardKey.Null) d[KeyMap[i]] = (Key)i;
        return d;
    }
}
