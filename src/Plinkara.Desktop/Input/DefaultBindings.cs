using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;

namespace Plinkara.Desktop.Input;

/// <summary>
/// The game's one table of default bindings (<see cref="PlayerInput"/>), with the desktop's mouse
/// shaping on the look axes, then the player's own bindings from the settings file on top.
/// </summary>
public static class DefaultBindings
{
    /// <summary>Defines every button and axis with its defaults, then applies <paramref name="settings"/>' bindings.
    /// The look inversion is the look control's (it follows the settings), not the bindings'.</summary>
    public static void Apply(InputSystem input, DesktopSettings settings, DebugLog log)
    {
        Define(input, settings.MouseScale);
        BindingSettings.Apply(input, settings.Bindings, log);
        foreach (var (binding, first, second) in settings.Conflicts())
            log.Warning($"settings: '{binding}' is bound to both '{first}' and '{second}'; both react to it");
    }

    /// <summary>The table's defaults, with mouse look scaled by <paramref name="mouseScale"/> and the
    /// vertical look of mouse and stick flipped by <paramref name="invertLook"/>.</summary>
    public static void Define(InputSystem input, float mouseScale = 1f, bool invertLook = false)
    {
        PlayerInput.Define(input);
        // The backend hands over mouse motion already shaped for the look pad, which squares it:
        // the root keeps the settings' mouse scale linear in the turn.
        float look = MathF.Sqrt(mouseScale);
        input.DefineAxis(PlayerInput.MouseX, Shaped(PlayerInput.MouseX, look, invert: false));
        input.DefineAxis(PlayerInput.MouseY, Shaped(PlayerInput.MouseY, look, invertLook));
    }

    private static AxisBinding[] Shaped(string name, float mouseScale, bool invert)
    {
        AxisBinding[]? defaults = null;
        foreach (var (n, bindings) in PlayerInput.DefaultAxes)
            if (n == name) defaults = bindings;
        var shaped = (AxisBinding[])defaults!.Clone();
        for (int i = 0; i < shaped.Length; i++)
        {
            var b = shaped[i];
            shaped[i] = b.Source switch
            {
                AxisSource.MouseAxis => AxisBinding.Mouse(b.MouseAxis, b.Scale * mouseScale, b.Invert != invert),
                AxisSource.GamepadAxis => AxisBinding.Gamepad(b.GamepadAxis, b.DeadZone, b.Scale, b.Invert != invert),
                _ => b,
            };
        }
        return shaped;
    }
}
