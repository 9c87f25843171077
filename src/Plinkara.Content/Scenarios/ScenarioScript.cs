using System.Reflection;
using System.Text.Json;
using Plinkara.Content.Scenes;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenarios;

public enum StepKind { Wait, WaitReal, WaitFrames, WaitUntilActive, WaitUntil, Click, Press, Hold, Release, Back, Focus, Snapshot, Aim, AimTag, Fire, ShootTag, Reachability, Ads }

/// <summary>One step of a scenario. Which fields count depends on <see cref="Kind"/>.</summary>
public sealed record ScenarioStep(StepKind Kind, string? Name = null, double Number = 0, bool Flag = false, int Limit = 0)
{
    /// <summary>A snapshot's named objects or paths (<see cref="StepKind.Snapshot"/>).</summary>
    public IReadOnlyList<string> Objects { get; init; } = [];
    /// <summary>The JSON value a <see cref="StepKind.WaitUntil"/> on a game-state field waits for, as compact JSON text.</summary>
    public string? Value { get; init; }
    /// <summary>The network of a <see cref="StepKind.Reachability"/> step.</summary>
    public Plinkara.Engine.Platform.NetworkReachability Network { get; init; }
    /// <summary>The ad settings of a <see cref="StepKind.Ads"/> step.</summary>
    public AdsSetup? Ads { get; init; }

    public static ScenarioStep Wait(double gameSeconds) => new(StepKind.Wait, Number: gameSeconds);
    public static ScenarioStep WaitReal(double seconds) => new(StepKind.WaitReal, Number: seconds);
    public static ScenarioStep WaitFrames(int frames) => new(StepKind.WaitFrames, Number: frames);
    public static ScenarioStep WaitUntilActive(string objectName, double timeoutSeconds = ScenarioScript.DefaultTimeout) => new(StepKind.WaitUntilActive, objectName, timeoutSeconds);
    /// <summary>Runs until the game-state field <paramref name="constant"/> reads <paramref name="json"/> (compact JSON).</summary>
    public static ScenarioStep WaitUntilConstant(string constant, string json, double timeoutSeconds = ScenarioScript.DefaultTimeout) =>
        new(StepKind.WaitUntil, constant, timeoutSeconds) { Value = json };
    /// <summary>Runs until <paramref name="scene"/> is the active scene.</summary>
    public static ScenarioStep WaitUntilScene(string scene, double timeoutSeconds = ScenarioScript.DefaultTimeout) =>
        new(StepKind.WaitUntil, scene, timeoutSeconds, Flag: true);
    public static ScenarioStep Click(string button) => new(StepKind.Click, button);
    public static ScenarioStep Press(string input) => new(StepKind.Press, input);
    public static ScenarioStep Hold(string input) => new(StepKind.Hold, input);
    public static ScenarioStep Release(string input) => new(StepKind.Release, input);
    public static ScenarioStep Back() => new(StepKind.Back);
    public static ScenarioStep Focus(bool hasFocus) => new(StepKind.Focus, Flag: hasFocus);
    public static ScenarioStep Snapshot(string label, params string[] objects) => new(StepKind.Snapshot, label) { Objects = objects };
    /// <summary>Aims at an object by name, or by a path such as "Dino 1/Head" (a child path below the first object of that name).</summary>
    public static ScenarioStep Aim(string objectOrPath) => new(StepKind.Aim, objectOrPath);
    public static ScenarioStep AimTag(string tag) => new(StepKind.AimTag, tag);
    public static ScenarioStep Fire(int shots = 1) => new(StepKind.Fire, Number: shots);
    /// <summary>Fires until the weapon in hand has nothing left in its clip or its reserve.</summary>
    public static ScenarioStep FireUntilEmpty() => new(StepKind.Fire, Flag: true);
    /// <summary>Aims at the nearest object with the tag and fires, again and again, until that many of
    /// them are gone; more than <paramref name="maxShots"/> shots is an error.</summary>
    public static ScenarioStep ShootTag(string tag, int targets, int maxShots) => new(StepKind.ShootTag, tag, targets, Limit: maxShots);
    /// <summary>Changes the network the game sees from now on.</summary>
    public static ScenarioStep Reachability(Plinkara.Engine.Platform.NetworkReachability network) => new(StepKind.Reachability) { Network = network };
    /// <summary>Changes the local ad platform's fill, latency or failures from now on.</summary>
    public static ScenarioStep SetAds(AdsSetup ads) => new(StepKind.Ads) { Ads = ads };
}

/// <summary>A script: what is set before the first frame, then the steps.</summary>
public sealed record Scenario(ScenarioSetup Setup, IReadOnlyList<ScenarioStep> Steps);

