/*
 * Drives the ad test panel through a scripted run of the real program and judges the ads by the
 * pixels of its screenshots. The constructor makes a run folder that also serves as the data
 * directory, so script, shots and log lie under one path until Dispose gives it up. The one test
 * writes the script, runs it under Xvfb, then counts matching pixels in fixed rectangles of each
 * snapshot. Those rectangles hold only for the window size and the 160 dpi the script runs with.
 */
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>The local ad platform's creatives as the window draws them, driven from the ad test panel.</summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly GameRunFolder run;
    private readonly string folder;

    public AdWindowTests(ITestOutputHelper output)
    {
        run = new GameRunFolder("plinkara-ads-", output);
        folder = run.Path;
    }

    public void Dispose() => run.Dispose();

    [XvfbFact]
    public void TestPanel_InTheWindow_DrawsTheBannerInterstitialAndRewardedVideo_EachLabelledTestAd()
    {
        var script = Path.Combine(folder, "ads.json");
        // The waits are part of the test: "playing" is taken about 2 seconds into the rewarded
        // video and "rewarded" about 3.2 seconds later, so one falls before the reward and the
        // other after it. Changing a wait can move a snapshot to the wrong side.
        File.WriteAllText(script, """
            { "setup": { "scene": "AdTest", "dpi": 160 },
              "steps": [
                {"waitReal": 10},
                {"click": "showbannerIndex"},
                {"snapshot": "banner"},
                {"click": "showInterstitialIndex"},
                {"waitReal": 1.2},
                {"snapshot": "interstitial"},
                {"waitReal": 2.1},
                {"click": "AdClose"},
                {"click": "showrewardedVideoWithparameter"},
                {"waitReal": 2},
                {"snapshot": "playing"},
                {"waitReal": 3.2},
                {"snapshot": "rewarded"},
                {"click": "AdClose"}
              ] }
            """);
        // Each snapshot step saves beside this path with its own name added, so "banner" becomes
        // ads-banner.png.
        var shot = Path.Combine(folder, "shots", "ads.png");
        var result = run.RunUnderXvfb("--script", script, "--screenshot", shot, "--data-dir", folder);

        Assert.False(result.TimedOut, "the scripted run did not end");
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("script: step", result.Output + result.Errors);

        // At 160 dpi the banner is 320 × 40 pixels at the bottom centre, its "Test ad" tag yellow.
        var banner = PngImage.Load(Path.Combine(folder, "shots", "ads-banner.png"));
        Assert.True(Count(banner, 480, 680, 800, 720, IsTagYellow) > 400, "no labelled banner at the bottom centre");
        // The strip just above the banner must hold no tag yellow, which shows that the pixels
        // counted before belong to the banner.
        Assert.Equal(0, Count(banner, 480, 600, 800, 670, IsTagYellow));

        // Full screen: the tag at the top, a dark sheet over the panel's buttons.
        var interstitial = PngImage.Load(Path.Combine(folder, "shots", "ads-interstitial.png"));
        Assert.True(Count(interstitial, 530, 102, 750, 158, IsTagYellow) > 5000, "no labelled interstitial");
        var sheet = interstitial.Pixel(300, 300);
        Assert.True(sheet.R + sheet.G + sheet.B < 160, $"the sheet is not dark: {sheet}");
        // The rectangle holds 360 × 520 = 187200 pixels, so over 80 percent must equal the sampled
        // sheet colour exactly.
        Assert.True(Count(interstitial, 200, 120, 560, 640, p => p == sheet) > 150000, "the interstitial does not cover the panel's buttons");

        // The countdown shows while the video plays; the close button only once it has rewarded.
        var playing = PngImage.Load(Path.Combine(folder, "shots", "ads-playing.png"));
        var rewarded = PngImage.Load(Path.Combine(folder, "shots", "ads-rewarded.png"));
        Assert.True(Count(playing, 500, 465, 780, 515, IsTagYellow) > 200, "no countdown");
        // Of the 6720 pixels in this corner a few may match by chance, hence under 500 here and
        // over 2000 once the button is drawn.
        Assert.True(Count(playing, 1110, 28, 1250, 76, IsCloseFace) < 500, "the close button shows before the reward");
        Assert.True(Count(rewarded, 1110, 28, 1250, 76, IsCloseFace) > 2000, "no close button after the reward");
        Assert.Contains("Reward granted with parameter : giftbox", File.ReadAllText(Path.Combine(folder, "logs", "plinkara.log")));
    }

    /// <summary>
    /// The right and bottom edges are exclusive: 480 to 800 by 680 to 720 covers 320 × 40 pixels.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    // #FFC23D and #26313D, allowing for the font's edges.
    private static bool IsTagYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 160 && p.B < 110;
    private static bool IsCloseFace((byte R, byte G, byte B) p) => Math.Abs(p.R - 0x26) < 8 && Math.Abs(p.G - 0x31) < 8 && Math.Abs(p.B - 0x3D) < 8;
}
