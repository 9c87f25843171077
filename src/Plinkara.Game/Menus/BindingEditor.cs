using Plinkara.Engine.Input;
using Plinkara.Game.Player;

namespace Plinkara.Game.Menus;

/// <summary>The two bindings a player sets per action: one on keyboard or mouse, one on the pad.</summary>
public enum BindingSlot { KeyboardMouse, Pad }

/// <summary>
/// The key bindings as the settings panel shows and edits them: the actions a player rebinds, in
/// panel order, their bindings per slot, short names for keys and buttons, and which actions share
/// a binding. Edits go into the settings' overrides; a list equal to the defaults is no override.
/// </summary>
public static class BindingEditor
{
    /// <summary>The actions the panel lists, with the names it shows.</summary>
    public static readonly IReadOnlyList<(string Action, string Label)> Actions =
    [
        (PlayerInput.Fire, "Fire"),
        (PlayerInput.Zoom, "Aim / zoom"),
        (PlayerInput.Reload, "Reload"),
        (PlayerInput.MeleeAttack, "Melee"),
        (PlayerInput.NightView, "Night view"),
        (PlayerInput.SelectNextWeapon, "Next weapon"),
        (PlayerInput.SelectPreviousWeapon, "Previous weapon"),
        (PlayerInput.Pause, "Pause"),
        (PlayerInput.Forward, "Move forward"),
        (PlayerInput.Back, "Move back"),
        (PlayerInput.Left, "Move left"),
        (PlayerInput.Right, "Move right"),
        (PlayerInput.Jump, "Jump"),
        (PlayerInput.Crouch, "Crouch"),
        (PlayerInput.Sprint, "Sprint"),
    ];

    /// <summary>What the slot's capture listens to.</summary>
    public static CaptureDevices DevicesOf(BindingSlot slot) =>
        slot == BindingSlot.Pad ? CaptureDevices.Gamepad : CaptureDevices.KeyboardAndMouse;

    public static bool InSlot(InputBinding b, BindingSlot slot) => b.Source switch
    {
        BindingSource.Key or BindingSource.MouseButton or BindingSource.MouseAxis => slot == BindingSlot.KeyboardMouse,
        BindingSource.GamepadButton or BindingSource.GamepadAxis => slot == BindingSlot.Pad,
        _ => false,
    };

    /// <summary>The bindings of <paramref name="current"/> with the slot's replaced by
    /// <paramref name="binding"/> (none when null): keyboard and mouse first, then the pad.</summary>
    public static InputBinding[] Replace(IReadOnlyList<InputBinding> current, BindingSlot slot, InputBinding? binding)
    {
        var list = new List<InputBinding>();
        void Add(BindingSlot s)
        {
            if (s == slot)
            {
                if (binding is { } b) list.Add(b);
                return;
            }
            foreach (var b in current)
                if (InSlot(b, s) && !list.Contains(b)) list.Add(b);
        }
        Add(BindingSlot.KeyboardMouse);
        Add(BindingSlot.Pad);
        return list.ToArray();
    }

    /// <summary>Writes into <paramref name="overrides"/> the bindings <paramref name="action"/> gets
    /// when its <paramref name="slot"/> takes <paramref name="binding"/> (null empties the slot),
    /// starting from what the action is bound to now. Back at its defaults, the action has no override.</summary>
    public static void Rebind(InputSystem input, Dictionary<string, string[]> overrides, string action, BindingSlot slot, InputBinding? binding)
    {
        var next = Replace(input.Bindings(action), slot, binding);
        var defaults = input.DefaultBindings(action);
        if (SameSet(next, defaults))
        {
            overrides.Remove(action);
            return;
        }
        var texts = new string[next.Length];
        for (int i = 0; i < next.Length; i++) texts[i] = next[i].ToString();
        overrides[action] = texts;
    }

    private static bool SameSet(IReadOnlyList<InputBinding> a, IReadOnlyList<InputBinding> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var x in a)
        {
            bool found = false;
            foreach (var y in b) found |= x == y;
            if (!found) return false;
        }
        return true;
    }

    /// <summary>The slot's bindings as the panel shows them ("W / Up"), or "—" when it is empty.</summary>
    public static string SlotText(IReadOnlyList<InputBinding> bindings, BindingSlot slot)
    {
        string? text = null;
        foreach (var b in bindings)
            if (InSlot(b, slot)) text = text == null ? Label(b) : text + " / " + Label(b);
        return text ?? "—";
    }

    /// <summary>The labels of the other listed actions that share a binding of <paramref name="slot"/>
    /// with <paramref name="action"/>, in panel order.</summary>
    public static List<string> ConflictsOf(InputSystem input, string action, BindingSlot slot)
    {
        var result = new List<string>();
        var mine = input.Bindings(action);
        foreach (var (other, label) in Actions)
        {
            if (other == action) continue;
            var theirs = input.Bindings(other);
            bool shared = false;
            foreach (var b in mine)
                if (InSlot(b, slot))
                    foreach (var t in theirs) shared |= b == t;
            if (shared) result.Add(label);
        }
        return result;
    }

    /// <summary>Every binding of the listed actions that more than one of them uses, with those
    /// actions' labels: "R: Reload, Use".</summary>
    public static List<string> AllConflicts(InputSystem input)
    {
        var owners = new Dictionary<InputBinding, List<string>>();
        var order = new List<InputBinding>();
        foreach (var (action, label) in Actions)
            foreach (var b in input.Bindings(action))
            {
                if (!owners.TryGetValue(b, out var list))
                {
                    owners[b] = list = new List<string>();
                    order.Add(b);
                }
                if (!list.Contains(label)) list.Add(label);
            }
        var lines = new List<string>();
        foreach (var b in order)
            if (owners[b].Count > 1) lines.Add(Label(b) + ": " + string.Join(", ", owners[b]));
        return lines;
    }

    /// <summary>A short name for a binding, as keycaps and pad glyphs read.</summary>
    public static string Label(InputBinding b) => b.Source switch
    {
        BindingSource.Key => KeyLabel(b.Key),
        BindingSource.MouseButton => b.MouseButton switch
        {
            MouseButton.Left => "Left mouse",
            MouseButton.Right => "Right mouse",
            _ => "Middle mouse",
        },
        BindingSource.MouseAxis => b.MouseAxis == MouseAxis.Wheel ? (b.Threshold >= 0f ? "Wheel up" : "Wheel down") : "Mouse " + b.MouseAxis,
        BindingSource.GamepadButton => b.GamepadButton switch
        {
            GamepadButton.LeftBumper => "LB",
            GamepadButton.RightBumper => "RB",
            GamepadButton.LeftStick => "L-stick click",
            GamepadButton.RightStick => "R-stick click",
            GamepadButton.DpadUp => "D-pad up",
            GamepadButton.DpadDown => "D-pad down",
            GamepadButton.DpadLeft => "D-pad left",
            GamepadButton.DpadRight => "D-pad right",
            var other => other.ToString(),
        },
        BindingSource.GamepadAxis => b.GamepadAxis switch
        {
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            GamepadAxis.LeftX => b.Threshold >= 0f ? "L-stick right" : "L-stick left",
            GamepadAxis.LeftY => b.Threshold >= 0f ? "L-stick down" : "L-stick up",
            GamepadAxis.RightX => b.Threshold >= 0f ? "R-stick right" : "R-stick left",
            _ => b.Threshold >= 0f ? "R-stick down" : "R-stick up",
        },
        _ => "—",
    };

    private static string KeyLabel(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (int)(k - Key.Keypad0),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.Equals => "=",
        Key.Minus => "-",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Grave => "`",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        _ => k.ToString(),
    };
}
