using System.Text.Json;

namespace Plinkara.Content.Scenarios;

public enum StepKind { Wait, WaitReal, WaitFrames, WaitUntilActive, Click, Press, Hold, Release, Back, Focus, Snapshot, Aim, AimTag, Fire, ShootTag }

/// <summary>One step of a scenario. Which fields count depends on <see cref="Kind"/>.</summary>
public sealed record ScenarioStep(StepKind Kind, string? Name = null, double Number = 0, bool Flag = false, int Limit = 0)
{
    public static ScenarioStep Wait(double gameSeconds) => new(StepKind.Wait, Number: gameSeconds);
    public static ScenarioStep WaitReal(double seconds) => new(StepKind.WaitReal, Number: seconds);
    public static ScenarioStep WaitFrames(int frames) => new(StepKind.WaitFrames, Number: frames);
    public static ScenarioStep WaitUntilActive(string objectName, double timeoutSeconds = 60) => new(StepKind.WaitUntilActive, objectName, timeoutSeconds);
    public static ScenarioStep Click(string button) => new(StepKind.Click, button);
    public static ScenarioStep Press(string input) => new(StepKind.Press, input);
    public static ScenarioStep Hold(string input) => new(StepKind.Hold, input);
    public static ScenarioStep Release(string input) => new(StepKind.Release, input);
    public static ScenarioStep Back() => new(StepKind.Back);
    public static ScenarioStep Focus(bool hasFocus) => new(StepKind.Focus, Flag: hasFocus);
    public static ScenarioStep Snapshot(string label) => new(StepKind.Snapshot, label);
    public static ScenarioStep Aim(string objectName) => new(StepKind.Aim, objectName);
    public static ScenarioStep AimTag(string tag) => new(StepKind.AimTag, tag);
    public static ScenarioStep Fire(int shots = 1) => new(StepKind.Fire, Number: shots);
    /// <summary>Aims at the nearest object with the tag and fires, again and again, until that many of
    /// them are gone; more than <paramref name="maxShots"/> shots is an error.</summary>
    public static ScenarioStep ShootTag(string tag, int targets, int maxShots) => new(StepKind.ShootTag, tag, targets, Limit: maxShots);
}

/// <summary>A script is malformed: names the step (from 1) and what was expected there.</summary>
public sealed class ScenarioFormatException : Exception
{
    public ScenarioFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads a scenario script: a JSON array of steps, each an object with one key that names the
/// step — {"wait": 2.5}, {"waitReal": 4}, {"waitFrames": 10}, {"waitUntilActive": "endDialogue",
/// "timeout": 30}, {"click": "MissionStart"}, {"press": "Reload"}, {"hold": "Fire"},
/// {"release": "Fire"}, {"back": true}, {"focus": false}, {"snapshot": "label"},
/// {"aim": "ObjectName"}, {"aimTag": "Fruit"}, {"fire": 3}, {"shootTag": "Fruit", "targets": 5,
/// "maxShots": 10}. A top-level object with a "steps" array is accepted too.
/// </summary>
public static class ScenarioScript
{
    public static IReadOnlyList<ScenarioStep> Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ScenarioFormatException($"the script is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("steps", out var s)) root = s;
            if (root.ValueKind != JsonValueKind.Array)
                throw new ScenarioFormatException("the script must be a JSON array of steps (or an object with a \"steps\" array)");
            var steps = new List<ScenarioStep>();
            int index = 0;
            foreach (var el in root.EnumerateArray())
            {
                index++;
                steps.Add(ParseStep(el, index));
            }
            return steps;
        }
    }

    private static ScenarioStep ParseStep(JsonElement el, int index)
    {
        string where = $"step {index}";
        if (el.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{where}: expected an object such as {{\"wait\": 1.5}}, found {el.ValueKind}");
        JsonProperty? main = null;
        double timeout = 60;
        long targets = 1, maxShots = -1;
        foreach (var p in el.EnumerateObject())
        {
            if (p.NameEquals("timeout"))
            {
                timeout = Number(p.Value, $"{where} (\"timeout\")", min: 0);
                continue;
            }
            if (p.NameEquals("targets"))
            {
                targets = Integer(p.Value, $"{where} (\"targets\")", min: 1);
                continue;
            }
            if (p.NameEquals("maxShots"))
            {
                maxShots = Integer(p.Value, $"{where} (\"maxShots\")", min: 1);
                continue;
            }
            if (main != null)
                throw new ScenarioFormatException($"{where}: expected one step name, found both \"{main.Value.Name}\" and \"{p.Name}\"");
            main = p;
        }
        if (main == null) throw new ScenarioFormatException($"{where}: expected a step name, found an empty object");
        var prop = main.Value;
        string label = $"{where} (\"{prop.Name}\")";
        return prop.Name switch
        {
            "wait" => ScenarioStep.Wait(Number(prop.Value, label, min: 0)),
            "waitReal" => ScenarioStep.WaitReal(Number(prop.Value, label, min: 0)),
            "waitFrames" => ScenarioStep.WaitFrames((int)Integer(prop.Value, label, min: 0)),
            "waitUntilActive" => ScenarioStep.WaitUntilActive(Text(prop.Value, label), timeout),
            "click" => ScenarioStep.Click(Text(prop.Value, label)),
            "press" => ScenarioStep.Press(Text(prop.Value, label)),
            "hold" => ScenarioStep.Hold(Text(prop.Value, label)),
            "release" => ScenarioStep.Release(Text(prop.Value, label)),
            "back" => Bool(prop.Value, label) ? ScenarioStep.Back() : throw new ScenarioFormatException($"{label}: expected true"),
            "focus" => ScenarioStep.Focus(Bool(prop.Value, label)),
            "snapshot" => ScenarioStep.Snapshot(Text(prop.Value, label)),
            "aim" => ScenarioStep.Aim(Text(prop.Value, label)),
            "aimTag" => ScenarioStep.AimTag(Text(prop.Value, label)),
            "fire" => ScenarioStep.Fire((int)Integer(prop.Value, label, min: 1)),
            "shootTag" => ScenarioStep.ShootTag(Text(prop.Value, label), (int)targets, (int)(maxShots < 0 ? targets * 3 : maxShots)),
            _ => throw new ScenarioFormatException(
                $"{where}: unknown step \"{prop.Name}\"; expected one of wait, waitReal, waitFrames, waitUntilActive, click, press, hold, release, back, focus, snapshot, aim, aimTag, fire, shootTag"),
        };
    }

    private static double Number(JsonElement v, string label, double min)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ScenarioFormatException($"{label}: expected a number, found {Describe(v)}");
        if (d < min) throw new ScenarioFormatException($"{label}: expected a number of at least {min}, found {d}");
        return d;
    }

    private static long Integer(JsonElement v, string label, long min)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            throw new ScenarioFormatException($"{label}: expected a whole number, found {Describe(v)}");
        if (n < min) throw new ScenarioFormatException($"{label}: expected a whole number of at least {min}, found {n}");
        return n;
    }

    private static string Text(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ScenarioFormatException($"{label}: expected a name in quotes, found {Describe(v)}");
        return v.GetString()!;
    }

    private static bool Bool(JsonElement v, string label) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioFormatException($"{label}: expected true or false, found {Describe(v)}"),
    };

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => v.GetRawText(),
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
