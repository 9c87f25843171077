using Plinkara.Engine.Input;

namespace Plinkara.Game.Player;

/// <summary>
/// The input names the game reads and their one table of default keyboard, mouse and pad bindings,
/// used by every host: the desktop defines the whole table and adds only its mouse shaping and the
/// player's settings on top; a scene without a host (tests, scripted runs) gets whatever is still
/// undefined from <see cref="EnsureDefined"/>, so it reads released buttons instead of logging errors.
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
    /// <summary>The HUD's night-view button's key (see the scene's button shortcuts).</summary>
    public const string NightView = "Night View";

    public const string FireTrigger = "Xbox R Trigger";
    public const string ZoomTrigger = "Xbox L Trigger";
    public const string DpadX = "Xbox Dpad X";
    public const string DpadY = "Xbox Dpad Y";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseWheel = "Mouse Scroll Wheel";
    public const string JoystickMoveX = "Joystick Move X";
    public const string JoystickMoveY = "Joystick Move Y";
    /// <summary>Keys and the left stick as one axis each, for free cameras such as the art gallery's.</summary>
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Wheel units per notch on "Mouse Scroll Wheel".</summary>
    public const float WheelScale = 0.1f;
    /// <summary>Pad stick travel near rest that reads 0: small enough to keep the stick's fine range,
    /// large enough for a worn stick's drift. The player's movement adds its own radial dead zone.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>Pad triggers pressed this far count as held when bound as buttons.</summary>
    public const float TriggerPress = 0.5f;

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

    /// <summary>Every button the game reads, with its default bindings, in the order a settings
    /// screen lists them.</summary>
    public static readonly IReadOnlyList<(string Name, InputBinding[] Bindings)> DefaultButtons = BuildButtons();

    /// <summary>Every axis the game reads, with its default bindings. The mouse passes through
    /// unscaled: hosts feed it already mapped by <see cref="MouseCountsToLookAxis"/>.</summary>
    public static readonly IReadOnlyList<(string Name, AxisBinding[] Bindings)> DefaultAxes = BuildAxes();

    /// <summary>Defines every name of the table with its defaults, replacing what was there.</summary>
    public static void Define(InputSystem input)
    {
        foreach (var (name, bindings) in DefaultButtons) input.DefineButton(name, bindings);
        foreach (var (name, bindings) in DefaultAxes) input.DefineAxis(name, bindings);
    }

    /// <summary>Defines every name of the table that nobody has defined yet.</summary>
    public static void EnsureDefined(InputSystem input)
    {
        foreach (var (name, bindings) in DefaultButtons)
            if (!input.HasButton(name)) input.DefineButton(name, bindings);
        foreach (var (name, bindings) in DefaultAxes)
            if (!input.HasAxis(name)) input.DefineAxis(name, bindings);
    }

    private static (string, InputBinding[])[] BuildButtons()
    {
        var list = new List<(string, InputBinding[])>
        {
            (Fire, [MouseButton.Left, InputBinding.FromAxis(GamepadAxis.RightTrigger, TriggerPress)]),
            (Zoom, [MouseButton.Right, InputBinding.FromAxis(GamepadAxis.LeftTrigger, TriggerPress)]),
            (Reload, [Key.R, GamepadButton.X]),
            (FireMode, [Key.B]),
            (MeleeAttack, [Key.V, GamepadButton.RightStick]),
            (Jump, [Key.Space, GamepadButton.A]),
            (Crouch, [Key.C, GamepadButton.B]),
            (Prone, [Key.Z]),
            (Sprint, [Key.LeftShift, GamepadButton.LeftStick]),
            (Forward, [Key.W, Key.Up]),
            (Back, [Key.S, Key.Down]),
            (Left, [Key.A, Key.Left]),
            (Right, [Key.D, Key.Right]),
            (LeanLeft, [Key.Q]),
            (LeanRight, [Key.E]),
            (Use, [Key.F, GamepadButton.Y]),
            (ToggleCamera, []),
            (ThrowGrenade, [Key.G]),
            (ToggleDeadzone, []),
            (ToggleFlashlight, [Key.L]),
            (HolsterWeapon, [Key.H]),
            (DropWeapon, []),
            (BulletTime, []),
            (Help, [Key.F1]),
            (MainMenu, []),
            // Escape and the pad's Start and Back are the engine's back key, not this.
            (Pause, [Key.P]),
            (NightView, [Key.N, GamepadButton.DpadUp]),
            (SelectNextWeapon, [GamepadButton.RightBumper]),
            (SelectPreviousWeapon, [GamepadButton.LeftBumper]),
            (SelectNextGrenade, []),
        };
        Key[] digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0];
        for (int i = 0; i < digits.Length; i++) list.Add((SelectWeapon[i], [digits[i]]));
        return list.ToArray();
    }

    private static (string, AxisBinding[])[] BuildAxes() =>
    [
        (Horizontal, [AxisBinding.Keys(Key.A, Key.D), AxisBinding.Gamepad(GamepadAxis.LeftX, StickDeadZone)]),
        // Pads report a stick pushed away as negative Y.
        (Vertical, [AxisBinding.Keys(Key.S, Key.W), AxisBinding.Gamepad(GamepadAxis.LeftY, StickDeadZone, invert: true)]),
        // The right stick rides the look pad's squared curve, which suits a stick.
        (MouseX, [AxisBinding.Mouse(MouseAxis.X, 1f), AxisBinding.Gamepad(GamepadAxis.RightX, StickDeadZone, StickLookScale)]),
        (MouseY, [AxisBinding.Mouse(MouseAxis.Y, 1f), AxisBinding.Gamepad(GamepadAxis.RightY, StickDeadZone, StickLookScale, invert: true)]),
        (MouseWheel, [AxisBinding.Mouse(MouseAxis.Wheel, WheelScale)]),
        (JoystickMoveX, [AxisBinding.Gamepad(GamepadAxis.LeftX, StickDeadZone)]),
        (JoystickMoveY, [AxisBinding.Gamepad(GamepadAxis.LeftY, StickDeadZone, invert: true)]),
        (FireTrigger, [AxisBinding.Gamepad(GamepadAxis.RightTrigger, 0.05f)]),
        (ZoomTrigger, [AxisBinding.Gamepad(GamepadAxis.LeftTrigger, 0.05f)]),
        (DpadX, [AxisBinding.Buttons(GamepadButton.DpadLeft, GamepadButton.DpadRight, float.PositiveInfinity, float.PositiveInfinity)]),
        (DpadY, [AxisBinding.Buttons(GamepadButton.DpadDown, GamepadButton.DpadUp, float.PositiveInfinity, float.PositiveInfinity)]),
    ];
}
