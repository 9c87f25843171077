/*
 * Checks how UI focus moves between buttons and sliders, and how it interacts with clicks, the
 * pointer and drawing. Tests either call SetFocus and MoveFocus directly, which act at once, or
 * press a virtual button and then run a frame, because the press only takes effect when the frame
 * processes input. Tests build their own scene, most through Grid, so no focus carries over
 * between them. IsNavigating is followed separately from the focus: a button can hold focus
 * without being shown as navigated to.
 */
using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A 3 × 2 grid of buttons, 100 px squares 150 px apart, named by column and row.</summary>
    private static (UiTestScene scene, Button[,] grid) Grid()
    {
        // Column x starts at 100 + 150x and row y at 100 + 150y, so grid[2, 1] covers 400 to 500
        // across and 250 to 350 down, with 50 px gaps between neighbours. Tests below rely on
        // these numbers for pointer positions and covers.
        var scene = new UiTestScene();
        var grid = new Button[3, 2];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
                grid[x, y] = scene.ButtonBox($"B{x}{y}", new Vector2(100f + x * 150f, 100f + y * 150f), new Vector2(100f, 100f));
        // One frame runs before the grid is handed out, so tests start from a UI that has already
        // been updated.
        scene.Runtime.Frame(0.02f);
        return (scene, grid);
    }

    [Theory]
    [InlineData(1, 0, NavigationDirection.Right, 2, 0)]
    [InlineData(1, 0, NavigationDirection.Left, 0, 0)]
    [InlineData(1, 0, NavigationDirection.Down, 1, 1)]
    [InlineData(1, 1, NavigationDirection.Up, 1, 0)]
    [InlineData(0, 1, NavigationDirection.Right, 1, 1)]
    public void MoveFocus_FromAButton_GoesToTheNearestOneThatWay(int fromX, int fromY, NavigationDirection direction, int toX, int toY)
    {
        var (scene, grid) = Grid();
        scene.UI.SetFocus(grid[fromX, fromY]);
        Assert.True(scene.UI.MoveFocus(direction));
        Assert.Same(grid[toX, toY], scene.UI.Focused);
    }

    [Fact]
    public void MoveFocus_AtTheEdge_KeepsTheFocus()
    {
        var (scene, grid) = Grid();
        scene.UI.SetFocus(grid[2, 0]);
        // The return value tells whether the focus moved. There is no column to the right of 2,
        // and the focus does not wrap round to column 0.
        Assert.False(scene.UI.MoveFocus(NavigationDirection.Right));
        Assert.Same(grid[2, 0], scene.UI.Focused);
    }

    [Fact]
    public void MoveFocus_SkipsButtonsUnderADialogueAndOffScreen()
    {
        var (scene, grid) = Grid();
        // A dialogue covering the middle column, and a button pushed off the right of the screen.
        scene.ImageBox("Dim", new Vector2(240f, 80f), new Vector2(120f, 320f));
        // The screen is 1280 px wide, so a button starting at 1400 lies wholly outside it.
        scene.ButtonBox("Away", new Vector2(1400f, 100f), new Vector2(100f, 100f));
        scene.Runtime.Frame(0.02f);
        scene.UI.SetFocus(grid[0, 0]);
        // The cover spans 240 to 360 across and 80 to 400 down, hiding the button at 250 to 350,
        // so the move from column 0 lands on column 2. The second move finds only the off-screen
        // button and fails.
        Assert.True(scene.UI.MoveFocus(NavigationDirection.Right));
        Assert.Same(grid[2, 0], scene.UI.Focused);
        Assert.False(scene.UI.MoveFocus(NavigationDirection.Right));
    }

    [Fact]
    public void NavigationKeys_WithNothingFocused_FocusTheAutoFocusButtonAndSubmitClicksIt()
    {
        var (scene, grid) = Grid();
        grid[1, 1].AutoFocus = true;
        int clicks = 0;
        grid[1, 1].OnClick.AddListener(() => clicks++);

        // With no focus to move from, the first key press only places the focus on the AutoFocus
        // button; the direction is not applied on top of it.
        scene.Runtime.Input.PressVirtualButton(InputSystem.NavigateDownName);
        scene.Runtime.Frame(0.02f);
        Assert.Same(grid[1, 1], scene.UI.Focused);
        Assert.True(scene.UI.IsNavigating);
        Assert.Equal(SelectionState.Highlighted, grid[1, 1].State);

        scene.Runtime.Input.PressVirtualButton(InputSystem.SubmitName);
        scene.Runtime.Frame(0.02f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Focus_WhenItsButtonIsHidden_MovesToTheDialogueThatOpened()
    {
        var (scene, grid) = Grid();
        scene.UI.SetFocus(grid[0, 0]);
        // Moving once puts the UI into navigation before the dialogue opens, as if the player were
        // using keys.
        scene.UI.MoveFocus(NavigationDirection.Right);
        var dialogue = scene.ImageBox("Dialogue", new Vector2(0f, 0f), new Vector2(1280f, 720f)).GameObject;
        // The button is a child of the full-screen dialogue, so it is drawn above the cover that
        // hides the grid, and it is the one left to take the focus.
        var ok = scene.ButtonBox("Ok", new Vector2(600f, 500f), new Vector2(100f, 50f), dialogue.Transform);
        ok.AutoFocus = true;
        scene.Runtime.Frame(0.02f);
        Assert.Same(ok, scene.UI.Focused);

        dialogue.SetActive(false);
        scene.Runtime.Frame(0.02f);
        // Only leaving the hidden button is required here; where the focus goes next is left open.
        Assert.NotSame(ok, scene.UI.Focused);
    }

    [Fact]
    public void NavigationKeys_WhileTheCursorIsCaptured_DoNothing()
    {
        var (scene, grid) = Grid();
        int clicks = 0;
        grid[0, 0].OnClick.AddListener(() => clicks++);
        scene.UI.SetFocus(grid[0, 0]);
        scene.Runtime.Input.CursorLock = CursorLockMode.Locked;
        scene.Runtime.Input.PressVirtualButton(InputSystem.NavigateRightName);
        scene.Runtime.Input.PressVirtualButton(InputSystem.SubmitName);
        scene.Runtime.Frame(0.02f);
        // A second frame would also reveal a press that was held back and acted on late.
        scene.Runtime.Frame(0.02f);
        Assert.Same(grid[0, 0], scene.UI.Focused);
        Assert.Equal(0, clicks);
        Assert.False(scene.UI.IsNavigating);
    }

    [Fact]
    public void Pointer_MovingOverAButton_TakesTheFocusAndEndsNavigating()
    {
        var (scene, grid) = Grid();
        scene.UI.SetFocus(grid[0, 0]);
        scene.UI.MoveFocus(NavigationDirection.Right);
        // The first point is over empty space, so the second is a real entry into grid[2, 1], away
        // from the focused grid[1, 0].
        scene.UI.PointerMove(new Vector2(20f, 600f));
        scene.UI.PointerMove(new Vector2(450f, 300f));
        Assert.Same(grid[2, 1], scene.UI.Focused);
        Assert.False(scene.UI.IsNavigating);
    }

    [Fact]
    public void MoveFocus_OnASlider_SidewaysChangesItsValue()
    {
        var scene = new UiTestScene();
        var go = scene.Box("Volume", new Vector2(100f, 100f), new Vector2(300f, 40f));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.Value = 0.5f;
        scene.Runtime.Frame(0.02f);
        scene.UI.SetFocus(slider);
        // On a slider a sideways move adjusts the value by 0.05 instead of leaving it: 0.5 goes to
        // 0.55, then two moves left give 0.50 and 0.45.
        scene.UI.MoveFocus(NavigationDirection.Right);
        Assert.Equal(0.55f, slider.Value, 3);
        scene.UI.MoveFocus(NavigationDirection.Left);
        scene.UI.MoveFocus(NavigationDirection.Left);
        Assert.Equal(0.45f, slider.Value, 3);
    }

    [Fact]
    public void DrawItems_MarkTheFocusedButtonWhileNavigating()
    {
        var (scene, grid) = Grid();
        scene.UI.SetFocus(grid[1, 0]);
        var items = new List<UiDrawItem>();
        scene.UI.CollectDrawItems(items);
        Assert.DoesNotContain(items, i => i.Focused);
        scene.UI.MoveFocus(NavigationDirection.Down);
        // The list is reused. The first pass held no focused item, so the single match must come
        // from this pass, whether or not the list is cleared in between.
        scene.UI.CollectDrawItems(items);
        var focused = Assert.Single(items, i => i.Focused);
        Assert.Same(grid[1, 1].TargetGraphic, focused.Source);
    }
}
