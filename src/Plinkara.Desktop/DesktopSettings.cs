using System.Text.Json;
using System.Text.Json.Serialization;
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Desktop;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// What a desktop player sets once and expects to find again: window, frame pacing, volumes, field
/// of view, look inversion, key bindings and the crosshair colour. Look sensitivity is not here: the
/// game keeps it in its preference store.
/// </summary>
public sealed class DesktopSettings
{
    public const int CurrentVersion = 1;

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
    public float FieldOfView { get; set; } = 60f;
    public bool InvertLook { get; set; }
    /// <summary>Multiplies the raw mouse delta before it reaches the look axes.</summary>
    public float MouseScale { get; set; } = 1f;
    public string CrosshairColor { get; set; } = "#FFFFFF";
    /// <summary>Seconds the loading screen waits before the menu; 0 goes straight on.</summary>
    public float LoadingSeconds { get; set; } = 14f;
    /// <summary>Input name → bindings ("Key.R", "Mouse.Left", "Pad.X", "Axis.RightTrigger").</summary>
    public Dictionary<string, string[]> Bindings { get; set; } = new();
    /// <summary>The ad account key, the connectivity check and logging switches, and how the local
    /// ad platform fills.</summary>
    public Plinkara.Game.Services.AdSettings Ads { get; set; } = new();

    /// <summary>Brings every value into its allowed range.</summary>
    public void Clamp()
    {
        Version = CurrentVersion;
        if (!Enum.IsDefined(WindowMode)) WindowMode = WindowMode.Windowed;
        Width = Math.Clamp(Width, 640, 7680);
        Height = Math.Clamp(Height, 360, 4320);
        FrameCap = FrameCap <= 0 ? 0 : Math.Clamp(FrameCap, 30, 1000);
        MasterVolume = Unit(MasterVolume);
        MusicVolume = Unit(MusicVolume);
        EffectsVolume = Unit(EffectsVolume);
        FieldOfView = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 40f, 110f) : 60f;
        MouseScale = float.IsFinite(MouseScale) ? Math.Clamp(MouseScale, 0.05f, 20f) : 1f;
        LoadingSeconds = float.IsFinite(LoadingSeconds) ? Math.Clamp(LoadingSeconds, 0f, 60f) : 14f;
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

/// <summary>Reads and writes the settings file. A missing file is created; a malformed one is kept
/// beside as "settings.json.bad" and replaced by defaults. Never throws.</summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static DesktopSettings Load(string configFolder, DebugLog log)
    {
        var path = Path.Combine(configFolder, FileName);
        DesktopSettings? settings = null;
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), json)
                           ?? throw new JsonException("the file holds no settings object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                var bad = path + ".bad";
                try { File.Copy(path, bad, overwrite: true); } catch (Exception) { /* keeping a copy is best effort */ }
                log.Warning($"settings file {path} is malformed ({e.Message}); using defaults, the bad file is kept as {bad}");
                settings = null;
            }
        }
        bool write = settings == null;
        settings ??= new DesktopSettings();
        settings.Clamp();
        if (write) Save(configFolder, settings, log);
        return settings;
    }

    public static void Save(string configFolder, DesktopSettings settings, DebugLog log)
    {
        try
        {
            Directory.CreateDirectory(configFolder);
            var path = Path.Combine(configFolder, FileName);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(settings, json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings could not be saved in {configFolder}: {e.Message}");
        }
    }
}
