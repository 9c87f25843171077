using System.Globalization;

namespace Plinkara.Engine.Input;

public enum BindingSource : byte { None, Key, MouseButton, GamepadButton, GamepadAxis, MouseAxis }

/// <summary>
/// One way to hold a named button: a key, a mouse button, a pad button, or a pad or mouse axis
/// beyond a threshold (a trigger pulled past 0.5, the wheel turned up). Written in the settings
/// file as "Key.R", "Mouse.Left", "Pad.X", "Axis.RightTrigger>0.5", "Axis.LeftY&lt;-0.5", "Mouse.Wheel>0".
/// </summary>
public readonly struct InputBinding : IEquatable<InputBinding>
{
    private readonly byte code;

    private InputBinding(BindingSource source, byte code, float threshold)
    {
        Source = source;
        this.code = code;
        Threshold = threshold;
    }

    public BindingSource Source { get; }
    /// <summary>For axis bindings: held while the value is above a threshold ≥ 0, or below a negative one.</summary>
    public float Threshold { get; }
    public Key Key => Source == BindingSource.Key ? (Key)code : Key.None;
    public MouseButton MouseButton => (MouseButton)code;
    public GamepadButton GamepadButton => (GamepadButton)code;
    public GamepadAxis GamepadAxis => (GamepadAxis)code;
    public MouseAxis MouseAxis => (MouseAxis)code;

    public static InputBinding FromKey(Key key) => new(BindingSource.Key, (byte)key, 0f);
    public static InputBinding FromMouse(MouseButton button) => new(BindingSource.MouseButton, (byte)button, 0f);
    public static InputBinding FromGamepad(GamepadButton button) => new(BindingSource.GamepadButton, (byte)button, 0f);
    /// <summary>A stick or trigger as a button: held beyond <paramref name="threshold"/> (negative: below it).</summary>
    public static InputBinding FromAxis(GamepadAxis axis, float threshold = 0.5f) => new(BindingSource.GamepadAxis, (byte)axis, threshold);
    /// <summary>Mouse motion or the wheel as a button, in the units of <see cref="MouseAxis"/> (pixels, notches).</summary>
    public static InputBinding FromMouseAxis(MouseAxis axis, float threshold) => new(BindingSource.MouseAxis, (byte)axis, threshold);

    public static implicit operator InputBinding(Key key) => FromKey(key);
    public static implicit operator InputBinding(MouseButton button) => FromMouse(button);
    public static implicit operator InputBinding(GamepadButton button) => FromGamepad(button);

    public bool IsHeld(InputState s) => Source switch
    {
        BindingSource.Key => s.IsDown((Key)code),
        BindingSource.MouseButton => s.IsDown((MouseButton)code),
        BindingSource.GamepadButton => s.GamepadConnected && s.IsDown((GamepadButton)code),
        BindingSource.GamepadAxis => s.GamepadConnected && Beyond(s.GetAxis((GamepadAxis)code)),
        BindingSource.MouseAxis => Beyond(AxisBinding.MouseValue(s, (MouseAxis)code)),
        _ => false,
    };

    private bool Beyond(float v) => Threshold >= 0f ? v > Threshold : v < Threshold;

    public bool Equals(InputBinding other) => Source == other.Source && code == other.code && Threshold.Equals(other.Threshold);
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Source, code, Threshold);
    public static bool operator ==(InputBinding a, InputBinding b) => a.Equals(b);
    public static bool operator !=(InputBinding a, InputBinding b) => !a.Equals(b);

    public override string ToString() => Source switch
    {
        BindingSource.Key => "Key." + (Key)code,
        BindingSource.MouseButton => "Mouse." + (MouseButton)code,
        BindingSource.GamepadButton => "Pad." + (GamepadButton)code,
        BindingSource.GamepadAxis => "Axis." + (GamepadAxis)code + Comparison(),
        BindingSource.MouseAxis => "Mouse." + (MouseAxis)code + Comparison(),
        _ => "None",
    };

    private string Comparison() =>
        (Threshold >= 0f ? ">" : "<") + Threshold.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Reads the settings-file form; "Axis.RightTrigger" without a comparison means above 0.5.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        int dot = s.IndexOf('.');
        if (dot <= 0) return false;
        var kind = s[..dot];
        var rest = s[(dot + 1)..];
        int cmp = rest.IndexOfAny(['>', '<']);
        float threshold = 0.5f;
        bool hasThreshold = cmp >= 0;
        if (hasThreshold)
        {
            if (!float.TryParse(rest[(cmp + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out threshold)) return false;
            // The sign carries the direction; "<0.3" is read as "<-0.3".
            threshold = rest[cmp] == '<' ? -MathF.Abs(threshold) : MathF.Abs(threshold);
            rest = rest[..cmp];
        }
        if (kind.Equals("Key", StringComparison.OrdinalIgnoreCase) && !hasThreshold && TryEnum(rest, out Key k) && k != Key.None)
            binding = FromKey(k);
        else if (kind.Equals("Mouse", StringComparison.OrdinalIgnoreCase) && !hasThreshold && TryEnum(rest, out MouseButton mb))
            binding = FromMouse(mb);
        else if (kind.Equals("Mouse", StringComparison.OrdinalIgnoreCase) && TryEnum(rest, out MouseAxis ma))
            binding = FromMouseAxis(ma, hasThreshold ? threshold : 0f);
        else if (kind.Equals("Pad", StringComparison.OrdinalIgnoreCase) && !hasThreshold && TryEnum(rest, out GamepadButton gb))
            binding = FromGamepad(gb);
        else if (kind.Equals("Axis", StringComparison.OrdinalIgnoreCase) && TryEnum(rest, out GamepadAxis ga))
            binding = FromAxis(ga, threshold);
        else return false;
        return true;
    }

    internal static bool TryEnum<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, true, out value) && Enum.IsDefined(value) && !char.IsAsciiDigit(name.Length > 0 ? name[0] : '0');
}

