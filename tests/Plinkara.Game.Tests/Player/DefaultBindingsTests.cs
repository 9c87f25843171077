/*
 * Guards the default input table from two sides. One test plays through the scenes and then asks
 * the input system which bound names were never read; the other checks that EnsureDefined respects
 * bindings made before it. The first needs the whole table defined before any scene loads, since
 * reads are gathered as the frames run.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Player;

public sealed class DefaultBindingsTests
{
    /// <summary>
    /// Plays every scene a player can reach headless with the whole table defined up front, as the
    /// desktop does, and asks the input system which names anything read: a name bound by default
    /// that nothing reads is a key that does nothing.
    /// </summary>
    [Fact]
    public void DefaultBindings_EveryName_IsReadBySomethingInTheGame()
    {
        // Constants holds static state that outlives a test, so it is reset before the scenes read
        // it.
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true }, 1f / 60f);
        var rt = host.Runtime;
        GameScenes.Register(rt);
        rt.Scenes.Add("Gallery", GalleryScene.Build);
        rt.MakeCurrent();
        PlayerInput.Define(rt.Input);

        Assert.True(host.LoadScene(GameScenes.Loading));
        host.Step(10);
        Assert.True(host.LoadScene(GameScenes.Menu));
        host.Step(10);
        // Mode and level are chosen before GamePlay loads, in place of the menu clicks that are
        // skipped here.
        Constants.selectedMode = "EasyMode";
        Constants.level = 1;
        Assert.True(host.LoadScene(GameScenes.GamePlay));
        host.Step(5);
        // The mission is started by its button and then runs 60 frames, one second, so that code
        // which reads input during play gets its turn.
        Assert.True(host.Click("MissionStart"));
        host.Step(60);
        Assert.True(host.LoadScene("Gallery"));
        host.Step(10);

        // Names are collected rather than asserted one by one, so a failure lists the unread ones
        // together.
        var unread = new List<string>();
        foreach (var (name, _) in PlayerInput.DefaultButtons) if (!rt.Input.WasRead(name)) unread.Add(name);
        foreach (var (name, _) in PlayerInput.DefaultAxes) if (!rt.Input.WasRead(name)) unread.Add(name);
        if (!rt.Input.WasRead(InputSystem.BackKeyName)) unread.Add(InputSystem.BackKeyName);
        Assert.True(unread.Count == 0, "bound by default but read by nothing: " + string.Join(", ", unread));
    }

    [Fact]
    public void EnsureDefined_KeepsWhatTheHostDefinedAndFillsTheRestFromTheTable()
    {
        var rt = new Runtime();
        // Has to come before EnsureDefined, as this is the host's own choice that the table must
        // not override.
        rt.Input.DefineButton(PlayerInput.Reload, Key.T);
        PlayerInput.EnsureDefined(rt.Input);

        // Exactly one binding is expected: the table's own keys for Reload must not be added
        // beside T.
        Assert.Equal([InputBinding.FromKey(Key.T)], rt.Input.Bindings(PlayerInput.Reload));
        foreach (var (name, bindings) in PlayerInput.DefaultButtons)
            if (name != PlayerInput.Reload) Assert.Equal(bindings, rt.Input.Bindings(name));
        foreach (var (name, bindings) in PlayerInput.DefaultAxes)
            Assert.Equal(bindings, rt.Input.AxisBindings(name));
    }
}
