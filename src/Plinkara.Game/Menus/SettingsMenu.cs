/*
 * Lets the player change the runtime's settings from a tabbed panel and keeps its controls in step
 * with the stored values. An edit runs through Change, which edits a clone of the settings,
 * applies it, saves unless told not to, and redraws with Refresh; look sensitivity bypasses that
 * path and goes to the preference store. Rebinding spans frames: StartRebind begins an input
 * capture and marks the waiting row, Update polls until the capture ends, and SetBinding stores
 * the outcome. Two pieces of state tie this together: waitingRow, non-null while a capture is
 * pending, and refreshing, which stops the slider setters from treating a redraw as player input.
 */
using System.Globalization;
using Plinkara.Engine;
using Plinkara.Engine.Input;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Menus;

/// <summary>One row of the key bindings: an action and its two slot buttons.</summary>
public sealed class BindingRow
{
    /// <summary>
    /// The key for everything the row does: bindings, conflicts and the label in the hint are
    /// looked up by this string.
    /// </summary>
    public string action = "";
    public Button? keyButton;
    public Text? keyText;
    public Button? padButton;
    public Text? padText;
}

/// <summary>
/// The settings panel: display, audio, aim and look, and the key bindings, one page each behind a
/// row of tabs. Every change goes to the runtime's settings at once (which apply it live where they
/// can) and the look sensitivity to the preference store the look control reads; the settings are
/// saved after each change of a choice and when the panel closes. A binding slot, pressed, waits for
/// the next key or pad button; actions that share a binding show in red and are named underneath.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>
    /// Indexed by the numeric value of WindowMode, so the order must match that enum; the length is
    /// also where StepWindowMode wraps.
    /// </summary>
    public static readonly string[] WindowModeNames = ["WINDOWED", "BORDERLESS", "FULLSCREEN"];

    /// <summary>The crosshair colours offered, in order.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> CrosshairColors =
    [
        ("WHITE", Color.White),
        ("YELLOW", Color.FromHex("#FFC23D")),
        ("GREEN", Color.FromHex("#46C46A")),
        ("CYAN", Color.FromHex("#3DD6FF")),
        ("PINK", Color.FromHex("#FF5FD2")),
    ];

    public static readonly Color ConflictColor = Color.FromHex("#E5484D");
    public static readonly Color SlotColor = Color.FromHex("#26313D");
    public static readonly Color WaitingColor = Color.FromHex("#FFC23D");
    public static readonly Color HintColor = new(1f, 1f, 1f, 0.7f);
    /// <summary>The page of the key bindings.</summary>
    public const int ControlsPage = 3;

    /// <summary>
    /// Position carries meaning: tabs[i] is coloured for pages[i], and ResetToDefaults takes 0 as
    /// display, 1 as audio, 2 as aim and look, and 3 as bindings. Reordering the list means
    /// changing that switch and ControlsPage.
    /// </summary>
    public List<GameObject> pages = new();
    public List<Button> tabs = new();
    public Color tabColor = Color.FromHex("#26313D");
    public Color activeTabColor = Color.FromHex("#FFC23D");
    public Color tabTextColor = Color.White;
    public Color activeTabTextColor = Color.FromHex("#101820");

    /// <summary>
    /// The texts and sliders may each be left unset; Set and SetSlider skip a null one.
    /// </summary>
    public Text? windowModeText;
    public Text? resolutionText;
    public Text? vsyncText;
    public Text? frameCapText;
    public Text? frameTimeText;
    public Text? displayNoteText;
    public Slider? masterSlider;
    public Text? masterText;
    public Slider? musicSlider;
    public Text? musicText;
    public Slider? effectsSlider;
    public Text? effectsText;
    public Slider? sensitivitySlider;
    public Text? sensitivityText;
    public Slider? fieldOfViewSlider;
    public Text? fieldOfViewText;
    public Text? invertText;
    public Text? crosshairText;
    public Image? crosshairSwatch;
    public List<BindingRow> bindingRows = new();
    public Text? conflictText;
    public Text? hintText;

    private int page;
    /// <summary>
    /// Non-null exactly while a slot waits for input; waitingSlot has meaning only then.
    /// </summary>
    private BindingRow? waitingRow;
    private BindingSlot waitingSlot;
    /// <summary>
    /// True while Refresh writes the controls; the slider setters return at once when it is set.
    /// </summary>
    private bool refreshing;

    public int Page => page;
    /// <summary>The action whose slot waits for a key, or null.</summary>
    public string? WaitingFor => waitingRow?.action;

    private IGameSettings Settings => Runtime.Settings;

    public override void Awake()
    {
        // The bindings it lists exist in the menu too, not only once a mission's input has woken.
        PlayerInput.EnsureDefined(Runtime.Input);
    }

    public override void OnEnable()
    {
        // ShowTab returns early when there are no pages, so the Refresh after it is what fills the
        // texts in that case.
        ShowTab(page);
        Refresh();
    }

    public override void OnDisable()
    {
        // Closing the panel in the middle of a rebind drops the capture and its result, so
        // reopening does not resume the wait.
        if (waitingRow != null)
        {
            Runtime.Input.CancelCapture();
            Runtime.Input.TakeCapture(out _);
            waitingRow = null;
        }
        // Slider changes are applied without saving, so this call stores the ones that no later
        // choice has saved.
        Settings.Save();
    }

    public override void Update()
    {
        if (waitingRow == null) return;
        var state = Runtime.Input.TakeCapture(out var binding);
        if (state == CaptureState.Waiting) return;
        var row = waitingRow;
        // Cleared before SetBinding, because that call ends in Refresh, which would otherwise
        // still draw the slot as waiting.
        waitingRow = null;
        // Captured stores the new binding and Cleared stores none. A capture that ended in another
        // way leaves the binding alone, and the Refresh below just takes the prompt away.
        if (state == CaptureState.Captured) SetBinding(row.action, waitingSlot, binding);
        else if (state == CaptureState.Cleared) SetBinding(row.action, waitingSlot, null);
        Refresh();
    }

    // --- tabs -----------------------------------------------------------------------------

    public void ShowTab(int index)
    {
        if (pages.Count == 0) return;
        // Out-of-range indices go to the nearest page: with four pages, 7 shows page 3 and -1
        // shows page 0.
        page = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) pages[i]?.SetActive(i == page);
        for (int i = 0; i < tabs.Count; i++)
        {
            var tab = tabs[i];
            if (tab == null) continue;
            var face = tab.GetComponent<Image>();
            if (face != null) face.Color = i == page ? activeTabColor : tabColor;
            var label = tab.GetComponentInChildren<Text>();
            if (label != null) label.Color = i == page ? activeTabTextColor : tabTextColor;
        }
        // The hint line depends on the page, so it has to be rewritten after a switch. While the
        // panel is inactive this is left to OnEnable.
        if (IsActiveAndEnabled) Refresh();
    }

    // --- choices --------------------------------------------------------------------------

    private void Change(Action<SettingsValues> edit, bool save = true)
    {
        // The edit works on a copy, so the settings in force change through Apply and not field by
        // field. Refresh then reads Settings.Values again, so the panel shows what the settings
        // hold after Apply.
        var v = Settings.Values.Clone();
        edit(v);
        Settings.Apply(v);
        if (save) Settings.Save();
        Refresh();
    }

    /// <summary>
    /// Wraps at both ends: from WINDOWED (0) a step of -1 gives 2, FULLSCREEN, and from there +1
    /// gives 0.
    /// </summary>
    public void StepWindowMode(int step) => Change(v => v.WindowMode = (WindowMode)Wrap((int)v.WindowMode + step, WindowModeNames.Length));

    public void StepResolution(int step)
    {
        var list = Settings.Resolutions;
        // Wrap takes a remainder by the count, which would throw for an empty list.
        if (list.Count == 0) return;
        Change(v =>
        {
            int i = IndexOf(list, new Resolution(v.Width, v.Height));
            // A size that is not in the list goes to the first entry whichever way the player
            // steps; stepping works from there on.
            var r = list[Wrap(i < 0 ? 0 : i + step, list.Count)];
            v.Width = r.Width;
            v.Height = r.Height;
        });
    }

    public void ToggleVSync() => Change(v => v.VSync = !v.VSync);

    public void ToggleShowFrameTime() => Change(v => v.ShowFrameTime = !v.ShowFrameTime);

    public void StepFrameCap(int step)
    {
        var caps = SettingsValues.FrameCaps;
        Change(v =>
        {
            // Stays -1 when the stored cap is not one of those offered, and the next line then
            // picks the first cap whatever the step.
            int i = -1;
            for (int k = 0; k < caps.Count; k++) if (caps[k] == v.FrameCap) i = k;
            v.FrameCap = caps[Wrap(i < 0 ? 0 : i + step, caps.Count)];
        });
    }

    public void ToggleInvertLook() => Change(v => v.InvertLook = !v.InvertLook);

    public void StepCrosshair(int step) => Change(v =>
    {
        // A custom colour has index -1 and moves to the first colour offered, WHITE, in either
        // direction.
        int i = CrosshairIndex(v.CrosshairColor);
        v.CrosshairColor = CrosshairColors[Wrap(i < 0 ? 0 : i + step, CrosshairColors.Count)].Color;
    });

    /// <summary>Puts the page on show back to its defaults: the display, the volumes, aim and
    /// look (with the sensitivity), or every key binding.</summary>
    public void ResetToDefaults()
    {
        // A newly constructed SettingsValues supplies the defaults, so no default numbers are
        // repeated here.
        var d = new SettingsValues();
        switch (page)
        {
            case 0:
                Change(v => { v.WindowMode = d.WindowMode; v.Width = d.Width; v.Height = d.Height; v.VSync = d.VSync; v.FrameCap = d.FrameCap; v.ShowFrameTime = d.ShowFrameTime; });
                break;
            case 1:
                Change(v => { v.MasterVolume = d.MasterVolume; v.MusicVolume = d.MusicVolume; v.EffectsVolume = d.EffectsVolume; });
                break;
            case 2:
                // Written before Change, whose Refresh then shows the new sensitivity along with
                // the other values.
                Runtime.Preferences.SetFloat(Constants.sensitivityAmt, SmoothMouseLook.DefaultSensitivity);
                Change(v => { v.InvertLook = d.InvertLook; v.FieldOfView = d.FieldOfView; v.CrosshairColor = d.CrosshairColor; });
                break;
            case ControlsPage:
                // Ends a pending capture first; otherwise the next key pressed would add a binding
                // to the set just cleared.
                CancelWaiting();
                Change(v => v.Bindings.Clear());
                break;
        }
    }

    // --- sliders --------------------------------------------------------------------------

    public void SetMasterVolume(float value) { if (!refreshing) Change(v => v.MasterVolume = value, save: false); }
    public void SetMusicVolume(float value) { if (!refreshing) Change(v => v.MusicVolume = value, save: false); }
    public void SetEffectsVolume(float value) { if (!refreshing) Change(v => v.EffectsVolume = value, save: false); }
    public void SetFieldOfView(float value) { if (!refreshing) Change(v => v.FieldOfView = value, save: false); }

    public void SetSensitivity(float value)
    {
        if (refreshing) return;
        // Sensitivity is not part of SettingsValues, so it does not pass through Change and needs
        // its own Refresh for the text.
        Runtime.Preferences.SetFloat(Constants.sensitivityAmt, value);
        Refresh();
    }

    // --- bindings -------------------------------------------------------------------------

    /// <summary>Makes the slot wait for the next key, mouse button or pad button.</summary>
    public void StartRebind(BindingRow row, BindingSlot slot)
    {
        // Pressing a second slot while one waits drops the first capture, so at most one slot is
        // waiting.
        CancelWaiting();
        waitingRow = row;
        waitingSlot = slot;
        Runtime.Input.BeginCapture(BindingEditor.DevicesOf(slot));
        Refresh();
    }

    /// <summary><see cref="StartRebind(BindingRow, BindingSlot)"/> by action name (scripts and tests).</summary>
    public void StartRebind(string action, BindingSlot slot)
    {
        // An action with no row does nothing.
        foreach (var row in bindingRows)
            if (row.action == action) StartRebind(row, slot);
    }

    /// <summary>
    /// Does not redraw; callers follow it with something that ends in Refresh.
    /// </summary>
    private void CancelWaiting()
    {
        if (waitingRow == null) return;
        Runtime.Input.CancelCapture();
        Runtime.Input.TakeCapture(out _);
        waitingRow = null;
    }

    /// <summary>
    /// A null binding clears the slot. Going through Change means a rebind is applied, saved and
    /// redrawn like any other choice.
    /// </summary>
    private void SetBinding(string action, BindingSlot slot, InputBinding? binding) => Change(v =>
        BindingEditor.Rebind(Runtime.Input, v.Bindings, action, slot, binding));

    // --- showing --------------------------------------------------------------------------

    /// <summary>Writes every value and binding into the panel's texts and controls.</summary>
    public void Refresh()
    {
        var v = Settings.Values;
        // Reset in the finally block, since a flag left set by an exception would make the sliders
        // ignore the player from then on.
        refreshing = true;
        try
        {
            Set(windowModeText, WindowModeNames[(int)v.WindowMode]);
            Set(resolutionText, v.Width.ToString(CultureInfo.InvariantCulture) + " × " + v.Height.ToString(CultureInfo.InvariantCulture));
            Set(vsyncText, v.VSync ? "ON" : "OFF");
            Set(frameCapText, v.FrameCap <= 0 ? "UNLIMITED" : v.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS");
            Set(frameTimeText, v.ShowFrameTime ? "ON" : "OFF");
            // A note from the settings takes precedence over the borderless explanation.
            Set(displayNoteText, Settings.DisplayNote ?? (v.WindowMode == WindowMode.Borderless ? "Borderless fills the monitor at its own size." : ""));
            SetSlider(masterSlider, masterText, v.MasterVolume, Percent(v.MasterVolume));
            SetSlider(musicSlider, musicText, v.MusicVolume, Percent(v.MusicVolume));
            SetSlider(effectsSlider, effectsText, v.EffectsVolume, Percent(v.EffectsVolume));
            SetSlider(fieldOfViewSlider, fieldOfViewText, v.FieldOfView, MathF.Round(v.FieldOfView).ToString(CultureInfo.InvariantCulture) + "°");
            // Before the first mission the look control has not written its first-run value yet.
            var prefs = Runtime.Preferences;
            float s = prefs.HasKey(Constants.sensitivityAmt) ? prefs.GetFloat(Constants.sensitivityAmt) : SmoothMouseLook.DefaultSensitivity;
            SetSlider(sensitivitySlider, sensitivityText, s, SensitivityText(s));
            Set(invertText, v.InvertLook ? "ON" : "OFF");
            // The name falls back to CUSTOM when no offered colour matches, while the swatch shows
            // the stored colour either way.
            int c = CrosshairIndex(v.CrosshairColor);
            Set(crosshairText, c >= 0 ? CrosshairColors[c].Name : "CUSTOM");
            if (crosshairSwatch != null) crosshairSwatch.Color = v.CrosshairColor;
            RefreshBindings();
        }
        finally { refreshing = false; }
    }

    private void RefreshBindings()
    {
        var input = Runtime.Input;
        foreach (var row in bindingRows)
        {
            // Read from the input system and not from the settings' Bindings, so the row shows the
            // bindings in force.
            var bindings = input.Bindings(row.action);
            RefreshSlot(row, BindingSlot.KeyboardMouse, row.keyButton, row.keyText, bindings);
            RefreshSlot(row, BindingSlot.Pad, row.padButton, row.padText, bindings);
        }
        var conflicts = BindingEditor.AllConflicts(input);
        Set(conflictText, conflicts.Count == 0 ? "" : "Bound to more than one action:   " + string.Join("   ·   ", conflicts));
        // The first case that holds wins: a waiting slot, then settings that cannot be saved, then
        // the page's own hint. The colour below must test the same first two cases.
        Set(hintText, waitingRow != null
            ? (waitingSlot == BindingSlot.Pad ? "Press a pad button for " : "Press a key or mouse button for ") + LabelOf(waitingRow.action) + ".   Esc cancels, Backspace clears."
            // Saying the changes are kept while they are not would cost the player them at the next start.
            : Settings.NotSavedReason is { } notSaved ? "Changes apply for this run only: " + notSaved + "."
            : page == ControlsPage ? "Select a slot, then press the new key or button."
            : "Changes apply at once and are kept.");
        if (hintText != null) hintText.Color = waitingRow != null || Settings.NotSavedReason != null ? WaitingColor : HintColor;
    }

    private void RefreshSlot(BindingRow row, BindingSlot slot, Button? button, Text? text, IReadOnlyList<InputBinding> bindings)
    {
        // Compares the row object, not the action name, so just the pressed slot shows the prompt.
        bool waiting = waitingRow == row && waitingSlot == slot;
        // A waiting slot is not checked for conflicts, as its present binding may be about to be
        // replaced.
        bool conflict = !waiting && BindingEditor.ConflictsOf(Runtime.Input, row.action, slot).Count > 0;
        Set(text, waiting ? "PRESS…" : BindingEditor.SlotText(bindings, slot));
        if (text != null) text.Color = waiting ? Color.FromHex("#101820") : Color.White;
        var face = button?.GetComponent<Image>();
        if (face != null) face.Color = waiting ? WaitingColor : conflict ? ConflictColor : SlotColor;
    }

    private static string LabelOf(string action)
    {
        // An action without a label in the editor's list is shown by its own name.
        foreach (var (a, label) in BindingEditor.Actions) if (a == action) return label;
        return action;
    }

    /// <summary>
    /// Shown relative to the default: the default itself reads 1.00× and twice that reads 2.00×.
    /// </summary>
    public static string SensitivityText(float value) =>
        (value / SmoothMouseLook.DefaultSensitivity).ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Takes a 0 to 1 fraction: 0.754 gives "75 %". Exact halves round to the even number.
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    private static void Set(Text? text, string value)
    {
        // Writes only on a difference, so frequent refreshes leave unchanged texts untouched.
        if (text != null && text.Value != value) text.Value = value;
    }

    private static void SetSlider(Slider? slider, Text? text, float value, string shown)
    {
        // Moves the handle without raising the slider's change event; the text is written even
        // when there is no slider.
        slider?.SetValueWithoutNotify(value);
        Set(text, shown);
    }

    public static int CrosshairIndex(Color c)
    {
        for (int i = 0; i < CrosshairColors.Count; i++)
        {
            var k = CrosshairColors[i].Color;
            // Stored channels may differ slightly after conversion. The tolerance of 0.003 is
            // below one 8-bit step (1/255, about 0.0039), so neighbouring shades stay distinct.
            // Alpha is not compared.
            if (MathF.Abs(k.R - c.R) < 0.003f && MathF.Abs(k.G - c.G) < 0.003f && MathF.Abs(k.B - c.B) < 0.003f) return i;
        }
        return -1;
    }

    private static int IndexOf(IReadOnlyList<Resolution> list, Resolution r)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == r) return i;
        return -1;
    }

    /// <summary>
    /// C#'s remainder keeps the sign of i, so n is added before the second one: for i = -1 and n =
    /// 3, -1 becomes 2. n must be positive.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
