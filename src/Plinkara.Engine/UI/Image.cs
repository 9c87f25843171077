namespace Plinkara.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite is drawn (bars, radial timers).</summary>
    Filled,
    /// <summary>Corners keep their size (<see cref="Image.Border"/>) and the middle stretches (panels, buttons).</summary>
    Sliced,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle or sprite. <see cref="Sprite"/> is a name the host maps to a texture or a
/// shape ("rounded", "circle", "icon_fruit", …); null draws a plain rectangle. A panel is an image.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private float border = 12f;

    public string? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner size of a sliced image in reference pixels (the corner radius of "rounded").</summary>
    public float Border
    {
        get => border;
        set => border = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override bool RaycastTarget { get; set; } = true;
}
