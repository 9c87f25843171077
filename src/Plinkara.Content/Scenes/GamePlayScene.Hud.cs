/*
 * Builds the whole in-game interface in code under one canvas whose root carries the
 * GameUIController. That controller is the meeting point: the helpers store the objects and texts
 * they make in its fields and wire the buttons to its methods. BuildHud runs them in drawing
 * order, from the in-game controls through the fade and the dialogues to the loading screen, so
 * what is built later lies on top. The countdown text goes to the TimeManager instead, and the
 * ammunition text is returned to the caller. BindSensitivitySlider is a separate step that finds
 * its controls by name, so it needs the finished tree.
 */
using System.Numerics;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.State;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

public static partial class GamePlayScene
{
    /// <summary>
    /// Shared by the counters, the briefing and the end summary, whose containers are sized from
    /// it: six counter rows with gaps of 6 make 6 * 50 = 300. A change here moves all three, while
    /// the offsets around them are plain numbers that have to be checked by hand.
    /// </summary>
    private const float RowHeight = 44f;
    /// <summary>How far a dialogue darkens the view behind it.</summary>
    private const float DialogueShade = 0.35f;

    /// <summary>Builds the HUD; returns the ammunition text the weapon writes.</summary>
    private static Text BuildHud(Runtime rt, SoundKit sounds, TimeManager countdown)
    {
        var root = Canvas(rt, "HUD");
        var hud = root.AddComponent<GameUIController>();
        var click = root.AddComponent<AudioSource>();
        // The source only serves button clicks, so it must stay silent when the scene starts.
        click.PlayOnAwake = false;
        click.Channel = AudioChannel.Ui;
        hud.audioSorce = click;
        hud.buttonSound = sounds.UiClick;
        var canvas = root.Transform;

        // Built before the dialogues so that their backdrops, later among the canvas's children,
        // cover these controls and take the clicks.
        var ammoText = BuildPlayerControls(hud, canvas, countdown);

        // The mission start lifts the briefing's shade off the view at once; it never takes a click.
        var fade = FullScreen("fadeImage", canvas);
        // The image itself is opaque black; the canvas group alone decides how much of it shows.
        // At alpha 0 it is invisible until the clip plays.
        var black = fade.AddComponent<Image>();
        black.Color = Color.Black;
        black.RaycastTarget = false;
        var fadeGroup = fade.AddComponent<CanvasGroup>();
        fadeGroup.Alpha = 0f;
        fadeGroup.BlocksRaycasts = false;
        // Starts at the shade the dialogue backdrop has, so when the briefing closes the view
        // brightens from 0.35 to 0 in a quarter of a second without a jump.
        fade.AddComponent<Animation>().Clip = AlphaClip("FadeIn", DialogueShade, 0f, 0.25f);
        // The fade belongs to the mission start, not to the loading of the scene, so it waits to
        // be played.
        fade.GetComponent<Animation>()!.PlayAutomatically = false;
        hud.fadeImage = fade;

        BuildObjectiveDialogue(hud, canvas);
        // The seconds and bullets named in these two questions are wording only. Changing them
        // here does not change what a watched video grants.
        hud.RewardedVideoTimesUpDialogue = ContinueOffer(hud, canvas, "RewardedVideoTimesUpDialogue", "TIME's UP", "Watch a video for 30 more seconds?");
        hud.RewardedVideoBulletFinishedDialogue = ContinueOffer(hud, canvas, "RewardedVideoBulletFinishedDialogue", "OUT OF BULLETS", "Watch a video for 20 more bullets?");
        BuildPauseDialogue(hud, canvas);
        BuildEndDialogue(hud, canvas);
        BuildLoadingScreen(hud, canvas);
        return ammoText;
    }

    /// <summary>A clip that takes the object's canvas group from one alpha to another.</summary>
    private static AnimationClip AlphaClip(string name, float from, float to, float seconds) =>
        new AnimationClip(name, seconds).AddFloat("", static (t, a) =>
        {
            // Looked up on the animated object at each sample, which lets the callback be static
            // and hold no reference. An object without a canvas group is left alone.
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = a;
        }, new Keyframe<float>(0f, from), new Keyframe<float>(seconds, to));

