/*
 * Builds the object that carries the ad manager, its callback listener and the local ad platform,
 * and hands the manager all it refers to through its fields. Unit ids and positions go in first,
 * then the ad settings and the store links are applied to the manager, and only then are the
 * panels built, so they see the settled values. The panels hang under two child canvases, one
 * sorted below the platform's own canvas and one above it. All four start inactive and wait to be
 * switched on through the manager's references.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Content.Scenes;

/// <summary>
/// The "Adsmanager" template: the ad manager with its callback listener and the local ad
/// platform, the house ad units, the panels behind the banner and the medium rectangle, the
/// loading splash and the no-internet dialogue. All of it persists with the manager.
/// </summary>
public static class AdsManagerObject
{
    public const string BannerUnit = "plinkara-banner";
    public const string MRecUnit = "plinkara-mrec";
    public const string InterstitialUnit = "plinkara-interstitial";
    public const string RewardedUnit = "plinkara-rewarded";
    public const string AppOpenUnit = "plinkara-appopen";

    /// <summary>
    /// Null settings mean a default AdSettings, and missing StoreLinks are likewise replaced by a
    /// new one, so both ApplyTo calls run in either case. The returned root owns both canvases as
    /// children.
    /// </summary>
    public static GameObject Build(Runtime rt, AdSettings? settings, float? handOverSeconds = null)
    {
        var go = new GameObject(rt, "Adsmanager");
        var ads = go.AddComponent<AdsManager>();
        go.AddComponent<VeltroCustomEvents>();
        var platform = go.AddComponent<LocalAdPlatform>();
        ads.Platform = platform;
        ads.veltro_AppopenAd_Id = AppOpenUnit;
        ads.veltro_Banner_Id = new[] { BannerUnit };
        ads.veltro_BannerPosition = new[] { AdViewPosition.BottomCenter };
        ads.veltro_mRecBanner_Id = MRecUnit;
        ads.veltro_mRecBanner_Position = AdViewPosition.CenterLeft;
        ads.veltro_Interstitial_Id = new[] { InterstitialUnit };
        ads.veltro_RewardedVideo_Id = RewardedUnit;
        (settings ?? new AdSettings()).ApplyTo(ads);
        (rt.Services.Get<StoreLinks>() ?? new StoreLinks()).ApplyTo(ads);
        // After both ApplyTo calls, so a given value has the last word. Null leaves the manager's
        // delay as it stands, while 0 counts as a value and is written.
        if (handOverSeconds is { } seconds) ads.sceneLoadDelayTime = seconds;

        // Behind the ads: plain pixels, like the sizes the manager gives these panels.
        var back = new GameObject(rt, "AdBackCanvas", go.Transform);
        back.AddComponent<RectTransform>();
        var backCanvas = back.AddComponent<Canvas>();
        // The platform's canvas lies between the two built here: ten below it for the backs, ten
        // above it for the splash and the dialogue, which therefore cover a showing ad.
        backCanvas.SortOrder = LocalAdPlatform.CanvasSortOrder - 10;
        backCanvas.ConstantPixelSize = true;
        ads.bannerBack = BackPanel("bannerBack", back.Transform, ads.BannerPosition(0), new Vector2(320f, 40f));
        ads.mRecBack = BackPanel("mRecBack", back.Transform, ads.veltro_mRecBanner_Position, new Vector2(250f, 250f));

        var overlay = SceneUi.Canvas(rt, "AdOverlayCanvas", LocalAdPlatform.CanvasSortOrder + 10);
        overlay.Transform.SetParent(go.Transform, false);
        ads.LoadingAd_Splash = Splash(overlay.Transform);
        ads.internetStatusDialoge = InternetDialogue(overlay.Transform, ads);
        return go;
    }

    /// <summary>
    /// Turns the ad position into an anchor point and uses that point with a zero offset, so the
    /// panel sits at the same edge as the ad it backs.
    /// </summary>
    private static GameObject BackPanel(string name, Transform parent, AdViewPosition position, Vector2 size)
    {
        var anchor = AdViewPositions.Anchor(position);
        var go = SceneUi.Node(name, parent, anchor, size, Vector2.Zero, anchor);
        var image = go.AddComponent<Image>();
        image.Color = Color.FromHex("#000000", 0.55f);
        // Decoration only: with raycasts on, the panel would take clicks meant for the controls
        // around the ad.
        image.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    private static GameObject Splash(Transform parent)
    {
        var splash = SceneUi.FullScreen("LoadingAd_Splash", parent);
        splash.AddComponent<Image>().Color = SceneUi.PanelSolid;
        SceneUi.Label("SplashText", splash.Transform, SceneUi.Centre, new Vector2(600f, 80f), Vector2.Zero, "Loading ad...", 44f, TextAnchor.MiddleCenter, SceneUi.Accent, bold: true);
        splash.SetActive(false);
        return splash;
    }

    private static GameObject InternetDialogue(Transform parent, AdsManager ads)
    {
        var dialogue = SceneUi.FullScreen("internetStatusDialoge", parent);
        dialogue.AddComponent<Image>().Color = Color.FromHex("#000000", 0.6f);
        var panel = SceneUi.Panel("Panel", dialogue.Transform, SceneUi.Centre, new Vector2(620f, 380f), Vector2.Zero, SceneUi.PanelSolid);
        SceneUi.Label("Heading", panel.Transform, SceneUi.TopCentre, new Vector2(560f, 70f), new Vector2(0f, 30f), "NO INTERNET", 44f, TextAnchor.MiddleCenter, Color.White, bold: true);
        SceneUi.Label("Message", panel.Transform, SceneUi.TopCentre, new Vector2(560f, 60f), new Vector2(0f, 105f),
            "Check your connection and try again.", 26f, TextAnchor.MiddleCenter, SceneUi.Muted);

        // The status element: a lamp whose colour turns green, its first child (the warning sign on
        // it) hides and its second child, the text beside it, reads "CONNECTED" once a retry finds
        // the network.
        var status = SceneUi.Node("connected", panel.Transform, SceneUi.Centre, new Vector2(48f, 48f), new Vector2(-130f, 30f));
        var lamp = status.AddComponent<Image>();
        lamp.Sprite = "circle";
        lamp.PreserveAspect = true;
        lamp.Color = Color.Red;
        lamp.RaycastTarget = false;
        // The order of these two labels is part of the contract described above: a child added
        // before or between them would be taken for the warning or the text.
        SceneUi.Label("Warning", status.Transform, SceneUi.Centre, new Vector2(48f, 48f), Vector2.Zero, "!", 34f, TextAnchor.MiddleCenter, Color.White, bold: true);
        SceneUi.Label("StatusText", status.Transform, SceneUi.MiddleLeft, new Vector2(300f, 48f), new Vector2(64f, 0f), "NOT CONNECTED!", 30f, TextAnchor.MiddleLeft, Color.Red, bold: true, pivot: new Vector2(0f, 0.5f));

        // The callback captures the status node, so the recheck receives the very element it has
        // to update; the node must therefore exist before the button.
        var retry = SceneUi.Button("RecheckInternetConnection", panel.Transform, SceneUi.BottomCentre, new Vector2(260f, 64f), new Vector2(0f, -55f), "RETRY",
            () => ads.RecheckInternetConnection(status));
        dialogue.AddComponent<FocusScope>().DefaultControl = retry;
        dialogue.SetActive(false);
        return dialogue;
    }
}
