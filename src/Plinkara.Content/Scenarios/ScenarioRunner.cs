using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenarios;

public sealed class ScenarioOptions
{
    /// <summary>The mode to play; the script's setup decides when null, and else the game state keeps its start value.</summary>
    public string? Mode { get; init; }
    /// <summary>The level of <see cref="Mode"/> (1 when only the mode is given); as for the mode when null.</summary>
    public int? Level { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>Seconds per frame of a script's fixed clock, headless and in the window alike: one
    /// physics step a frame. A different frame length meets moving creatures at another stride when
    /// a shot leaves, so the same script would strike other parts.</summary>
    public const float ScriptFrameSeconds = 0.02f;

    /// <summary>Seconds per frame of the fixed clock.</summary>
    public float FrameSeconds { get; init; } = ScriptFrameSeconds;
    /// <summary>The store to play with; a fresh in-memory one when null.</summary>
    public IPreferenceStore? Preferences { get; init; }
    /// <summary>Start in this scene instead of the mission (for menu scripts); the script's setup decides when null.</summary>
    public string? Scene { get; init; }
    /// <summary>The script's setup block: its start and what is written before the first frame.</summary>
    public ScenarioSetup Setup { get; init; } = ScenarioSetup.Empty;

    /// <summary>The mode and level the run starts with (nulls leave the game state's start values):
    /// the options' when they name a mode, else the setup's.</summary>
    public (string? Mode, int? Level) Start =>
        Mode != null ? (Mode, Level ?? 1) : (Setup.Mode, Setup.Level ?? (Setup.Mode != null ? 1 : null));

    /// <summary>The scene the run starts in: the options', the setup's, else the mission.</summary>
    public string StartScene => Scene ?? Setup.Scene ?? GameScenes.GamePlay;
}

/// <summary>
/// Plays the game headless from a list of steps and reads back what a player would see: the
/// scene, the clock, the game state, every visible text, the dialogues that show, the stored
/// preferences, analytics events, sounds and log lines. Scripts and tests drive the same methods.
/// </summary>
public sealed class ScenarioRunner
{
    private readonly ScenarioOptions options;
    private readonly HeadlessAudioBackend audio = new();
    private readonly List<JsonObject> snapshots = new();
    private readonly List<string> errors = new();
    private LocalAnalyticsSink? analytics;
    private long analyticsFrom;

    /// <summary>A runner with a headless host of its own, the game's scenes and a recording audio backend.</summary>
    public ScenarioRunner(ScenarioOptions? options = null)
    {
        this.options = options ?? new ScenarioOptions();
        Host = new HeadlessHost(new RuntimeOptions
        {
            Preferences = this.options.Preferences ?? new MemoryPreferenceStore(),
            Seed = this.options.Seed,
        }, this.options.FrameSeconds);
        Runtime.Audio.Backend = audio;
        GameScenes.Register(Runtime);
        Runtime.Services.Set<IAnalyticsSink>(LocalAnalyticsSink.InMemory(Runtime.Log, new AnalyticsSinkOptions { Dates = Runtime.Platform.Dates }));
        Runtime.Services.Set<IReviewStore>(new LocalReviewStore(Runtime, new MemoryReviewState()));
    }

    /// <summary>A runner over a host that already has its scenes and backends (the desktop window
    /// playing a script); sounds are then not recorded in the report.</summary>
    public ScenarioRunner(IFrameHost host, ScenarioOptions options)
    {
        this.options = options;
        Host = host;
    }

    public IFrameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<JsonObject> Snapshots => snapshots;
    public HeadlessAudioBackend Audio => audio;

    /// <summary>Loads the mission of the options (or their scene) as the menu would, after writing
    /// the setup's preferences.</summary>
    public void Start()
    {
        Constants.ResetToStartValues();
        var (mode, level) = options.Start;
        if (mode != null) GameModes.Select(mode, level ?? 1);
        Runtime.MakeCurrent();
        Track();
        options.Setup.Apply(Runtime);
        var scene = options.StartScene;
        if (!Runtime.Scenes.LoadSceneNow(scene)) errors.Add($"scene '{scene}' could not be loaded");
        startMode = Constants.selectedMode;
        startLevel = Constants.level;
        Host.Step();
        Track();
    }

    private string? startMode;
    private int startLevel;

    public void Run(IEnumerable<ScenarioStep> steps)
    {
        int i = 0;
        foreach (var step in steps)
        {
            i++;
            var problem = Execute(step);
            if (problem == null) continue;
            var error = $"step {i} ({step.Kind}): {problem}";
            errors.Add(error);
            StepFailed?.Invoke(error);
        }
    }