/// <summary>A script is malformed: names the step (from 1) and what was expected there.</summary>
public sealed class ScenarioFormatException : Exception
{
    public ScenarioFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads a scenario script: a JSON array of steps, or an object with a "steps" array and a "setup"
/// block. Each step is an object with one key that names it — {"wait": 2.5}, {"waitReal": 4},
/// {"waitFrames": 10}, {"waitUntilActive": "endDialogue", "timeout": 30}, {"waitUntil":
/// {"constant": "GameFailed", "equals": true}}, {"waitUntil": {"scene": "Menu"}}, {"click":
/// "MissionStart"}, {"press": "Reload"} (or a key such as {"press": "Key.T"}), {"hold": "Fire"}, {"release": "Fire"}, {"back": true},
/// {"focus": false}, {"snapshot": "label", "objects": ["exitPanel"]}, {"aim": "Dino 1/Head"},
/// {"aimTag": "Fruit"}, {"fire": 3}, {"shootTag": "Fruit", "targets": 5, "maxShots": 10} — and a
/// few take the modifiers named beside them. Every number has a range (the constants below) and
/// every name that can be checked before the run is checked: inputs (<see cref="InputNames"/>),
/// game-state fields and scenes.
/// </summary>
public static class ScenarioScript
{
    /// <summary>Seconds a waiting step waits by default.</summary>
    public const double DefaultTimeout = 60;
    /// <summary>The longest wait of any kind (game or real seconds, timeouts): an hour.</summary>
    public const double MaxSeconds = 3600;
    /// <summary>The most frames one <c>waitFrames</c> runs: an hour at 50 frames a second.</summary>
    public const long MaxFrames = 180_000;
    /// <summary>The most shots one <c>fire</c> fires, and the most targets one <c>shootTag</c> brings down.</summary>
    public const long MaxShots = 1000;
    /// <summary>The most shots a <c>shootTag</c> may take.</summary>
    public const long MaxShootTagShots = 10_000;

    /// <summary>The scenes a script can wait for or start in.</summary>
    public static readonly string[] Scenes = [GameScenes.Loading, GameScenes.Menu, GameScenes.GamePlay, AdTestScene.Name];

    private const string StepNames = "wait, waitReal, waitFrames, waitUntilActive, waitUntil, click, press, hold, release, back, focus, snapshot, aim, aimTag, fire, shootTag, reachability, ads";

    // Modifiers beside a step's name, and the steps they belong to.
    private static readonly Dictionary<string, string[]> Modifiers = new()
    {
        ["timeout"] = ["waitUntilActive", "waitUntil"],
        ["targets"] = ["shootTag"],
        ["maxShots"] = ["shootTag"],
        ["objects"] = ["snapshot"],
    };

    /// <summary>Far more than any script holds; a longer file is not read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Reads the script file at <paramref name="path"/>: only a regular file, of at most
    /// <see cref="MaxFileBytes"/> bytes.</summary>
    /// <exception cref="IOException">The file is missing, is not a regular file, is too large or cannot be read.</exception>
    /// <exception cref="ScenarioFormatException">The script is malformed.</exception>
    public static Scenario LoadFile(string path)
    {
        var file = Plinkara.Engine.Files.BoundedFile.Read(path, MaxFileBytes);
        if (!file.IsRead) throw new IOException(file.Problem);
        return Load(file.Text());
    }

    /// <summary>The steps of a script; its setup is checked and left out.</summary>
    public static IReadOnlyList<ScenarioStep> Parse(string json) => Load(json).Steps;

    /// <summary>Reads a whole script: its setup block (empty when there is none) and its steps.</summary>
    public static Scenario Load(string json)
    {
        JsonDocument doc;
        // A key given twice is malformed: a step or setting would otherwise quietly lose one of them.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new ScenarioFormatException($"the script is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            var setup = ScenarioSetup.Empty;
            if (root.ValueKind == JsonValueKind.Object)
            {
                JsonElement? steps = null;
                foreach (var p in root.EnumerateObject())
                {
                    if (p.NameEquals("steps")) steps = p.Value;
                    else if (p.NameEquals("setup")) setup = ScenarioSetup.Parse(p.Value);
                    else throw new ScenarioFormatException($"the script: unknown key \"{p.Name}\"; expected \"setup\" or \"steps\"");
                }
                if (steps == null) throw new ScenarioFormatException("the script: expected a \"steps\" array beside \"setup\"");
                root = steps.Value;
            }
            if (root.ValueKind != JsonValueKind.Array)
                throw new ScenarioFormatException("the script must be a JSON array of steps (or an object with a \"steps\" array)");
            var list = new List<ScenarioStep>();
            int index = 0;
            foreach (var el in root.EnumerateArray())
            {
                index++;
                list.Add(ParseStep(el, index));
            }
            return new Scenario(setup, list);
        }
    }

