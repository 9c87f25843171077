/*
 * Checks how settings choose the online services, and what a scripted review session leaves on
 * disk. The settings tests call DesktopServices or SettingsFile in process and read warnings back
 * through the capturing log sink. The review test starts the real program in a virtual window,
 * then runs it again to export the analytics queue the first run left in the same data folder. The
 * tests work inside one temporary run folder, which Dispose hands back.
 */
using System.Text.Json;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>The online services as the desktop builds them from its settings.</summary>
public sealed class ServicesTests : IDisposable
{
    private readonly GameRunFolder run;
    private readonly string folder;
    private readonly DebugLog log = new();
    /// <summary>
    /// Receives what is written to log, so a test can assert on warnings. xUnit builds a new
    /// instance for each case, so lines from one case can't satisfy or spoil another.
    /// </summary>
    private readonly CaptureLogSink capture = new();

    public ServicesTests(ITestOutputHelper output)
    {
        run = new GameRunFolder("plinkara-services-", output);
        folder = run.Path;
        log.AddSink(capture);
    }

    public void Dispose() => run.Dispose();

    private UserPaths.Folders Folders => UserPaths.Resolve(folder);

    /// <summary>
    /// The third row has both an address and a file, and the address wins. In the fifth the address
    /// is refused, and the file beside it isn't used instead: the result is no remote plus a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("", false, "no remote", false)]
    [InlineData("", true, "remote-config.json", false)]
    [InlineData("https://config.example/plinkara.json", true, "https://config.example/plinkara.json", false)]
    [InlineData("http://config.example/plinkara.json", false, "http://config.example/plinkara.json", false)]
    [InlineData("file:///etc/passwd", true, "no remote", true)]
    [InlineData("config.example/plinkara.json", false, "no remote", true)]
    public void RemoteConfig_FromTheSettings_AnAddressElseTheConfigFileElseNone(string url, bool fileThere, string expected, bool warned)
    {
        // WriteAllText doesn't create missing directories, so the config folder has to exist
        // first.
        Directory.CreateDirectory(Folders.Config);
        if (fileThere) File.WriteAllText(Path.Combine(Folders.Config, DesktopServices.RemoteConfigFileName), "{}");
        var settings = new DesktopSettings { RemoteConfigUrl = url };
        settings.Clamp();

        var location = DesktopServices.RemoteConfigFrom(settings, Folders, log);

        Assert.EndsWith(expected, location.Description);
        // Comparing with the flag also fails on an unexpected warning. Filtering by the setting's
        // name keeps unrelated warnings out of the result.
        Assert.Equal(warned, capture.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("remoteConfigUrl")));
    }

    /// <summary>
    /// Stricter than the remote config address: plain http is refused here with a warning. An empty
    /// value also gives no endpoint, but silently.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("https://collect.example/events", true, false)]
    [InlineData("http://collect.example/events", false, true)]
    [InlineData("collect.example", false, true)]
    public void AnalyticsEndpoint_OnlyHttpsLeavesTheMachine(string endpoint, bool used, bool warned)
    {
        var settings = new DesktopSettings { AnalyticsEndpoint = endpoint };
        settings.Clamp();

        Assert.Equal(used, DesktopServices.EndpointFrom(settings, log) != null);
        Assert.Equal(warned, capture.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("analyticsEndpoint")));
    }

    [Fact]
    public void Settings_ServiceKeys_DefaultToNoTrafficAndNoPrivacyPage()
    {
        // analyticsEnabled is false here because the default is true, so reading false proves the
        // value came from the file.
        File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), """{ "privacyPolicyUrl": "", "analyticsEnabled": false, "rateUsLink": "https://store.example/p" }""");
        var s = SettingsFile.Load(folder, log);
        var defaults = new DesktopSettings();

        Assert.Equal("", defaults.RemoteConfigUrl);
        Assert.Equal("", defaults.AnalyticsEndpoint);
        Assert.True(defaults.AnalyticsEnabled);
        Assert.False(s.AnalyticsEnabled);
        Assert.Equal("", s.PrivacyPolicyUrl);
        Assert.Equal("", defaults.PrivacyPolicyUrl);
        Assert.Equal("https://store.example/p", s.RateUsLink);
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    // Earlier versions wrote a stand-in address into every file; it leads nowhere.
    [InlineData("https://plinkara.example/privacy", "")]
    [InlineData(" https://studio.example/privacy ", "https://studio.example/privacy")]
    public void Settings_PrivacyPageInAnExistingFile_ReadsAsThePlayerLeftIt(string written, string read)
    {
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the value.
        File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), $$"""{ "version": 2, "width": 1600, "privacyPolicyUrl": "{{written}}" }""");
        var s = SettingsFile.Load(folder, log);

        Assert.Equal(read, s.PrivacyPolicyUrl);
        // The width shows that the rest of the file is kept when the privacy address is cleared or
        // trimmed.
        Assert.Equal(1600, s.Width);
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning);
    }


    [XvfbFact]
    public void ReviewScript_InTheWindow_ShowsThePromptKeepsTheAnswerAndQueuesTheLevelEvents()
    {
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "shots", "review.png");
        // The desktop's link opener, standing in for the browser: RATE IT counts only once the page
        // was handed over, and this records what was.
        var bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        var opened = Path.Combine(folder, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // Appends its first argument as a line, so a page opened twice would leave two lines and
        // fail the check below.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        // Without the execute bit the PATH lookup would pass this file over. The call isn't
        // supported on Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Placed first so this opener is found before an installed one; the rest of PATH stays so
        // other programs still resolve.
        run.ExtraEnvironment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        var result = run.RunUnderXvfb("--script", GameRunFolder.RepoFile("scripts/easy-1-review.json"), "--screenshot", shot, "--data-dir", data);
        Assert.False(result.TimedOut);
        Assert.Equal(0, result.ExitCode);

        // The card: the rate button in the accent colour right of centre, the stars above the question.
        var image = PngImage.Load(Path.Combine(folder, "shots", "review-review-prompt.png"));
        Assert.True(Accent(image, 680, 445, 830, 490) > 2000, "no accent-coloured rate button on the prompt");
        Assert.True(Accent(image, 515, 235, 765, 280) > 400, "no stars over the question");
        var after = PngImage.Load(shot);
        // Same rectangle as the stars above, now in the last frame; a few matching pixels are
        // tolerated.
        Assert.True(Accent(after, 515, 235, 765, 280) < 50, "the prompt is still up after rating");
        Assert.Equal(["https://store.example/plinkara"], File.ReadAllLines(opened));

        var state = File.ReadAllText(Path.Combine(data, "logs", FileReviewState.DefaultFileName));
        using (var doc = JsonDocument.Parse(state))
        {
            Assert.True(doc.RootElement.GetProperty("rated").GetBoolean());
            Assert.Equal(1, doc.RootElement.GetProperty("prompts").GetArrayLength());
        }

        var export = Path.Combine(folder, "events.jsonl");
        // Runs after the windowed program has exited, on the same data folder, so it reads the
        // events that run queued.
        var exported = run.Run(null, [], "analytics", "--export", export, "--data-dir", data);
        Assert.Equal(0, exported.ExitCode);
        var lines = File.ReadAllLines(export);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"level_start\"", lines[0]);
        // Matches raw text, so the order of the parameters counts as well as their values.
        Assert.Contains("\"event\":\"level_up\",\"params\":{\"level_name\":\"Plinkara_QVD\",\"level\":1}", lines[1]);
    }

    /// <summary>
    /// Counts accent pixels with x1 and y1 excluded: 680 to 830 by 445 to 490 covers 150 × 45 =
    /// 6750 pixels, of which the rate button must fill over 2000.
    /// </summary>
    private static int Accent(PngImage image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // #FFC23D, give or take the shading of the rounded edges.
                if (r > 220 && g > 160 && g < 215 && b < 110) n++;
            }
        return n;
    }
}
