using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;

namespace Plinkara.Desktop.Input;

/// <summary>
/// The desktop's keyboard, mouse and pad layout for every input name the game reads, then the
/// player's own bindings from the settings file on top. Names nobody binds by default are still
/// defined, so the game can read them without an error, and players can bind them.
/// </summary>
public static class DefaultBindings
{
    /// <summary>Wheel units per notch, as the game's wheel axis expects.</summary>
    public const float WheelScale = 0.1f;

    public static readonly string[] Buttons =
    [
        "Fire", "Zoom", "Reload", "Fire Mode", "Melee Attack", "Jump", "Crouch", "Prone", "Sprint",
        "Forward", "Back", "Left", "Right", "Lean Left", "Lean Right", "Use", "Toggle Camera",
        "Throw Grenade", "Toggle Deadzone Aiming", "Toggle Flashlight", "Holster Weapon", "Drop Weapon",
        "Bullet Time", "Help", "Main Menu", "Pause", "Night View",
        "Select Next Weapon", "Select Previous Weapon", "Select Next Grenade",
        "Select Weapon 1", "Select Weapon 2", "Select Weapon 3", "Select Weapon 4", "Select Weapon 5",
        "Select Weapon 6", "Select Weapon 7", "Select Weapon 8", "Select Weapon 9", "Select Weapon 0",
    ];

    public static readonly string[] Axes =
    [
        "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse Scroll Wheel",
        "Joystick Move X", "Joystick Move Y", "Xbox R Trigger", "Xbox L Trigger", "Xbox Dpad X", "Xbox Dpad Y",
    ];

    /// <summary>Defines every button and axis with its defaults, then applies <paramref name="settings"/>' bindings.</summary>
    public static void Apply(InputSystem input, DesktopSettings settings, DebugLog log)
    {
        Define(input, settings.MouseScale, settings.InvertLook);
        BindingSettings.Apply(input, settings.Bindings, log);
        foreach (var (binding, first, second) in settings.Conflicts())
            log.Warning($"settings: '{binding}' is bound to both '{first}' and '{second}'; both react to it");
    }

    /// <summary>The defaults alone: mouse motion shaped by the backend for the look pad, scaled by <paramref name="mouseScale"/>.</summary>
    public static void Define(InputSystem input, float mouseScale = 1f, bool invertLook = false)
    {
        var rightTrigger = InputBinding.FromAxis(GamepadAxis.RightTrigger, 0.5f);
        var leftTrigger = InputBinding.FromAxis(GamepadAxis.LeftTrigger, 0.5f);

        input.DefineButton("Fire", MouseButton.Left, rightTrigger);
        input.DefineButton("Zoom", MouseButton.Right, leftTrigger);
        input.DefineButton("Reload", Key.R, GamepadButton.X);
        input.DefineButton("Fire Mode", Key.B);
        input.DefineButton("Melee Attack", Key.V, GamepadButton.RightStick);
        input.DefineButton("Jump", Key.Space, GamepadButton.A);
        input.DefineButton("Crouch", Key.C, GamepadButton.B);
        input.DefineButton("Prone", Key.Z);
        input.DefineButton("Sprint", Key.LeftShift, GamepadButton.LeftStick);
        input.DefineButton("Forward", Key.W, Key.Up);
        input.DefineButton("Back", Key.S, Key.Down);
        input.DefineButton("Left", Key.A, Key.Left);
        input.DefineButton("Right", Key.D, Key.Right);
        input.DefineButton("Lean Left", Key.Q);
        input.DefineButton("Lean Right", Key.E);
        input.DefineButton("Use", Key.F, GamepadButton.Y);
        input.DefineButton("Toggle Camera");
        input.DefineButton("Throw Grenade", Key.G);
        input.DefineButton("Toggle Deadzone Aiming");
        input.DefineButton("Toggle Flashlight", Key.L);
        input.DefineButton("Holster Weapon", Key.H);
        input.DefineButton("Drop Weapon");
        input.DefineButton("Bullet Time");
        input.DefineButton("Help", Key.F1);
        input.DefineButton("Main Menu");
        // Escape and the pad's Start and Back are the engine's back key.
        input.DefineButton("Pause", Key.P);
        input.DefineButton("Night View", Key.N, GamepadButton.DpadUp);
        input.DefineButton("Select Next Weapon", GamepadButton.RightBumper);
        input.DefineButton("Select Previous Weapon", GamepadButton.LeftBumper);
        input.DefineButton("Select Next Grenade");
        for (int i = 0; i <= 9; i++) input.DefineButton($"Select Weapon {i}", (Key)((int)Key.D0 + i));

        // The backend hands over mouse motion already shaped for the look pad; the turn grows with
        // the square of this scale, so the root keeps the settings' mouse scale linear.
        float look = MathF.Sqrt(mouseScale);
        input.DefineAxis("Horizontal", AxisBinding.Keys(Key.A, Key.D), AxisBinding.Gamepad(GamepadAxis.LeftX));
        // Pads report a stick pushed away as negative Y.
        input.DefineAxis("Vertical", AxisBinding.Keys(Key.S, Key.W), AxisBinding.Gamepad(GamepadAxis.LeftY, invert: true));
        input.DefineAxis("Mouse X", AxisBinding.Mouse(MouseAxis.X, look), AxisBinding.Gamepad(GamepadAxis.RightX, 0.15f, PlayerInput.StickLookScale));
        input.DefineAxis("Mouse Y", AxisBinding.Mouse(MouseAxis.Y, look, invertLook), AxisBinding.Gamepad(GamepadAxis.RightY, 0.15f, PlayerInput.StickLookScale, invert: !invertLook));
        input.DefineAxis("Mouse Scroll Wheel", AxisBinding.Mouse(MouseAxis.Wheel, WheelScale));
        input.DefineAxis("Joystick Move X", AxisBinding.Gamepad(GamepadAxis.LeftX));
        input.DefineAxis("Joystick Move Y", AxisBinding.Gamepad(GamepadAxis.LeftY, invert: true));
        input.DefineAxis("Xbox R Trigger", AxisBinding.Gamepad(GamepadAxis.RightTrigger, deadZone: 0.05f));
        input.DefineAxis("Xbox L Trigger", AxisBinding.Gamepad(GamepadAxis.LeftTrigger, deadZone: 0.05f));
        input.DefineAxis("Xbox Dpad X", AxisBinding.Buttons(GamepadButton.DpadLeft, GamepadButton.DpadRight, 0f, 0f));
        input.DefineAxis("Xbox Dpad Y", AxisBinding.Buttons(GamepadButton.DpadDown, GamepadButton.DpadUp, 0f, 0f));
    }
}
