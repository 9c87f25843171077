using Plinkara.Engine.Input;

namespace Plinkara.Game.Player;

/// <summary>
/// The input names the player reads and their default desktop and pad bindings. The desktop host
/// defines its own bindings first; anything still undefined gets these, so a scene without a host
/// (tests, scripted runs) reads released buttons instead of logging errors.
/// </summary>
public static class PlayerInput
{
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string FireMode = "Fire Mode";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Prone = "Prone";
    public const string Sprint = "Sprint";
    public const string LeanLeft = "Lean Left";
    public const string LeanRight = "Lean Right";
    public const string Use = "Use";
    public const string ToggleCamera = "Toggle Camera";
    public const string ThrowGrenade = "Throw Grenade";
    public const string ToggleDeadzone = "Toggle Deadzone Aiming";
    public const string MeleeAttack = "Melee Attack";
    public const string ToggleFlashlight = "Toggle Flashlight";
    public const string HolsterWeapon = "Holster Weapon";
    public const string DropWeapon = "Drop Weapon";
    public const string BulletTime = "Bullet Time";
    public const string Help = "Help";
    public const string MainMenu = "Main Menu";
    public const string Pause = "Pause";
    public const string SelectNextWeapon = "Select Next Weapon";
    public const string SelectPreviousWeapon = "Select Previous Weapon";
    public const string SelectNextGrenade = "Select Next Grenade";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Forward = "Forward";
    public const string Back = "Back";

    public const string FireTrigger = "Xbox R Trigger";
    public const string ZoomTrigger = "Xbox L Trigger";
    public const string DpadX = "Xbox Dpad X";
    public const string DpadY = "Xbox Dpad Y";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseWheel = "Mouse Scroll Wheel";
    public const string JoystickMoveX = "Joystick Move X";
    public const string JoystickMoveY = "Joystick Move Y";

    /// <summary>"Select Weapon 1" … "Select Weapon 9", then "Select Weapon 0" (index 9).</summary>
    public static readonly string[] SelectWeapon =
    [
        "Select Weapon 1", "Select Weapon 2", "Select Weapon 3", "Select Weapon 4", "Select Weapon 5",
        "Select Weapon 6", "Select Weapon 7", "Select Weapon 8", "Select Weapon 9", "Select Weapon 0",
    ];

    /// <summary>
    /// Look-pad units per mouse count that make the look pad's squared response linear again; with
    /// the first-run sensitivity of 0.0012 this turns the view about 0.033° per count (a full turn
    /// in some 11,000 counts, about 35 cm at 800 dpi). See <see cref="MouseCountsToLookAxis"/>.
    /// </summary>
    public const float LinearMouseGain = 22f;

    /// <summary>Look-pad units at full right-stick deflection: about 180° a second at the
    /// first-run sensitivity, at any frame rate.</summary>
    public const float StickLookScale = 45f;

    /// <summary>
    /// What the desktop host should feed "Mouse X" / "Mouse Y" for <paramref name="counts"/> of
    /// mouse motion this frame. The look pad squares its input and scales it by the frame time (a
    /// touch swipe gathers speed); the square root, divided by the same frame factor, undoes that, so
    /// the view turns in proportion to the distance the mouse moved, at any speed and frame rate.
    /// <paramref name="smoothDeltaTime"/> is the clock's smoothed frame time, which the mapping uses too.
    /// </summary>
    public static float MouseCountsToLookAxis(float counts, float smoothDeltaTime, float gain = LinearMouseGain)
    {
        float frame = smoothDeltaTime * 60f;
        if (!(frame > 0f) || counts == 0f || !float.IsFinite(counts)) return 0f;
        float magnitude = MathF.Sqrt(gain * MathF.Abs(counts) / frame);
        return counts < 0f ? -magnitude : magnitude;
    }

    /// <summary>Defines every name the player reads that nobody has defined yet.</summary>
    public static void EnsureDefined(InputSystem input)
    {
        Button(input, Fire, MouseButton.Left, InputBinding.FromAxis(GamepadAxis.RightTrigger));
        Button(input, Zoom, MouseButton.Right, InputBinding.FromAxis(GamepadAxis.LeftTrigger));
        Button(input, Reload, Key.R, GamepadButton.X);
        Button(input, FireMode, Key.B);
        Button(input, Jump, Key.Space, GamepadButton.A);
        Button(input, Crouch, Key.C, GamepadButton.B);
        Button(input, Prone, Key.Z);
        Button(input, Sprint, Key.LeftShift, GamepadButton.LeftStick);
        Button(input, LeanLeft, Key.Q);
        Button(input, LeanRight, Key.E);
        Button(input, Use, Key.F, GamepadButton.Y);
        Button(input, ToggleCamera);
        Button(input, ThrowGrenade, Key.G);
        Button(input, ToggleDeadzone);
        Button(input, MeleeAttack, Key.V, GamepadButton.RightStick);
        Button(input, ToggleFlashlight, Key.L);
        Button(input, HolsterWeapon, Key.H);
        Button(input, DropWeapon);
        Button(input, BulletTime);
        Button(input, Help, Key.F1);
        Button(input, MainMenu);
        Button(input, Pause, Key.P);
        Button(input, SelectNextWeapon, GamepadButton.RightBumper);
        Button(input, SelectPreviousWeapon, GamepadButton.LeftBumper);
        Button(input, SelectNextGrenade);
        Button(input, Left, Key.A, Key.Left);
        Button(input, Right, Key.D, Key.Right);
        Button(input, Forward, Key.W, Key.Up);
        Button(input, Back, Key.S, Key.Down);
        Key[] digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0];
        for (int i = 0; i < digits.Length; i++) Button(input, SelectWeapon[i], digits[i]);

        Axis(input, FireTrigger, AxisBinding.Gamepad(GamepadAxis.RightTrigger, 0.05f));
        Axis(input, ZoomTrigger, AxisBinding.Gamepad(GamepadAxis.LeftTrigger, 0.05f));
        Axis(input, DpadX, AxisBinding.Buttons(GamepadButton.DpadLeft, GamepadButton.DpadRight, float.PositiveInfinity, float.PositiveInfinity));
        Axis(input, DpadY, AxisBinding.Buttons(GamepadButton.DpadDown, GamepadButton.DpadUp, float.PositiveInfinity, float.PositiveInfinity));
        // The mouse passes through unscaled: the host writes its motion already mapped by
        // MouseCountsToLookAxis. The right stick rides the look pad's squared curve, which suits a stick.
        Axis(input, MouseX, AxisBinding.Mouse(MouseAxis.X, 1f), AxisBinding.Gamepad(GamepadAxis.RightX, 0.15f, StickLookScale));
        Axis(input, MouseY, AxisBinding.Mouse(MouseAxis.Y, 1f), AxisBinding.Gamepad(GamepadAxis.RightY, 0.15f, StickLookScale, invert: true));
        Axis(input, MouseWheel, AxisBinding.Mouse(MouseAxis.Wheel, 1f));
        Axis(input, JoystickMoveX, AxisBinding.Gamepad(GamepadAxis.LeftX, 0.15f));
        Axis(input, JoystickMoveY, AxisBinding.Gamepad(GamepadAxis.LeftY, 0.15f, invert: true));
    }

    private static void Button(InputSystem input, string name, params InputBinding[] bindings)
    {
        if (!input.HasButton(name)) input.DefineButton(name, bindings);
    }

    private static void Axis(InputSystem input, string name, params AxisBinding[] bindings)
    {
        if (!input.HasAxis(name)) input.DefineAxis(name, bindings);
    }
}
