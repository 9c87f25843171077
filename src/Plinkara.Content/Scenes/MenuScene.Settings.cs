/*
 * Builds the settings panel of the menu scene and wires it to a SettingsMenu component, which
 * keeps the tabs, pages, sliders and texts made here and gets their clicks. BuildSettingsPanel
 * adds that component first, then the tabs, then the four pages, whose builders write their
 * controls into its fields. Choice, SettingSlider and Slot make the controls of a row and hand
 * back the text that shows its value. Those texts start empty, since no current setting is read
 * while building.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Player;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// Height of a settings row. Row n starts at n * 66, so the note under the five display rows
    /// starts at 330 + 8 and ends at 374, inside the 380 a page has.
    /// </summary>
    private const float SettingsRow = 66f;
    /// <summary>
    /// Left edge of the controls in a row. A caption takes 0 to 460, which leaves a gap of 60.
    /// </summary>
    private const float ControlX = 520f;
    /// <summary>
    /// The rule and the pages are 80 narrower than this, for a margin of 40 on either side. A page
    /// ends at 186 + 380 = 566, just above the footer at 650 - 26 - 54 = 570, so a change of height
    /// has to move these together.
    /// </summary>
    private static readonly Vector2 SettingsSize = new(1160f, 650f);

    /// <summary>The settings panel over the main menu: a dim that takes every click, the box with its
    /// tabs (display, audio, aim and look, controls), the pages, and a footer with the reset and the hint.</summary>
    private static GameObject BuildSettingsPanel(MenuUIManager menu, Transform canvas)
    {
        var dim = FullScreen("settingsPanel", canvas);
        dim.AddComponent<Image>().Color = Color.FromHex("#000000", 0.55f);
        // The first control of the page on show is marked to take the focus.
        dim.AddComponent<FocusScope>();
        // Opaque: the main menu behind would show through its rows.
        var box = Panel("SettingsBox", dim.Transform, Centre, SettingsSize, Vector2.Zero, PanelSolid);
        var b = box.Transform;
        // Needed before the tabs, pages and footer, because their handlers are bound to it as they
        // are built.
        var settings = dim.AddComponent<SettingsMenu>();

        Label("Title", b, TopLeft, new Vector2(500f, 64f), new Vector2(40f, 22f), "SETTINGS", 44f, TextAnchor.MiddleLeft, Color.White, bold: true, pivot: Vector2.Zero)
            .Effect = TextEffect.Shadow;
        MenuButton("CloseSettings", b, TopRight, new Vector2(150f, 56f), new Vector2(-36f, 26f), "BACK", menu.CloseSettings);

        string[] tabs = ["DISPLAY", "AUDIO", "AIM & LOOK", "CONTROLS"];
        string[] tabNames = ["displayTab", "audioTab", "lookTab", "controlsTab"];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A for loop has one i for the whole run, so a lambda capturing it would see 4 on a
            // later click. The copy gives each tab its own number.
            int index = i;
            var tab = MenuButton(tabNames[i], b, TopLeft, new Vector2(236f, 54f), new Vector2(40f + i * 250f, 102f), tabs[i], () => settings.ShowTab(index), fontSize: 22f);
            // MenuButton takes no pivot, so it is set afterwards. Measured from their left edges,
            // the tabs start at 40, 290, 540 and 790, 14 apart.
            tab.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
            settings.tabs.Add(tab);
        }
        var rule = Node("Rule", b, TopLeft, new Vector2(SettingsSize.X - 80f, 3f), new Vector2(40f, 162f), Vector2.Zero).AddComponent<Image>();
        rule.Color = Accent.WithAlpha(0.6f);
        rule.RaycastTarget = false;

        // Added in the order of the tabs, because ShowTab is told only an index. The pages fill
        // the same rectangle, so just one can be on show at a time.
        settings.pages.Add(DisplayPage(settings, b));
        settings.pages.Add(AudioPage(settings, b));
        settings.pages.Add(LookPage(settings, b));
        settings.pages.Add(ControlsPage(settings, b));

        var reset = MenuButton("ResetToDefaults", b, BottomLeft, new Vector2(300f, 54f), new Vector2(40f, -26f), "RESET TO DEFAULTS", settings.ResetToDefaults, fontSize: 20f);
        // Pivot (0, 1) is the bottom left corner, as y grows downwards here; the offset of -26
        // then lifts the button off the box's lower edge.
        reset.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        settings.hintText = Label("settingsHint", b, BottomRight, new Vector2(740f, 54f), new Vector2(-40f, -26f), "", 19f, TextAnchor.MiddleRight, Muted, pivot: new Vector2(1f, 1f));

        menu.settingsPanel = dim;
        dim.SetActive(false);
        return dim;
    }

    private static GameObject Page(string name, Transform box)
    {
        var page = Node(name, box, TopLeft, new Vector2(SettingsSize.X - 80f, 380f), new Vector2(40f, 186f), Vector2.Zero);
        return page;
    }

    private static GameObject DisplayPage(SettingsMenu s, Transform box)
    {
        var page = Page("displayPage", box);
        var p = page.Transform;
        // Choice returns the text inside the value button, which SettingsMenu keeps. Row numbers
        // are given by hand, so a row put in between means renumbering those below it and moving
        // the note.
        s.windowModeText = Choice(p, 0, "Window", "windowMode", s.StepWindowMode, autoFocus: true);
        s.resolutionText = Choice(p, 1, "Resolution", "resolution", s.StepResolution);
        // A setting with two states ignores the direction, so both arrows and the value do the
        // same toggle.
        s.vsyncText = Choice(p, 2, "Vertical sync", "vsync", _ => s.ToggleVSync());
        s.frameCapText = Choice(p, 3, "Frame cap", "frameCap", s.StepFrameCap);
        s.frameTimeText = Choice(p, 4, "Show frame time", "showFrameTime", _ => s.ToggleShowFrameTime());
        s.displayNoteText = Label("displayNote", p, TopLeft, new Vector2(1000f, 36f), new Vector2(0f, 5 * SettingsRow + 8f), "", 20f, TextAnchor.MiddleLeft, Muted, pivot: Vector2.Zero);
        return page;
    }

    private static GameObject AudioPage(SettingsMenu s, Transform box)
    {
        var page = Page("audioPage", box);
        var p = page.Transform;
        s.masterSlider = SettingSlider(p, 0, "Master volume", "masterVolumeSlider", 0f, 1f, s.SetMasterVolume, out s.masterText, autoFocus: true);
        s.musicSlider = SettingSlider(p, 1, "Music", "musicVolumeSlider", 0f, 1f, s.SetMusicVolume, out s.musicText);
        s.effectsSlider = SettingSlider(p, 2, "Effects", "effectsVolumeSlider", 0f, 1f, s.SetEffectsVolume, out s.effectsText);
        return page;
    }

    private static GameObject LookPage(SettingsMenu s, Transform box)
    {
        var page = Page("lookPage", box);
        var p = page.Transform;
        s.sensitivitySlider = SettingSlider(p, 0, "Look sensitivity", "sensitivitySlider", SmoothMouseLook.MinSensitivity, SmoothMouseLook.MaxSensitivity,
            s.SetSensitivity, out s.sensitivityText, autoFocus: true);
        s.invertText = Choice(p, 1, "Invert vertical look", "invertLook", _ => s.ToggleInvertLook());
        var fov = SettingSlider(p, 2, "Field of view", "fieldOfViewSlider", Engine.Settings.SettingsValues.MinFieldOfView, Engine.Settings.SettingsValues.MaxFieldOfView,
            s.SetFieldOfView, out s.fieldOfViewText);
        // SettingSlider has no argument for this, so it is switched on once the slider exists.
        fov.WholeNumbers = true;
        s.fieldOfViewSlider = fov;
        // The swatch below repeats row 3 and must follow this row if it moves. The right arrow
        // ends at 520 + 396 + 56 = 972, so the swatch at 980 clears it by 8.
        s.crosshairText = Choice(p, 3, "Crosshair colour", "crosshair", s.StepCrosshair);
        // The colour itself, beside its name.
        var swatchBack = Panel("crosshairPreview", p, TopLeft, new Vector2(52f, 52f), new Vector2(ControlX + 460f, 3 * SettingsRow + 5f), Color.FromHex("#26313D"), Vector2.Zero);
        swatchBack.RaycastTarget = false;
        s.crosshairSwatch = Icon("crosshairSwatch", swatchBack.Transform, "crosshair", Centre, 40f, Vector2.Zero);
        return page;
    }

    private static GameObject ControlsPage(SettingsMenu s, Transform box)
    {
        var page = Page("controlsPage", box);
        var p = page.Transform;
        const float columnWidth = 530f, rowHeight = 40f;
        // Rounds up, so the first column takes the odd one: 9 actions give 5 and 4. With no
        // actions this is 0, but the loop that divides by it does not run then.
        int perColumn = (BindingEditor.Actions.Count + 1) / 2;
        for (int column = 0; column < 2; column++)
        {
            // Columns start at 0 and 550, and the second ends at 1080, the page's full width. The
            // offsets 190 and 380 are those of the slots below, which keeps the captions over
            // their buttons.
            float x = column * (columnWidth + 20f);
            Label("keyCaption" + column, p, TopLeft, new Vector2(180f, 26f), new Vector2(x + 190f, 0f), "KEYBOARD / MOUSE", 15f, TextAnchor.MiddleCenter, Muted, bold: true, pivot: Vector2.Zero);
            Label("padCaption" + column, p, TopLeft, new Vector2(150f, 26f), new Vector2(x + 380f, 0f), "GAME PAD", 15f, TextAnchor.MiddleCenter, Muted, bold: true, pivot: Vector2.Zero);
        }
        for (int i = 0; i < BindingEditor.Actions.Count; i++)
        {
            var (action, label) = BindingEditor.Actions[i];
            // Fills the first column downwards, then the second. With 9 actions, index 6 lands in
            // column 1, row 1, at x 550 and y 28 + 40 = 68.
            int column = i / perColumn, rowIndex = i % perColumn;
            float x = column * (columnWidth + 20f), y = 28f + rowIndex * rowHeight;
            var rowObject = Node(action, p, TopLeft, new Vector2(columnWidth, rowHeight - 6f), new Vector2(x, y), Vector2.Zero);
            var r = rowObject.Transform;
            Label("Label", r, MiddleLeft, new Vector2(180f, 34f), new Vector2(4f, 0f), label, 21f, TextAnchor.MiddleLeft, Color.White, pivot: new Vector2(0f, 0.5f));
            // Made before its buttons because both handlers capture it, and inside the loop so
            // that they keep this row and not a later one.
            var row = new BindingRow { action = action };
            row.keyButton = Slot(r, action + " key", new Vector2(180f, 36f), 190f, out row.keyText, () => s.StartRebind(row, BindingSlot.KeyboardMouse), autoFocus: i == 0);
            row.padButton = Slot(r, action + " pad", new Vector2(150f, 36f), 380f, out row.padText, () => s.StartRebind(row, BindingSlot.Pad));
            s.bindingRows.Add(row);
        }
        // Sits just under the longer column. With 8 rows it ends at 28 + 320 + 2 + 34 = 384,
        // exactly where the footer begins, so more than 16 actions need another layout.
        var conflicts = Label("conflictText", p, TopLeft, new Vector2(1080f, 34f), new Vector2(0f, 28f + perColumn * rowHeight + 2f), "", 19f, TextAnchor.MiddleLeft, SettingsMenu.ConflictColor, bold: true, pivot: Vector2.Zero);
        s.conflictText = conflicts;
        return page;
    }

    private static Button Slot(Transform row, string name, Vector2 size, float x, out Text text, Action onClick, bool autoFocus = false)
    {
        var button = MenuButton(name, row, MiddleLeft, size, new Vector2(x, 0f), "", onClick, SettingsMenu.SlotColor, fontSize: 18f, autoFocus: autoFocus);
        button.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        // The lookup depends on the button having a child named Label with a Text on it; the null
        // checks are waved off, so a rename shows only at run time.
        text = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        text.Bold = false;
        return button;
    }

    private static void RowLabel(Transform page, int row, string caption) =>
        Label(caption, page, TopLeft, new Vector2(460f, 56f), new Vector2(0f, row * SettingsRow), caption, 26f, TextAnchor.MiddleLeft, Color.White, pivot: Vector2.Zero);

    /// <summary>A row with a caption and "&lt; value &gt;": the arrows step back and on, the value steps on.
    /// Returns the value's text.</summary>
    private static Text Choice(Transform page, int row, string caption, string name, Action<int> step, bool autoFocus = false)
    {
        RowLabel(page, row, caption);
        // The 2 centres a control 52 high on its caption, 56 high. The three buttons run from 520
        // to 576, 586 to 906 and 916 to 972, together the 452 that a slider takes.
        float y = row * SettingsRow + 2f;
        var prev = MenuButton(name + "Prev", page, TopLeft, new Vector2(56f, 52f), new Vector2(ControlX, y), "<", () => step(-1), fontSize: 30f);
        prev.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var value = MenuButton(name, page, TopLeft, new Vector2(320f, 52f), new Vector2(ControlX + 66f, y), "", () => step(1), fontSize: 22f, autoFocus: autoFocus);
        value.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var next = MenuButton(name + "Next", page, TopLeft, new Vector2(56f, 52f), new Vector2(ControlX + 396f, y), ">", () => step(1), fontSize: 30f);
        next.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        return value.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
    }

    /// <summary>A row with a caption, a slider and its value; arrows on the keyboard or pad move it in twentieths.</summary>
    private static Slider SettingSlider(Transform page, int row, string caption, string name, float min, float max, Action<float> changed, out Text? valueText, bool autoFocus = false)
    {
        RowLabel(page, row, caption);
        var slider = Slider(page, name, new Vector2(452f, 52f), new Vector2(ControlX, row * SettingsRow + 2f), min, max);
        slider.AutoFocus = autoFocus;
        // Attached after Slider has set the range, so setting the range cannot report a change to
        // the setting.
        slider.OnValueChanged.AddListener(v => changed(v));
        valueText = Label(name + "Value", page, TopLeft, new Vector2(120f, 52f), new Vector2(ControlX + 470f, row * SettingsRow + 2f), "", 24f, TextAnchor.MiddleLeft, Accent, bold: true, pivot: Vector2.Zero);
        return slider;
    }

    /// <summary>A slider in the game's look: a rounded track with an accent fill and a white knob,
    /// inside an invisible hit area taller than the track so it is easy to grab.</summary>
    internal static Slider Slider(Transform parent, string name, Vector2 size, Vector2 topLeft, float min, float max)
    {
        // Built from the outside in, with the component last, once the parts it points at exist.
        // The track stops 14 short of the area at both ends, so a knob centred on the track's end
        // sticks out by only 1.
        var area = Node(name, parent, TopLeft, size, topLeft, Vector2.Zero);
        area.AddComponent<Image>().Color = Color.Clear;
        var track = Panel("Track", area.Transform, MiddleLeft, new Vector2(size.X - 28f, 14f), new Vector2(14f, 0f), ButtonFace, new Vector2(0f, 0.5f));
        track.Border = 7f;
        var fill = Rounded(Node("Fill", track.Transform, MiddleLeft, new Vector2(size.X - 28f, 14f), Vector2.Zero, new Vector2(0f, 0.5f)), Accent);
        fill.Border = 7f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var knobArea = Node("HandleArea", track.Transform, MiddleLeft, new Vector2(0f, 0f), Vector2.Zero);
        // Stretched over the track, so places inside it are measured against the track and not the
        // wider hit area.
        knobArea.GetComponent<RectTransform>()!.Stretch();
        var knob = Node("Handle", knobArea.Transform, MiddleLeft, new Vector2(30f, 30f), Vector2.Zero, Centre);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = "circle";
        knobImage.Color = Color.White;
        var slider = area.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Fill = fill;
        slider.Handle = knob.GetComponent<RectTransform>();
        // Dragging is measured along the track too, and the highlight goes to the track because
        // the area's own image is clear.
        slider.DragArea = track.RectTransform;
        slider.TargetGraphic = track;
        slider.HighlightedColor = new Color(1.3f, 1.3f, 1.3f);
        return slider;
    }
}
