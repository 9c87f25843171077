using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Input;

/// <summary>
/// Applies the player's bindings (the "bindings" of the settings file): input name → list of bindings in the engine's text
/// form ("Key.R", "Mouse.Left", "Pad.X", "Axis.RightTrigger", "Axis.LeftY&lt;-0.5", "Mouse.Wheel>0"
/// for buttons; "Key.A|Key.D", "Axis.RightX;dz=0.2;inv", "Mouse.X;x=0.2" for axes). A name's
/// list replaces its defaults; entries that do not parse are logged and skipped, and a name
/// left with no valid entry keeps its defaults, so a typo never leaves an action unbound; an empty list unbinds it.
/// </summary>
public static class BindingOverrides
{
    /// <summary>Applies what parses; returns how many entries were rejected.</summary>
    public static int Apply(InputSystem input, IReadOnlyDictionary<string, string[]> bindings, DebugLog log)
    {
        int rejected = 0;
        foreach (var (name, entries) in bindings)
        {
            bool isAxis = input.HasAxis(name);
            if (!isAxis && !input.HasButton(name))
            {
                log.Warning($"settings: there is no input named '{name}'; its bindings are ignored (names are case-sensitive)");
                rejected += entries.Length;
                continue;
            }
            if (entries.Length == 0)
            {
                // An empty list is the player's way to leave an action unbound.
                if (isAxis) input.RebindAxis(name); else input.Rebind(name);
                continue;
            }
            if (isAxis)
            {
                var parsed = new List<AxisBinding>();
                foreach (var text in entries)
                {
                    if (AxisBinding.TryParse(text, out var b)) parsed.Add(b);
                    else
                    {
                        rejected++;
                        log.Warning($"settings: '{text}' for axis '{name}' is not an axis binding (expected e.g. \"Key.A|Key.D\", \"Axis.LeftX\", \"Axis.RightY;dz=0.2;inv\" or \"Mouse.X;x=0.1\"); skipped");
                    }
                }
                if (parsed.Count > 0) input.RebindAxis(name, parsed.ToArray());
                else log.Warning($"settings: axis '{name}' has no valid binding; it keeps its defaults");
            }
            else
            {
                var parsed = new List<InputBinding>();
                foreach (var text in entries)
                {
                    if (InputBinding.TryParse(text, out var b)) parsed.Add(b);
                    else
                    {
                        rejected++;
                        log.Warning($"settings: '{text}' for '{name}' is not a binding (expected e.g. \"Key.R\", \"Mouse.Left\", \"Pad.X\", \"Axis.RightTrigger\" or \"Mouse.Wheel>0\"); skipped");
                    }
                }
                if (parsed.Count > 0) input.Rebind(name, parsed.ToArray());
                else log.Warning($"settings: '{name}' has no valid binding; it keeps its defaults");
            }
        }
        return rejected;
    }
}
