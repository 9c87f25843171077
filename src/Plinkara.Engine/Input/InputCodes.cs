namespace Plinkara.Engine.Input;

/// <summary>Keyboard keys by position, independent of the window library. Values stay below
/// <see cref="InputState.KeyCapacity"/> so the keyboard fits one 128-bit set.</summary>
public enum Key : byte
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Enter, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
}

public enum MouseButton : byte { Left, Right, Middle }

/// <summary>Pad buttons by position: A/B/X/Y are the bottom, right, left and top face buttons.</summary>
public enum GamepadButton : byte
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Sticks read −1…1 (Y positive down the stick, as pads report it); triggers read 0 (rest) … 1.</summary>
public enum GamepadAxis : byte { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Mouse movement this frame: X right, Y up (screen Y flipped, so moving the mouse away
/// from you reads positive), Wheel up/away positive.</summary>
public enum MouseAxis : byte { X, Y, Wheel }

/// <summary>What the host does with the pointer: free, held in the window centre, or kept inside the window.</summary>
public enum CursorLockMode { None, Locked, Confined }
