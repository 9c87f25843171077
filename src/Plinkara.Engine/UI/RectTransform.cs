using System.Numerics;

namespace Plinkara.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. Everything is y-down like the screen:
/// anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right, and a positive
/// <see cref="AnchoredPosition"/>.Y moves down. <see cref="AnchorMin"/> and <see cref="AnchorMax"/>
/// mark a region of the parent; <see cref="SizeDelta"/> is how much larger than that region this
/// rectangle is (its plain size when both anchors coincide); <see cref="AnchoredPosition"/> is where
/// the <see cref="Pivot"/> sits, measured from the pivot's spot in the anchor region. Offsets and
/// sizes are reference pixels of the canvas. The transform's local X/Y scale shrinks or grows the
/// rectangle and its subtree about the pivot; its position and rotation are not used.
/// </summary>
/// <remarks>
/// The parent is the parent object's rectangle; a canvas object's rectangle is the whole screen.
/// An object whose parent has no rectangle is laid out against the screen at the scale of the
/// nearest canvas above it. <see cref="ScreenRect"/> is cached and only worked out again when
/// this rectangle, a rectangle above it, a canvas setting, the screen size or a local scale changes.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    private int edits;

    // Cached layout and what it was computed from.
    private Rect rect;
    private Vector2 pixelScale = Vector2.One, parentScale = Vector2.One;
    private int revision;
    private int seenEdits = -1, seenTransformVersion, seenLayoutVersion = -1, seenParentRevision;
    private object? seenParent;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; edits++; } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; edits++; } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; edits++; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition == value) return; anchoredPosition = value; edits++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; edits++; } }

    /// <summary>The top-left corner relative to the anchor region's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            edits++;
        }
    }

    /// <summary>The bottom-right corner relative to the anchor region's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            edits++;
        }
    }

    /// <summary>The rectangle in screen pixels, y down from the top-left.</summary>
    public Rect ScreenRect { get { Resolve(); return rect; } }

    /// <summary>Screen pixels per reference pixel here (canvas scale times the local scales on the way down).</summary>
    public Vector2 PixelScale { get { Resolve(); return pixelScale; } }

    /// <summary>The size in reference pixels of the canvas.</summary>
    public Vector2 Size { get { Resolve(); return new Vector2(Div(rect.Width, pixelScale.X), Div(rect.Height, pixelScale.Y)); } }

    /// <summary>Where the pivot is on screen, in pixels.</summary>
    public Vector2 ScreenPosition
    {
        get { Resolve(); return new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y); }
    }

    /// <summary>Moves the rectangle so its pivot lands on <paramref name="screenPoint"/> (pixels,
    /// y down), whatever its anchors: pop-ups over a world point, buttons swapping places.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var delta = screenPoint - ScreenPosition;
        AnchoredPosition = anchoredPosition + new Vector2(Div(delta.X, parentScale.X), Div(delta.Y, parentScale.Y));
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Fills the parent, less the given margins (reference pixels).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        // The anchored position is measured from the pivot's spot in the parent, so the margins
        // move it by how much each side eats into that spot.
        anchoredPosition = new Vector2(left * (1f - pivot.X) - right * pivot.X, top * (1f - pivot.Y) - bottom * pivot.Y);
        edits++;
    }

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of the parent
    /// (0..1 each way), moved by <paramref name="position"/>.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        edits++;
    }

    public override void Awake() => Runtime.UI.LayoutChanged();
    public override void OnDestroy() => Runtime.UI.LayoutChanged();

    private static float Div(float a, float b) => b != 0f ? a / b : 0f;

    /// <summary>Brings the cached rectangle up to date, parents first.</summary>
    internal void Resolve()
    {
        var ui = Runtime.UI;
        var t = Transform;
        RectTransform? parentRect = null;
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        bool isCanvas = canvas != null;
        if (!isCanvas)
        {
            var pt = t.Parent;
            if (pt != null)
            {
                parentRect = pt.GameObject.GetComponent<RectTransform>();
                if (parentRect == null) canvas = pt.GameObject.GetComponentInParent<Canvas>();
            }
        }
        int parentRevision = 0;
        if (parentRect != null) { parentRect.Resolve(); parentRevision = parentRect.revision; }
        object? parentKey = (object?)parentRect ?? canvas;

        if (seenEdits == edits && seenLayoutVersion == ui.LayoutVersion && seenTransformVersion == t.Version
            && ReferenceEquals(seenParent, parentKey) && seenParentRevision == parentRevision) return;

        seenEdits = edits;
        seenLayoutVersion = ui.LayoutVersion;
        seenTransformVersion = t.Version;
        seenParent = parentKey;
        seenParentRevision = parentRevision;
        revision++;

        var screen = ui.ScreenSize;
        if (isCanvas)
        {
            float s = canvas!.ScaleFactorFor(screen);
            rect = new Rect(0f, 0f, screen.X, screen.Y);
            parentScale = pixelScale = new Vector2(s);
            return;
        }

        Rect p;
        Vector2 k;
        if (parentRect != null) { p = parentRect.rect; k = parentRect.pixelScale; }
        else { p = new Rect(0f, 0f, screen.X, screen.Y); k = new Vector2(canvas?.ScaleFactorFor(screen) ?? 1f); }

        float ax0 = p.X + p.Width * anchorMin.X, ax1 = p.X + p.Width * anchorMax.X;
        float ay0 = p.Y + p.Height * anchorMin.Y, ay1 = p.Y + p.Height * anchorMax.Y;
        var scale = t.LocalScale;
        float w = ((ax1 - ax0) + sizeDelta.X * k.X) * scale.X;
        float h = ((ay1 - ay0) + sizeDelta.Y * k.Y) * scale.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * k.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * k.Y;
        rect = new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        parentScale = k;
        pixelScale = new Vector2(k.X * scale.X, k.Y * scale.Y);
    }
}