public enum AxisSource : byte { None, Buttons, GamepadAxis, MouseAxis }

/// <summary>
/// One way to drive a named axis: a pair of buttons (negative, positive) smoothed like common
/// engines do for keys, a pad axis with a dead zone, or mouse motion / the wheel with a scale.
/// Written in the settings file as "Key.A|Key.D", "Axis.LeftX", "Mouse.X", with options after
/// semicolons ("Axis.RightY;dz=0.2;x=1.5;inv", "Key.S|Key.W;s=3;g=3;nosnap", "Mouse.X;x=0.1").
/// </summary>
public readonly struct AxisBinding : IEquatable<AxisBinding>
{
    public const float DefaultDeadZone = 0.19f;
    public const float DefaultMouseScale = 0.1f;
    public const float DefaultButtonSensitivity = 3f;
    public const float DefaultButtonGravity = 3f;

    private readonly byte code;

    private AxisBinding(AxisSource source, byte code, InputBinding negative, InputBinding positive,
        float deadZone, float scale, bool invert, float sensitivity, float gravity, bool snap)
    {
        Source = source;
        this.code = code;
        Negative = negative;
        Positive = positive;
        DeadZone = deadZone;
        Scale = scale;
        Invert = invert;
        Sensitivity = sensitivity;
        Gravity = gravity;
        Snap = snap;
    }

    public AxisSource Source { get; }
    public InputBinding Negative { get; }
    public InputBinding Positive { get; }
    public GamepadAxis GamepadAxis => (GamepadAxis)code;
    public MouseAxis MouseAxis => (MouseAxis)code;
    /// <summary>Pad axes: values nearer rest than this read 0; the rest of the travel is rescaled to reach 1.</summary>
    public float DeadZone { get; }
    /// <summary>Pad axes: sensitivity multiplier; mouse: units per pixel or per wheel notch.</summary>
    public float Scale { get; }
    public bool Invert { get; }
    /// <summary>Button pairs: how fast the smoothed value moves towards ±1, per second (≤ 0 or infinite: at once).</summary>
    public float Sensitivity { get; }
    /// <summary>Button pairs: how fast the smoothed value falls back to 0 when released, per second (≤ 0 or infinite: at once).</summary>
    public float Gravity { get; }
    /// <summary>Button pairs: pressing the opposite direction jumps through 0 instead of sliding.</summary>
    public bool Snap { get; }

    public static AxisBinding Buttons(InputBinding negative, InputBinding positive,
        float sensitivity = DefaultButtonSensitivity, float gravity = DefaultButtonGravity, bool snap = true) =>
        new(AxisSource.Buttons, 0, negative, positive, 0f, 1f, false, sensitivity, gravity, snap);

    public static AxisBinding Keys(Key negative, Key positive,
        float sensitivity = DefaultButtonSensitivity, float gravity = DefaultButtonGravity, bool snap = true) =>
        Buttons(negative, positive, sensitivity, gravity, snap);

    public static AxisBinding Gamepad(GamepadAxis axis, float deadZone = DefaultDeadZone, float sensitivity = 1f, bool invert = false) =>
        new(AxisSource.GamepadAxis, (byte)axis, default, default, Math.Clamp(deadZone, 0f, 0.99f), sensitivity, invert, 0f, 0f, false);

    public static AxisBinding Mouse(MouseAxis axis, float scale = DefaultMouseScale, bool invert = false) =>
        new(AxisSource.MouseAxis, (byte)axis, default, default, 0f, scale, invert, 0f, 0f, false);

    /// <summary>The value of a pad or mouse binding this frame; −1, 0 or 1 for a button pair.</summary>
    public float Raw(InputState s)
    {
        float v;
        switch (Source)
        {
            case AxisSource.Buttons:
                v = (Positive.IsHeld(s) ? 1f : 0f) - (Negative.IsHeld(s) ? 1f : 0f);
                break;
            case AxisSource.GamepadAxis:
                v = s.GamepadConnected ? ApplyDeadZone(s.GetAxis((GamepadAxis)code), DeadZone) * Scale : 0f;
                break;
            case AxisSource.MouseAxis:
                v = MouseValue(s, (MouseAxis)code) * Scale;
                break;
            default:
                return 0f;
        }
        return Invert ? -v : v;
    }

    /// <summary>0 inside the dead zone; beyond it the remaining travel is stretched back to 0…1.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float a = MathF.Abs(value);
        if (a <= deadZone) return 0f;
        return MathF.Sign(value) * MathF.Min((a - deadZone) / (1f - deadZone), 1f);
    }

    internal static float MouseValue(InputState s, MouseAxis axis) => axis switch
    {
        MouseAxis.X => s.MouseDelta.X,
        MouseAxis.Y => -s.MouseDelta.Y,
        _ => s.MouseWheel,
    };

    public bool Equals(AxisBinding o) => Source == o.Source && code == o.code && Negative == o.Negative && Positive == o.Positive
        && DeadZone.Equals(o.DeadZone) && Scale.Equals(o.Scale) && Invert == o.Invert
        && Sensitivity.Equals(o.Sensitivity) && Gravity.Equals(o.Gravity) && Snap == o.Snap;
    public override bool Equals(object? obj) => obj is AxisBinding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Source, code, Negative, Positive, DeadZone, Scale, Invert, HashCode.Combine(Sensitivity, Gravity, Snap));
    public static bool operator ==(AxisBinding a, AxisBinding b) => a.Equals(b);
    public static bool operator !=(AxisBinding a, AxisBinding b) => !a.Equals(b);

    public override string ToString()
    {
        var ci = CultureInfo.InvariantCulture;
        switch (Source)
        {
            case AxisSource.Buttons:
                {
                    var s = Negative + "|" + Positive;
                    if (Sensitivity != DefaultButtonSensitivity) s += ";s=" + Sensitivity.ToString("0.###", ci);
                    if (Gravity != DefaultButtonGravity) s += ";g=" + Gravity.ToString("0.###", ci);
                    if (!Snap) s += ";nosnap";
                    return s;
                }
            case AxisSource.GamepadAxis:
                {
                    var s = "Axis." + (GamepadAxis)code;
                    if (DeadZone != DefaultDeadZone) s += ";dz=" + DeadZone.ToString("0.###", ci);
                    if (Scale != 1f) s += ";x=" + Scale.ToString("0.###", ci);
                    if (Invert) s += ";inv";
                    return s;
                }
            case AxisSource.MouseAxis:
                {
                    var s = "Mouse." + (MouseAxis)code;
                    if (Scale != DefaultMouseScale) s += ";x=" + Scale.ToString("0.####", ci);
                    if (Invert) s += ";inv";
                    return s;
                }
            default:
                return "None";
        }
    }

    public static bool TryParse(string? text, out AxisBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        float? dz = null, x = null, sens = null, grav = null;
        bool inv = false, snap = true;
        for (int i = 1; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Equals("inv", StringComparison.OrdinalIgnoreCase)) { inv = true; continue; }
            if (p.Equals("nosnap", StringComparison.OrdinalIgnoreCase)) { snap = false; continue; }
            int eq = p.IndexOf('=');
            if (eq <= 0 || !float.TryParse(p[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                return false;
            switch (p[..eq].ToLowerInvariant())
            {
                case "dz": dz = v; break;
                case "x": x = v; break;
                case "s": sens = v; break;
                case "g": grav = v; break;
                default: return false;
            }
        }
        var head = parts[0];
        int bar = head.IndexOf('|');
        if (bar > 0)
        {
            if (!InputBinding.TryParse(head[..bar], out var neg) || !InputBinding.TryParse(head[(bar + 1)..], out var pos)) return false;
            binding = Buttons(neg, pos, sens ?? DefaultButtonSensitivity, grav ?? DefaultButtonGravity, snap);
            return true;
        }
        int dot = head.IndexOf('.');
        if (dot <= 0) return false;
        var kind = head[..dot];
        var name = head[(dot + 1)..];
        if (kind.Equals("Axis", StringComparison.OrdinalIgnoreCase) && InputBinding.TryEnum(name, out GamepadAxis ga))
            binding = Gamepad(ga, dz ?? DefaultDeadZone, x ?? 1f, inv);
        else if (kind.Equals("Mouse", StringComparison.OrdinalIgnoreCase) && InputBinding.TryEnum(name, out MouseAxis ma))
            binding = Mouse(ma, x ?? DefaultMouseScale, inv);
        else return false;
        return true;
    }
}
