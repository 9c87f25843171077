/*
 * Builds one JSON object from two sources on the runtime: the settings values, which also supply
 * the "overrides", and the input system, which supplies "bindings", "conflicts" and "capturing".
 * Three nested nodes are filled first and then placed in the result beside the plain values.
 */
using System.Text.Json.Nodes;
using Plinkara.Engine;
using Plinkara.Engine.Settings;
using Plinkara.Game.Menus;

namespace Plinkara.Content.Scenarios;

/// <summary>The report's "settings": the values in force, the bindings of the actions the settings
/// panel lists, the bindings they share, and whether a key capture waits.</summary>
internal static class ScenarioSettings
{
    public static JsonObject Report(Runtime runtime)
    {
        var v = runtime.Settings.Values;
        var overrides = new JsonObject();
        // Ordinal sorting by name keeps the output order independent of the collection's own order
        // and of the culture.
        foreach (var (name, list) in v.Bindings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // A JsonNode can have only one parent, so each name needs its own array; an empty list
            // still appears, as [].
            var arr = new JsonArray();
            foreach (var b in list) arr.Add((JsonNode)b);
            overrides[name] = arr;
        }
        var bindings = new JsonObject();
        foreach (var (action, _) in BindingEditor.Actions)
        {
            var arr = new JsonArray();
            foreach (var b in runtime.Input.Bindings(action)) arr.Add((JsonNode)b.ToString());
            bindings[action] = arr;
        }
        var conflicts = new JsonArray();
        foreach (var line in BindingEditor.AllConflicts(runtime.Input)) conflicts.Add((JsonNode)line);
        // Rounding trims the fractional settings: a volume of 0.33333 is reported as 0.3333.
        return new JsonObject
        {
            ["windowMode"] = v.WindowMode.ToString(),
            ["width"] = v.Width,
            ["height"] = v.Height,
            ["vsync"] = v.VSync,
            ["frameCap"] = v.FrameCap,
            ["masterVolume"] = Math.Round(v.MasterVolume, 4),
            ["musicVolume"] = Math.Round(v.MusicVolume, 4),
            ["effectsVolume"] = Math.Round(v.EffectsVolume, 4),
            ["fieldOfView"] = Math.Round(v.FieldOfView, 2),
            ["invertLook"] = v.InvertLook,
            ["showFrameTime"] = v.ShowFrameTime,
            ["crosshairColor"] = SettingsValues.Hex(v.CrosshairColor),
            ["overrides"] = overrides,
            ["bindings"] = bindings,
            ["conflicts"] = conflicts,
            ["capturing"] = runtime.Input.IsCapturing,
        };
    }
}