    private static ScenarioStep ParseStep(JsonElement el, int index)
    {
        string where = $"step {index}";
        if (el.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{where}: expected an object such as {{\"wait\": 1.5}}, found {el.ValueKind}");
        JsonProperty? main = null;
        var modifiers = new List<JsonProperty>();
        foreach (var p in el.EnumerateObject())
        {
            if (Modifiers.ContainsKey(p.Name)) { modifiers.Add(p); continue; }
            if (main != null)
                throw new ScenarioFormatException($"{where}: expected one step name, found both \"{main.Value.Name}\" and \"{p.Name}\"");
            main = p;
        }
        if (main == null) throw new ScenarioFormatException($"{where}: expected a step name, found an empty object");
        var prop = main.Value;
        string label = $"{where} (\"{prop.Name}\")";

        double timeout = DefaultTimeout;
        long targets = 1, maxShots = -1;
        IReadOnlyList<string> objects = [];
        foreach (var m in modifiers)
        {
            var owners = Modifiers[m.Name];
            if (Array.IndexOf(owners, prop.Name) < 0)
                throw new ScenarioFormatException($"{label}: \"{m.Name}\" belongs to {string.Join(" and ", owners)} only");
            string at = $"{label} (\"{m.Name}\")";
            switch (m.Name)
            {
                case "timeout": timeout = Number(m.Value, at, 0, MaxSeconds); break;
                case "targets": targets = Integer(m.Value, at, 1, MaxShots); break;
                case "maxShots": maxShots = Integer(m.Value, at, 1, MaxShootTagShots); break;
                case "objects": objects = Names(m.Value, at); break;
            }
        }

        return prop.Name switch
        {
            "wait" => ScenarioStep.Wait(Number(prop.Value, label, 0, MaxSeconds)),
            "waitReal" => ScenarioStep.WaitReal(Number(prop.Value, label, 0, MaxSeconds)),
            "waitFrames" => ScenarioStep.WaitFrames((int)Integer(prop.Value, label, 0, MaxFrames)),
            "waitUntilActive" => ScenarioStep.WaitUntilActive(Text(prop.Value, label), timeout),
            "waitUntil" => WaitUntil(prop.Value, label, timeout),
            "click" => ScenarioStep.Click(Text(prop.Value, label)),
            "press" => ScenarioStep.Press(Input(prop.Value, label, deviceToo: true)),
            "hold" => ScenarioStep.Hold(Input(prop.Value, label)),
            "release" => ScenarioStep.Release(Input(prop.Value, label)),
            "back" => Bool(prop.Value, label) ? ScenarioStep.Back() : throw new ScenarioFormatException($"{label}: expected true"),
            "focus" => ScenarioStep.Focus(Bool(prop.Value, label)),
            "snapshot" => ScenarioStep.Snapshot(Text(prop.Value, label)) with { Objects = objects },
            "aim" => ScenarioStep.Aim(Path(prop.Value, label)),
            "aimTag" => ScenarioStep.AimTag(Text(prop.Value, label)),
            "fire" => prop.Value.ValueKind == JsonValueKind.String && prop.Value.GetString() == "empty"
                ? ScenarioStep.FireUntilEmpty()
                : ScenarioStep.Fire((int)Integer(prop.Value, label, 1, MaxShots)),
            "reachability" => ScenarioStep.Reachability(AdsSetup.Reachability(prop.Value, label)),
            "ads" => ScenarioStep.SetAds(AdsSetup.Parse(prop.Value, label)),
            "shootTag" => ScenarioStep.ShootTag(Text(prop.Value, label), (int)targets, (int)(maxShots < 0 ? Math.Min(targets * 3, MaxShootTagShots) : maxShots)),
            _ => throw new ScenarioFormatException($"{where}: unknown step \"{prop.Name}\"; expected one of {StepNames}"),
        };
    }

    // {"constant": "isHeadShotActive", "equals": false} or {"scene": "Menu"}
    private static ScenarioStep WaitUntil(JsonElement v, string label, double timeout)
    {
        const string Expected = "expected {\"constant\": NAME, \"equals\": VALUE} or {\"scene\": NAME}";
        if (v.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{label}: {Expected}, found {Describe(v)}");
        string? constant = null, scene = null;
        JsonElement? equals = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "constant": constant = Text(p.Value, $"{label} (\"constant\")"); break;
                case "scene": scene = Text(p.Value, $"{label} (\"scene\")"); break;
                case "equals": equals = p.Value.Clone(); break;
                default: throw new ScenarioFormatException($"{label}: unknown key \"{p.Name}\"; {Expected}");
            }
        }
        if (scene != null)
        {
            if (constant != null || equals != null) throw new ScenarioFormatException($"{label}: {Expected}, not both");
            return ScenarioStep.WaitUntilScene(Scene(scene, $"{label} (\"scene\")"), timeout);
        }
        if (constant == null || equals == null) throw new ScenarioFormatException($"{label}: {Expected}");
        var field = typeof(Constants).GetField(constant, BindingFlags.Public | BindingFlags.Static)
            ?? throw new ScenarioFormatException($"{label}: the game state has no field \"{constant}\"; expected one of {string.Join(", ", ConstantNames())}");
        var value = equals.Value;
        bool fits = field.FieldType == typeof(bool) ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
            : field.FieldType == typeof(int) ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _)
            : field.FieldType == typeof(float) ? value.ValueKind == JsonValueKind.Number
            : field.FieldType == typeof(string) && value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
        if (!fits)
            throw new ScenarioFormatException($"{label} (\"equals\"): \"{constant}\" is {TypeName(field.FieldType)}, found {Describe(value)}");
        return ScenarioStep.WaitUntilConstant(constant, value.GetRawText(), timeout);
    }

