/*
 * Checks that a button's shortcut clicks it only when the pointer could have pressed it, and that
 * one key press is spent on one button. Each test binds a key to a named input button, presses it
 * through the headless input backend and steps the runtime by frames. Clicks are gathered by
 * OnClick listeners and compared after the last frame.
 */
using System.Numerics;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public sealed class ShortcutTests
{
    public enum Blocker { None, CoveredByLaterCanvas, CoveredBySibling, Inactive, NotInteractable, FadedOut, OffScreen, GroupLetsPointerThrough }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.CoveredByLaterCanvas, 0)]
    [InlineData(Blocker.CoveredBySibling, 0)]
    [InlineData(Blocker.Inactive, 0)]
    [InlineData(Blocker.NotInteractable, 0)]
    [InlineData(Blocker.FadedOut, 0)]
    [InlineData(Blocker.OffScreen, 0)]
    [InlineData(Blocker.GroupLetsPointerThrough, 1)] // a backdrop that lets the pointer through covers nothing
    public void Shortcut_Pressed_ClicksOnlyAButtonThePointerCouldPress(Blocker blocker, int expectedClicks)
    {
        var scene = new UiTestScene();
        var rt = scene.Runtime;
        rt.Input.DefineButton("Go", Key.G);
        // The default screen is 1280 wide, so a button starting at x = 1300 lies wholly outside
        // it.
        var button = scene.ButtonBox("GoButton", blocker == Blocker.OffScreen ? new Vector2(1300f, 10f) : new Vector2(100f, 100f), new Vector2(80f, 40f));
        button.Shortcut = "Go";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        switch (blocker)
        {
            // Both cases build the same full-screen image on a canvas sorted above the button's;
            // they differ only in whether a CanvasGroup lets raycasts through.
            case Blocker.CoveredByLaterCanvas:
            case Blocker.GroupLetsPointerThrough:
                var top = scene.AddCanvas("Dialogue", 10);
                var backdrop = new GameObject(rt, "backdrop", top.Transform);
                backdrop.AddComponent<RectTransform>().Stretch();
                backdrop.AddComponent<Image>();
                if (blocker == Blocker.GroupLetsPointerThrough) backdrop.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            // The cover spans (90, 90) to (290, 190) and so encloses the button at (100, 100) to
            // (180, 140). It is added after the button under the same canvas.
            case Blocker.CoveredBySibling: scene.ImageBox("cover", new Vector2(90f, 90f), new Vector2(200f, 100f)); break;
            case Blocker.Inactive: button.GameObject.SetActive(false); break;
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.FadedOut: button.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
        }

        var devices = (HeadlessInputBackend)rt.Input.Backend;
        devices.Press(Key.G);
        rt.Frame(0.02f);
        devices.Release(Key.G);
        rt.Frame(0.02f);
        // One more frame with the key up, so a late or repeated click would still be counted.
        rt.Frame(0.02f);

        Assert.Equal(expectedClicks, clicks);
        // Read every frame while its button is live, pressed or not.
        Assert.Equal(blocker != Blocker.Inactive, rt.Input.WasRead("Go"));
    }

    [Fact]
    public void Shortcut_SharedByAButtonAndTheDialogueItOpens_PressesOneAPress()
    {
        var scene = new UiTestScene();
        var rt = scene.Runtime;
        rt.Input.DefineButton("Pause", Key.P);
        var pause = scene.ButtonBox("Pause", new Vector2(10f, 10f), new Vector2(50f, 50f));
        var dialogue = scene.AddCanvas("Dialogue", 5).GameObject;
        var backdrop = new GameObject(rt, "backdrop", dialogue.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>();
        var resume = scene.ButtonBox("Resume", new Vector2(600f, 300f), new Vector2(100f, 50f), backdrop.Transform);
        // The dialogue starts closed, so the first press has only the Pause button to reach.
        dialogue.SetActive(false);
        pause.Shortcut = resume.Shortcut = "Pause";
        var calls = new List<string>();
        pause.OnClick.AddListener(() => { calls.Add("pause"); dialogue.SetActive(true); });
        resume.OnClick.AddListener(() => { calls.Add("resume"); dialogue.SetActive(false); });

        var devices = (HeadlessInputBackend)rt.Input.Backend;
        // The first press opens the dialogue, whose backdrop then covers Pause. The second goes to
        // Resume and closes it, and the third reaches Pause again. If a press also reached the
        // button it had just uncovered, the list would hold extra entries.
        for (int i = 0; i < 3; i++)
        {
            devices.Press(Key.P);
            rt.Frame(0.02f);
            devices.Release(Key.P);
            rt.Frame(0.02f);
        }

        Assert.Equal(["pause", "resume", "pause"], calls);
    }
}
