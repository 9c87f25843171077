using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Settings;
using Plinkara.Game.Services;

namespace Plinkara.Desktop;

/// <summary>
/// What a desktop player sets once and expects to find again: window, frame pacing, volumes, field
/// of view, look inversion, key bindings, the crosshair colour, and where the online services
/// reach (nowhere by default) with the store and privacy links. Look sensitivity is not here: the
/// game keeps it in its preference store.
/// </summary>
public sealed class DesktopSettings
{
    /// <summary>2: the field of view is the game's hip view (65 by default); version 1 wrote 60 and never used it.</summary>
    public const int CurrentVersion = 2;
    private const string FormerPrivacyPlaceholder = "https://plinkara.example/privacy";

    public int Version { get; set; } = CurrentVersion;
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    /// <summary>0 means no cap beyond vsync.</summary>
    public int FrameCap { get; set; } = 144;
    public bool Msaa { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;
    public float FieldOfView { get; set; } = SettingsValues.DefaultFieldOfView;
    public bool InvertLook { get; set; }
    public bool ShowFrameTime { get; set; }
    /// <summary>Multiplies the raw mouse delta before it reaches the look axes.</summary>
    public float MouseScale { get; set; } = 1f;
    public string CrosshairColor { get; set; } = "#FFFFFF";
    /// <summary>Seconds the loading screen waits before the menu; 0 goes straight on.</summary>
    public float LoadingSeconds { get; set; } = 14f;
    /// <summary>An http or https address the remote configuration is fetched from. Empty reads
    /// "remote-config.json" in the config folder when there is one; otherwise nothing is fetched.</summary>
    public string RemoteConfigUrl { get; set; } = "";
    /// <summary>The player's switch for analytics: false records nothing at all.</summary>
    public bool AnalyticsEnabled { get; set; } = true;
    /// <summary>An https address queued analytics events are sent to; empty keeps them on this machine.</summary>
    public string AnalyticsEndpoint { get; set; } = "";
    /// <summary>The game's store page, where the player rates it.</summary>
    public string RateUsLink { get; set; } = "";
    /// <summary>The store page behind the more-apps button.</summary>
    public string MoreAppsLink { get; set; } = "";
    /// <summary>The privacy-policy page; empty hides the privacy button.</summary>
    public string PrivacyPolicyUrl { get; set; } = "";
    /// <summary>Input name → bindings ("Key.R", "Mouse.Left", "Pad.X", "Axis.RightTrigger").</summary>
    public Dictionary<string, string[]> Bindings { get; set; } = new();
    /// <summary>The ad account key, the connectivity check and logging switches, and how the local
    /// ad platform fills.</summary>
    public Plinkara.Game.Services.AdSettings Ads { get; set; } = new();

    /// <summary>Brings every value into its allowed range, and a file of an older version up to this one.</summary>
    public void Clamp()
    {
        // Version 1 wrote its default of 60 into every file without ever applying it.
        if (Version < 2 && FieldOfView == 60f) FieldOfView = SettingsValues.DefaultFieldOfView;
        Version = CurrentVersion;
        if (!Enum.IsDefined(WindowMode)) WindowMode = WindowMode.Windowed;
        Width = Math.Clamp(Width, 640, 7680);
        Height = Math.Clamp(Height, 360, 4320);
        FrameCap = FrameCap <= 0 ? 0 : Math.Clamp(FrameCap, 30, 1000);
        MasterVolume = Unit(MasterVolume);
        MusicVolume = Unit(MusicVolume);
        EffectsVolume = Unit(EffectsVolume);
        FieldOfView = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, SettingsValues.MinFieldOfView, SettingsValues.MaxFieldOfView) : SettingsValues.DefaultFieldOfView;
        MouseScale = float.IsFinite(MouseScale) ? Math.Clamp(MouseScale, 0.05f, 20f) : 1f;
        LoadingSeconds = float.IsFinite(LoadingSeconds) ? Math.Clamp(LoadingSeconds, 0f, 60f) : 14f;
        RemoteConfigUrl = (RemoteConfigUrl ?? "").Trim();
        AnalyticsEndpoint = (AnalyticsEndpoint ?? "").Trim();
        RateUsLink ??= "";
        MoreAppsLink ??= "";
        PrivacyPolicyUrl = (PrivacyPolicyUrl ?? "").Trim();
        // Earlier versions wrote a stand-in address that leads nowhere into every file.
        if (PrivacyPolicyUrl == FormerPrivacyPlaceholder) PrivacyPolicyUrl = "";
        try { Engine.Rendering.Color.FromHex(CrosshairColor ?? ""); }
        catch (FormatException) { CrosshairColor = "#FFFFFF"; }
        Ads ??= new();
        Ads.Clamp();
        Bindings ??= new();
        var clean = new Dictionary<string, string[]>();
        foreach (var (name, list) in Bindings)
            if (!string.IsNullOrWhiteSpace(name) && list != null)
                clean[name] = list.Where(b => !string.IsNullOrWhiteSpace(b)).ToArray();
        Bindings = clean;
    }