    /// <summary>Raised as soon as a step fails, with the text <see cref="Errors"/> keeps; a long run
    /// in the window logs it then, not only when the script ends.</summary>
    public event Action<string>? StepFailed;

    /// <summary>Runs one step; returns what went wrong, or null.</summary>
    public string? Execute(ScenarioStep step)
    {
        string? problem = null;
        switch (step.Kind)
        {
            case StepKind.Wait:
                if (!Host.StepGameSeconds((float)step.Number, FramesFor(step.Number + 120)))
                    problem = $"game time stood still (time scale {Runtime.Clock.TimeScale}) for the whole wait";
                break;
            case StepKind.WaitReal: Host.StepSeconds((float)step.Number); break;
            case StepKind.WaitFrames: Host.Step((int)step.Number); break;
            case StepKind.WaitUntilActive:
                if (!Host.StepUntil(() => Runtime.Find(step.Name!) != null, FramesFor(step.Number)))
                    problem = $"'{step.Name}' did not become active within {step.Number} s";
                break;
            case StepKind.WaitUntil: problem = WaitUntil(step); break;
            case StepKind.Click:
                problem = Click(step.Name!);
                Host.Step();
                break;
            case StepKind.Reachability:
                if (!AdsSetup.SetReachability(Runtime, step.Network)) problem = "this host's network cannot be replaced";
                Host.Step();
                break;
            case StepKind.Ads:
                Runtime.MakeCurrent();
                step.Ads!.Apply(Runtime);
                Host.Step();
                break;
            case StepKind.Press:
                if (ScenarioScript.IsDevicePress(step.Name!) && InputBinding.TryParse(step.Name, out var device)) Runtime.Input.PressDevice(device);
                else Runtime.Input.PressVirtualButton(step.Name!);
                Host.Step();
                break;
            case StepKind.Hold: Runtime.Input.SetVirtualButtonDown(step.Name!); Host.Step(); break;
            case StepKind.Release: Runtime.Input.SetVirtualButtonUp(step.Name!); Host.Step(); break;
            case StepKind.Back: Runtime.Input.PressVirtualButton(InputSystem.BackKeyName); Host.Step(); break;
            case StepKind.Focus: Host.SetFocus(step.Flag); Host.Step(); break;
            case StepKind.Snapshot: Snapshot(step.Name!, step.Objects); break;
            case StepKind.Aim:
            case StepKind.AimTag:
            case StepKind.Fire:
            case StepKind.ShootTag:
                problem = ScenarioAiming.Execute(this, step);
                break;
        }
        Track();
        return problem;
    }

    private int FramesFor(double seconds) => (int)Math.Ceiling(seconds / Host.FrameSeconds) + 2;

    // A press where a player's pointer would land; anything drawn over the button takes it instead.
    private string? Click(string name)
    {
        var reach = Runtime.UI.PointerClick(name, out var button, out var cover);
        string where = button != null ? Path(button.Transform) : name;
        return reach switch
        {
            PointerReach.Reachable => null,
            PointerReach.Missing => $"no active, clickable button named '{name}'",
            PointerReach.Inactive => $"no active, clickable button named '{name}' ('{where}' is inactive)",
            PointerReach.NotInteractable => $"the button '{where}' cannot be pressed now (not interactable)",
            PointerReach.OffScreen => $"the button '{where}' is off the screen",
            PointerReach.NoTarget => $"the button '{where}' has nothing that takes a click",
            _ => $"the button '{where}' is covered by '{(cover != null ? Path(cover.Transform) : "?")}'",
        };
    }

    // On the game state (a field compared by its JSON value, as the report shows it) or the active scene.
    private string? WaitUntil(ScenarioStep step)
    {
        int frames = FramesFor(step.Number);
        if (step.Flag)
        {
            bool already = Runtime.Scenes.ActiveScene.Name == step.Name;
            if (Host.StepUntil(() => Runtime.Scenes.ActiveScene.Name == step.Name, frames))
            {
                // A scene that has just come in gets its first frame, so its dialogues are up.
                if (!already) Host.Step();
                return null;
            }
            return $"the scene '{step.Name}' did not become active within {step.Number} s (the active scene is '{Runtime.Scenes.ActiveScene.Name}')";
        }
        var field = typeof(Constants).GetField(step.Name!, BindingFlags.Public | BindingFlags.Static)!;
        var want = JsonNode.Parse(step.Value!);
        if (Host.StepUntil(() => JsonNode.DeepEquals(JsonValue(field.GetValue(null)), want), frames)) return null;
        var now = JsonValue(field.GetValue(null));
        return $"'{step.Name}' did not become {step.Value} within {step.Number} s (it is {now?.ToJsonString() ?? "null"})";
    }

