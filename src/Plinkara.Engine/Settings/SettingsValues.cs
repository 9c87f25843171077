using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Settings;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>A window size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    /// <summary>The sizes offered on every monitor that can hold them, smallest first.</summary>
    public static readonly IReadOnlyList<Resolution> Common =
    [
        new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900), new(1600, 900), new(1680, 1050),
        new(1920, 1080), new(1920, 1200), new(2560, 1440), new(2560, 1600), new(3440, 1440), new(3840, 2160),
    ];

    /// <summary>The common sizes that fit a monitor of <paramref name="monitorWidth"/> ×
    /// <paramref name="monitorHeight"/> (all of them when it reports 0), the monitor's own size and
    /// <paramref name="current"/>, smallest first and each once.</summary>
    public static IReadOnlyList<Resolution> Fitting(int monitorWidth, int monitorHeight, Resolution current)
    {
        var list = new List<Resolution>();
        foreach (var r in Common)
            if ((monitorWidth <= 0 || r.Width <= monitorWidth) && (monitorHeight <= 0 || r.Height <= monitorHeight)) list.Add(r);
        if (monitorWidth > 0 && monitorHeight > 0) list.Add(new Resolution(monitorWidth, monitorHeight));
        list.Add(current);
        list.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        for (int i = list.Count - 1; i > 0; i--)
            if (list[i] == list[i - 1]) list.RemoveAt(i);
        return list;
    }

    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// What the player sets in the settings panel: window, frame pacing, volumes, field of view, look
/// inversion, crosshair colour and the key bindings that differ from the defaults. The look
/// sensitivity is not here: the look control reads it from the preference store.
/// </summary>
public sealed class SettingsValues
{
    /// <summary>The game's own hip field of view, in degrees.</summary>
    public const float DefaultFieldOfView = 65f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;
    /// <summary>The frame caps a player picks from; 0 is no cap beyond vsync.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 165, 240, 0];

    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    /// <summary>0 means no cap beyond vsync.</summary>
    public int FrameCap { get; set; } = 144;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>Hip field of view in degrees; the game's own is <see cref="DefaultFieldOfView"/>.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;
    public bool InvertLook { get; set; }
    /// <summary>Shows the frame time in a mission; off by default (F3 shows the full statistics).</summary>
    public bool ShowFrameTime { get; set; }
    /// <summary>The crosshair's colour while it is not over a target (opaque).</summary>
    public Color CrosshairColor { get; set; } = Color.White;
    /// <summary>Input name → bindings in the engine's text form, for the names that differ from
    /// their defaults. Names absent here keep their defaults.</summary>
    public Dictionary<string, string[]> Bindings { get; set; } = new(StringComparer.Ordinal);

    public SettingsValues Clone()
    {
        var copy = (SettingsValues)MemberwiseClone();
        copy.Bindings = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, list) in Bindings) copy.Bindings[name] = (string[])list.Clone();
        return copy;
    }

    /// <summary>Brings every value into its allowed range.</summary>
    public void Clamp()
    {
        if (!Enum.IsDefined(WindowMode)) WindowMode = WindowMode.Windowed;
        Width = Math.Clamp(Width, 640, 7680);
        Height = Math.Clamp(Height, 360, 4320);
        FrameCap = FrameCap <= 0 ? 0 : Math.Clamp(FrameCap, 30, 1000);
        MasterVolume = Unit(MasterVolume, 1f);
        MusicVolume = Unit(MusicVolume, 0.7f);
        EffectsVolume = Unit(EffectsVolume, 1f);
        FieldOfView = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
        var c = CrosshairColor;
        CrosshairColor = float.IsFinite(c.R + c.G + c.B) ? new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f)) : Color.White;
        Bindings ??= new(StringComparer.Ordinal);
    }

    private static float Unit(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    /// <summary>"#RRGGBB" of a colour (alpha left out).</summary>
    public static string Hex(Color c) =>
        "#" + Byte(c.R).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + Byte(c.G).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + Byte(c.B).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
