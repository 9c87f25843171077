/*
 * Checks that the ads on screen leave the game's own interface uncovered across several window
 * sizes and dot densities. Each test sets the screen size and density, lets the ads set themselves
 * up, shows the ads and steps a frame before reading their rectangles. It then compares those with
 * the rectangle of each interface graphic, inactive ones included, so a dialogue that is closed at
 * the time is tested too. Screen-filling graphics are left out.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Services.Local;
using Plinkara.Game.Tests.Mission;

namespace Plinkara.Game.Tests.Services;

public class AdLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting at x = 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>Every drawn piece of the HUD and its dialogues, whatever shows now; full-screen
    /// backdrops and overlays are see-through and left out.</summary>
    private static List<(string path, Rect rect)> HudPieces(Runtime rt)
    {
        var screen = rt.UI.ScreenSize;
        var pieces = new List<(string, Rect)>();
        var hud = GameUIController.instance!.GameObject;
        foreach (var g in hud.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var rect = g.GetComponent<RectTransform>()!.ScreenRect;
            // Reaching 90% on either axis is enough to be left out. At 1280 by 720 that means a
            // width of 1152 or a height of 648, so a thin bar across the whole screen is skipped
            // as well.
            if (rect.Width >= screen.X * 0.9f || rect.Height >= screen.Y * 0.9f) continue;
            if (rect.Width <= 0f || rect.Height <= 0f) continue;
            pieces.Add((g.GameObject.ToString() + " in " + g.Transform.Parent?.GameObject.Name, rect));
        }
        return pieces;
    }

    [Theory]
    [InlineData(1280, 720, 96f)]
    [InlineData(1920, 1080, 96f)]
    [InlineData(1600, 900, 120f)]
    [InlineData(2560, 1440, 192f)]
    [InlineData(1024, 768, 96f)]
    [InlineData(1280, 1024, 96f)]
    [InlineData(2560, 1080, 96f)]
    public void BannerAndMRec_LeaveTheHudAndEveryDialogueClear(int width, int height, float dpi)
    {
        var scene = MissionScene.Running();
        var rt = scene.Runtime;
        rt.UI.SetScreenSize(width, height);
        rt.Platform.ScreenDpi = dpi;
        scene.Host.StepSeconds(12f);
        var ads = scene.Ads;
        var local = Assert.IsType<LocalAdPlatform>(ads.Platform);
        ads.ShowBanner(0);
        // The medium rectangle is shown through the platform because the manager's own
        // Show_mRecBanner hides banner zero, and both must be up together here.
        local.ShowMRec(ads.veltro_mRecBanner_Id);
        scene.Step();

        var banner = rt.Find("AdBanner")!.GetComponent<RectTransform>()!.ScreenRect;
        var mrec = rt.Find("AdMRec")!.GetComponent<RectTransform>()!.ScreenRect;
        // Zero decimals compares whole pixels: 250 units give 150 at 96 dpi and 300 at 192 dpi.
        Assert.Equal(Game.Services.AdsManager.BannerPixels(dpi, 250), mrec.Width, 0);
        foreach (var (path, rect) in HudPieces(rt))
        {
            Assert.False(Overlap(rect, banner), $"{path} {rect} lies under the banner {banner}");
            Assert.False(Overlap(rect, mrec), $"{path} {rect} lies under the medium rectangle {mrec}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 96f)]
    [InlineData(1920, 1080, 96f)]
    [InlineData(1024, 768, 96f)]
    [InlineData(1280, 1024, 96f)]
    [InlineData(2560, 1080, 96f)]
    public void MenuPanels_LeaveTheBannerClear(int width, int height, float dpi)
    {
        var s = AdScene.Start(scene: GameScenes.Menu);
        s.Runtime.UI.SetScreenSize(width, height);
        s.Runtime.Platform.ScreenDpi = dpi;
        s.UntilSetUp();
        s.CloseFullScreen();
        s.Ads.ShowBanner(0);
        s.Step();
        var banner = s.Runtime.Find("AdBanner")!.GetComponent<RectTransform>()!.ScreenRect;
        var menu = s.Runtime.Find("MenuCanvas")!;
        var screen = s.Runtime.UI.ScreenSize;
        foreach (var g in menu.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var rect = g.GetComponent<RectTransform>()!.ScreenRect;
            if (rect.Width >= screen.X * 0.9f || rect.Height >= screen.Y * 0.9f || rect.Width <= 0f) continue;
            Assert.False(Overlap(rect, banner), $"{g.GameObject.Name} in {g.Transform.Parent?.GameObject.Name} {rect} lies under the banner {banner}");
        }
    }
}