    // --- in-game HUD --------------------------------------------------------------------------

    private static Text BuildPlayerControls(GameUIController hud, Transform canvas, TimeManager countdown)
    {
        var controls = FullScreen("playerControls", canvas);
        // The controls are active but fully transparent, and stay so until the entrance clip,
        // which does not start by itself, takes them to alpha 1 in half a second.
        controls.AddComponent<CanvasGroup>().Alpha = 0f;
        var entrance = controls.AddComponent<Animation>();
        entrance.Clip = AlphaClip("HudIn", 0f, 1f, 0.5f);
        entrance.PlayAutomatically = false;
        hud.playerControls = controls;
        var c = controls.Transform;

        // First, so drawn first: the scope's mask darkens the view round the lens, while the
        // counters, the countdown and the ammunition stay readable on top of it.
        var crosshair = Icon("crosshair", c, "crosshair", Centre, 36f, Vector2.Zero);
        crosshair.Color = new Color(1f, 1f, 1f, 0.9f);

        // Two levels on purpose: the zoomUi node the controller holds stays active, while the
        // scope picture under it starts switched off.
        var zoom = FullScreen("zoomUi", c);
        var scope = FullScreen("scopeOverlay", zoom.Transform);
        var scopeImage = scope.AddComponent<Image>();
        scopeImage.Sprite = "scope";
        scopeImage.RaycastTarget = false;
        scope.SetActive(false);
        hud.zoomUi = zoom;

        // Counters top-left, one row per kind with its icon; rows without an objective hide.
        var column = Node("counters", c, TopLeft, new Vector2(220f, 6 * (RowHeight + 6f)), new Vector2(16f, 16f));
        // The rows are all created at offset zero, so without this component they would lie on top
        // of one another.
        column.AddComponent<HudRowStack>();
        var col = column.Transform;
        hud.inGameObjectiveDialogueFruitCounterText = CounterRow(col, "FruitCounterRow", "icon_fruit", "inGameObjectiveDialogueFruitCounterText");
        hud.inGameObjectiveDialogueBalloonCounterText = CounterRow(col, "BalloonCounterRow", "icon_balloon", "inGameObjectiveDialogueBalloonCounterText");
        hud.inGameObjectiveDialogueBottleCounterText = CounterRow(col, "BottleCounterRow", "icon_bottle", "inGameObjectiveDialogueBottleCounterText");
        hud.inGameObjectiveDialoguePlatesCounterText = CounterRow(col, "PlatesCounterRow", "icon_plate", "inGameObjectiveDialoguePlatesCounterText");
        hud.inGameObjectiveDialogueBallsCounterText = CounterRow(col, "BallsCounterRow", "icon_ball", "inGameObjectiveDialogueBallsCounterText");
        // The sixth row, and the last the column's height allows for; another kind of counter
        // needs the factor in that height raised as well.
        hud.totalTargetText = CounterRow(col, "TotalTargetRow", "icon_target", "totalTargetText");

        // Countdown top-centre; it turns red in the last ten seconds.
        var timer = Panel("timerPanel", c, TopCentre, new Vector2(160f, 56f), new Vector2(0f, 16f));
        var timerText = Label("timerText", timer.Transform, Centre, new Vector2(150f, 50f), Vector2.Zero, "--:--", 36f, TextAnchor.MiddleCenter, bold: true);
        // The countdown writes this text directly, without going through the controller. Until its
        // first write the label shows the dashes.
        countdown.timerText = timerText;

        // Coins top-right, in the accent colour.
        var score = Panel("scorePanel", c, TopRight, new Vector2(180f, 56f), new Vector2(-16f, 16f));
        Icon("coinIcon", score.Transform, "icon_coin", MiddleLeft, 32f, new Vector2(12f, 0f), Accent);
        // Aligned and pivoted to the right, so a growing number spreads leftwards to the icon and
        // its last digit stays put.
        hud.scoreText = Label("scoreText", score.Transform, MiddleRight, new Vector2(120f, 48f), new Vector2(-14f, 0f), "0", 32f, TextAnchor.MiddleRight, Accent, bold: true, pivot: MiddleRight);

        // Their keys press them only when the pointer could: never under a dialogue or the briefing.
        Button("GamePaused", c, TopRight, new Vector2(56f, 56f), new Vector2(-16f, 84f), "II", hud.GamePaused, PanelColor).Shortcut = PlayerInput.Pause;
        // Sits to the left of the pause button: 16 of margin, 56 of button width and a gap of 8
        // give the offset of 80.
        Button("NightView", c, TopRight, new Vector2(56f, 56f), new Vector2(-80f, 84f), "NV", hud.NightView, PanelColor, fontSize: 20f).Shortcut = PlayerInput.NightView;

        // Ammunition bottom-right: "clip / reserve", as two texts so each number is a cached string.
        var ammo = Panel("ammoPanel", c, BottomRight, new Vector2(210f, 60f), new Vector2(-16f, -16f));
        // The three labels are centred at -56, 0 and 56, so they span -99 to -13, -12 to 12 and 13
        // to 99 and fit the 210 wide panel without overlap. The clip number is aligned right and
        // the reserve left, which keeps both close to the slash however many digits they have.
        // Only the clip text is returned.
        var ammoText = Label("clipText", ammo.Transform, Centre, new Vector2(86f, 52f), new Vector2(-56f, 0f), "", 34f, TextAnchor.MiddleRight, bold: true);
        Label("ammoSeparator", ammo.Transform, Centre, new Vector2(24f, 52f), Vector2.Zero, "/", 30f, TextAnchor.MiddleCenter, Muted);
        Label("reserveText", ammo.Transform, Centre, new Vector2(86f, 52f), new Vector2(56f, 0f), "", 34f, TextAnchor.MiddleLeft, bold: true);

        // The frame time, drawn across the top by its own immediate-mode label.
        Node("fpsDisplay", c, TopLeft, Vector2.Zero, Vector2.Zero).AddComponent<FPSDisplay>();
        return ammoText;
    }

