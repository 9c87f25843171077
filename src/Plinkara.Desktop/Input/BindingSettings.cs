using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;

namespace Plinkara.Desktop.Input;

/// <summary>The "bindings" of the settings file, applied by the engine's <see cref="BindingOverrides"/>.</summary>
public static class BindingSettings
{
    /// <summary>Applies what parses; returns how many entries were rejected.</summary>
    public static int Apply(InputSystem input, IReadOnlyDictionary<string, string[]> bindings, DebugLog log) =>
        BindingOverrides.Apply(input, bindings, log);
}
