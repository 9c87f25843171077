/*
 * Clicks through a loaded settings menu by object name and checks that the widgets, the live input
 * and audio state and the stored values agree after a change. The menu tests start from Open or
 * MenuFixture.Load, act through clicks, slider values or simulated device input, and then read
 * back the panel's texts and colours as well as the runtime's settings, bindings or preferences.
 * Input presses need host steps before their effect can be asserted, while clicks and slider
 * changes are asserted straight away. The binding helpers are also tested directly, without a
 * menu.
 */
using Plinkara.Engine.Input;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class SettingsMenuTests
{
    /// <summary>
    /// The assertion on the panel makes a broken settings button fail here and not later in an
    /// unrelated check. A null tab leaves the panel on the page it opens with.
    /// </summary>
    private static MenuFixture Open(string? tab = null)
    {
        var menu = MenuFixture.Load();
        menu.Click("settingsButton");
        Assert.True(menu.Showing("settingsPanel"));
        if (tab != null) menu.Click(tab);
        return menu;
    }

    private static SettingsMenu Panel(MenuFixture menu) => menu.Object("settingsPanel").GetComponent<SettingsMenu>()!;
    private static string TextOf(MenuFixture menu, string name) => menu.Object(name).GetComponent<Text>()!.Value;
    /// <summary>
    /// The caption is searched for among the button's children, whereas SlotFace reads the Image on
    /// the button object itself.
    /// </summary>
    private static string SlotText(MenuFixture menu, string button) => menu.Object(button).GetComponentInChildren<Text>()!.Value;
    private static Color SlotFace(MenuFixture menu, string button) => menu.Object(button).GetComponent<Image>()!.Color;

    /// <summary>
    /// Sends a device press, not a virtual button, because a waiting slot captures the physical
    /// key. The two steps let that press be processed before the caller asserts.
    /// </summary>
    private static void PressKey(MenuFixture menu, Key key)
    {
        menu.Runtime.Input.PressDevice(InputBinding.FromKey(key));
        menu.Host.Step(2);
    }

    [Fact]
    public void Rebind_PressingAKeyWhileTheSlotWaits_BindsIt_KeepsThePadSlot_AndShowsTheSharedBinding()
    {
        var menu = Open("controlsTab");
        menu.Click("Reload key");
        Assert.Equal("PRESS…", SlotText(menu, "Reload key"));
        Assert.True(menu.Runtime.Input.IsCapturing);

        PressKey(menu, Key.V);

        var input = menu.Runtime.Input;
        // Reload starts as R and X. Filling the keyboard slot swaps R for V and leaves the pad
        // binding in second place.
        Assert.Equal([InputBinding.FromKey(Key.V), InputBinding.FromGamepad(GamepadButton.X)], input.Bindings(PlayerInput.Reload));
        // The saved form is text, in the same order as the live bindings.
        Assert.Equal(["Key.V", "Pad.X"], menu.Runtime.Settings.Values.Bindings[PlayerInput.Reload]);
        Assert.Equal("V", SlotText(menu, "Reload key"));
        // V is melee's too: both slots turn red and the line underneath names them.
        Assert.Equal(SettingsMenu.ConflictColor, SlotFace(menu, "Reload key"));
        Assert.Equal(SettingsMenu.ConflictColor, SlotFace(menu, "Melee Attack key"));
        // The conflict colour belongs to a slot, not to the whole action: Reload's pad button is
        // unshared and keeps the normal face.
        Assert.Equal(SettingsMenu.SlotColor, SlotFace(menu, "Reload pad"));
        Assert.Contains("V: Reload, Melee", TextOf(menu, "conflictText"));

        // Moving Melee to T ends the sharing. Reload's slot must lose its red too, although Reload
        // itself was not edited, so a rebind has to refresh the other rows.
        menu.Click("Melee Attack key");
        PressKey(menu, Key.T);
        Assert.Equal("", TextOf(menu, "conflictText"));
        Assert.Equal(SettingsMenu.SlotColor, SlotFace(menu, "Reload key"));
    }

    [Fact]
    public void Rebind_BackToTheDefault_LeavesNoOverride_AndResetClearsThemAll()
    {
        var menu = Open("controlsTab");
        menu.Click("Reload key");
        PressKey(menu, Key.T);
        menu.Click("Jump pad");
        // PressKey builds keyboard bindings, so the pad button is pressed on the device directly,
        // with the same two steps.
        menu.Runtime.Input.PressDevice(InputBinding.FromGamepad(GamepadButton.Y));
        menu.Host.Step(2);
        // Overrides are counted per action: one entry for Reload on T and one for Jump on Y.
        Assert.Equal(2, menu.Runtime.Settings.Values.Bindings.Count);

        menu.Click("Reload key");
        // R is Reload's default. Binding it again removes the entry instead of storing an override
        // equal to the default.
        PressKey(menu, Key.R);
        Assert.False(menu.Runtime.Settings.Values.Bindings.ContainsKey(PlayerInput.Reload));

        menu.Click("ResetToDefaults");
        // Jump's override is what remains for the reset to remove. The live bindings are checked
        // as well, since an empty store alone would not show that input went back to Space and A.
        Assert.Empty(menu.Runtime.Settings.Values.Bindings);
        Assert.Equal([InputBinding.FromKey(Key.Space), InputBinding.FromGamepad(GamepadButton.A)], menu.Runtime.Input.Bindings(PlayerInput.Jump));
    }

    [Fact]
    public void Rebind_BackspaceEmptiesTheSlot_EscapeCancels_AndTheBackKeyOnlyClosesThePanelAfterwards()
    {
        var menu = Open("controlsTab");
        menu.Click("Reload pad");
        // While a slot waits, Backspace is a command and is not bound itself. The pad binding
        // goes, R stays, and the slot shows a dash.
        PressKey(menu, Key.Backspace);
        Assert.Equal([InputBinding.FromKey(Key.R)], menu.Runtime.Input.Bindings(PlayerInput.Reload));
        Assert.Equal("—", SlotText(menu, "Reload pad"));

        menu.Click("Fire key");
        // Escape ends the capture with the old binding intact. The same press must not also count
        // as going back, hence the checks that the settings panel is still up and the exit panel
        // is not.
        PressKey(menu, Key.Escape);
        Assert.False(menu.Runtime.Input.IsCapturing);
        Assert.Equal("Left mouse", SlotText(menu, "Fire key"));
        Assert.True(menu.Showing("settingsPanel"));
        Assert.False(menu.Showing("exitPanel"));

        // With no capture running, back closes the settings panel, and that one press must not go
        // on to open the exit panel.
        menu.PressBack();
        Assert.False(menu.Showing("settingsPanel"));
        Assert.False(menu.Showing("exitPanel"));
    }

    [Fact]
    public void Choices_StepAndWrap_ApplyAtOnce_AndAreSaved()
    {
        var menu = Open();
        // The cast gives access to the Saves counter, which the settings interface does not offer.
        var settings = (MemorySettings)menu.Runtime.Settings;
        menu.Click("windowModeNext");
        Assert.Equal(WindowMode.Borderless, settings.Values.WindowMode);
        Assert.Equal("BORDERLESS", Panel(menu).windowModeText!.Value);
        // From Borderless the first step back returns to the mode the menu started with, and the
        // second reaches Fullscreen.
        menu.Click("windowModePrev");
        menu.Click("windowModePrev");
        Assert.Equal(WindowMode.Fullscreen, settings.Values.WindowMode);

        menu.Click("frameCapNext");
        Assert.Equal(165, settings.Values.FrameCap);
        // Clicking the row itself, without a Next or Prev arrow, also changes the choice.
        menu.Click("vsync");
        Assert.False(settings.Values.VSync);
        menu.Click("resolutionNext");
        Assert.Equal(settings.Resolutions[1], new Resolution(settings.Values.Width, settings.Values.Height));
        Assert.Equal("OFF", Panel(menu).frameTimeText!.Value);
        menu.Click("showFrameTime");
        Assert.True(settings.Values.ShowFrameTime);
        Assert.Equal("ON", Panel(menu).frameTimeText!.Value);
        // Seven choices have been clicked by now. The lower bound proves that they save as they
        // change without pinning an exact number of writes.
        Assert.True(settings.Saves >= 6);

        menu.Click("lookTab");
        menu.Click("invertLookNext");
        menu.Click("crosshairPrev");
        Assert.True(settings.Values.InvertLook);
        // One step back from the starting colour wraps to the end of the table. Indexing with ^1
        // keeps the check valid if colours are added.
        Assert.Equal(SettingsMenu.CrosshairColors[^1].Color, settings.Values.CrosshairColor);
        Assert.Equal(SettingsMenu.CrosshairColors[^1].Color, Panel(menu).crosshairSwatch!.Color);
    }

    [Fact]
    public void Sliders_SetTheVolumesLive_TheSensitivityInTheStore_AndTheCloseSaves()
    {
        var menu = Open("audioTab");
        var panel = Panel(menu);
        var settings = (MemorySettings)menu.Runtime.Settings;
        // Taken after the panel and tab are open, so the later comparisons count just what the
        // sliders and the close cause.
        int saves = settings.Saves;
        panel.masterSlider!.Value = 0.4f;
        Assert.Equal(0.4f, menu.Runtime.Audio.MasterVolume, 4);
        Assert.Equal("40 %", panel.masterText!.Value);
        // The volume is already live, but moving this slider writes nothing to disk, which spares
        // a save for every step of a drag.
        Assert.Equal(saves, settings.Saves);

        menu.Click("lookTab");
        Assert.Equal("1.00×", panel.sensitivityText!.Value);
        // The label reads 1.00× from the default while no value is stored; merely opening the page
        // must not create the key.
        Assert.False(menu.Prefs.HasKey(Constants.sensitivityAmt));
        // The label is a ratio: 0.0024 reads 2.00×, so 1.00× stands for 0.0012. The raw value goes
        // to the preferences, not to the settings values.
        panel.sensitivitySlider!.Value = 0.0024f;
        Assert.Equal(0.0024f, menu.Prefs.GetFloat(Constants.sensitivityAmt), 6);
        Assert.Equal("2.00×", panel.sensitivityText.Value);
        // Field of view is kept in whole degrees, so 80.4 is stored as 80.
        panel.fieldOfViewSlider!.Value = 80.4f;
        Assert.Equal(80f, settings.Values.FieldOfView);

        menu.Click("CloseSettings");
        Assert.False(menu.Showing("settingsPanel"));
        Assert.True(settings.Saves > saves);
    }

    [Fact]
    public void Reset_OnTheLookPage_PutsBackTheSensitivityFieldOfViewInvertAndCrosshair()
    {
        var menu = Open("lookTab");
        var panel = Panel(menu);
        // The four look options are moved off their defaults first, so a reset that skips one of
        // them leaves a visible difference.
        panel.sensitivitySlider!.Value = 0.004f;
        panel.fieldOfViewSlider!.Value = 90f;
        menu.Click("invertLook");
        menu.Click("crosshair");
        menu.Click("ResetToDefaults");
        var v = menu.Runtime.Settings.Values;
        Assert.Equal((SettingsValues.DefaultFieldOfView, false, Color.White), (v.FieldOfView, v.InvertLook, v.CrosshairColor));
        // Sensitivity lives in the preferences, apart from the other three values, so the reset
        // has to reach both stores.
        Assert.Equal(SmoothMouseLook.DefaultSensitivity, menu.Prefs.GetFloat(Constants.sensitivityAmt));
    }

    [Fact]
    public void Keyboard_FocusOpensOnThePagesFirstControl_AndArrowsMoveASlider()
    {
        var menu = Open("audioTab");
        var ui = menu.Runtime.UI;
        Assert.Equal(Panel(menu).masterSlider, ui.Focused);
        // The virtual navigation button goes to the focused control, so this works because the
        // audio page gave the focus to the master slider. One press to the left leaves 0.95.
        menu.Runtime.Input.PressVirtualButton(InputSystem.NavigateLeftName);
        menu.Host.Step(2);
        Assert.Equal(0.95f, menu.Runtime.Settings.Values.MasterVolume, 3);
    }

    /// <summary>Settings whose file could not be read, or whose saves fail from the first one on.</summary>
    private sealed class UnsavedSettings(IGameSettings inner, string? fromStart) : IGameSettings
    {
        /// <summary>
        /// Reads and Apply are forwarded to the wrapped settings, so changes still take effect
        /// during the run; Save is the one call that is not passed on.
        /// </summary>
        public SettingsValues Values => inner.Values;
        public int Revision => inner.Revision;
        public IReadOnlyList<Resolution> Resolutions => inner.Resolutions;
        public string? DisplayNote => inner.DisplayNote;
        /// <summary>
        /// Null means that no failure has happened yet, which is the state the menu reports as
        /// changes being kept.
        /// </summary>
        public string? NotSavedReason { get; private set; } = fromStart;
        public void Apply(SettingsValues values) => inner.Apply(values);
        /// <summary>
        /// The ??= keeps the first reason: after a failed read, a later failed save does not
        /// replace the message.
        /// </summary>
        public void Save() => NotSavedReason ??= "settings.json could not be saved";
    }

    [Theory]
    [InlineData(null, "settings.json could not be saved")]
    [InlineData("settings.json could not be read", "settings.json could not be read")]
    public void Hint_WhenChangesAreNotSaved_SaysTheyLastForThisRunOnly(string? fromStart, string reason)
    {
        var menu = MenuFixture.Load();
        // Swapped in before the panel opens, so the hint is built from this object from the start.
        menu.Runtime.Settings = new UnsavedSettings(menu.Runtime.Settings, fromStart);
        menu.Click("settingsButton");
        Assert.Equal(fromStart == null ? "Changes apply at once and are kept." : $"Changes apply for this run only: {reason}.", TextOf(menu, "settingsHint"));

        // The click makes the menu save, which sets the reason in the case that started with null.
        // Changing the tab then checks that the warning outlives a page switch.
        menu.Click("vsync");
        menu.Click("controlsTab");

        // On every page, and in the accent colour, until the panel closes.
        Assert.Equal($"Changes apply for this run only: {reason}.", TextOf(menu, "settingsHint"));
        Assert.Equal(SettingsMenu.WaitingColor, menu.Object("settingsHint").GetComponent<Text>()!.Color);
    }
}

