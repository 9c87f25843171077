using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing for the host to draw this frame, already laid out and tinted. Sizes are screen
/// pixels (font size and border included); the colour carries canvas-group alpha and the
/// control's state tint. Strings are the components' own, so collecting allocates nothing.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    /// <summary>Screen pixels per reference pixel at this element (for outline widths and the like).</summary>
    public float Scale;

    // Images
    public string? Sprite;
    public ImageType ImageType;
    public float Fill;
    public FillMethod FillMethod;
    public int FillOrigin;
    public bool FillClockwise;
    public float Border;
    public bool PreserveAspect;

    // Texts
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    public bool Bold;
    public TextEffect Effect;
    public Color EffectColor;
    public string? Font;
    public bool Wrap;

    /// <summary>The state of the control this graphic belongs to (Normal when it belongs to none).</summary>
    public SelectionState State;
    /// <summary>The control holds the keyboard and pad focus: the host draws the focus ring.</summary>
    public bool Focused;
    public Graphic Source;
}