    private static IEnumerable<string> ConstantNames()
    {
        foreach (var f in typeof(Constants).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (!f.IsLiteral) yield return f.Name;
    }

    private static string TypeName(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(int) ? "a whole number" : t == typeof(float) ? "a number" : "a text in quotes or null";

    internal static string Scene(string name, string label) =>
        Array.IndexOf(Scenes, name) >= 0 ? name
            : throw new ScenarioFormatException($"{label}: there is no scene \"{name}\"; expected one of {string.Join(", ", Scenes)}");

    // The menus' own navigation, which the engine binds beside the game's table.
    private static readonly string[] MenuInputs =
    [
        InputSystem.NavigateUpName, InputSystem.NavigateDownName, InputSystem.NavigateLeftName,
        InputSystem.NavigateRightName, InputSystem.SubmitName, InputSystem.CancelName,
    ];

    /// <summary>The names <c>press</c>, <c>hold</c> and <c>release</c> take: the buttons of the
    /// default bindings table, then the menus' navigation.</summary>
    public static IEnumerable<string> InputNames
    {
        get
        {
            foreach (var (button, _) in PlayerInput.DefaultButtons) yield return button;
            foreach (var name in MenuInputs) yield return name;
        }
    }

    // A named input, or for a press also a key or button of a device in the bindings' form ("Key.T",
    // "Pad.Y", "Mouse.Right", "Axis.RightTrigger"): what a key capture in the settings waits for.
    private static string Input(JsonElement v, string label, bool deviceToo = false)
    {
        var name = Text(v, label);
        foreach (var known in InputNames)
            if (known == name) return name;
        if (deviceToo && IsDevicePress(name)) return name;
        throw new ScenarioFormatException($"{label}: unknown input \"{name}\"; expected one of {string.Join(", ", InputNames)}"
            + (deviceToo ? ", or a key or button such as \"Key.T\", \"Pad.Y\" or \"Mouse.Right\"" : ""));
    }

    /// <summary>Whether a press step's name is a device's key or button rather than an input name.</summary>
    public static bool IsDevicePress(string name) =>
        name.Contains('.') && InputBinding.TryParse(name, out var b) && b.Source != BindingSource.MouseAxis;

    // A name or a path of names joined by '/', none of them empty.
    private static string Path(JsonElement v, string label)
    {
        var text = Text(v, label);
        foreach (var part in text.Split('/'))
            if (part.Length == 0) throw new ScenarioFormatException($"{label}: expected a name or a path such as \"Dino 1/Head\", found \"{text}\"");
        return text;
    }

    private static IReadOnlyList<string> Names(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ScenarioFormatException($"{label}: expected an array of names, found {Describe(v)}");
        var names = new List<string>();
        int i = 0;
        foreach (var e in v.EnumerateArray()) names.Add(Path(e, $"{label}[{i++}]"));
        return names;
    }

    internal static double Number(JsonElement v, string label, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ScenarioFormatException($"{label}: expected a number, found {Describe(v)}");
        if (d < min) throw new ScenarioFormatException($"{label}: expected a number of at least {min}, found {d}");
        if (d > max) throw new ScenarioFormatException($"{label}: expected a number of at most {max}, found {d}");
        return d;
    }

    internal static long Integer(JsonElement v, string label, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d != Math.Floor(d))
            throw new ScenarioFormatException($"{label}: expected a whole number, found {Describe(v)}");
        if (d < min) throw new ScenarioFormatException($"{label}: expected a whole number of at least {min}, found {v.GetRawText()}");
        if (d > max || !v.TryGetInt64(out var n)) throw new ScenarioFormatException($"{label}: expected a whole number of at most {max}, found {v.GetRawText()}");
        return n;
    }

    internal static string Text(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ScenarioFormatException($"{label}: expected a name in quotes, found {Describe(v)}");
        return v.GetString()!;
    }

    internal static bool Bool(JsonElement v, string label) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioFormatException($"{label}: expected true or false, found {Describe(v)}"),
    };

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => v.GetRawText(),
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
