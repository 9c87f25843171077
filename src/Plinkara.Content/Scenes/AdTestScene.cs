/*
 * Builds the ad test screen in one pass: it takes the shared ad manager, turns on its debug log,
 * then lays out a title, the operation buttons, an index stepper, the local platform's controls
 * and a log view. One object carries both TestAds, which the operation buttons call, and
 * AdTestControls, which holds the index and takes the platform buttons' calls. The indexed
 * operations read the index at the moment of the click, not when the screen is built.
 * AdTestControls is added first and gets its index, status and log texts afterwards, as each label
 * is made.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Content.Scenes;

/// <summary>
/// "AdTest": a developer scene, off the player's path (<c>--scene AdTest</c>), with the ad test
/// panel's buttons, an index for the indexed operations, the local platform's controls and the
/// ad log as it is written.
/// </summary>
public static class AdTestScene
{
    public const string Name = "AdTest";

    public static void Build(Runtime rt)
    {
        // The shared manager is used at once and without a null check, so it must have been
        // created before this scene is built. The debug flag is set on that shared object, so it
        // holds for its other users too, not just for this screen.
        var ads = AdsManager.instance;
        ads.debugLogEnable = true;

        var canvas = SceneUi.Canvas(rt, "AdTestCanvas").Transform;
        var back = SceneUi.FullScreen("Background", canvas);
        back.AddComponent<Image>().Color = Engine.Rendering.Color.FromHex("#1B2631");
        var panelObject = new GameObject(rt, "TestAds");
        var panel = panelObject.AddComponent<TestAds>();
        var controls = panelObject.AddComponent<AdTestControls>();

        SceneUi.Label("Title", canvas, SceneUi.TopCentre, new Vector2(900f, 60f), new Vector2(0f, 14f), "AD TEST PANEL", 40f, TextAnchor.MiddleCenter, SceneUi.Accent, bold: true);

        // The panel's operations, one button each, named after them.
        // Left of the screen is the medium rectangle's place, so the panel starts right of it.
        var ops = SceneUi.Panel("Operations", canvas, SceneUi.TopLeft, new Vector2(400f, 560f), new Vector2(380f, 84f), pivot: new Vector2(0.5f, 0f));
        (string name, string caption, Action call)[] buttons =
        {
            ("showbanner", "Show banner", panel.showbanner),
            ("showbannerIndex", "Show banner [index]", () => panel.showbanner(controls.Index)),
            ("hidebanner", "Hide banners", panel.hidebanner),
            ("showmRecbanner", "Show medium rectangle", panel.showmRecbanner),
            ("hidemRecbanner", "Hide medium rectangle", panel.hidemRecbanner),
            ("showInterstitial", "Show interstitial", panel.showInterstitial),
            ("showInterstitialIndex", "Show interstitial [index]", () => panel.showInterstitial(controls.Index)),
            ("showrewardedVideo", "Show rewarded video", panel.showrewardedVideo),
            ("showrewardedVideoWithparameter", "Rewarded video \"giftbox\"", panel.showrewardedVideoWithparameter),
        };
        // Buttons are 58 apart and 48 tall, which leaves 10 between them. The ninth sits at 34 + 8
        // * 58 = 498 of the panel's 560; a tenth, at 556, would run out of it. A taller panel also
        // needs the index panel moved down, since this one ends at 84 + 560 = 644 and that one
        // starts at 654.
        for (int i = 0; i < buttons.Length; i++)
            SceneUi.Button(buttons[i].name, ops.Transform, SceneUi.TopCentre, new Vector2(360f, 48f), new Vector2(0f, 34f + i * 58f), buttons[i].caption, buttons[i].call, fontSize: 22f);

        // The index for the indexed operations.
        var index = SceneUi.Panel("IndexPanel", canvas, SceneUi.TopLeft, new Vector2(300f, 56f), new Vector2(330f, 654f), pivot: new Vector2(0.5f, 0f));
        SceneUi.Label("IndexCaption", index.Transform, SceneUi.MiddleLeft, new Vector2(110f, 50f), new Vector2(16f, 0f), "index", 24f, TextAnchor.MiddleLeft, SceneUi.Muted, pivot: new Vector2(0f, 0.5f));
        SceneUi.Button("IndexDown", index.Transform, SceneUi.Centre, new Vector2(56f, 50f), new Vector2(-30f, 0f), "-", () => controls.Index--, fontSize: 30f);
        // The two step buttons change only the number, so AdTestControls has to keep this label in
        // step with its Index.
        controls.indexText = SceneUi.Label("IndexField", index.Transform, SceneUi.Centre, new Vector2(70f, 50f), new Vector2(40f, 0f), "0", 30f, TextAnchor.MiddleCenter, Engine.Rendering.Color.White, bold: true);
        SceneUi.Button("IndexUp", index.Transform, SceneUi.Centre, new Vector2(56f, 50f), new Vector2(110f, 0f), "+", () => controls.Index++, fontSize: 30f);

        // The local platform's controls.
        var local = SceneUi.Panel("PlatformControls", canvas, SceneUi.TopRight, new Vector2(340f, 420f), new Vector2(-185f, 84f), pivot: new Vector2(0.5f, 0f));
        (string name, string caption, Action call)[] platform =
        {
            ("FillAll", "Fill every request", () => controls.SetFill(1f)),
            ("FillNone", "Fill nothing (no fill)", () => controls.SetFill(0f)),
            ("LoadNow", "Finish loads now", controls.LoadNow),
            ("FailInterstitialLoads", "Fail next 3 interstitial loads", () => controls.FailLoads(AdFormat.Interstitial, 3)),
            ("FailRewardedLoads", "Fail next 3 rewarded loads", () => controls.FailLoads(AdFormat.Rewarded, 3)),
            ("ToggleNetwork", "Network on / off", controls.ToggleNetwork),
        };
        for (int i = 0; i < platform.Length; i++)
            SceneUi.Button(platform[i].name, local.Transform, SceneUi.TopCentre, new Vector2(320f, 48f), new Vector2(0f, 24f + i * 58f), platform[i].caption, platform[i].call, fontSize: 20f);
        // The pivot puts the offset on the label's bottom edge, so the line spans 368 to 408 of
        // the panel's 420. The sixth button sits at 24 + 5 * 58 = 314; a seventh, at 372, would
        // land on this line.
        controls.statusText = SceneUi.Label("PlatformStatus", local.Transform, SceneUi.BottomCentre, new Vector2(320f, 40f), new Vector2(0f, -12f), "", 18f, TextAnchor.MiddleCenter, SceneUi.Muted, pivot: new Vector2(0.5f, 1f));

        // The live ad log.
        // The live ad log, above the banner's place at the bottom.
        var logPanel = SceneUi.Panel("AdLog", canvas, SceneUi.TopLeft, new Vector2(320f, 590f), new Vector2(755f, 84f), pivot: new Vector2(0.5f, 0f));
        // The log panel's pivot is at its top centre, so x = 755 with a width of 320 covers 595 to
        // 915, just right of the operations panel, which ends at 580.
        controls.logText = SceneUi.Label("AdLogText", logPanel.Transform, SceneUi.Centre, new Vector2(300f, 570f), Vector2.Zero, "", 13f, TextAnchor.UpperLeft, Engine.Rendering.Color.White);
    }
}