    /// <summary>The values the settings panel shows and the game reads.</summary>
    public SettingsValues ToValues()
    {
        var v = new SettingsValues
        {
            WindowMode = WindowMode,
            Width = Width,
            Height = Height,
            VSync = VSync,
            FrameCap = FrameCap,
            MasterVolume = MasterVolume,
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            FieldOfView = FieldOfView,
            InvertLook = InvertLook,
            ShowFrameTime = ShowFrameTime,
            CrosshairColor = Engine.Rendering.Color.FromHex(CrosshairColor),
        };
        foreach (var (name, list) in Bindings) v.Bindings[name] = (string[])list.Clone();
        v.Clamp();
        return v;
    }

    /// <summary>Takes what the settings panel changed; the file's other values stay as they are.</summary>
    public void Take(SettingsValues v)
    {
        WindowMode = v.WindowMode;
        Width = v.Width;
        Height = v.Height;
        VSync = v.VSync;
        FrameCap = v.FrameCap;
        MasterVolume = v.MasterVolume;
        MusicVolume = v.MusicVolume;
        EffectsVolume = v.EffectsVolume;
        FieldOfView = v.FieldOfView;
        InvertLook = v.InvertLook;
        ShowFrameTime = v.ShowFrameTime;
        CrosshairColor = SettingsValues.Hex(v.CrosshairColor);
        Bindings = new Dictionary<string, string[]>();
        foreach (var (name, list) in v.Bindings) Bindings[name] = (string[])list.Clone();
        Clamp();
    }

    /// <summary>The window size to open with on a monitor of the given size: never larger than the
    /// monitor, so a size saved on a bigger screen does not open a window past its edges. A monitor
    /// that reports no size (0) leaves the size as it is.</summary>
    public (int Width, int Height) WindowSizeOn(int monitorWidth, int monitorHeight) =>
        (monitorWidth > 0 ? Math.Min(Width, monitorWidth) : Width, monitorHeight > 0 ? Math.Min(Height, monitorHeight) : Height);

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Bindings used by two input names at once, for the settings screen to warn about.</summary>
    public IReadOnlyList<(string Binding, string First, string Second)> Conflicts()
    {
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var result = new List<(string, string, string)>();
        foreach (var (name, list) in Bindings.OrderBy(p => p.Key, StringComparer.Ordinal))
            foreach (var b in list)
            {
                if (owner.TryGetValue(b, out var other) && other != name) result.Add((b, other, name));
                else owner[b] = name;
            }
        return result;
    }
}

