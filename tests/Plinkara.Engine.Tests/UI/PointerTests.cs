/*
 * Checks which element lies under a screen point and what pointer events then do to hover, press,
 * click and slider values. HitTest answers with the topmost graphic, while Hovered gives the
 * control that graphic belongs to, so the two can differ. Tests feed PointerMove, PointerDown and
 * PointerUp by hand and read the result straight away; a frame is needed only where the UI changes
 * under a pointer that stays still. Positions are in screen pixels with the origin at the top
 * left.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void HitTest_OverlappingElements_PicksTheOneDrawnLast()
    {
        // First covers 10 to 110 and Second 50 to 150 on both axes, so (60, 60) lies in both, (20,
        // 20) only in First, and (300, 300) only in the panel.
        var scene = new UiTestScene();
        var panel = scene.ImageBox("Panel", new(0, 0), new(400, 400));
        var first = scene.ImageBox("First", new(10, 10), new(100, 100), panel.Transform);
        var second = scene.ImageBox("Second", new(50, 50), new(100, 100), panel.Transform);
        var label = new GameObject(scene.Runtime, "Label", second.Transform).AddComponent<Text>(); // not a raycast target by default
        label.RectTransform.Stretch();
        label.Value = "label";

        Assert.Same(second, scene.UI.HitTest(new(60, 60)));  // later sibling over earlier one; the text lets it through
        Assert.Same(first, scene.UI.HitTest(new(20, 20)));
        Assert.Same(panel, scene.UI.HitTest(new(300, 300))); // parent under its children
        Assert.Null(scene.UI.HitTest(new(500, 500)));

        // Hiding an element takes it out of hit testing at once, with no frame in between.
        second.GameObject.SetActive(false);
        Assert.Same(first, scene.UI.HitTest(new(60, 60)));
    }

    [Fact]
    public void HitTest_CanvasesBySortOrder_HigherOrderWinsWhateverTheOrderOfCreation()
    {
        var scene = new UiTestScene();
        // The higher canvas is created before the lower one, and the default canvas's image is
        // added last, so neither order of creation can explain the result.
        var top = scene.AddCanvas("Top", 10);
        var bottom = scene.AddCanvas("Bottom", -5);
        var onTop = scene.ImageBox("OnTop", new(0, 0), new(100, 100), top.Transform);
        scene.ImageBox("OnBottom", new(0, 0), new(100, 100), bottom.Transform);
        scene.ImageBox("OnDefault", new(0, 0), new(100, 100));

        Assert.Same(onTop, scene.UI.HitTest(new(50, 50)));
        // At -10 this canvas falls below the others. The default canvas then wins, which also
        // shows that it ranks above the -5 of the bottom one.
        top.SortOrder = -10;
        Assert.Equal("OnDefault", scene.UI.HitTest(new(50, 50))!.Name);
        top.Enabled = false;
        Assert.Equal("OnDefault", scene.UI.HitTest(new(50, 50))!.Name);
    }

    [Fact]
    public void HitTest_GroupThatDoesNotBlockRaycasts_LetsThePointerThrough()
    {
        var scene = new UiTestScene();
        var under = scene.ImageBox("Under", new(0, 0), new(100, 100));
        var overlay = scene.Box("Overlay", new(0, 0), new(300, 300));
        scene.ImageBox("Cover", new(0, 0), new(300, 300), overlay.Transform);
        // The group sits on the overlay, which has no graphic of its own, so the setting has to
        // reach its child Cover. A new group still blocks, as the first check shows.
        var group = overlay.AddComponent<CanvasGroup>();

        Assert.Equal("Cover", scene.UI.HitTest(new(50, 50))!.Name);
        group.BlocksRaycasts = false;
        Assert.Same(under, scene.UI.HitTest(new(50, 50)));
    }

    [Fact]
    public void Pointer_DownAndUpOverTheSameButton_ClicksOnceAndShowsStates()
    {
        var scene = new UiTestScene();
        var button = scene.ButtonBox("Play", new(100, 100), new(200, 80));
        var clicked = new List<Button>();
        int listener = 0;
        scene.UI.Clicked += clicked.Add;
        button.OnClick.AddListener(() => listener++);

        scene.UI.PointerMove(new(10, 10)); // the pointer comes in beside the button and moves onto it
        scene.UI.PointerMove(new(150, 120));
        Assert.Same(button, scene.UI.Hovered);
        Assert.Equal(SelectionState.Highlighted, button.State);
        scene.UI.PointerDown(new(150, 120));
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(0, listener);
        // The release point differs from the press point but is still on the button. A click
        // depends on both landing on the same control, not on the same pixel.
        scene.UI.PointerUp(new(160, 130));

        Assert.Equal(1, listener);
        // The UI-wide Clicked event and the button's own OnClick each fire once for the same
        // click.
        Assert.Equal(new[] { button }, clicked);
        Assert.Equal(SelectionState.Highlighted, button.State);
    }

    [Fact]
    public void Pointer_ReleasedOverAnotherButtonOrOutside_DoesNotClick()
    {
        var scene = new UiTestScene();
        var a = scene.ButtonBox("A", new(0, 0), new(100, 100));
        var b = scene.ButtonBox("B", new(200, 0), new(100, 100));
        // Both buttons share one counter, so a click on either the pressed button or the one under
        // the release would show.
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);

        scene.UI.PointerDown(new(50, 50));
        scene.UI.PointerMove(new(500, 500));
        Assert.Equal(SelectionState.Normal, a.State); // pressed but the pointer has left it
        scene.UI.PointerUp(new(250, 50));
        scene.UI.PointerDown(new(50, 50));
        scene.UI.PointerUp(new(500, 500));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pointer_OverTextInsideAButton_HoversTheButton_AndNotInteractableButtonsBlockButDoNotClick()
    {
        var scene = new UiTestScene();
        var behind = scene.ButtonBox("Behind", new(0, 0), new(200, 200));
        var button = scene.ButtonBox("Front", new(0, 0), new(200, 200));
        var label = new GameObject(scene.Runtime, "Label", button.Transform).AddComponent<Text>();
        // Text lets the pointer through by default; switching this on makes the label itself the
        // hit, so the hover has to be resolved upwards to its button.
        label.RaycastTarget = true;
        label.RectTransform.Stretch();
        int clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        // The different amounts tell the buttons apart: 1 would mean the click passed through to
        // the one behind, 10 that the disabled one in front reacted.
        button.OnClick.AddListener(() => clicks += 10);

        scene.UI.PointerMove(new(100, 100));
        Assert.Same(label, scene.UI.HitTest(new(100, 100)));
        Assert.Same(button, scene.UI.Hovered);

        button.Interactable = false;
        scene.UI.PointerDown(new(100, 100));
        scene.UI.PointerUp(new(100, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.True(scene.UI.IsPointerOverUi);
    }

    [Fact]
    public void Pointer_StillWhileTheUiChangesUnderIt_HoverFollowsAfterTheFrame()
    {
        var scene = new UiTestScene();
        var button = scene.ButtonBox("Button", new(0, 0), new(100, 100));
        scene.UI.PointerMove(new(50, 50));
        Assert.Same(button, scene.UI.Hovered);

        button.GameObject.SetActive(false);
        // No pointer event is sent after hiding the button; the frame itself looks again at what
        // lies under the last known position.
        scene.Runtime.Frame(0.02f);
        Assert.Null(scene.UI.Hovered);
        Assert.False(scene.UI.IsPointerOverUi);
    }

    [Fact]
    public void Pointer_DragOnSlider_FollowsThePointerAcrossTheTrack()
    {
        var scene = new UiTestScene();
        var track = scene.ImageBox("Track", new(100, 100), new(200, 20));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.MinValue = 10; slider.MaxValue = 20;
        var values = new List<float>();
        // The listener is added after the range is set, so the list holds only changes made by
        // dragging.
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from 100 to 300, so 150 is a quarter of the way: 10 + 0.25 × 10 = 12.5.
        // Pressing sets the value without any movement.
        scene.UI.PointerDown(new(150, 110));
        Assert.Equal(12.5f, slider.Value, 4);
        scene.UI.PointerMove(new(900, 600)); // off the track: clamps at the end
        Assert.Equal(20f, slider.Value, 4);
        // Unlike a button, which returns to Normal when the pointer leaves it, a dragged slider
        // stays pressed until release.
        Assert.Equal(SelectionState.Pressed, slider.State);
        scene.UI.PointerUp(new(900, 600));
        // If the drag were still active, this position at the left end would set the value to 10
        // and add a third entry.
        scene.UI.PointerMove(new(100, 110));

        Assert.Equal(20f, slider.Value, 4);
        Assert.Equal(new[] { 12.5f, 20f }, values);
    }
}