    /// <summary>Finds the run's analytics queue; events queued before the run are not its own.</summary>
    private void Track()
    {
        if (analytics != null || Runtime.Services.Get<IAnalyticsSink>() is not LocalAnalyticsSink sink) return;
        analytics = sink;
        analyticsFrom = sink.LastId;
    }

    /// <summary>Records the state under <paramref name="label"/>, with what it says of each named
    /// object or path in <paramref name="objects"/>.</summary>
    public JsonObject Snapshot(string label, IReadOnlyList<string>? objects = null)
    {
        Track();
        var snap = Capture(label);
        if (objects is { Count: > 0 })
        {
            var described = new JsonObject();
            foreach (var name in objects) described[name] = ScenarioObjects.Describe(Runtime, name);
            snap["objects"] = described;
        }
        snapshots.Add(snap);
        SnapshotTaken?.Invoke(label);
        return snap;
    }

    /// <summary>Raised after each snapshot; the window uses it to save a picture of the moment.</summary>
    public event Action<string>? SnapshotTaken;

    /// <summary>The report: every snapshot, the state at the end and the errors.</summary>
    public JsonObject Report()
    {
        Track();
        var arr = new JsonArray();
        foreach (var s in snapshots) arr.Add(s.DeepClone());
        var errs = new JsonArray();
        foreach (var e in errors) errs.Add((JsonNode)e);
        return new JsonObject
        {
            ["mode"] = startMode ?? Constants.selectedMode,
            ["level"] = startMode != null ? startLevel : Constants.level,
            ["seed"] = options.Seed,
            ["errors"] = errs,
            ["snapshots"] = arr,
            ["final"] = Capture("final"),
        };
    }

    public static string ToJson(JsonObject report) => report.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private JsonObject Capture(string label)
    {
        var clock = Runtime.Clock;
        return new JsonObject
        {
            ["label"] = label,
            ["frame"] = clock.FrameCount,
            ["activeScene"] = Runtime.Scenes.ActiveScene.Name,
            ["quitRequested"] = Runtime.Platform.QuitRequested,
            ["timeScale"] = clock.TimeScale,
            ["gameTime"] = Math.Round(clock.TimeAsDouble, 4),
            ["realTime"] = Math.Round(clock.UnscaledTimeAsDouble, 4),
            ["constants"] = ConstantsJson(),
            ["texts"] = TextsJson(),
            ["dialogues"] = DialoguesJson(),
            ["preferences"] = PreferencesJson(),
            ["analytics"] = AnalyticsJson(),
            ["ads"] = AdsSetup.Report(Runtime),
            ["links"] = LinksJson(),
            ["reviews"] = ReviewsJson(),
            ["settings"] = ScenarioSettings.Report(Runtime),
            ["sounds"] = SoundsJson(),
            ["log"] = LogJson(),
        };
    }

    private static JsonObject ConstantsJson()
    {
        var o = new JsonObject();
        foreach (var f in typeof(Constants).GetFields(BindingFlags.Public | BindingFlags.Static))
            o[f.Name] = JsonValue(f.GetValue(null));
        return o;
    }

    private static JsonNode? JsonValue(object? v) => v switch
    {
        null => null,
        bool b => b,
        int i => i,
        float f => Math.Round(f, 4),
        double d => Math.Round(d, 4),
        string s => s,
        _ => v.ToString(),
    };

    private JsonObject TextsJson()
    {
        var o = new JsonObject();
        foreach (var t in Runtime.FindObjectsOfType<Text>())
        {
            if (!t.IsActiveAndEnabled) continue;
            var name = t.GameObject.Name;
            if (o.ContainsKey(name)) name = Path(t.Transform);
            o[name] = t.Value;
        }
        return o;
    }

    internal static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Dialogues are the HUD's object fields and the menu's panels and dialogues; those
    /// whose object shows are listed. Menu panels slide out rather than deactivate, so a panel
    /// counts as shown while it is active and not faded out.</summary>
    private JsonArray DialoguesJson()
    {
        var arr = new JsonArray();
        MenuDialogues(arr);
        var hud = GameUIController.instance;
        if (hud == null || hud.IsDestroyed || hud.Runtime != Runtime) return arr;
        foreach (var f in typeof(GameUIController).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(GameObject)) continue;
            if (f.GetValue(hud) is GameObject go && go.IsAlive && go.ActiveInHierarchy && IsDialogue(f.Name)) arr.Add((JsonNode)f.Name);
        }
        return arr;
    }

