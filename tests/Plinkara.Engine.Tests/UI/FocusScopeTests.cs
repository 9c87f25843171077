/*
 * Checks which button gets the keyboard focus as panels and dialogues open, close, fade in or are
 * covered, and when the pointer may take it over. The tests share a fixture with a panel that
 * holds the focus and a hidden dialogue above it. They set up the dialogue's scope, open it, and
 * advance frames before looking at the UI system's focus; pointer calls are checked without a
 * frame where they must act at once.
 */
using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class FocusScopeTests
{
    private const float Frame = 0.02f;

    /// <summary>A panel with two buttons under a hidden dialogue: a full-screen backdrop, then
    /// "Other" at the top-left, "Marked" and "Main" in the middle and "Chosen" at the bottom.</summary>
    private sealed class Fixture
    {
        public readonly UiTestScene Scene = new();
        public readonly Button PanelFirst, PanelSecond, Other, Marked, Main, Chosen;
        public readonly GameObject Dialogue;
        public readonly FocusScope PanelScope, DialogueScope;

        public Fixture()
        {
            // Boxes are given by their top-left corner and size, with y growing downwards.
            var panel = Scene.Box("Panel", Vector2.Zero, new Vector2(1280f, 720f));
            PanelScope = panel.AddComponent<FocusScope>();
            PanelFirst = Scene.ButtonBox("PanelFirst", new Vector2(40f, 40f), new Vector2(200f, 60f), panel.Transform);
            PanelSecond = Scene.ButtonBox("PanelSecond", new Vector2(540f, 330f), new Vector2(200f, 60f), panel.Transform);
            // The default is deliberately the panel's second button, so a focus that merely fell
            // on the first one would be noticed.
            PanelScope.DefaultControl = PanelSecond;

            Dialogue = Scene.ImageBox("Dialogue", Vector2.Zero, new Vector2(1280f, 720f)).GameObject;
            DialogueScope = Dialogue.AddComponent<FocusScope>();
            Other = Scene.ButtonBox("Other", new Vector2(400f, 200f), new Vector2(200f, 60f), Dialogue.Transform);
            Marked = Scene.ButtonBox("Marked", new Vector2(400f, 300f), new Vector2(200f, 60f), Dialogue.Transform);
            Main = Scene.ButtonBox("Main", new Vector2(700f, 300f), new Vector2(200f, 60f), Dialogue.Transform);
            Chosen = Scene.ButtonBox("Chosen", new Vector2(540f, 450f), new Vector2(200f, 60f), Dialogue.Transform);
            // Hidden before the first frame, so that every test starts with the focus on
            // PanelSecond and has to see it move from there.
            Dialogue.SetActive(false);
            Step();
        }

        public UiSystem UI => Scene.UI;
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Scene.Runtime.Frame(Frame); }
        /// <summary>
        /// Runs a frame after showing the dialogue, so its scope has had the chance to take the
        /// focus before a test looks.
        /// </summary>
        public void Open() { Dialogue.SetActive(true); Step(); }
    }

    /// <summary>
    /// Together the rows fix the order of choice: DefaultControl, then ChooseDefault, then a button
    /// marked AutoFocus, then the first button. A default that is hidden is passed over for the
    /// next choice.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        // how the dialogue names its main action, the button that takes the focus
        { "default control", "Main" },
        { "chosen by the state", "Chosen" },
        { "marked", "Marked" },
        { "nothing named", "Other" },
        { "default control hidden", "Chosen" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Scope_OnOpening_GivesTheFocusToItsMainAction(string how, string expected)
    {
        var f = new Fixture();
        Assert.Same(f.PanelSecond, f.UI.Focused); // the panel below was on top first
        switch (how)
        {
            // Marked is set here too, as in the next case, to prove that a named default wins over
            // a mark. "nothing named" has no case and leaves the scope untouched.
            case "default control": f.DialogueScope.DefaultControl = f.Main; f.Marked.AutoFocus = true; break;
            case "chosen by the state": f.DialogueScope.ChooseDefault = () => f.Chosen; f.Marked.AutoFocus = true; break;
            case "marked": f.Marked.AutoFocus = true; break;
            case "default control hidden":
                f.DialogueScope.DefaultControl = f.Main;
                f.DialogueScope.ChooseDefault = () => f.Chosen;
                f.Main.GameObject.SetActive(false);
                break;
        }
        f.Open();
        Assert.Equal(expected, f.UI.Focused?.GameObject.Name);
    }

    [Fact]
    public void Submit_RightAfterADialogueOpens_PressesItsMainAction()
    {
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        int main = 0, other = 0;
        f.Main.OnClick.AddListener(() => main++);
        f.Other.OnClick.AddListener(() => other++);
        f.Open();
        f.Scene.Runtime.Input.PressVirtualButton(InputSystem.SubmitName);
        f.Step();
        // Counting both buttons shows that the press arrived exactly once and did not go to Other,
        // the first button in the dialogue.
        Assert.Equal((1, 0), (main, other));
    }

    [Fact]
    public void Scope_OnTopCloses_FocusGoesBackToTheMainActionBelow()
    {
        var f = new Fixture();
        f.Open();
        // Moves the focus off the dialogue's own default first, so the return to PanelSecond does
        // not depend on which button was focused at closing.
        f.UI.SetFocus(f.Other);
        f.Dialogue.SetActive(false);
        f.Step();
        Assert.Same(f.PanelSecond, f.UI.Focused);
    }

    [Fact]
    public void Scope_ItsFocusedButtonHidden_FocusGoesToTheMainActionLeft()
    {
        // A win's next button that a later failure hides: retry is the main action then.
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        f.DialogueScope.ChooseDefault = () => f.Chosen;
        f.Open();
        Assert.Same(f.Main, f.UI.Focused);
        f.Main.GameObject.SetActive(false);
        f.Step();
        Assert.Same(f.Chosen, f.UI.Focused);
    }

    [Fact]
    public void Scope_MainActionCoveredWhenItOpens_TakesTheFocusOnceUncovered()
    {
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        var cover = f.Scene.AddCanvas("Ad", 50);
        // The stretched image covers the whole dialogue from a canvas of its own, so Main is
        // active but cannot be reached when the scope opens.
        var sheet = new GameObject(f.Scene.Runtime, "Sheet", cover.Transform);
        sheet.AddComponent<RectTransform>().Stretch();
        sheet.AddComponent<Image>();
        f.Open();
        Assert.NotSame(f.Main, f.UI.Focused);
        // The dialogue is not opened again: its scope must still be waiting to hand over the focus
        // that it could not give at first.
        sheet.SetActive(false);
        f.Step();
        Assert.Same(f.Main, f.UI.Focused);
    }

    [Fact]
    public void Scope_ShownAgainWhileTheCursorWasCaptured_FocusesItsMainActionAgain()
    {
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        f.Open();
        f.UI.SetFocus(f.Other); // the player went elsewhere, then closed the dialogue in play
        var input = f.Scene.Runtime.Input;
        input.CursorLock = CursorLockMode.Locked;
        f.Dialogue.SetActive(false);
        f.Step();
        // Showing the dialogue and freeing the cursor happen before the same frame. The closing
        // took place while the cursor was locked, and must still count, or the focus would stay on
        // Other.
        f.Dialogue.SetActive(true);
        input.CursorLock = CursorLockMode.None;
        f.Step();
        Assert.Same(f.Main, f.UI.Focused);
    }

    [Fact]
    public void Scope_PanelFadingIn_TakesTheFocusWhenItsGroupLetsItBeUsed()
    {
        var f = new Fixture();
        var slide = f.Scene.Box("Slide", Vector2.Zero, new Vector2(1280f, 720f));
        var group = slide.AddComponent<CanvasGroup>();
        // Invisible and not interactable: the new panel is active, but taking the focus now would
        // put it on a button nobody can use.
        group.Alpha = 0f;
        group.Interactable = false;
        slide.AddComponent<FocusScope>();
        var next = f.Scene.ButtonBox("Next", new Vector2(1000f, 600f), new Vector2(200f, 60f), slide.Transform);
        next.AutoFocus = true;
        f.Step();
        Assert.Same(f.PanelSecond, f.UI.Focused);
        // The fade has only begun. Being interactable is enough, so the focus does not wait for
        // full opacity.
        group.Alpha = 0.2f;
        group.Interactable = true;
        f.Step();
        Assert.Same(next, f.UI.Focused);
    }

    [Fact]
    public void Scope_OpeningWithThePointerAtRest_ShowsTheFocusAndWithItMovingDoesNot()
    {
        var f = new Fixture();
        f.Open();
        Assert.True(f.UI.IsNavigating);

        f.Dialogue.SetActive(false);
        f.Step();
        // The first position only places the pointer; the second, one pixel on, is what counts as
        // movement. At y 700 it lies below all the buttons, so it cannot focus one by hovering.
        f.UI.PointerMove(new Vector2(5f, 700f));
        f.UI.PointerMove(new Vector2(6f, 700f));
        f.Open();
        Assert.Same(f.Other, f.UI.Focused);
        Assert.False(f.UI.IsNavigating);
    }

    [Fact]
    public void ArrowKey_WhileTheFocusDoesNotShow_ShowsItWhereItIsBeforeMovingIt()
    {
        var f = new Fixture();
        f.UI.PointerMove(new Vector2(5f, 700f));
        f.UI.PointerMove(new Vector2(6f, 700f)); // the mouse in use: no focus ring
        Assert.False(f.UI.IsNavigating);
        var input = f.Scene.Runtime.Input;

        // The first press only reveals the focus on PanelSecond. The second moves it up, from the
        // button at y 330 to PanelFirst at y 40.
        input.PressVirtualButton(InputSystem.NavigateUpName);
        f.Step(2);
        Assert.Same(f.PanelSecond, f.UI.Focused);
        Assert.True(f.UI.IsNavigating);

        input.PressVirtualButton(InputSystem.NavigateUpName);
        f.Step(2);
        Assert.Same(f.PanelFirst, f.UI.Focused);
    }

    [Fact]
    public void Pointer_ComingBackAtRestOverAButton_TakesNeitherFocusNorHighlightUntilItMoves()
    {
        // A freed cursor reappears at the window's centre, over a dialogue's second button.
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        // After leaving, the next position counts as the pointer reappearing, not as the player
        // moving it.
        f.UI.PointerLeave();
        f.Open();
        // Inside Marked, which spans x 400 to 600 and y 300 to 360, and clear of the other
        // buttons.
        var overMarked = new Vector2(500f, 330f);
        f.UI.PointerMove(overMarked);
        f.Step(3);
        Assert.Same(f.Main, f.UI.Focused);
        // Hovered still tells what lies under the pointer; only the focus and the highlight wait
        // for movement.
        Assert.Same(f.Marked, f.UI.Hovered);
        Assert.Equal(SelectionState.Normal, f.Marked.State);

        // Three pixels on is still inside Marked, so only the movement differs. It takes effect
        // within the call, with no frame in between.
        f.UI.PointerMove(overMarked + new Vector2(3f, 0f));
        Assert.Same(f.Marked, f.UI.Focused);
        Assert.Equal(SelectionState.Highlighted, f.Marked.State);
    }

    [Fact]
    public void Pointer_PressedAtRest_ClicksTheButtonUnderItAndTakesTheFocus()
    {
        var f = new Fixture();
        f.DialogueScope.DefaultControl = f.Main;
        int clicks = 0;
        f.Marked.OnClick.AddListener(() => clicks++);
        f.Open();
        var overMarked = new Vector2(500f, 330f);
        f.UI.PointerMove(overMarked);
        // A press shows intent even from a pointer that has not moved: the focus changes on the
        // way down, and the click is counted after the release.
        f.UI.PointerDown(overMarked);
        Assert.Same(f.Marked, f.UI.Focused);
        f.UI.PointerUp(overMarked);
        Assert.Equal(1, clicks);
    }
}
