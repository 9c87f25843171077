/*
 * Assembles the menu scene in code: Build makes the 3D backdrop, then a canvas with a
 * MenuUIManager, then the panels that the manager keeps references to. The order matters, because
 * later builders use what earlier ones leave behind: the shop reads the turntable from the
 * manager, and both the shop and the loading overlay need the LevelSelection of the level panel.
 * Panels from SlidingPanel start transparent and share one kind of clip for coming in and going
 * out, while the exit dialogue and the loading overlay start inactive instead.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Mission;
using Plinkara.Game.State;
using static Plinkara.Content.Scenes.SceneUi;
using EngineAnimation = Plinkara.Engine.Animation.Animation;

namespace Plinkara.Content.Scenes;

/// <summary>
/// Build index 1, "Menu": a forest clearing behind four full-screen panels (main menu, mode, level,
/// gun shop) that slide in and out, the exit dialogue and the loading overlay. The shop's guns
/// stand on a turntable in front of the camera.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// SlidingPanel creates the clip under this name and its callback looks the running state up by
    /// it, so the two have to agree.
    /// </summary>
    public const string PanelClip = "PanelSlide";
    /// <summary>Seconds a panel takes to slide in (or, played backwards, out).</summary>
    public const float SlideSeconds = 0.35f;
    /// <summary>How far a panel slides, in reference pixels.</summary>
    public const float SlideDistance = 180f;
    /// <summary>How long the longest gun is drawn on the turntable, in metres.</summary>
    public const float GunDisplayLength = 1.3f;
    /// <summary>
    /// The point the guns are centred on. The camera aims 0.62 to the left of it and almost level
    /// with it, so moving the stand means moving the camera as well.
    /// </summary>
    public static readonly Vector3 TurntablePosition = new(0f, 1.25f, 0f);

    public static void Build(Runtime rt)
    {
        var sounds = SharedSounds.Kit;
        BuildBackdrop(rt, sounds);

        var root = Canvas(rt, "MenuCanvas");
        var menu = root.AddComponent<MenuUIManager>();
        root.AddComponent<PreferancesSetting>();
        var aud = root.AddComponent<AudioSource>();
        // The source is there for button clicks, so it must not start by itself with the scene.
        aud.PlayOnAwake = false;
        aud.Channel = AudioChannel.Ui;
        menu.buttonSound = sounds.UiClick;
        var canvas = root.Transform;

        // Comes before the panels because BuildShop takes its guns from this object and relies on
        // it being set.
        menu.weaponsParentObject = BuildTurntable(rt);
        menu.mainMenuBg = BuildMainMenu(menu, canvas);
        menu.modeSelectionBg = BuildModePanel(menu, canvas);
        // Kept as the component and not the object, since the shop binds its play button to
        // levels.Play and the overlay gives levels its progress bar.
        var levels = BuildLevelPanel(menu, canvas, sounds);
        menu.levelSelectionBg = levels.GameObject;
        menu.gunSelectionBg = BuildShop(menu, levels, canvas);
        menu.loading = BuildLoadingOverlay(canvas, levels);
        // The manager and the level panel hold the same overlay, so a change made through one is
        // seen by the other.
        levels.loading = menu.loading;
        menu.exitPanel = BuildExitDialogue(menu, canvas);
        // The result can be dropped, as the builder stores the panel in menu.settingsPanel itself.
        BuildSettingsPanel(menu, canvas);
        // The stand starts switched off, so no gun shows behind the main menu.
        menu.weaponsParentObject.SetActive(false);
    }

    // --- the 3D backdrop --------------------------------------------------------------------

    private static void BuildBackdrop(Runtime rt, Audio.SoundKit sounds)
    {
        var settings = RenderWorld.Of(rt).Settings;
        settings.SkyTopColor = Color.FromHex("#5FA8DC");
        settings.SkyHorizonColor = Color.FromHex("#9FD3F0");
        settings.SkyBottomColor = Color.FromHex("#C9E6F5");
        settings.AmbientColor = new Color(0.52f, 0.55f, 0.6f);
        settings.FogMode = FogMode.Linear;
        // Fog takes the horizon's colour, so far trees fade into the sky. It starts at 18 and is
        // complete at 120, which puts the half way point at 69; the camera's far clip of 300 lies
        // well beyond.
        settings.FogColor = settings.SkyHorizonColor;
        settings.FogStart = 18f;
        settings.FogEnd = 120f;

        var sun = new GameObject(rt, "Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        // The angles are radians: a yaw of about -34 degrees and a pitch of about -49.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.85f, 0f);

        var scenery = new GameObject(rt, "Clearing").Transform;
        Place("GroundForest", scenery, Vector3.Zero);
        // A second ground, four times as wide, carries the floor out towards the trees. It lies
        // 0.03 lower because two surfaces at the same height would flicker where they overlap.
        Place("GroundForest", scenery, new Vector3(0f, -0.03f, 0f)).Transform.LocalScale = new Vector3(4f, 1f, 4f);
        // The fixed seed gives the same clearing on each build. A tree draws four numbers in a set
        // order (angle, distance, turn, size), so adding or moving a draw rearranges the trees
        // after it.
        var random = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            // Angles run from 171 to 369 degrees, a little over half a circle, mostly on the far
            // side of the stand from the camera. Distances run from 9 to 47, which keeps the
            // middle open. An angle of 270 degrees and a distance of 20 give x 0 and z -20 - 4 =
            // -24.
            float angle = (float)(random.NextDouble() * MathF.PI * 1.1 + MathF.PI * 0.95);
            float distance = 9f + (float)random.NextDouble() * 38f;
            var at = new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance - 4f);
            // One tree in three is round: 16 of the 46, against 30 pines.
            var model = (i % 3) switch { 0 => "RoundTree", _ => "PineTree" };
            Place(model, scenery, at, (float)random.NextDouble() * 360f, 0.8f + (float)random.NextDouble() * 0.6f);
        }
        Place("Rock", scenery, new Vector3(-5.5f, 0f, -6f), 30f, 1.3f);
        Place("Stump", scenery, new Vector3(3.8f, 0f, -5f), 10f, 1.1f);
        Place("Log", scenery, new Vector3(-2.5f, 0f, -7.5f), 70f, 1.2f);

        var rig = new GameObject(rt, "MenuCamera");
        rig.Tag = Camera.MainCameraTag;
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        // Copies the value set on the line above, so that line has to stay first.
        rig.AddComponent<MenuCameraFit>().fieldOfView = cam.FieldOfView;
        cam.NearClip = 0.1f;
        cam.FarClip = 300f;
        // Position and target share x -0.62, so the view runs straight along z and the stand at x
        // 0 appears right of the middle, clear of the main menu's band. LookAt follows the move
        // because the direction depends on where the camera is.
        rig.Transform.LocalPosition = new Vector3(-0.62f, 1.5f, 3.1f);
        rig.Transform.LookAt(new Vector3(-0.62f, 1.22f, 0f));
        rig.AddComponent<AudioListener>();
        var ambience = rig.AddComponent<AudioSource>();
        ambience.Clip = sounds.AmbienceForest;
        ambience.Loop = true;
        ambience.Volume = 0.35f;
        ambience.Channel = AudioChannel.Music;
    }

    /// <summary>The shop's guns in shop order, each scaled to the same display length, centred on a
    /// slowly turning stand and hidden until its "GF" clip brings it in.</summary>
    private static GameObject BuildTurntable(Runtime rt)
    {
        var parent = new GameObject(rt, "weaponsParentObject");
        parent.Transform.LocalPosition = TurntablePosition;
        // The spin is on the parent, so the guns turn together and a change of gun does not
        // restart the turn.
        var spin = parent.AddComponent<Rotate>();
        spin.speed = 1f;
        spin.rotateDirection = new Vector3(0f, 22f, 0f);
        foreach (var gun in GunCatalogue.Shop)
        {
            // Made even for a gun whose model is not found, so the shop's list keeps an entry for
            // it. The clip moves and scales this holder, while the model under it keeps its own
            // fitted scale and offset.
            var holder = new GameObject(rt, gun.Name, parent.Transform) { Tag = gun.Tag };
            var stats = holder.AddComponent<GunProperties>();
            stats.DamagePower = gun.Stats.DamagePower;
            stats.AccuracyPower = gun.Stats.AccuracyPower;
            stats.ClipSize = gun.Stats.ClipSize;
            stats.Range = gun.Stats.Range;
            var part = FindModel(gun.Model);
            if (part != null)
            {
                var (min, max) = part.ComputeBounds();
                var size = max - min;
                // The longest side sets the scale. A gun of 1.1 or more is drawn at the full 1.3;
                // one of 0.55 is drawn at 1.3 * (0.45 + 0.55 * 0.5) = 0.94, a scale of about 1.71.
                // A model with next to no size keeps scale 1, which avoids dividing by zero.
                float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                // Short guns are drawn a little smaller than long ones, so a pistol still looks like one.
                float scale = longest > 1e-4f ? GunDisplayLength * (0.45f + 0.55f * MathF.Min(1f, longest / 1.1f)) / longest : 1f;
                var model = ModelSpawner.Spawn(rt, part, holder.Transform);
                var centre = (min + max) * 0.5f;
                model.Transform.LocalScale = part.LocalScale * scale;
                // Moves the model back by its scaled middle: a centre of (0, 0.1, 0.2) at scale 2
                // gives (0, -0.2, -0.4). Without this, a gun modelled off its origin would swing
                // round the stand instead of turning in place.
                model.Transform.LocalPosition = -centre * scale;
            }
            // The gun grows from almost nothing to 1.06 and settles at 1 in the last tenth of a
            // second, while rising 0.35 to its place. The length of 0.4 has to match the last
            // keys.
            var clip = new AnimationClip(GunSelection.GunClip, 0.4f)
                .AddScale("", Keyframe.At(0f, new Vector3(0.001f)), Keyframe.At(0.3f, new Vector3(1.06f)), Keyframe.At(0.4f, Vector3.One))
                .AddPosition("", Keyframe.At(0f, new Vector3(0f, -0.35f, 0f)), Keyframe.At(0.4f, Vector3.Zero));
            var anim = holder.AddComponent<EngineAnimation>();
            anim.PlayAutomatically = false;
            anim.UseUnscaledTime = true;
            anim.Clip = clip;
            // Equal to the clip's first key, so the gun is too small to see, though still active,
            // until the clip plays. It is not zero because a zero scale cannot be inverted.
            holder.Transform.LocalScale = new Vector3(0.001f);
        }
        return parent;
    }

    /// <summary>The art kit's model <paramref name="model"/> under <paramref name="parent"/>.</summary>
    private static GameObject Place(string model, Transform parent, Vector3 position, float yawDegrees = 0f, float scale = 1f)
    {
        var go = ModelSpawner.Spawn(ArtKit.Build(model), parent);
        // Set after spawning, so these values replace whatever the root came with. The scale is
        // the same on the three axes; a caller that wants otherwise, like the wide ground, sets it
        // on the result.
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    private static ModelPart? FindModel(string name)
    {
        // Compares names exactly and builds only the model that matches. An unknown name gives
        // null, which BuildTurntable takes as a gun without a model.
        foreach (var (model, build) in ArtKit.Catalogue)
            if (model == name) return build();
        return null;
    }

    // --- panels -----------------------------------------------------------------------------

    /// <summary>A full-screen panel that starts out of view; its default clip fades and slides it in.
    /// Its controls marked to take the focus first are its main action.</summary>
    private static GameObject SlidingPanel(string name, Transform canvas)
    {
        var go = FullScreen(name, canvas);
        go.AddComponent<FocusScope>();
        var group = go.AddComponent<CanvasGroup>();
        // The same state as the clip's first frame: transparent, closed to input and 180 to the
        // right. The clip does not play by itself, so the panel stays like this until it is
        // started.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        go.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(SlideDistance, 0f);
        // The clip drives a single number, v, from 0 (out) to 1 (in), and the callback works the
        // rest out from it. Being static it captures nothing, so it reaches the panel through t.
        var clip = new AnimationClip(PanelClip, SlideSeconds).AddFloat("", static (t, v) =>
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null)
            {
                g.Alpha = v;
                // A panel coming in takes input at once; one going out takes none from its first frame.
                var state = t.GameObject.GetComponent<EngineAnimation>()?[PanelClip];
                // The sign of the speed gives the direction, since v alone cannot tell a panel
                // half way in from one half way out. Without a state, the half that v is in
                // decides. At v 0 input is off either way.
                bool coming = state != null ? state.Speed > 0f : v > 0.5f;
                g.Interactable = g.BlocksRaycasts = coming && v > 0f;
            }
            var rect = t.GameObject.GetComponent<RectTransform>();
            // The square makes the slide fast at first and gentle at the end: v 0 gives 180, v 0.5
            // gives 45 and v 1 gives 0.
            if (rect != null) rect.AnchoredPosition = new Vector2(SlideDistance * (1f - v) * (1f - v), 0f);
        }, Keyframe.At(0f, 0f), Keyframe.At(SlideSeconds, 1f));
        var anim = go.AddComponent<EngineAnimation>();
        anim.PlayAutomatically = false;
        // Unscaled time lets the panel slide even while game time stands still.
        anim.UseUnscaledTime = true;
        anim.Clip = clip;
        return go;
    }

    /// <summary>A panel heading at the top with a back button at its left.</summary>
    private static void Header(Transform panel, string title, Action back, string backName)
    {
        // Across the whole width, so the back button keeps to the left edge on any screen.
        var bar = Node("Header", panel, TopCentre, new Vector2(0f, 96f), Vector2.Zero);
        // With anchors at both top corners, the width of 0 given above means exactly the panel's
        // width, while the height stays 96.
        var barRect = bar.GetComponent<RectTransform>()!;
        barRect.AnchorMin = TopLeft;
        barRect.AnchorMax = TopRight;
        var backButton = MenuButton(backName, bar.Transform, MiddleLeft, new Vector2(150f, 56f), new Vector2(32f, 0f), "BACK", back, face: PanelColor);
        backButton.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        Label("Title", bar.Transform, Centre, new Vector2(700f, 70f), Vector2.Zero, title, 44f, TextAnchor.MiddleCenter, Color.White, bold: true)
            .Effect = TextEffect.Shadow;
    }

    /// <summary>A menu button: the scene's button with the focus taken first when <paramref name="autoFocus"/>.</summary>
    private static Button MenuButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption,
        Action onClick, Color? face = null, Color? textColor = null, float fontSize = 28f, bool autoFocus = false)
    {
        var button = Button(name, parent, anchor, size, position, caption, onClick, face, textColor, fontSize);
        button.AutoFocus = autoFocus;
        return button;
    }

    private static GameObject BuildMainMenu(MenuUIManager menu, Transform canvas)
    {
        var panel = SlidingPanel("mainMenuBg", canvas);
        var p = panel.Transform;
        // A dark band on the left holds the menu; the clearing shows on the right.
        var band = Node("Band", p, MiddleLeft, new Vector2(560f, 0f), Vector2.Zero, new Vector2(0f, 0.5f));
        // The header's trick turned upright: a height of 0 between the top and bottom anchors
        // fills the screen's height, and the width stays 560.
        var bandRect = band.GetComponent<RectTransform>()!;
        bandRect.AnchorMin = TopLeft;
        bandRect.AnchorMax = BottomLeft;
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = PanelColor;
        bandImage.RaycastTarget = false;

        var title = Label("Title", p, TopLeft, new Vector2(520f, 120f), new Vector2(60f, 70f), "PLINKARA", 92f, TextAnchor.MiddleLeft, Accent, bold: true);
        title.Effect = TextEffect.Shadow;
        Label("Tagline", p, TopLeft, new Vector2(480f, 40f), new Vector2(64f, 180f), "Hit the targets. Spare the sheep.", 24f, TextAnchor.MiddleLeft, Muted);

        var column = Node("Buttons", p, TopLeft, new Vector2(400f, 320f), new Vector2(60f, 270f), Vector2.Zero).Transform;
        MenuButton("PlayMainMenu", column, TopLeft, new Vector2(400f, 78f), new Vector2(0f, 0f), "PLAY", menu.PlayMainMenu, Accent, PanelSolid, 36f, autoFocus: true)
            .GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var settings = MenuButton("settingsButton", column, TopLeft, new Vector2(400f, 64f), new Vector2(0f, 100f), "SETTINGS", menu.OpenSettings);
        settings.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var exit = MenuButton("ExitPressed", column, TopLeft, new Vector2(400f, 64f), new Vector2(0f, 180f), "EXIT", menu.ExitPressed);
        exit.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;

        var links = Node("Links", p, BottomLeft, new Vector2(440f, 52f), new Vector2(60f, -44f), new Vector2(0f, 1f)).Transform;
        // Links start at 0, one and two spacings. A link is 138 wide, so linkSpacing has to be
        // larger than that to keep them apart.
        menu.rateUsButton = SmallLink("RateUs", links, 0f, "RATE US", menu.RateUs);
        menu.moreAppsButton = SmallLink("MoreApps", links, menu.linkSpacing, "MORE GAMES", menu.MoreApps);
        menu.privacyButton = SmallLink("openprivacy", links, 2f * menu.linkSpacing, "PRIVACY", menu.openprivacy);
        return panel;
    }

    private static GameObject SmallLink(string name, Transform parent, float x, string caption, Action onClick)
    {
        var b = Button(name, parent, TopLeft, new Vector2(138f, 46f), new Vector2(x, 0f), caption, onClick, PanelColor, Muted, 17f);
        b.GameObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        return b.GameObject;
    }

    private static GameObject BuildModePanel(MenuUIManager menu, Transform canvas)
    {
        var panel = SlidingPanel("modeSelectionBg", canvas);
        var p = panel.Transform;
        var shade = FullScreen("Shade", p).AddComponent<Image>();
        shade.Color = Color.FromHex("#101820", 0.45f);
        shade.RaycastTarget = false;
        Header(p, "SELECT MODE", menu.BackModeSelection, "BackModeSelection");
        var picker = panel.AddComponent<ModeSelection>();

        (string Name, string Title, string Place, string Detail, Color Tint)[] modes =
        [
            ("EasyMode", "EASY", "Forest", "Most time and bullets.\nA calm start.", Color.FromHex("#46C46A")),
            ("HardMode", "HARD", "Desert", "Less time, fewer bullets,\nmore in the way.", Accent),
            ("ChallengingMode", "CHALLENGING", "Sea port", "Least time and bullets.\nDinosaurs in packs.", Danger),
        ];
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            // Cards 340 wide stand at x -370, 0 and 370, with gaps of 30. The name is more than a
            // label: the focus choice below compares it with Constants.selectedMode, so a rename
            // has to be made in both places.
            var card = Node(m.Name, p, Centre, new Vector2(340f, 380f), new Vector2((i - 1) * 370f, 10f));
            Rounded(card, PanelColor);
            var button = card.AddComponent<Button>();
            button.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
            button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
            // The first child is the selection mark: an accent frame with a tick.
            var mark = Node("Mark", card.Transform, Centre, new Vector2(340f, 380f), Vector2.Zero);
            var frame = Rounded(mark, Accent.WithAlpha(0.28f));
            // The frame covers the whole card, so it must not take the hits meant for the card's
            // button.
            frame.RaycastTarget = false;
            Icon("Tick", mark.Transform, "check", TopRight, 44f, new Vector2(-16f, 16f), Accent);
            Label("Chosen", mark.Transform, BottomCentre, new Vector2(300f, 30f), new Vector2(0f, -18f), "SELECTED", 18f, TextAnchor.MiddleCenter, Accent, bold: true);
            var stripe = Node("Stripe", card.Transform, TopCentre, new Vector2(340f, 10f), Vector2.Zero).AddComponent<Image>();
            stripe.Color = m.Tint;
            stripe.RaycastTarget = false;
            Label("Name", card.Transform, TopCentre, new Vector2(320f, 60f), new Vector2(0f, 44f), m.Title, 38f, TextAnchor.MiddleCenter, Color.White, bold: true);
            Label("Place", card.Transform, TopCentre, new Vector2(320f, 36f), new Vector2(0f, 108f), m.Place, 26f, TextAnchor.MiddleCenter, m.Tint, bold: true);
            // Fixed text, which does not follow a change in the number of levels.
            Label("Levels", card.Transform, TopCentre, new Vector2(320f, 30f), new Vector2(0f, 150f), "20 levels", 20f, TextAnchor.MiddleCenter, Muted);
            Label("Detail", card.Transform, TopCentre, new Vector2(290f, 90f), new Vector2(0f, 200f), m.Detail, 21f, TextAnchor.UpperCenter, Muted);
            var self = card;
            button.OnClick.AddListener(() => picker.ModeSelected(self));
            picker.modes.Add(card);
        }
        // The focus opens on the mode in force.
        panel.GetComponent<FocusScope>()!.ChooseDefault = () =>
        {
            // Runs when the delegate is called and not during the build, so it sees the mode in
            // force at that moment. Here modes is the picker's list of cards, not the array of
            // texts above. The result is null when no card has the mode's name.
            var modes = picker.modes;
            for (int i = 0; i < modes.Count; i++)
                if (modes[i] != null && modes[i].Name == Constants.selectedMode) return modes[i].GetComponent<Button>();
            return null;
        };

        MenuButton("PlayModeSelction", p, BottomRight, new Vector2(260f, 72f), new Vector2(-40f, -36f), "NEXT", menu.PlayModeSelction, Accent, PanelSolid, 32f, autoFocus: true);
        return panel;
    }

    private static GameObject BuildExitDialogue(MenuUIManager menu, Transform canvas)
    {
        var dim = FullScreen("exitPanel", canvas);
        // The dim catches every click, so nothing behind the dialogue can be pressed.
        dim.AddComponent<Image>().Color = Color.FromHex("#000000", 0.55f);
        dim.AddComponent<FocusScope>();
        var box = Panel("Dialogue", dim.Transform, Centre, new Vector2(560f, 280f), Vector2.Zero, PanelSolid.WithAlpha(0.95f));
        var b = box.Transform;
        Label("Heading", b, TopCentre, new Vector2(500f, 60f), new Vector2(0f, 34f), "QUIT PLINKARA?", 38f, TextAnchor.MiddleCenter, Color.White, bold: true);
        Label("Message", b, TopCentre, new Vector2(500f, 40f), new Vector2(0f, 100f), "Your progress and coins are saved.", 22f, TextAnchor.MiddleCenter, Muted);
        // NO takes the first focus, so a hasty press of confirm does not land on YES.
        MenuButton("No", b, BottomCentre, new Vector2(200f, 64f), new Vector2(-115f, -32f), "NO", menu.No, autoFocus: true);
        MenuButton("Yes", b, BottomCentre, new Vector2(200f, 64f), new Vector2(115f, -32f), "YES", menu.Yes, Danger, Color.White);
        dim.SetActive(false);
        return dim;
    }

    private static GameObject BuildLoadingOverlay(Transform canvas, LevelSelection levels)
    {
        var screen = LoadingScene.Screen(canvas, "loading", "Loading the mission...", followsHandOver: false);
        // LevelSelection gets the bar here and the overlay itself in Build, so it holds both parts
        // of the loading display.
        levels.loadingBar = screen.progressBar;
        var overlay = screen.GameObject;
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>A rounded track with an accent fill growing from the left; returns the fill.</summary>
    internal static Image ProgressBar(Transform parent, Vector2 position, string name, float width = 640f)
    {
        var track = Panel(name + "Track", parent, Centre, new Vector2(width, 18f), position, Color.FromHex("#26313D"));
        track.Border = 9f;
        track.RaycastTarget = false;
        // The fill is as wide as the track and FillAmount cuts it: at 0.25 a bar of 640 shows 160.
        // The plain name goes to the fill, and the track has Track added to it.
        var fillObject = Node(name, track.Transform, MiddleLeft, new Vector2(width, 18f), Vector2.Zero, new Vector2(0f, 0.5f));
        var fill = Rounded(fillObject, Accent);
        fill.Border = 9f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }
}
