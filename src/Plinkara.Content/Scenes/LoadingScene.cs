using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Menus;
using Plinkara.Game.Services;
using static Plinkara.Content.Scenes.SceneUi;

namespace Plinkara.Content.Scenes;

/// <summary>Build index 0: the services start here, the first-run values are written, and the ad
/// manager hands over to the menu when its wait is over; the bar shows how far that wait is.</summary>
public static class LoadingScene
{
    /// <summary>
    /// Must hold at least one entry, because Build reads Hints[0] for the label's first text. The
    /// readonly modifier guards only the reference, so code elsewhere could still change the
    /// entries of this public array.
    /// </summary>
    public static readonly string[] Hints =
    [
        "Hint: never shoot the sheep. One hit and the mission is over.",
        "Hint: bombs wear a red band. Leave them alone.",
        "Hint: thrown targets must not touch the ground. Shoot them in the air.",
        "Hint: every break pays coins. Spend them in the gun shop.",
        "Hint: hold the right mouse button to aim down the sights.",
        "Hint: out of time or bullets? A short video buys you more.",
    ];

    public static void Build(Runtime rt)
    {
        var template = rt.Templates.Get("Adsmanager");
        if (template != null) rt.Instantiate(template);

        // The menu and the gameplay scene read the ad switch, so each arrival there fetches it anew.
        var remoteConfig = new GameObject(rt, "RemoteConfigManager").AddComponent<RemoteConfigManager>();
        remoteConfig.fetchData_SceneNames.Add(GameScenes.Menu);
        remoteConfig.fetchData_SceneNames.Add(GameScenes.GamePlay);

        var root = Canvas(rt, "LoadingCanvas");
        root.AddComponent<PreferancesSetting>();
        Screen(root.Transform, "loadingScene", "Loading...", followsHandOver: true);
    }

    /// <summary>
    /// The one look of every loading moment (the app's start, the way into a mission and the way
    /// out of it): title, tagline, bar with its status and percentage, and the hints. With
    /// <paramref name="followsHandOver"/> the bar follows the ad manager's hand-over to the menu;
    /// otherwise whoever loads fills it and the percentage follows.
    /// </summary>
    public static LoadingScreen Screen(Transform parent, string name, string status, bool followsHandOver)
    {
        var root = FullScreen(name, parent);
        root.AddComponent<Image>().Color = PanelSolid;
        var screen = root.AddComponent<LoadingScreen>();
        screen.followsHandOver = followsHandOver;
        var canvas = root.Transform;
        var rule = Node("Rule", canvas, Centre, new Vector2(120f, 4f), new Vector2(0f, -22f)).AddComponent<Image>();
        rule.Color = Accent;
        rule.RaycastTarget = false;

        var title = Label("Title", canvas, Centre, new Vector2(900f, 130f), new Vector2(0f, -90f), "PLINKARA", 110f, TextAnchor.MiddleCenter, Accent, bold: true);
        title.Effect = TextEffect.Shadow;
        Label("Tagline", canvas, Centre, new Vector2(700f, 40f), new Vector2(0f, 14f), "Hit the targets. Spare the sheep.", 26f, TextAnchor.MiddleCenter, Muted);

        screen.progressBar = MenuScene.ProgressBar(canvas, new Vector2(0f, 90f), "loadingBar");
        screen.statusText = Label("Status", canvas, Centre, new Vector2(320f, 32f), new Vector2(-160f, 124f), status, 22f, TextAnchor.MiddleLeft, Color.White, pivot: new Vector2(0.5f, 0.5f));
        screen.percentText = Label("Percent", canvas, Centre, new Vector2(320f, 32f), new Vector2(160f, 124f), "0%", 22f, TextAnchor.MiddleRight, Accent, bold: true);
        screen.hintText = Label("Hint", canvas, BottomCentre, new Vector2(1100f, 40f), new Vector2(0f, -56f), Hints[0], 22f, TextAnchor.MiddleCenter, Muted);
        screen.hints = Hints;
        return screen;
    }
}
