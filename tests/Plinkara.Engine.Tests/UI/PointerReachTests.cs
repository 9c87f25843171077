/*
 * Checks the answer to whether a pointer could click a given button, and the click by name built
 * on it. The first test arranges one obstacle per case, asks Reach, then sends a real press and
 * release to confirm the answer. The second lets PointerClick choose between two buttons of the
 * same name and report what is in the way of another. Reach only answers, while PointerClick also
 * presses when the button is reachable.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class PointerReachTests
{
    /// <summary>
    /// Each value names one arrangement, built in the switch of the test below; the InlineData rows
    /// pair it with the expected answer and the name of the covering element.
    /// </summary>
    public enum Setup
    {
        Plain, BackdropAfter, BackdropInHigherCanvas, BackdropInLowerCanvas, BackdropPassesClicks,
        CornerCovered, CentreOnlyFree, OffScreen, HalfOffScreen, NoTarget, TextOnTop, Inactive, Locked,
    }

    /// <summary>
    /// A 200×100 button at (100, 100) and what lies around it. Whatever <see cref="UiSystem.Reach"/>
    /// answers, a real pointer agrees: a press where it says the button is reachable clicks it, and
    /// a press at the button's centre when it is not clicks nothing (off the screen no pointer goes).
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, PointerReach.Reachable, null)]
    [InlineData(Setup.BackdropAfter, PointerReach.Covered, "Backdrop")]
    [InlineData(Setup.BackdropInHigherCanvas, PointerReach.Covered, "Overlay")]
    [InlineData(Setup.BackdropInLowerCanvas, PointerReach.Reachable, null)]
    [InlineData(Setup.BackdropPassesClicks, PointerReach.Reachable, null)]
    [InlineData(Setup.CornerCovered, PointerReach.Reachable, null)]
    [InlineData(Setup.CentreOnlyFree, PointerReach.Reachable, null)]
    [InlineData(Setup.OffScreen, PointerReach.OffScreen, null)]
    [InlineData(Setup.HalfOffScreen, PointerReach.Reachable, null)]
    [InlineData(Setup.NoTarget, PointerReach.NoTarget, null)]
    [InlineData(Setup.TextOnTop, PointerReach.Reachable, null)]
    [InlineData(Setup.Inactive, PointerReach.Inactive, null)]
    [InlineData(Setup.Locked, PointerReach.NotInteractable, null)]
    public void Reach_FollowsTheHitTest_AndAgreesWithARealPointer(Setup setup, PointerReach expected, string? coverName)
    {
        var scene = new UiTestScene();
        var button = scene.ButtonBox("Start", new(100, 100), new(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (setup)
        {
            case Setup.BackdropAfter: scene.ImageBox("Backdrop", Vector2.Zero, new(1280, 720)); break;
            // Order 5 puts this canvas above the button's, so its image is hit first; the next
            // case uses -5 and lies beneath.
            case Setup.BackdropInHigherCanvas: scene.ImageBox("Overlay", Vector2.Zero, new(1280, 720), scene.AddCanvas("Overlay", 5).Transform); break;
            case Setup.BackdropInLowerCanvas: scene.ImageBox("Below", Vector2.Zero, new(1280, 720), scene.AddCanvas("Below", -5).Transform); break;
            case Setup.BackdropPassesClicks:
                // The group stops its image from taking the pointer, so a cover over the whole
                // screen does not count as one.
                scene.ImageBox("Fade", Vector2.Zero, new(1280, 720)).GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            // Covers x 250 to 300 and y 100 to 130, a corner only; the button's centre at (200,
            // 150) stays free.
            case Setup.CornerCovered: scene.ImageBox("Badge", new(250, 100), new(50, 30)); break;
            case Setup.CentreOnlyFree:
                // The two covers take y 100 to 140 and 160 to 200, which leaves a free band of 20
                // px around the centre at y 150.
                scene.ImageBox("Top", new(100, 100), new(200, 40));
                scene.ImageBox("Bottom", new(100, 160), new(200, 40));
                break;
            case Setup.OffScreen: button.RectTransform.Place(Vector2.Zero, new(200, 100), new(1400, 100)); break;
            // The button spans x 1180 to 1380 on a screen 1280 wide. Its centre falls right on the
            // edge, so the reachable point has to be sought in the visible half.
            case Setup.HalfOffScreen: button.RectTransform.Place(Vector2.Zero, new(200, 100), new(1180, 100)); break;
            // Without a raycast target the pointer finds nothing of the button to hit, though it
            // is still drawn.
            case Setup.NoTarget: button.GetComponent<Image>()!.RaycastTarget = false; break;
            // Text is no raycast target unless told to be, so a label over the whole button covers
            // nothing.
            case Setup.TextOnTop: scene.Box("Label", new(100, 100), new(200, 100)).AddComponent<Text>().Value = "START"; break;
            case Setup.Inactive: button.GameObject.SetActive(false); break;
            case Setup.Locked: button.Interactable = false; break;
        }

        var reach = scene.UI.Reach(button, out var point, out var cover);

        Assert.Equal(expected, reach);
        Assert.Equal(coverName, cover?.Name);
        // No press is sent for a button off the screen, so this case ends with the answer alone.
        if (reach == PointerReach.OffScreen) return;
        // A reachable button is pressed at the very point Reach gave, which proves that point
        // usable; the others are pressed at their centre, where nothing may be clicked.
        var press = reach == PointerReach.Reachable ? point : button.RectTransform.ScreenRect.Center;
        scene.UI.PointerDown(press);
        scene.UI.PointerUp(press);
        Assert.Equal(reach == PointerReach.Reachable ? 1 : 0, clicks);
    }

    [Fact]
    public void PointerClick_PressesTheReachableDuplicate_OrNamesWhatCoversTheOnlyOne()
    {
        var scene = new UiTestScene();
        var dialogue = scene.AddCanvas("Dialogue", 1);
        var under = scene.ButtonBox("Home", new(100, 100), new(200, 100));
        // Fills the screen on the higher canvas and so covers both Home and Start on the default
        // one; the second Home is its child and is drawn over it.
        var backdrop = scene.ImageBox("pausedDialogue", Vector2.Zero, new(1280, 720), dialogue.Transform);
        var onTop = scene.ButtonBox("Home", new(500, 300), new(200, 100), backdrop.Transform);
        var clicked = new List<string>();
        under.OnClick.AddListener(() => clicked.Add("under"));
        onTop.OnClick.AddListener(() => clicked.Add("on top"));
        var start = scene.ButtonBox("Start", new(100, 300), new(200, 100));
        start.OnClick.AddListener(() => clicked.Add("start"));

        // The Home created first is covered, so the call has to go on to the next match instead of
        // reporting that one.
        Assert.Equal(PointerReach.Reachable, scene.UI.PointerClick("Home", out var pressed, out _));
        Assert.Same(onTop, pressed);
        // With a single match that is covered, the button is still handed back along with its
        // cover, but not pressed.
        Assert.Equal(PointerReach.Covered, scene.UI.PointerClick("Start", out var blocked, out var cover));
        Assert.Same(start, blocked);
        Assert.Same(backdrop, cover);
        // An unknown name gives Missing and a null button, not an exception.
        Assert.Equal(PointerReach.Missing, scene.UI.PointerClick("Nothing", out var none, out _));
        Assert.Null(none);
        Assert.Equal(new[] { "on top" }, clicked);
    }
}