    /// <summary>
    /// Makes one icon-and-number row and returns just the text, which starts empty; the row panel
    /// itself is reached as that text's parent. The icon covers 10 to 40, the text starts at 48.
    /// </summary>
    private static Text CounterRow(Transform column, string rowName, string icon, string textName)
    {
        var row = Panel(rowName, column, TopLeft, new Vector2(200f, RowHeight), Vector2.Zero, pivot: TopLeft);
        Icon(rowName + "Icon", row.Transform, icon, MiddleLeft, 30f, new Vector2(10f, 0f));
        return Label(textName, row.Transform, MiddleLeft, new Vector2(140f, 36f), new Vector2(48f, 0f), "", 26f, TextAnchor.MiddleLeft, bold: true, pivot: MiddleLeft);
    }

    // --- dialogues ----------------------------------------------------------------------------

    /// <summary>A dialogue: a dimmed full-screen backdrop that takes every click, so the HUD under it
    /// cannot be used, and the centred panel that holds the content. Its main action is named by
    /// the caller on the returned object's <see cref="FocusScope"/>.</summary>
    private static GameObject Dialogue(Transform canvas, string name, Vector2 size, out Transform content)
    {
        // The backdrop is the root and the panel its child, so switching the root switches both.
        // The caller gets the root as the result and the panel, where its content belongs, through
        // the out parameter.
        var root = FullScreen(name, canvas);
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, DialogueShade);
        // MainAction and BuildEndDialogue fetch this component without a null check, so each
        // dialogue has to carry it.
        root.AddComponent<FocusScope>();
        content = Panel("Panel", root.Transform, Centre, size, Vector2.Zero).Transform;
        // Dialogues start closed; callers go on filling the panel while the root is inactive.
        root.SetActive(false);
        return root;
    }

    private static void BuildObjectiveDialogue(GameUIController hud, Transform canvas)
    {
        hud.objectiveDialogue = Dialogue(canvas, "objectiveDialogue", new Vector2(560f, 520f), out var d);
        Label("Heading", d, TopCentre, new Vector2(500f, 60f), new Vector2(0f, 20f), "OBJECTIVES", 42f, TextAnchor.MiddleCenter, Accent, bold: true);
        // Mode and level are read once, while the scene is being built, so both must be set before
        // that. A later change does not reach this label.
        Label("levelLabel", d, TopCentre, new Vector2(500f, 30f), new Vector2(0f, 78f),
            ModeTitle(Constants.selectedMode) + "  ·  LEVEL " + Constants.level, 22f, TextAnchor.MiddleCenter, Muted);

        var rows = Node("objectiveRows", d, TopCentre, new Vector2(360f, 5 * (RowHeight + 4f)), new Vector2(0f, 118f));
        // Five rows of 44 with gaps of 4 fill the node's height of 240. It starts at 118 and so
        // ends at 358, just above the time row.
        rows.AddComponent<HudRowStack>().spacing = 4f;
        var r = rows.Transform;
        hud.objectiveDialogueBalloonsShotText = ObjectiveRow(r, "BalloonsObjectiveRow", "icon_balloon", "Balloons", "objectiveDialogueBalloonsShotText");
        hud.objectiveDialogueBallsShotText = ObjectiveRow(r, "BallsObjectiveRow", "icon_ball", "Balls", "objectiveDialogueBallsShotText");
        hud.objectiveDialogueBottlesShotText = ObjectiveRow(r, "BottlesObjectiveRow", "icon_bottle", "Bottles", "objectiveDialogueBottlesShotText");
        hud.objectiveDialogueFruitShotText = ObjectiveRow(r, "FruitObjectiveRow", "icon_fruit", "Fruits", "objectiveDialogueFruitShotText");
        hud.objectiveDialoguePlatesShotText = ObjectiveRow(r, "PlatesObjectiveRow", "icon_plate", "Plates", "objectiveDialoguePlatesShotText");

        // Shares the area of the objective rows and starts empty, so it shows nothing until a text
        // is written. Rows left visible at that point would be drawn in the same place.
        var free = Label("ObjectiveDialogueNoTargetText", d, TopCentre, new Vector2(480f, 120f), new Vector2(0f, 150f), "", 28f, TextAnchor.MiddleCenter);
        free.Wrap = true;
        hud.ObjectiveDialogueNoTargetText = free;

        // Measured up from the panel's foot: in the height of 520 the row spans 364 to 408,
        // between the objective rows, which end at 358, and START, which begins at 432.
        var time = Node("timeRow", d, BottomCentre, new Vector2(360f, RowHeight), new Vector2(0f, -112f));
        Icon("clockIcon", time.Transform, "icon_clock", MiddleLeft, 30f, new Vector2(10f, 0f));
        Label("Caption", time.Transform, MiddleLeft, new Vector2(160f, 36f), new Vector2(50f, 0f), "Time", 26f, TextAnchor.MiddleLeft, Muted, pivot: MiddleLeft);
        // Despite its name this text belongs to the briefing; the running countdown is the
        // timerText in the HUD.
        hud.inGameObjectiveDialogueTimerText = Label("inGameObjectiveDialogueTimerText", time.Transform, MiddleRight, new Vector2(140f, 36f), new Vector2(-10f, 0f),
            "", 30f, TextAnchor.MiddleRight, Accent, bold: true, pivot: MiddleRight);

        // Registered as the main action, so the keyboard or pad can start the mission without
        // moving the focus first.
        MainAction(hud.objectiveDialogue, Button("MissionStart", d, BottomCentre, new Vector2(240f, 64f), new Vector2(0f, -24f), "START", hud.MissionStart, Accent, PanelSolid, 32f));
    }

    /// <summary>
    /// Caption and number share the 360 wide row exactly: the caption runs from 50 to 230, and the
    /// number, 120 wide and 10 from the right edge, begins at 230. A longer caption needs both
    /// widths adjusted.
    /// </summary>
    private static Text ObjectiveRow(Transform rows, string rowName, string icon, string caption, string textName)
    {
        var row = Node(rowName, rows, TopLeft, new Vector2(360f, RowHeight), Vector2.Zero, TopLeft);
        Icon(rowName + "Icon", row.Transform, icon, MiddleLeft, 30f, new Vector2(10f, 0f));
        Label("Caption", row.Transform, MiddleLeft, new Vector2(180f, 36f), new Vector2(50f, 0f), caption, 26f, TextAnchor.MiddleLeft, pivot: MiddleLeft);
        return Label(textName, row.Transform, MiddleRight, new Vector2(120f, 36f), new Vector2(-10f, 0f), ": 00", 28f, TextAnchor.MiddleRight, bold: true, pivot: MiddleRight);
    }

    /// <summary>
    /// The order of the three titles matters, since Choose picks among them by the mode it is
    /// given.
    /// </summary>
    private static string ModeTitle(string mode) => GameModes.Choose(mode, "EASY", "HARD", "CHALLENGING");

    /// <summary>
    /// Both offers call the same two controller methods, and neither button passes on which
    /// dialogue it belongs to. The controller has to know from its own state what was offered.
    /// </summary>
    private static GameObject ContinueOffer(GameUIController hud, Transform canvas, string name, string heading, string question)
    {
        var dialogue = Dialogue(canvas, name, new Vector2(540f, 320f), out var d);
        Label("Heading", d, TopCentre, new Vector2(480f, 64f), new Vector2(0f, 24f), heading, 44f, TextAnchor.MiddleCenter, Danger, bold: true);
        Label("Question", d, Centre, new Vector2(460f, 80f), new Vector2(0f, -16f), question, 28f);
        // Watching is the choice that gets the focus. Each button is 200 wide and centred 110 from
        // the middle, which leaves a gap of 20 between them.
        MainAction(dialogue, Button("YesRewardedVieo", d, BottomCentre, new Vector2(200f, 64f), new Vector2(110f, -28f), "WATCH", hud.YesRewardedVieo, Success, PanelSolid));
        Button("NoRewardedVieo", d, BottomCentre, new Vector2(200f, 64f), new Vector2(-110f, -28f), "NO THANKS", hud.NoRewardedVieo);
        return dialogue;
    }

    private static void BuildPauseDialogue(GameUIController hud, Transform canvas)
    {
        // No taller than this: the briefing's START below must stay under the dim, not the panel.
        hud.pausedDialogue = Dialogue(canvas, "pausedDialogue", new Vector2(460f, 408f), out var d);
        Label("Heading", d, TopCentre, new Vector2(380f, 60f), new Vector2(0f, 18f), "PAUSED", 44f, TextAnchor.MiddleCenter, Accent, bold: true);
        // The pause key resumes as well; the pause button lies under this dialogue meanwhile.
        var resume = Button("Resume", d, TopCentre, new Vector2(260f, 56f), new Vector2(0f, 90f), "RESUME", hud.Resume, Accent, PanelSolid);
        resume.Shortcut = PlayerInput.Pause;
        MainAction(hud.pausedDialogue, resume);
        // The three buttons are 56 high and 66 apart, at 90, 156 and 222. The last ends at 278,
        // which leaves room for the sensitivity caption at 296; a fourth button would not fit.
        Button("Restart", d, TopCentre, new Vector2(260f, 56f), new Vector2(0f, 156f), "RESTART", hud.Restart);
        Button("Home", d, TopCentre, new Vector2(260f, 56f), new Vector2(0f, 222f), "HOME", hud.Home);

        // The look control takes this slider (see Build) and stores what it is set to.
        Label("sensitivityCaption", d, TopLeft, new Vector2(260f, 30f), new Vector2(34f, 296f), "LOOK SENSITIVITY", 18f, TextAnchor.MiddleLeft, Muted, bold: true, pivot: Vector2.Zero);
        // Stays empty until BindSensitivitySlider fills it. That method finds this label and the
        // slider below by their names, so a rename has to be made in both places; a mismatch
        // raises no error.
        Label("sensitivityValue", d, TopRight, new Vector2(120f, 30f), new Vector2(-34f, 296f), "", 20f, TextAnchor.MiddleRight, Accent, bold: true, pivot: new Vector2(1f, 0f));
        // The limits come from the look control itself, so the slider's range follows when they
        // change there.
        MenuScene.Slider(d, "sensitivitySlider", new Vector2(400f, 48f), new Vector2(30f, 328f), SmoothMouseLook.MinSensitivity, SmoothMouseLook.MaxSensitivity);
    }

    /// <summary>Binds the pause dialogue's sensitivity slider to the look control: it shows the stored
    /// sensitivity and stores what the player sets.</summary>
    private static void BindSensitivitySlider(Transform hudRoot, SmoothMouseLook look)
    {
        // Without the slider there is nothing to bind and the method ends here. Without the value
        // label the slider still works and only the number is left out.
        var slider = hudRoot.FindDeep("sensitivitySlider")?.GameObject.GetComponent<Slider>();
        if (slider == null) return;
        var value = hudRoot.FindDeep("sensitivityValue")?.GameObject.GetComponent<Text>();
        look.sensitivitySlider = slider;
        // The look control is handed the slider and takes the setting from it, while the label
        // uses the value the event brings.
        slider.OnValueChanged.AddListener(v =>
        {
            look.setSensitivity(slider);
            if (value != null) value.Value = SettingsMenu.SensitivityText(v);
        });
        // The look control writes the first-run value as it wakes, after this.
        var prefs = look.Runtime.Preferences;
        // HasKey tells a sensitivity that was never stored from a stored one: without the key the
        // label shows the default, and a stored value is shown as it is, even if it equals 0.
        if (value != null) value.Value = SettingsMenu.SensitivityText(prefs.HasKey(Constants.sensitivityAmt) ? prefs.GetFloat(Constants.sensitivityAmt) : SmoothMouseLook.DefaultSensitivity);
    }

    /// <summary>
    /// The same dialogue serves winning and failing, so the heading and the summary lines are
    /// created empty and the controller gets references to whatever depends on the outcome.
    /// </summary>
    private static void BuildEndDialogue(GameUIController hud, Transform canvas)
    {
        hud.gameEndDialogue = Dialogue(canvas, "gameEndDialogue", new Vector2(600f, 560f), out var d);
        hud.gameEndHeadingText = Label("gameEndHeadingText", d, TopCentre, new Vector2(560f, 70f), new Vector2(0f, 22f), "", 46f, TextAnchor.MiddleCenter, bold: true);

        // Five lines at a pitch of 40 take 200, from 108 to 308. The two button rows, measured
        // from the foot of the 560 high panel, begin at 400 and 468.
        var lines = Node("summary", d, TopCentre, new Vector2(440f, 5 * (RowHeight - 4f)), new Vector2(0f, 108f));
        var l = lines.Transform;
        // These lines have fixed slots given by their index, unlike the stacked rows of the HUD
        // and the briefing: one that is hidden or empty leaves its gap.
        hud.fruitShotsCounter = SummaryLine(l, 0, "FruitSummary", "icon_fruit", "fruitShotsCounter");
        hud.balloonShotsCounter = SummaryLine(l, 1, "BalloonSummary", "icon_balloon", "balloonShotsCounter");
        hud.bottlesShotsCounter = SummaryLine(l, 2, "BottleSummary", "icon_bottle", "bottlesShotsCounter");
        hud.platesShotsCounter = SummaryLine(l, 3, "PlatesSummary", "icon_plate", "platesShotsCounter");
        hud.ballsShotsCounter = SummaryLine(l, 4, "BallsSummary", "icon_ball", "ballsShotsCounter");

        // The main row holds home and next; on a failure the retry button takes next's place.
        Button("GunSelctionPressed", d, BottomCentre, new Vector2(170f, 52f), new Vector2(-190f, -108f), "GUNS", hud.GunSelctionPressed, fontSize: 22f);
        // Kept as a Button for the focus choice below, while the controller receives the
        // GameObject. This place in the middle of the upper row is only where it starts.
        var retry = Button("retryButton", d, BottomCentre, new Vector2(170f, 52f), new Vector2(0f, -108f), "RETRY", hud.Restart, fontSize: 22f);
        hud.retryButton = retry.GameObject;
        hud.rateUsButton = Button("RateUs", d, BottomCentre, new Vector2(170f, 52f), new Vector2(190f, -108f), "RATE US", hud.RateUs, fontSize: 22f).GameObject;
        Button("Home", d, BottomCentre, new Vector2(230f, 64f), new Vector2(-125f, -28f), "HOME", hud.Home);
        var next = Button("nextButton", d, BottomCentre, new Vector2(230f, 64f), new Vector2(125f, -28f), "NEXT", hud.Next, Accent, PanelSolid);
        hud.nextButton = next.GameObject;
        // Next after a win; after a failure next is hidden and retry, in its place, is the way on.
        var scope = hud.gameEndDialogue.GetComponent<FocusScope>()!;
        // Both values are set because the outcome is unknown while the scene is built: next is the
        // fixed default, and the callback names retry as the alternative when the scope asks for
        // one.
        scope.DefaultControl = next;
        scope.ChooseDefault = () => retry;
    }

    /// <summary>Names the button that takes the keyboard and pad focus when the dialogue opens.</summary>
    private static void MainAction(GameObject dialogue, Button button) => dialogue.GetComponent<FocusScope>()!.DefaultControl = button;

    /// <summary>
    /// Places the line at index * 40 with a height of 36, which leaves 4 between lines: index 3
    /// covers 120 to 156. Only the text is returned, to the right of its icon.
    /// </summary>
    private static Text SummaryLine(Transform lines, int index, string name, string icon, string textName)
    {
        var row = Node(name, lines, TopLeft, new Vector2(440f, RowHeight - 8f), new Vector2(0f, index * (RowHeight - 4f)), TopLeft);
        Icon(name + "Icon", row.Transform, icon, MiddleLeft, 26f, new Vector2(8f, 0f));
        return Label(textName, row.Transform, MiddleLeft, new Vector2(380f, 32f), new Vector2(46f, 0f), "", 24f, TextAnchor.MiddleLeft, pivot: MiddleLeft);
    }

    /// <summary>
    /// Called last, so the loading screen covers the HUD and any dialogue still open. The
    /// controller gets the screen to switch and the bar to fill.
    /// </summary>
    private static void BuildLoadingScreen(GameUIController hud, Transform canvas)
    {
        var screen = LoadingScene.Screen(canvas, "loadingScreen", "Loading...", followsHandOver: false);
        hud.loadingScreen = screen.GameObject;
        hud.loadingBar = screen.progressBar;

        // A recipe, not an object: the callback builds a fresh pop-up in the runtime it is given
        // each time it runs. The result has no parent and no text, so whoever creates it must put
        // it under a canvas, place it and write the score.
        hud.scroreTextPrefab = new Template("ScorePopUp", r =>
        {
            var go = new GameObject(r, "ScorePopUp");
            // Anchored to the top left corner but pivoted at its centre, so the position it is
            // given marks the middle of the pop-up.
            go.AddComponent<RectTransform>().Place(TopLeft, new Vector2(120f, 44f), Vector2.Zero, Centre);
            var text = go.AddComponent<Text>();
            text.FontSize = 32f;
            text.Bold = true;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Accent;
            text.Effect = TextEffect.Shadow;
            text.Wrap = false;
            return go;
        });
    }
}