    private void MenuDialogues(JsonArray arr)
    {
        var menu = MenuUIManager.instance;
        if (menu == null || menu.IsDestroyed || menu.Runtime != Runtime) return;
        foreach (var f in typeof(MenuUIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(GameObject) || f.Name == nameof(MenuUIManager.weaponsParentObject)) continue;
            var go = f.GetValue(menu) as GameObject;
            if (go == null && f.Name == nameof(MenuUIManager.settingsPanel)) go = Runtime.FindIncludingInactive(f.Name);
            if (go != null && go.IsAlive && OnScreen(go)) arr.Add((JsonNode)f.Name);
        }
    }

    private static bool OnScreen(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        float alpha = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        }
        return alpha > 0.01f;
    }

    private static bool IsDialogue(string name) =>
        name.Contains("Dialog", StringComparison.OrdinalIgnoreCase) || name.Contains("Panel", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Screen", StringComparison.OrdinalIgnoreCase) || name.Contains("Offer", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Popup", StringComparison.OrdinalIgnoreCase) || name.Contains("Overlay", StringComparison.OrdinalIgnoreCase);

    private JsonObject PreferencesJson()
    {
        var o = new JsonObject();
        var prefs = Runtime.Preferences;
        foreach (var k in prefs.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!prefs.TryGetRaw(k, out var v)) continue;
            o[k] = v.Kind switch
            {
                PreferenceKind.Int => prefs.GetInt(k),
                PreferenceKind.Float => Math.Round(prefs.GetFloat(k), 6),
                _ => prefs.GetString(k),
            };
        }
        return o;
    }

    private JsonArray AnalyticsJson()
    {
        var arr = new JsonArray();
        if (analytics == null) return arr;
        foreach (var e in analytics.Read(analyticsFrom))
        {
            var item = new JsonObject { ["event"] = e.Name };
            if (e.Text(AnalyticsNames.ParameterLevelName) is { } mode) item["mode"] = mode;
            if (e.Number(AnalyticsNames.ParameterLevel) is { } level) item["level"] = (long)level;
            item["params"] = JsonNode.Parse(e.ParametersJson);
            arr.Add((JsonNode)item);
        }
        return arr;
    }

    /// <summary>The links the game opened and the ones the opener refused (headless runs record them).</summary>
    private JsonObject LinksJson()
    {
        var opened = new JsonArray();
        var refused = new JsonArray();
        if (Runtime.Platform.Links is Plinkara.Engine.Platform.RecordingLinkOpener links)
        {
            foreach (var url in links.Opened) opened.Add((JsonNode)url);
            foreach (var (url, reason) in links.Refused) refused.Add((JsonNode)new JsonObject { ["url"] = url, ["reason"] = reason });
        }
        return new JsonObject { ["opened"] = opened, ["refused"] = refused };
    }

    /// <summary>Review requests, what the store did with each, and its quota state.</summary>
    private JsonObject ReviewsJson()
    {
        var manager = InAppReviewManager.Instance;
        bool live = manager != null && !manager.IsDestroyed && manager.Runtime == Runtime;
        var o = new JsonObject
        {
            ["requests"] = live ? manager!.RequestsSent : 0,
            ["launched"] = live ? manager!.FlowsLaunched : 0,
        };
        if (Runtime.Services.Get<IReviewStore>() is LocalReviewStore store)
        {
            var outcomes = new JsonArray();
            foreach (var e in store.Outcomes)
            {
                var item = new JsonObject { ["what"] = e.What, ["date"] = e.Time.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) };
                if (e.Detail.Length > 0) item["detail"] = e.Detail;
                outcomes.Add((JsonNode)item);
            }
            o["outcomes"] = outcomes;
            o["promptShowing"] = store.Prompt is { IsAlive: true };
            o["rated"] = store.State.Rated;
            o["promptsThisYear"] = store.State.Prompts.Count;
        }
        return o;
    }

    private JsonArray SoundsJson()
    {
        var arr = new JsonArray();
        foreach (var s in audio.Played)
            arr.Add((JsonNode)new JsonObject { ["clip"] = s.ClipName, ["gameTime"] = Math.Round(s.GameTime, 3), ["source"] = s.SourceName });
        return arr;
    }

    private JsonArray LogJson()
    {
        var arr = new JsonArray();
        foreach (var l in Host.Capture.Lines)
            arr.Add((JsonNode)(l.Level == LogLevel.Info ? l.Message : $"[{l.Level}] {l.Message}"));
        return arr;
    }
}
