/*
 * Checks how anchors, pivot, size and parent combine into a rectangle in screen pixels, and how
 * the canvas picks its scale for a given screen. The canvas is laid out against a 1280 × 720
 * reference; its ScaleFactor turns those units into pixels, and parent scales multiply on top.
 * Tests change a property and read ScreenRect straight after, without running a frame, so results
 * must never be stale. Rectangles are compared through AssertRect, which allows for rounding.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot sits at its fraction
    /// of the anchor span plus anchoredPosition, with Y pointing down. In the last row the width is
    /// 640 - 10 = 630, the pivot is at 640 + 0.25 × 640 + 5 = 805, and the left edge is 805 - 0.25
    /// × 630 = 647.5. The second rectangle is the first one doubled, since 2560 × 1440 has scale 2.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, at 1280x720, at 2560x1440
        { "centred", new(0.5f), new(0.5f), new(0.5f), new(200, 100), Vector2.Zero, new(540, 310, 200, 100), new(1080, 620, 400, 200) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(20, 10), new(20, 10, 100, 50), new(40, 20, 200, 100) },
        { "bottom-right corner", Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-20, -10), new(1160, 660, 100, 50), new(2320, 1320, 200, 100) },
        { "top-centre, pivot at top", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(300, 60), new(0, 16), new(490, 16, 300, 60), new(980, 32, 600, 120) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f), new(-40, -20), Vector2.Zero, new(20, 10, 1240, 700), new(40, 20, 2480, 1400) },
        { "bar along the top", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 80), Vector2.Zero, new(0, 0, 1280, 80), new(0, 0, 2560, 160) },
        { "right half, off-centre pivot", new(0.5f, 0), Vector2.One, new(0.25f, 1), new(-10, 0), new(5, -4), new(647.5f, -4, 630, 720), new(1295, -8, 1260, 1440) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScreenRect_AnchorsPivotAndSize_MatchTableAtTwoScreenSizes(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 position, Rect at720, Rect at1440)
    {
        var scene = new UiTestScene();
        var rt = new GameObject(scene.Runtime, name, scene.Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot; rt.SizeDelta = sizeDelta; rt.AnchoredPosition = position;

        AssertRect(at720, rt.ScreenRect);
        // The same transform is read again after the resize, so a rectangle kept from the first
        // read would fail here.
        scene.UI.SetScreenSize(2560, 1440);
        AssertRect(at1440, rt.ScreenRect);
    }

    /// <summary>
    /// The scale is the square root of width / 1280 times height / 720. For 2560 × 720 that is √(2
    /// × 1) ≈ 1.414, and swapping which side is doubled gives the same.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421356f)] // twice as wide only: half-way between width and height, logarithmically
    [InlineData(1280, 1440, 1.41421356f)]
    public void ScaleFactor_MatchesHalfWayBetweenWidthAndHeight(int width, int height, float expected)
    {
        var scene = new UiTestScene(width, height);
        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Expand takes the smaller of width / 1280 and height / 720, Shrink the larger. At 1024 × 768
    /// these are 0.8 and 1.0667, so Expand gives a canvas of 1024 / 0.8 = 1280 by 768 / 0.8 = 960,
    /// and Shrink one of 960 by 720. The canvas size is the screen size divided by the scale.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1024, 768, 0.8f, 1280f, 960f)] // 4:3 adds height
    [InlineData(ScreenMatchMode.Expand, 2560, 1080, 1.5f, 1706.667f, 720f)] // 21:9 adds width
    [InlineData(ScreenMatchMode.Expand, 3840, 2160, 3f, 1280f, 720f)]
    [InlineData(ScreenMatchMode.Shrink, 1024, 768, 1.0666667f, 960f, 720f)]
    [InlineData(ScreenMatchMode.Shrink, 2560, 1080, 2f, 1280f, 540f)]
    public void ScaleFactor_ExpandOrShrink_KeepsTheReferenceInsideOrAroundTheScreen(ScreenMatchMode mode, int width, int height, float scale, float refWidth, float refHeight)
    {
        var scene = new UiTestScene(width, height);
        scene.Canvas.MatchMode = mode;
        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(refWidth, scene.Canvas.Size.X, 2);
        Assert.Equal(refHeight, scene.Canvas.Size.Y, 2);
        // An edge-anchored rectangle follows the new scale at once.
        var corner = scene.Box("Corner", new(20, 10), new(100, 50)).GetComponent<RectTransform>()!;
        AssertRect(new(20 * scale, 10 * scale, 100 * scale, 50 * scale), corner.ScreenRect);
    }

    [Fact]
    public void ScreenRect_ParentMovesOrScalesOrScreenResizes_ChildFollows()
    {
        var scene = new UiTestScene();
        var panel = scene.Box("Panel", new(100, 50), new(400, 300));
        var child = scene.Box("Child", new(10, 20), new(50, 40), panel.Transform).GetComponent<RectTransform>()!;
        // The child's offset adds to the panel's corner: 100 + 10 and 50 + 20.
        AssertRect(new(110, 70, 50, 40), child.ScreenRect);

        panel.GetComponent<RectTransform>()!.AnchoredPosition = new(200, 50);
        AssertRect(new(210, 70, 50, 40), child.ScreenRect);

        // Scaling the panel about its top-left pivot scales the child's offset and size too.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The panel's corner stays at (200, 50), while the offset (10, 20) doubles to (20, 40) and
        // the size to 100 × 80.
        AssertRect(new(220, 90, 100, 80), child.ScreenRect);
        Assert.Equal(new Vector2(2, 2), child.PixelScale);
        // Size stays in the child's own units; PixelScale carries the conversion to pixels.
        Assert.Equal(new Vector2(50, 40), child.Size);

        scene.UI.SetScreenSize(2560, 1440);
        // The canvas scale of 2 multiplies the panel's scale of 2, so the 50 × 40 child becomes
        // 200 × 160 px.
        AssertRect(new(440, 180, 200, 160), child.ScreenRect);
    }

    [Fact]
    public void ScreenRect_Reparented_UsesTheNewParent()
    {
        var scene = new UiTestScene();
        var a = scene.Box("A", new(100, 100), new(200, 200));
        var b = scene.Box("B", new(600, 300), new(200, 200));
        var child = scene.Box("Child", new(10, 10), new(20, 20), a.Transform).GetComponent<RectTransform>()!;
        AssertRect(new(110, 110, 20, 20), child.ScreenRect);

        // Passing false keeps the local placement instead of the place on screen, so the child
        // keeps its (10, 10) offset and moves to 600 + 10, 300 + 10.
        child.Transform.SetParent(b.Transform, false);
        AssertRect(new(610, 310, 20, 20), child.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.8f)]
    public void SetScreenPosition_AnyAnchorsUnderAScaledParent_PutsThePivotThere(float anchor, float pivot)
    {
        // This screen gives the canvas a scale of 2, so the pixel position has to be converted
        // back into canvas units.
        var scene = new UiTestScene(2560, 1440);
        var panel = scene.Box("Panel", new(100, 50), new(600, 400));
        var popup = new GameObject(scene.Runtime, "Popup", panel.Transform).AddComponent<RectTransform>();
        popup.Place(new Vector2(anchor), new(80, 30), new(7, 9), new Vector2(pivot));

        popup.SetScreenPosition(new Vector2(333, 777));

        var r = popup.ScreenRect;
        // The pivot's place is worked out from the rectangle. With a pivot of 0.8 and a width of
        // 160 px, the left edge must be at 333 - 128 = 205.
        Assert.Equal(333f, r.X + r.Width * pivot, 3);
        Assert.Equal(777f, r.Y + r.Height * pivot, 3);
        // Moving must not resize: 80 × 30 units at scale 2 is still 160 × 60 px.
        Assert.Equal(new Vector2(160, 60), r.Size);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.2f)]
    public void Stretch_WithMargins_LeavesThoseMarginsForAnyPivot(float pivotX, float pivotY)
    {
        var scene = new UiTestScene();
        var panel = scene.Box("Panel", new(100, 100), new(500, 300));
        var rt = new GameObject(scene.Runtime, "Fill", panel.Transform).AddComponent<RectTransform>();
        // The pivot is set before stretching, so Stretch has to allow for it when placing the
        // rectangle.
        rt.Pivot = new(pivotX, pivotY);
        // The four margins all differ, so a swapped side would show. The result starts at 100 +
        // 10, 100 + 20 and measures 500 - 10 - 30 by 300 - 20 - 40.
        rt.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        AssertRect(new(110, 120, 460, 240), rt.ScreenRect);
    }

    /// <summary>
    /// Compares each component on its own within an absolute tolerance. A NaN fails, because any
    /// comparison with it is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Scales such as 1.0666667 are rounded, so exact equality would be too strict; a hundredth
        // of a pixel still catches layout errors.
        const float eps = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
