/*
 * Checks which button has the keyboard and pad focus when a mission dialogue opens, and how that
 * focus interacts with the pointer and with submit. Open brings a scene into a named situation,
 * using the same back presses, HUD calls and counters as play does, and the tests then read
 * UI.Focused or press the virtual submit button. Hover and focus are separate states: submit acts
 * on the focused button, even when the pointer rests on another one.
 */
using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

/// <summary>Where the keyboard and pad focus is when each dialogue of a mission opens, and what
/// Enter then does.</summary>
public sealed class DialogueFocusTests
{
    /// <summary>
    /// The names double as test data in the theory below, so a new situation needs a case here as
    /// well as an InlineData line. An unknown name throws instead of testing the wrong dialogue.
    /// </summary>
    private static MissionScene Open(string dialogue)
    {
        switch (dialogue)
        {
            case "briefing":
                return MissionScene.Load();
            case "pause over the briefing":
                {
                    var scene = MissionScene.Load();
                    scene.PressBack();
                    return scene;
                }
            case "briefing after a pause":
                {
                    var scene = MissionScene.Load();
                    scene.PressBack();
                    // The second back press closes the pause and uncovers the briefing, which has
                    // to take the focus again.
                    scene.PressBack();
                    Assert.True(scene.Showing("objectiveDialogue"));
                    return scene;
                }
            case "pause":
                {
                    var scene = MissionScene.Running();
                    scene.Step(4);
                    scene.PressBack();
                    return scene;
                }
            case "time offer":
            case "bullet offer":
                {
                    var scene = MissionScene.Running();
                    scene.Step(4);
                    // The HUD picks the offer by this string; both offers share one dialogue and
                    // one confirm button.
                    scene.Hud.ShowRewardedVideoDialogue(dialogue == "time offer" ? "Time" : "Bullet");
                    scene.Step(2);
                    return scene;
                }
            case "won":
            case "won, the review prompt up":
            case "failed":
                {
                    // 5 fruits; with a store page to rate on, a win on an odd level asks for a review.
                    var scene = MissionScene.Running("EasyMode", 1, beforeLoad: rt => rt.Services.Set(new StoreLinks { RateUs = "https://store.example/plinkara" }));
                    scene.Step(4);
                    bool won = dialogue != "failed";
                    // The level asks for 5 fruits, so 5 makes MissionDone a win and 3 makes it a
                    // failure.
                    Constants.FruitShotsCounter = won ? 5 : 3;
                    scene.Hud.MissionDone();
                    // The end dialogue opens after a delay in game time, and a failure is given
                    // longer than a win.
                    scene.StepGameSeconds(won ? 1f : 2f);
                    scene.Step(2);
                    Assert.True(scene.Showing("gameEndDialogue"));
                    // Level 1 is odd: a win asks for a review over the end dialogue.
                    if (won) Assert.True(scene.Host.StepUntil(() => scene.Runtime.Find("ReviewLater") != null, 600));
                    // Both won cases reach the review prompt. This one dismisses it, so that the
                    // end dialogue beneath gets the focus back.
                    if (dialogue == "won")
                    {
                        scene.Click("ReviewLater");
                        scene.Step(2);
                    }
                    return scene;
                }
            default: throw new ArgumentOutOfRangeException(nameof(dialogue));
        }
    }

    [Theory]
    [InlineData("briefing", "MissionStart")]
    [InlineData("pause over the briefing", "Resume")]
    [InlineData("briefing after a pause", "MissionStart")]
    [InlineData("pause", "Resume")]
    [InlineData("time offer", "YesRewardedVieo")]
    [InlineData("bullet offer", "YesRewardedVieo")]
    [InlineData("won, the review prompt up", "ReviewLater")]
    [InlineData("won", "nextButton")]
    [InlineData("failed", "retryButton")]
    public void Dialogue_WhenItOpens_HasTheFocusOnItsMainAction(string dialogue, string button)
    {
        var scene = Open(dialogue);
        // With nothing focused the name is null, so the test fails as a mismatch and not with an
        // exception.
        Assert.Equal(button, scene.Runtime.UI.Focused?.GameObject.Name);
    }

    [Fact]
    public void EscapeThenEnter_WithTheFreedCursorResting_OverRestart_Resumes()
    {
        var scene = MissionScene.Running();
        scene.Step(4);
        Assert.Equal(CursorLockMode.Locked, scene.Runtime.Input.CursorLock);
        var ui = scene.Runtime.UI;
        ui.PointerLeave(); // captured for mouse look
        scene.PressBack();
        // The freed cursor comes back at the window's centre, which lies on RESTART.
        var centre = ui.ScreenSize * 0.5f;
        // Stands for the cursor reappearing, not for the player moving it. Restart becomes
        // hovered, yet Resume must keep the focus.
        ui.PointerMove(centre);
        scene.Step(2);
        Assert.Equal("Restart", ui.Hovered?.GameObject.Name);

        scene.Runtime.Input.PressVirtualButton(InputSystem.SubmitName);
        scene.Step(2);
        // The closed pause and the missing loading screen together show that submit reached Resume
        // and did not restart the level.
        Assert.False(scene.Showing("pausedDialogue"));
        Assert.False(scene.Showing("loadingScreen"));
        Assert.Equal(1f, scene.TimeScale);
    }

    [Fact]
    public void Enter_OnTheEndDialogueOfAWin_PlaysTheNextLevel()
    {
        var scene = Open("won");
        scene.Runtime.Input.PressVirtualButton(InputSystem.SubmitName);
        scene.Step(2);
        // The win was on level 1, so the next button moves to 2 and starts loading, without going
        // through gun selection.
        Assert.Equal(2, Constants.level);
        Assert.True(scene.Showing("loadingScreen"));
        Assert.False(Constants.gunSelectionPressed);
    }

    [Fact]
    public void Pointer_MovedOntoRestart_TakesTheFocusFromResume()
    {
        var scene = Open("pause");
        var ui = scene.Runtime.UI;
        var restart = scene.Object("Restart").GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(restart.X + restart.Width * 0.5f, restart.Y + restart.Height * 0.5f);
        ui.PointerMove(at);
        // The second move, 4 units to the side and still on the button, is real pointer motion.
        // That is what hands the focus to Restart, in contrast to a cursor that merely appears
        // over it.
        ui.PointerMove(at + new Vector2(4f, 0f));
        Assert.Equal("Restart", ui.Focused?.GameObject.Name);
    }
}
