/*
 * Opens each panel once, then takes it through every screen size and collects whatever is off the
 * screen, covered, overlapping or missing. Open brings a panel up and names the controls it must
 * offer; Check lays hands on all visible controls and texts, not just the named ones. Problems
 * pile up in one list, so a failing run reports several sizes together. A separate test projects
 * the shop's gun into pixels and compares it with the arrow buttons.
 */
using System.Globalization;
using System.Numerics;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;

namespace Plinkara.Game.Tests.Menus;

/// <summary>
/// Every panel and dialogue laid out at every screen shape and size the game supports: each control
/// a player can use must lie wholly on the screen, clear of every other, and the pointer must be
/// able to press it; every text must lie on the screen.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>From 4:3 to 21:9, from 1024 × 768 to 3840 × 2160.</summary>
    private static readonly (int Width, int Height)[] Screens =
    [
        (1024, 768), (1280, 1024), (1600, 1200), (2048, 1536), (1280, 720), (1366, 768), (1440, 900),
        (1920, 1080), (1920, 1200), (2560, 1080), (3440, 1440), (2560, 1440), (3840, 2160), (3840, 1600),
    ];

    private static readonly string[] Levels1To10 = Enumerable.Range(1, 10).Select(n => "Level" + n).ToArray();
    /// <summary>
    /// Range takes a start and a count, so this runs from Level11 to Level20.
    /// </summary>
    private static readonly string[] Levels11To20 = Enumerable.Range(11, 10).Select(n => "Level" + n).ToArray();

    /// <summary>
    /// Each name must match a case in Open letter for letter; one without a case throws there and
    /// fails its row.
    /// </summary>
    public static TheoryData<string> Panels => new()
    {
        "main menu", "mode panel", "level list, first page", "level list, second page", "shop, owned gun", "shop, gun for sale",
        "settings, display", "settings, audio", "settings, aim and look", "settings, controls", "exit dialogue",
        "no-internet dialogue", "loading scene", "ad test panel",
        "briefing", "running mission", "pause", "pause over the briefing", "time offer", "bullet offer",
        "won", "review prompt", "failed", "leaving",
    };

    /// <summary>Opens <paramref name="panel"/> the way a player gets there; returns the runtime and
    /// the controls that must be usable on it.</summary>
    private static (Runtime Runtime, string[] MustReach) Open(string panel)
    {
        // The names returned are the least that must be usable, not a full list: Check examines
        // other controls it finds as well. An empty list still has its texts and any controls
        // checked.
        switch (panel)
        {
            case "main menu": return (MenuFixture.Load(links: AllLinks).Runtime, ["PlayMainMenu", "settingsButton", "ExitPressed", "RateUs", "MoreApps", "openprivacy"]);
            case "mode panel": return (Menu("PlayMainMenu").Runtime, ["BackModeSelection", "EasyMode", "HardMode", "ChallengingMode", "PlayModeSelction"]);
            case "level list, first page": return (Menu("PlayMainMenu", "PlayModeSelction").Runtime, [.. Levels1To10, "nextLevels", "BackLevelSelection", "nextButton"]);
            case "level list, second page": return (Menu("PlayMainMenu", "PlayModeSelction", "nextLevels").Runtime, [.. Levels11To20, "nprevLevels", "BackLevelSelection", "nextButton"]);
            case "shop, owned gun": return (Menu("PlayMainMenu", "PlayModeSelction", "nextButton").Runtime, ["BackRobotSelection", "LeftPressed", "RightPressed", "playButton"]);
            // One step right of the owned gun stands one for sale, so buyButton takes the place of
            // playButton.
            case "shop, gun for sale": return (Menu("PlayMainMenu", "PlayModeSelction", "nextButton", "RightPressed").Runtime, ["BackRobotSelection", "LeftPressed", "RightPressed", "buyButton"]);
            case "settings, display": return (Menu("settingsButton").Runtime, ["CloseSettings", "displayTab", "controlsTab", "windowModePrev", "windowMode", "windowModeNext", "frameCapNext", "ResetToDefaults"]);
            case "settings, audio": return (Menu("settingsButton", "audioTab").Runtime, ["CloseSettings", "masterVolumeSlider", "effectsVolumeSlider", "ResetToDefaults"]);
            case "settings, aim and look": return (Menu("settingsButton", "lookTab").Runtime, ["CloseSettings", "sensitivitySlider", "fieldOfViewSlider", "crosshairNext", "ResetToDefaults"]);
            case "settings, controls": return (Menu("settingsButton", "controlsTab").Runtime, ["CloseSettings", "Fire key", "Fire pad", "Reload key", "ResetToDefaults"]);
            case "exit dialogue": return (Menu("ExitPressed").Runtime, ["Yes", "No"]);
            case "no-internet dialogue":
                {
                    var menu = MenuFixture.Load();
                    // Switched on directly, so no network state has to be set up.
                    menu.Ads.internetStatusDialoge!.SetActive(true);
                    menu.Host.Step(2);
                    return (menu.Runtime, ["RecheckInternetConnection"]);
                }
            case "loading scene": return (MenuFixture.Load(scene: GameScenes.Loading, settle: false).Runtime, []);
            case "ad test panel":
                {
                    var test = MenuFixture.Load(scene: AdTestScene.Name, settle: false);
                    test.Host.Step(4);
                    return (test.Runtime, ["showbanner", "showrewardedVideoWithparameter", "IndexDown", "IndexUp", "FillAll", "ToggleNetwork"]);
                }
            case "briefing": return (MissionScene.Load().Runtime, ["MissionStart"]);
            case "running mission": return (Mission(s => s.Step(40)).Runtime, ["GamePaused", "NightView"]);
            case "pause": return (Mission(s => { s.Step(4); s.PressBack(); }).Runtime, ["Resume", "Restart", "Home", "sensitivitySlider"]);
            case "pause over the briefing":
                {
                    var scene = MissionScene.Load();
                    scene.PressBack();
                    return (scene.Runtime, ["Resume", "Restart", "Home", "sensitivitySlider"]);
                }
            case "time offer": return (Mission(s => { s.Hud.ShowRewardedVideoDialogue("Time"); s.Step(2); }).Runtime, ["YesRewardedVieo", "NoRewardedVieo"]);
            case "bullet offer": return (Mission(s => { s.Hud.ShowRewardedVideoDialogue("Bullet"); s.Step(2); }).Runtime, ["YesRewardedVieo", "NoRewardedVieo"]);
            // Both states share the way through the win: the review prompt comes up first, and the
            // end dialogue can be used only after ReviewLater is clicked. The wait for the prompt
            // is capped at 600 frames.
            case "won":
            case "review prompt":
                {
                    var scene = Mission(s =>
                    {
                        Constants.FruitShotsCounter = 5;
                        s.Hud.MissionDone();
                        s.StepGameSeconds(1f);
                        Assert.True(s.Host.StepUntil(() => s.Runtime.Find("ReviewLater") != null, 600));
                    });
                    if (panel == "review prompt") return (scene.Runtime, ["ReviewLater", "ReviewRate"]);
                    scene.Click("ReviewLater");
                    scene.Step(2);
                    return (scene.Runtime, ["GunSelctionPressed", "retryButton", "RateUs", "Home", "nextButton"]);
                }
            case "failed":
                return (Mission(s => { s.Hud.MissionFailed("TIME's UP"); s.StepGameSeconds(2f); s.Step(2); }).Runtime, ["GunSelctionPressed", "retryButton", "RateUs", "Home"]);
            case "leaving":
                return (Mission(s => { s.Step(4); s.PressBack(); s.Click("Home"); s.Step(2); }).Runtime, []);
            default: throw new ArgumentOutOfRangeException(nameof(panel));
        }
    }

    private static MenuFixture Menu(params string[] clicks)
    {
        var menu = MenuFixture.Load();
        foreach (var button in clicks) menu.Click(button);
        return menu;
    }

    // The link buttons show only with an address: lay them all out, as a build with its store pages does.
    private static readonly StoreLinks AllLinks = new()
    {
        RateUs = "https://store.example/plinkara",
        MoreApps = "https://store.example/more",
        PrivacyPolicy = "https://plinkara.example/privacy",
    };

    /// <summary>
    /// The links go in before the mission loads, so that RateUs in the end dialogues has an address
    /// to show for.
    /// </summary>
    private static MissionScene Mission(Action<MissionScene> then)
    {
        var scene = MissionScene.Running("EasyMode", 1, beforeLoad: rt => rt.Services.Set(AllLinks));
        then(scene);
        return scene;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Panel_AtEveryScreenShapeAndSize_KeepsEveryControlOnScreenAndClearOfTheOthers(string panel)
    {
        var (rt, mustReach) = Open(panel);
        var problems = new List<string>();
        foreach (var (width, height) in Screens)
        {
            // The frame after the resize lets the layout catch up; without it the rectangles read
            // by Check could still be those of the previous size.
            rt.UI.SetScreenSize(width, height);
            rt.Frame(1f / 64f);
            Check(rt, mustReach, problems, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
        }
        // Prints at most 40 problems, as one fault can repeat at all 14 sizes.
        Assert.True(problems.Count == 0, panel + ":\n" + string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void Shop_AtEveryScreenShapeAndSize_TurnsTheGunBetweenItsArrows()
    {
        var menu = Menu("PlayMainMenu", "PlayModeSelction", "nextButton");
        var rt = menu.Runtime;
        var camera = rt.Find("MenuCamera")!.GetComponent<Camera>()!;
        var problems = new List<string>();
        foreach (var (width, height) in Screens)
        {
            rt.UI.SetScreenSize(width, height);
            rt.Frame(1f / 64f);
            // The longest gun, broadside on, reaches this far either side of the stand.
            var right = Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation) * (MenuScene.GunDisplayLength * 0.5f);
            // Half the display length is added and taken away along the camera's own right axis,
            // so both ends lie level across the view. Their pixel positions must fall between the
            // left arrow's right edge and the right arrow's left edge.
            float from = camera.WorldToScreenPoint(MenuScene.TurntablePosition - right).X;
            float to = camera.WorldToScreenPoint(MenuScene.TurntablePosition + right).X;
            var left = menu.Object("LeftPressed").GetComponent<RectTransform>()!.ScreenRect;
            var next = menu.Object("RightPressed").GetComponent<RectTransform>()!.ScreenRect;
            if (from < left.XMax || to > next.XMin)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}: the gun spans {from:0}..{to:0}, the arrows end at {left.XMax:0} and start at {next.XMin:0}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Works in passes: gather the visible controls and test the texts, test each control alone,
    /// test each pair, then look for the required names. It adds to problems and never asserts, so
    /// one fault does not hide the next.
    /// </summary>
    private static void Check(Runtime rt, string[] mustReach, List<string> problems, string screenName)
    {
        var ui = rt.UI;
        var screen = new Rect(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y);
        var controls = new List<Selectable>();
        var seenControls = new HashSet<Selectable>();
        var seenTexts = new HashSet<Text>();
        foreach (var canvas in ui.Canvases)
        {
            foreach (var c in canvas.GameObject.GetComponentsInChildren<Selectable>())
            {
                // A control below two nested canvases turns up twice. Kept twice, it would be
                // paired with itself and reported as an overlap, since Related does not hold
                // between a control and itself.
                if (!seenControls.Add(c) || !Shows(c)) continue;
                // What a dialogue covers is laid out for the state under it, checked on its own.
                if (ui.Reach(c, out _, out _) == PointerReach.Covered) continue;
                controls.Add(c);
            }
            foreach (var t in canvas.GameObject.GetComponentsInChildren<Text>())
            {
                // Empty or fully transparent text shows nothing, so it may lie anywhere.
                if (!seenTexts.Add(t) || !Shows(t) || t.Value.Length == 0 || t.Color.A <= 0f) continue;
                if (!Inside(t.ScreenRect, screen)) problems.Add($"{screenName}: the text '{t.Value}' ({Path(t)}) at {F(t.ScreenRect)} runs off the screen");
            }
        }

        foreach (var c in controls)
        {
            var r = c.ScreenRect;
            // A control off the screen gets this one message; the pointer test runs only for those
            // that lie inside.
            if (!Inside(r, screen)) problems.Add($"{screenName}: {Path(c)} at {F(r)} lies off the screen");
            else if (ui.Reach(c, out _, out var cover) != PointerReach.Reachable) problems.Add($"{screenName}: {Path(c)} cannot be pressed ({cover?.GameObject.Name ?? "nothing there"})");
        }
        // Starting j after i takes each pair once: five controls make ten pairs.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i];
                var b = controls[j];
                // A control nested in another is meant to lie over it, so such pairs are let
                // through.
                if (Overlap(a.ScreenRect, b.ScreenRect) && !Related(a, b))
                    problems.Add($"{screenName}: {Path(a)} {F(a.ScreenRect)} overlaps {Path(b)} {F(b.ScreenRect)}");
            }
        foreach (var name in mustReach)
            if (!controls.Exists(c => c.GameObject.Name == name)) problems.Add($"{screenName}: no usable '{name}'");
    }

    /// <summary>
    /// All three must hold: an active object, enabled canvases above it, and a group alpha above
    /// zero. A panel faded out completely is therefore skipped although it is still active.
    /// </summary>
    private static bool Shows(UiElement e) =>
        e.GameObject.ActiveInHierarchy && e.IsUnderEnabledCanvases() && e.GroupAlpha() > 0f;

    // Half a pixel of slack for rounding.
    private static bool Inside(Rect r, Rect screen) =>
        r.XMin >= screen.XMin - 0.5f && r.YMin >= screen.YMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f;

    /// <summary>
    /// The shared stretch must exceed half a pixel on both axes. Spans 0 to 100 and 99.7 to 200
    /// share 0.3 and pass as clear; spans that lie apart give a negative number.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin) > 0.5f;

    private static bool Related(Component a, Component b) => IsAbove(a.Transform, b.Transform) || IsAbove(b.Transform, a.Transform);

    /// <summary>
    /// Climbs from the parent, so a transform is not above itself.
    /// </summary>
    private static bool IsAbove(Transform above, Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == above) return true;
        return false;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0.#}, {r.Y:0.#}, {r.Width:0.#} x {r.Height:0.#})");

    /// <summary>
    /// The parent's name tells apart controls that share a name; a root object gives its own name
    /// alone.
    /// </summary>
    private static string Path(Component c)
    {
        var parent = c.Transform.Parent;
        return parent != null ? $"{parent.GameObject.Name}/{c.GameObject.Name}" : c.GameObject.Name;
    }
}
