using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Files;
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

    /// <summary>Why the settings file is not written this run, or null when it may be: a file that is
    /// there but could not be read (or a malformed one that could not be copied aside) would be lost.</summary>
    [JsonIgnore]
    public string? NotWrittenBecause { get; set; }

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
/// wrong type (a word where a number belongs), or a key given twice, falls back to its default
/// alone, at any depth (the ads block too), and the file is left as the player wrote it; unknown
/// keys are named in the log and ignored. A file that is not JSON at all is kept beside as
/// "settings.json.bad-&lt;date&gt;-&lt;time&gt;" (a new copy each time, none overwritten) and replaced
/// by the defaults. A file that is there but cannot be read whole (no permission, a folder or a
/// pipe in its place, far too large) is never written over: the run uses the defaults and keeps
/// changes for itself. The ad account key is never written to the log. Never throws.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Far more than any settings file holds; a longer one is not read.</summary>
    public const int MaxBytes = 256 * 1024;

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

    // Repeated keys are let through the parse and refused one by one, where the reader can name them.
    private static readonly JsonDocumentOptions document = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Values whose text never reaches the log, by their path in the file.</summary>
    private static readonly string[] secrets = ["ads", "ads.sdkKey"];

    /// <summary>Each object type's keys (as written in the file) and the properties they fill.</summary>
    private static readonly Dictionary<Type, Dictionary<string, JsonPropertyInfo>> keys = new();

    public static DesktopSettings Load(string configFolder, DebugLog log) => Load(configFolder, log, static () => DateTime.Now);

    /// <summary>As <see cref="Load(string, DebugLog)"/>, with the clock that names a kept bad copy.</summary>
    public static DesktopSettings Load(string configFolder, DebugLog log, Func<DateTime> now)
    {
        var path = Path.Combine(configFolder, FileName);
        var file = BoundedFile.Read(path, MaxBytes);
        if (file.IsKept)
        {
            // Unreadable is not malformed: the file stays as it is and is not written over.
            log.Warning($"settings: {file.Problem}; using defaults, and changes are kept for this run only");
            return Defaults($"{FileName} could not be read");
        }
        DesktopSettings? settings = null;
        if (file.IsRead)
        {
            settings = Read(file.Text(), path, log, out string? problem);
            if (settings == null)
            {
                string bad = KeepBadCopy(path, now(), out string? copyError);
                if (copyError != null)
                {
                    log.Warning($"settings file {path} is malformed ({problem}); using defaults; a copy could not be kept ({copyError}), so the file is left as it is and changes are kept for this run only");
                    return Defaults($"{FileName} is malformed");
                }
                log.Warning($"settings file {path} is malformed ({problem}); using defaults, the bad file is kept as {bad}");
            }
        }
        bool write = settings == null;
        settings ??= new DesktopSettings();
        settings.Clamp();
        if (write) Save(configFolder, settings, log);
        return settings;
    }

    private static DesktopSettings Defaults(string notWritten)
    {
        var defaults = new DesktopSettings { NotWrittenBecause = notWritten };
        defaults.Clamp();
        return defaults;
    }

    /// <summary>The settings in <paramref name="text"/>, value by value; null when it is not a JSON object.</summary>
    internal static DesktopSettings? Read(string text, string path, DebugLog log, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, document); }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file holds no settings object";
                return null;
            }
            var settings = new DesktopSettings();
            var unknown = new List<string>();
            ReadObject(doc.RootElement, settings, "", path, log, unknown);
            if (unknown.Count > 0)
                log.Warning($"settings: {path} has keys this version does not know, ignored: {string.Join(", ", unknown)}");
            return settings;
        }
    }

    /// <summary>Fills <paramref name="target"/> key by key: a wrong or repeated value keeps the default it already holds.</summary>
    private static void ReadObject(JsonElement element, object target, string at, string path, DebugLog log, List<string> unknown)
    {
        var properties = KeysOf(target.GetType());
        var counts = Counts(element);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            string key = at.Length == 0 ? p.Name : at + "." + p.Name;
            if (!properties.TryGetValue(p.Name, out var property))
            {
                string? near = null;
                foreach (var k in properties.Keys)
                    if (string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase)) near = k;
                unknown.Add(near != null ? $"'{key}' (did you mean '{(at.Length == 0 ? near : at + "." + near)}'?)" : $"'{key}'");
                continue;
            }
            if (counts[p.Name] > 1)
            {
                if (reported.Add(p.Name))
                    log.Warning($"settings: '{key}' is given {counts[p.Name]} times in {path}; it keeps its default ({Shown(key, property.Get!(target))})");
                continue;
            }
            ReadValue(p.Value, target, property, key, path, log, unknown);
        }
    }

    private static void ReadValue(JsonElement value, object target, JsonPropertyInfo property, string key, string path, DebugLog log, List<string> unknown)
    {
        var type = property.PropertyType;
        if (type == typeof(Dictionary<string, string[]>))
        {
            property.Set!(target, ReadBindings(value, key, path, log));
            return;
        }
        var info = json.GetTypeInfo(type);
        if (info.Kind == JsonTypeInfoKind.Object)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"settings: '{key}' in {path} is {Shown(key, value)}, not an object of keys; every value in it keeps its default");
                return;
            }
            var inner = property.Get!(target) ?? info.CreateObject!();
            ReadObject(value, inner, key, path, log, unknown);
            property.Set!(target, inner);
            return;
        }
        if (info.Kind == JsonTypeInfoKind.Dictionary && info.KeyType is { IsEnum: true } keyType && info.ElementType is { } itemType)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"settings: '{key}' in {path} is {Shown(key, value)}, not an object keyed by {Expected(keyType)}; it keeps its default");
                return;
            }
            var map = (System.Collections.IDictionary)(property.Get!(target) ?? info.CreateObject!());
            var counts = Counts(value);
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in value.EnumerateObject())
            {
                string entry = key + "." + p.Name;
                if (!TryEnum(keyType, p.Name, out var name))
                {
                    log.Warning($"settings: '{entry}' in {path} is not {Expected(keyType)}; it is ignored");
                    continue;
                }
                if (counts[p.Name] > 1)
                {
                    if (reported.Add(p.Name)) log.Warning($"settings: '{entry}' is given {counts[p.Name]} times in {path}; it is ignored");
                    continue;
                }
                var itemInfo = json.GetTypeInfo(itemType);
                if (itemInfo.Kind == JsonTypeInfoKind.Object)
                {
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        log.Warning($"settings: '{entry}' in {path} is {Shown(entry, p.Value)}, not an object of keys; it is ignored");
                        continue;
                    }
                    var item = itemInfo.CreateObject!();
                    ReadObject(p.Value, item, entry, path, log, unknown);
                    map[name] = item;
                }
                else if (TryValue(p.Value, itemInfo, out var item)) map[name] = item;
                else log.Warning($"settings: '{entry}' in {path} is {Shown(entry, p.Value)}, not {Expected(itemType)}; it is ignored");
            }
            property.Set!(target, map);
            return;
        }
        if (TryValue(value, info, out var read)) property.Set!(target, read);
        else log.Warning($"settings: '{key}' in {path} is {Shown(key, value)}, not {Expected(type)}; it keeps its default ({Shown(key, property.Get!(target))})");
    }

    /// <summary>How often each key stands in the object: one given twice is used neither time.</summary>
    private static Dictionary<string, int> Counts(JsonElement element)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject()) counts[p.Name] = counts.GetValueOrDefault(p.Name) + 1;
        return counts;
    }

    private static bool TryValue(JsonElement value, JsonTypeInfo info, out object? read)
    {
        read = null;
        try
        {
            read = value.Deserialize(info);
            return read != null || !info.Type.IsValueType || Nullable.GetUnderlyingType(info.Type) != null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return false;
        }
    }

    // A key of the file's enum-keyed maps, as the camel-case converter writes it.
    private static bool TryEnum(Type type, string name, out object value)
    {
        foreach (var n in Enum.GetNames(type))
            if (JsonNamingPolicy.CamelCase.ConvertName(n) == name)
            {
                value = Enum.Parse(type, n);
                return true;
            }
        value = null!;
        return false;
    }

    private static Dictionary<string, string[]> ReadBindings(JsonElement element, string key, string path, DebugLog log)
    {
        var result = new Dictionary<string, string[]>();
        if (element.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"settings: '{key}' in {path} is {Shown(key, element)}, not an object of input names; every binding keeps its default");
            return result;
        }
        var counts = Counts(element);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (counts[p.Name] > 1)
            {
                if (reported.Add(p.Name)) log.Warning($"settings: the bindings of '{p.Name}' are given {counts[p.Name]} times in {path}; it keeps its defaults");
                continue;
            }
            if (TryValue(p.Value, SettingsJsonContext.Default.StringArray, out var list)) result[p.Name] = (string[])list!;
            else log.Warning($"settings: the bindings of '{p.Name}' in {path} are {Shown(key, p.Value)}, not a list of texts such as [\"Key.R\", \"Pad.X\"]; it keeps its defaults");
        }
        return result;
    }

    /// <summary>The value as the file has it, or for a secret only what kind of value it is; a text
    /// JSON cannot write back (half a surrogate pair, which the reader lets through) is described
    /// instead, so a log line never throws.</summary>
    private static string Shown(string key, JsonElement value)
    {
        if (Array.IndexOf(secrets, key) >= 0) return Kind(value);
        if (value.ValueKind == JsonValueKind.String)
        {
            try { return JsonSerializer.Serialize(value.GetString(), SettingsJsonContext.Default.String); }
            catch (InvalidOperationException) { return "a text that cannot be shown"; }
        }
        return value.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? Kind(value) : value.GetRawText();
    }

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string Shown(string key, object? value)
    {
        if (Array.IndexOf(secrets, key) >= 0) return "not shown";
        return value switch
        {
            null => "null",
            string t => "\"" + t + "\"",
            bool b => b ? "true" : "false",
            Enum e => "\"" + JsonNamingPolicy.CamelCase.ConvertName(e.ToString()) + "\"",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => "its default",
        };
    }

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(float)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in quotes";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => "\"" + JsonNamingPolicy.CamelCase.ConvertName(n) + "\""));
        return "a " + type.Name;
    }

    private static Dictionary<string, JsonPropertyInfo> KeysOf(Type type)
    {
        lock (keys)
        {
            if (keys.TryGetValue(type, out var known)) return known;
            var map = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
            foreach (var p in json.GetTypeInfo(type).Properties)
                if (p.Set != null && p.Get != null) map[p.Name] = p;
            keys[type] = map;
            return map;
        }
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

    /// <summary>Writes the settings atomically; returns why they were not written, or null.</summary>
    public static string? Save(string configFolder, DesktopSettings settings, DebugLog log)
    {
        if (settings.NotWrittenBecause != null) return settings.NotWrittenBecause;
        try
        {
            Directory.CreateDirectory(configFolder);
            var path = Path.Combine(configFolder, FileName);
            var tmp = path + ".tmp";
            // Written beside, flushed to the disk, then moved over: a crash leaves the old file or the new one, never half of one.
            // A stale temporary is removed first, so whatever stands there (a pipe) is never opened.
            File.Delete(tmp);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = JsonSerializer.SerializeToUtf8Bytes(settings, (JsonTypeInfo<DesktopSettings>)json.GetTypeInfo(typeof(DesktopSettings)));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings could not be saved in {configFolder}: {e.Message}");
            return $"{FileName} could not be saved";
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
