/*
 * Checks the flat list of draw items that CollectDrawItems makes from the canvases and their
 * hierarchy. The tests build a scene, collect into a list they own and compare order, colour,
 * state and scaled sizes with the components behind the items. The last test repeats pointer moves
 * and collecting on a warmed-up scene and requires that neither allocates, so a change to either
 * path has to keep reusing its storage.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void CollectDrawItems_CanvasesAndHierarchy_ComeInDrawOrderWithoutHiddenOnes()
    {
        var scene = new UiTestScene();
        // Created and filled before the panel, yet its image must come last: sort order decides
        // between canvases, not the order of creation.
        var overlay = scene.AddCanvas("Overlay", 1);
        scene.ImageBox("OverlayImage", new(0, 0), new(10, 10), overlay.Transform);
        var panel = scene.ImageBox("Panel", new(0, 0), new(100, 100));
        var title = new GameObject(scene.Runtime, "Title", panel.Transform).AddComponent<Text>();
        title.Value = "Level 1";
        scene.ImageBox("Icon", new(0, 0), new(10, 10), panel.Transform);
        // From here on come the elements that must yield no item: an inactive object, a disabled
        // component, a fully transparent colour and a text without a value.
        scene.ImageBox("Hidden", new(0, 0), new(10, 10), panel.Transform).GameObject.SetActive(false);
        scene.ImageBox("Disabled", new(0, 0), new(10, 10), panel.Transform).Enabled = false;
        scene.ImageBox("Invisible", new(0, 0), new(10, 10)).Color = Color.Clear;
        new GameObject(scene.Runtime, "Empty", panel.Transform).AddComponent<Text>();

        var items = new List<UiDrawItem>();
        scene.UI.CollectDrawItems(items);

        // Within a canvas a parent precedes its children and siblings keep their order, so Title
        // and Icon follow Panel.
        Assert.Equal(new[] { "Panel", "Title", "Icon", "OverlayImage" }, items.Select(i => i.Source.Name));
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        // Checks the reference, not just the characters: the item has to carry the component's own
        // string.
        Assert.Same(title.Value, items[1].Text);
    }

    [Fact]
    public void CollectDrawItems_NestedCanvasGroups_MultiplyAlphaAndDisableControls()
    {
        var scene = new UiTestScene();
        var outer = scene.Box("Outer", new(0, 0), new(400, 400));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.Box("Inner", new(0, 0), new(400, 400), outer.Transform);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var button = scene.ButtonBox("Button", new(0, 0), new(100, 100), inner.Transform);
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.8f);
        var items = new List<UiDrawItem>();

        scene.UI.CollectDrawItems(items);
        // The image's own alpha is multiplied by that of both groups: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, Assert.Single(items).Color.A, 4);
        Assert.Equal(SelectionState.Normal, items[0].State);

        innerGroup.Interactable = false;
        // The same list is passed again and items[0] must describe the new state, so collecting
        // replaces the earlier contents.
        scene.UI.CollectDrawItems(items);
        Assert.Equal(SelectionState.Disabled, items[0].State);
        // The image's red is 1, so the tinted red equals that of the disabled colour; alpha is the
        // 0.2 from before times the disabled alpha.
        Assert.Equal(button.DisabledColor.R, items[0].Color.R, 4);
        Assert.Equal(0.2f * button.DisabledColor.A, items[0].Color.A, 4);
        Assert.False(button.IsInteractable());
        // GroupAlpha covers the groups alone, 0.5 × 0.5, without the image's 0.8 or the disabled
        // tint.
        Assert.Equal(0.25f, image.GroupAlpha(), 4);
    }

    [Fact]
    public void CollectDrawItems_TextAndImage_CarryScaledSizesAndSettings()
    {
        // This screen size gives a scale of 2, which makes scaled and unscaled values easy to tell
        // apart.
        var scene = new UiTestScene(2560, 1440);
        var bar = scene.ImageBox("Bar", new(10, 10), new(200, 20));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.Sprite = "rounded";
        bar.Border = 6;
        var label = new GameObject(scene.Runtime, "Label", scene.Canvas.Transform).AddComponent<Text>();
        label.Value = "12 / 30";
        label.FontSize = 20;
        label.Alignment = TextAnchor.LowerRight;
        label.Bold = true;
        var items = new List<UiDrawItem>();

        scene.UI.CollectDrawItems(items);

        var image = items[0];
        // Position and size both double: 10 becomes 20, and 200 × 20 becomes 400 × 40.
        Assert.Equal(new Rect(20, 20, 400, 40), image.Rect);
        // The border is a length and goes from 6 to 12, while the fill is a fraction and stays at
        // 0.25.
        Assert.Equal((0.25f, "rounded", 12f), (image.Fill, image.Sprite, image.Border));
        var text = items[1];
        Assert.Equal((40f, TextAnchor.LowerRight, true), (text.FontSize, text.Alignment, text.Bold));
    }

    [Fact]
    public void CollectDrawItems_SteadyState_AllocatesNothing()
    {
        var scene = new UiTestScene();
        for (int i = 0; i < 20; i++)
        {
            // The buttons are 50 wide but only 10 apart, so they overlap and a short pointer path
            // crosses several of them.
            var b = scene.ButtonBox("B" + i, new(i * 10, 0), new(50, 50));
            var t = new GameObject(scene.Runtime, "T" + i, b.Transform).AddComponent<Text>();
            t.Value = "label";
        }
        scene.Box("Group", new(0, 0), new(10, 10)).AddComponent<CanvasGroup>();
        var items = new List<UiDrawItem>();
        // One move, one collect and one frame run before measuring, so that first-time costs such
        // as the growth of the list are not counted.
        scene.UI.PointerMove(new(25, 25));
        scene.UI.CollectDrawItems(items);
        scene.Runtime.Frame(0.02f);

        // This counter only grows and covers this thread alone, so a garbage collection during the
        // loop cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The pointer goes from x 25 to 74, where the topmost button changes from B2 to B7, so
            // changes of hover are measured too.
            scene.UI.PointerMove(new(25 + i, 25));
            scene.UI.CollectDrawItems(items);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Twenty buttons with one text each make 40 items; the group's box has no graphic and adds
        // none. The asserts come after the reading, so their own allocations do not count.
        Assert.Equal(40, items.Count);
        Assert.Equal(0, allocated);
    }
}
