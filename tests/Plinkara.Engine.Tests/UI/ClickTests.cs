/*
 * Pins down clicks made from code, without a pointer. Each test builds its own scene, hangs
 * recording or counting listeners on buttons, then calls ClickByName or Click and checks what ran,
 * mostly together with the returned bool. Between them the tests fix the order of hook and
 * listeners, the states in which a click is refused, the choice among buttons sharing a name, and
 * how raising copes with a listener that removes itself.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class ClickTests
{
    [Fact]
    public void ClickByName_ActiveInteractableButton_RunsListenersAfterTheClickHook()
    {
        var scene = new UiTestScene();
        var button = scene.ButtonBox("PlayButton", new(0, 0), new(100, 50));
        var calls = new List<string>();
        // Hook and listeners write to one list, so the assertion checks their order as well as
        // their number.
        scene.UI.Clicked += b => calls.Add("hook " + b.Name);
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));

        Assert.True(scene.UI.ClickByName("PlayButton"));
        Assert.Equal(new[] { "hook PlayButton", "first", "second" }, calls);
    }

    /// <summary>
    /// Each value stands for one change to an otherwise clickable button, so a failing case names
    /// the condition that was ignored.
    /// </summary>
    public enum Blocker { Missing, ObjectInactive, ParentInactive, NotInteractable, ComponentDisabled, GroupNotInteractable, CanvasDisabled, NoButton }

    [Theory]
    [InlineData(Blocker.Missing)]
    [InlineData(Blocker.ObjectInactive)]
    [InlineData(Blocker.ParentInactive)]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.CanvasDisabled)]
    [InlineData(Blocker.NoButton)]
    public void ClickByName_ButtonThatCannotBeUsed_ReturnsFalseAndCallsNothing(Blocker blocker)
    {
        var scene = new UiTestScene();
        // The button gets a parent of its own so that two cases can act on the ancestor and leave
        // the button untouched.
        var panel = scene.Box("Panel", new(0, 0), new(400, 400));
        var button = scene.ButtonBox("Target", new(0, 0), new(100, 50), panel.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The hook shares the listeners' counter, so zero at the end means that neither ran.
        scene.UI.Clicked += _ => clicks++;
        switch (blocker)
        {
            case Blocker.Missing: button.GameObject.Name = "Other"; break;
            case Blocker.ObjectInactive: button.GameObject.SetActive(false); break;
            case Blocker.ParentInactive: panel.SetActive(false); break;
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.ComponentDisabled: button.Enabled = false; break;
            case Blocker.GroupNotInteractable: panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.CanvasDisabled: scene.Canvas.Enabled = false; break;
            // Only the Button component goes; the object keeps its name, so a match by name alone
            // must not count as a click. A frame runs before the click is tried.
            case Blocker.NoButton: button.Destroy(button); scene.Runtime.Frame(0.02f); break;
        }

        Assert.False(scene.UI.ClickByName("Target"));
        // Missing only renames the object and leaves the button usable, so no refusal is expected
        // when it is clicked directly.
        if (blocker != Blocker.Missing) Assert.False(scene.UI.Click(button.GameObject));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ClickByName_UnusableDuplicatesFirst_ClicksTheUsableOneAmongPersistentObjects()
    {
        var scene = new UiTestScene();
        var hidden = scene.ButtonBox("Close", new(0, 0), new(10, 10));
        hidden.GameObject.SetActive(false);
        var locked = scene.ButtonBox("Close", new(0, 0), new(10, 10));
        locked.Interactable = false;
        var persistentCanvas = scene.AddCanvas("Overlay", 5);
        // The usable button hangs under a canvas that outlives scene loads, so the search must
        // cover such objects as well as go on past two unusable matches.
        scene.Runtime.DontDestroyOnLoad(persistentCanvas.GameObject);
        var shown = scene.ButtonBox("Close", new(0, 0), new(10, 10), persistentCanvas.Transform);
        var clicked = new List<string>();
        hidden.OnClick.AddListener(() => clicked.Add("hidden"));
        locked.OnClick.AddListener(() => clicked.Add("locked"));
        shown.OnClick.AddListener(() => clicked.Add("shown"));

        Assert.True(scene.UI.ClickByName("Close"));
        Assert.Equal(new[] { "shown" }, clicked);
    }

    [Fact]
    public void OnClick_ListenerRemovesItselfWhileRaised_OthersStillRunAndItIsGoneNextTime()
    {
        var scene = new UiTestScene();
        var button = scene.ButtonBox("B", new(0, 0), new(10, 10));
        int once = 0, always = 0;
        // Declared before it is assigned so that the lambda can name its own delegate;
        // RemoveListener needs the one that was added.
        Action? self = null;
        self = () => { once++; button.OnClick.RemoveListener(self!); };
        button.OnClick.AddListener(self);
        // Added after the listener that removes itself, so it would be skipped if the removal
        // shifted the list under the running loop.
        button.OnClick.AddListener(() => always++);

        scene.UI.Click(button);
        scene.UI.Click(button);

        Assert.Equal(1, once);
        Assert.Equal(2, always);
    }
}
