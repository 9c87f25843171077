using System.Numerics;

namespace Plinkara.Engine.UI;

/// <summary>How a canvas scales its reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width's and the height's scale by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the two scales: the whole reference rectangle always fits on the
    /// screen, and a screen of another shape adds room along one axis (taller at 4:3, wider at 21:9).</summary>
    Expand,
    /// <summary>The larger of the two scales: the screen always lies within the reference rectangle.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. It always covers the whole screen; its children are laid out in
/// reference pixels (<see cref="ReferenceResolution"/>) scaled by <see cref="ScaleFactor"/>.
/// Canvases draw in <see cref="SortOrder"/> (higher on top; equal orders keep the order in which
/// they were enabled). A canvas inside another canvas draws as part of its parent and only its
/// enabled flag counts.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1280, 720);
    private float match = 0.5f;
    private ScreenMatchMode matchMode;
    private int sortOrder;
    private bool constantPixelSize;
    internal int enableSequence;

    /// <summary>Lays the children out in plain screen pixels, whatever the screen size: things whose
    /// size is given in pixels of the screen (ads sized from its dots per inch).</summary>
    public bool ConstantPixelSize
    {
        get => constantPixelSize;
        set { if (constantPixelSize == value) return; constantPixelSize = value; Changed(); }
    }

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
            referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 scales with the width only, 1 with the height only; in between blends the two
    /// logarithmically, so a window twice as wide and equally high scales by √2 at 0.5.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set { match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f; Changed(); }
    }

    /// <summary>How the reference resolution meets a screen of another shape.</summary>
    public ScreenMatchMode MatchMode
    {
        get => matchMode;
        set { if (matchMode == value) return; matchMode = value; Changed(); }
    }

    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder == value) return; sortOrder = value; if (IsActiveAndEnabled) Runtime.UI.CanvasOrderChanged(); }
    }

    /// <summary>Screen pixels per reference pixel at the current screen size.</summary>
    public float ScaleFactor => ScaleFactorFor(Runtime.UI.ScreenSize);

    public float ScaleFactorFor(Vector2 screenSize)
    {
        if (constantPixelSize) return 1f;
        float sx = MathF.Max(screenSize.X, 1f) / referenceResolution.X;
        float sy = MathF.Max(screenSize.Y, 1f) / referenceResolution.Y;
        switch (matchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
        }
        float w = MathF.Log2(sx), h = MathF.Log2(sy);
        return MathF.Pow(2f, w + (h - w) * match);
    }

    /// <summary>The screen in reference pixels.</summary>
    public Vector2 Size => Runtime.UI.ScreenSize / ScaleFactor;

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => Runtime.UI.AddCanvas(this);
    public override void OnDisable() => Runtime.UI.RemoveCanvas(this);

    private void Changed() => GameObject?.Runtime.UI.LayoutChanged();
}