/// <summary>
/// Reads and writes the settings file. A missing file is created with the defaults. A value of the
/// wrong type (a word where a number belongs) falls back to its default alone, and the file is left
/// as the player wrote it; unknown keys are named in the log and ignored. A file that is not JSON
/// at all is kept beside as "settings.json.bad-&lt;date&gt;-&lt;time&gt;" (a new copy each time, none
/// overwritten) and replaced by the defaults. Never throws.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    // Metadata made at build time (SettingsJsonContext): no reflection, so the first read is quick
    // and the program can be compiled ahead of time.
    private static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = SettingsJsonContext.Default,
        Converters =
        {
            new JsonStringEnumConverter<WindowMode>(JsonNamingPolicy.CamelCase, allowIntegerValues: false),
            new JsonStringEnumConverter<Plinkara.Game.Services.Local.AdFormat>(JsonNamingPolicy.CamelCase, allowIntegerValues: false),
            new JsonStringEnumConverter<AdErrorCode>(JsonNamingPolicy.CamelCase, allowIntegerValues: false),
        },
    };

    private static readonly JsonDocumentOptions document = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The file's keys (as written in it) and the settings they fill.</summary>
    private static readonly Dictionary<string, JsonPropertyInfo> keys = BuildKeys();

    public static DesktopSettings Load(string configFolder, DebugLog log) => Load(configFolder, log, static () => DateTime.Now);

    /// <summary>As <see cref="Load(string, DebugLog)"/>, with the clock that names a kept bad copy.</summary>
    public static DesktopSettings Load(string configFolder, DebugLog log, Func<DateTime> now)
    {
        var path = Path.Combine(configFolder, FileName);
        DesktopSettings? settings = null;
        if (File.Exists(path))
        {
            string? problem;
            try { settings = Read(File.ReadAllText(path), path, log, out problem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable is not malformed: the file stays as it is and is not written over.
                log.Warning($"settings file {path} cannot be read ({e.Message}); using defaults for this run");
                var defaults = new DesktopSettings();
                defaults.Clamp();
                return defaults;
            }
            if (settings == null)
            {
                string bad = KeepBadCopy(path, now(), out string? copyError);
                log.Warning(copyError == null
                    ? $"settings file {path} is malformed ({problem}); using defaults, the bad file is kept as {bad}"
                    : $"settings file {path} is malformed ({problem}); using defaults; a copy could not be kept ({copyError}), so the file is left as it is");
                if (copyError != null)
                {
                    var defaults = new DesktopSettings();
                    defaults.Clamp();
                    return defaults;
                }
            }
        }
        bool write = settings == null;
        settings ??= new DesktopSettings();
        settings.Clamp();
        if (write) Save(configFolder, settings, log);
        return settings;
    }

    /// <summary>The settings in <paramref name="text"/>, value by value; null when it is not a JSON object.</summary>
    internal static DesktopSettings? Read(string text, string path, DebugLog log, out string? problem)
    {
        problem = null;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: document) as JsonObject;
            if (root == null)
            {
                problem = "the file holds no settings object";
                return null;
            }
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }

        var settings = new DesktopSettings();
        var unknown = new List<string>();
        foreach (var (key, node) in root)
        {
            if (!keys.TryGetValue(key, out var property))
            {
                string? near = null;
                foreach (var k in keys.Keys)
                    if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) near = k;
                unknown.Add(near != null ? $"'{key}' (did you mean '{near}'?)" : $"'{key}'");
                continue;
            }
            if (property.PropertyType == typeof(Dictionary<string, string[]>))
            {
                settings.Bindings = ReadBindings(node, path, log);
                continue;
            }
            try
            {
                var value = node.Deserialize(json.GetTypeInfo(property.PropertyType));
                if (value == null && property.PropertyType.IsValueType) throw new JsonException("null");
                property.Set!(settings, value);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                log.Warning($"settings: '{key}' in {path} is {Shown(node)}, not {Expected(property.PropertyType)}; it keeps its default ({Shown(property.Get!(settings))})");
            }
        }
        if (unknown.Count > 0)
            log.Warning($"settings: {path} has keys this version does not know, ignored: {string.Join(", ", unknown)}");
        return settings;
    }

    private static Dictionary<string, string[]> ReadBindings(JsonNode? node, string path, DebugLog log)
    {
        var result = new Dictionary<string, string[]>();
        if (node is not JsonObject obj)
        {
            log.Warning($"settings: 'bindings' in {path} is {Shown(node)}, not an object of input names; every binding keeps its default");
            return result;
        }
        foreach (var (name, list) in obj)
        {
            try { result[name] = list.Deserialize(SettingsJsonContext.Default.StringArray) ?? throw new JsonException("null"); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                log.Warning($"settings: the bindings of '{name}' in {path} are {Shown(list)}, not a list of texts such as [\"Key.R\", \"Pad.X\"]; it keeps its defaults");
            }
        }
        return result;
    }

    /// <summary>The value as the file has it; a text JSON cannot write back (half a surrogate pair,
    /// which the reader lets through) is described instead, so a log line never throws.</summary>
    private static string JsonText(JsonNode n)
    {
        try { return n.ToJsonString(); }
        catch (InvalidOperationException) { return "a text that cannot be shown"; }
        catch (ArgumentException) { return "a text that cannot be shown"; }
    }

    private static string Shown(object? value) => value switch
    {
        null => "null",
        JsonNode n => JsonText(n),
        string t => "\"" + t + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Expected(Type type)
    {
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(float)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in quotes";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => "\"" + JsonNamingPolicy.CamelCase.ConvertName(n) + "\""));
        return "a " + type.Name;
    }

    private static Dictionary<string, JsonPropertyInfo> BuildKeys()
    {
        var map = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var p in json.GetTypeInfo(typeof(DesktopSettings)).Properties)
            if (p.Set != null) map[p.Name] = p;
        return map;
    }

    /// <summary>Copies the file beside itself under a name with the time, never over an earlier copy.</summary>
    private static string KeepBadCopy(string path, DateTime now, out string? error)
    {
        string stem = path + ".bad-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string bad = stem;
        for (int n = 1; File.Exists(bad) || Directory.Exists(bad); n++)
            bad = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        error = null;
        try { File.Copy(path, bad, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return bad;
    }

    public static void Save(string configFolder, DesktopSettings settings, DebugLog log)
    {
        try
        {
            Directory.CreateDirectory(configFolder);
            var path = Path.Combine(configFolder, FileName);
            var tmp = path + ".tmp";
            // Written beside, flushed to the disk, then moved over: a crash leaves the old file or the new one, never half of one.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = JsonSerializer.SerializeToUtf8Bytes(settings, (JsonTypeInfo<DesktopSettings>)json.GetTypeInfo(typeof(DesktopSettings)));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings could not be saved in {configFolder}: {e.Message}");
        }
    }
}

/// <summary>The settings file's types, described at build time.</summary>
[JsonSerializable(typeof(DesktopSettings))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
