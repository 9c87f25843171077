using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextEffect { None, Outline, Shadow }

/// <summary>A line or block of text in its rectangle. Colour defaults to white, the UI's text colour.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 24f;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value { get => value; set => this.value = value ?? ""; }

    /// <summary>In reference pixels; the host scales it with the canvas.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) ? MathF.Max(1f, value) : 24f;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Name of a font the host knows; null is the default UI font.</summary>
    public string? Font { get; set; }
    /// <summary>Breaks long lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Off by default, so a label never swallows a click meant for what lies under it.</summary>
    public override bool RaycastTarget { get; set; }

    public override string ToString() => $"Text '{value}' on {GameObject?.Name}";
}