public class BindingEditorTests
{
    /// <summary>
    /// The current list is R, X, F. A new keyboard binding replaces both R and F with one entry,
    /// giving T, X; a new pad binding gives R, F, Y, with the pad after the keys. Null empties the
    /// slot, and a mouse button belongs to the keyboard slot.
    /// </summary>
    [Theory]
    [InlineData(BindingSlot.KeyboardMouse, "Key.T", "Key.T,Pad.X")]
    [InlineData(BindingSlot.Pad, "Pad.Y", "Key.R,Key.F,Pad.Y")]
    [InlineData(BindingSlot.Pad, null, "Key.R,Key.F")]
    [InlineData(BindingSlot.KeyboardMouse, "Mouse.Middle", "Mouse.Middle,Pad.X")]
    public void Replace_SwapsOnlyTheSlotsBindings(BindingSlot slot, string? binding, string expected)
    {
        InputBinding[] current = [InputBinding.FromKey(Key.R), InputBinding.FromGamepad(GamepadButton.X), InputBinding.FromKey(Key.F)];
        // A null case stays null, which Replace takes as a request to empty the slot.
        InputBinding? b = binding != null && InputBinding.TryParse(binding, out var parsed) ? parsed : null;
        Assert.Equal(expected, string.Join(",", BindingEditor.Replace(current, slot, b)));
    }

    /// <summary>
    /// An axis binding carries a sign and a threshold. The sign picks the direction, so LeftY below
    /// -0.5 is labelled as the stick pushed up.
    /// </summary>
    [Theory]
    [InlineData("Key.D1", "1")]
    [InlineData("Key.LeftShift", "Left Shift")]
    [InlineData("Mouse.Left", "Left mouse")]
    [InlineData("Axis.RightTrigger>0.5", "RT")]
    [InlineData("Axis.LeftY<-0.5", "L-stick up")]
    [InlineData("Pad.RightBumper", "RB")]
    public void Label_NamesKeysAndButtonsShort(string binding, string expected)
    {
        Assert.True(InputBinding.TryParse(binding, out var b));
        Assert.Equal(expected, BindingEditor.Label(b));
    }

    [Fact]
    public void DefaultTable_HasNoSharedBindingAmongTheListedActions()
    {
        // A bare runtime is enough, as Define fills in the default bindings without a scene. A new
        // default that clashes with another listed action fails here.
        var rt = new Engine.Runtime();
        PlayerInput.Define(rt.Input);
        Assert.Empty(BindingEditor.AllConflicts(rt.Input));
    }
}
