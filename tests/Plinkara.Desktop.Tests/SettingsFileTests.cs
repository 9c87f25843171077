/*
 * Checks how the desktop settings are read from a JSON text, what lands in the log, and how a
 * damaged file is set aside. Each test passes a text to the Load helper, which writes it into a
 * temporary folder of its own and reads it back through SettingsFile.Load with a fixed clock. The
 * results are then checked in three places: the returned DesktopSettings, the log lines caught by
 * the capture sink, and the files left in the folder. The window size test needs no file and works
 * on the settings object alone.
 */
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// The fixed time makes the names of set-aside files predictable: this one gives the suffix
    /// 20260304-050607.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 3, 4, 5, 6, 7);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-settings-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog log = new();
    private readonly CaptureLogSink capture = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(folder);
        // The sink must be attached before a test loads anything, or the warnings would be missed.
        // xUnit builds a new instance for each row, so the captured lines start empty.
        log.AddSink(capture);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(folder, SettingsFile.FileName);

    private DesktopSettings Load(string text)
    {
        // Writing replaces an earlier text, so a test may call this twice and meet only the second
        // text in the settings file itself.
        File.WriteAllText(SettingsPath, text);
        return SettingsFile.Load(folder, log, () => Stamp);
    }

    [Theory]
    [InlineData("""{ "width": "big", "height": 900, "invertLook": true }""", "width", "a whole number")]
    [InlineData("""{ "width": 1600.5, "height": 900, "invertLook": true }""", "width", "a whole number")]
    [InlineData("""{ "width": 1600, "height": 900, "invertLook": "yes" }""", "invertLook", "true or false")]
    [InlineData("""{ "width": 1600, "height": 900, "invertLook": true, "masterVolume": [1] }""", "masterVolume", "a number")]
    [InlineData("""{ "width": 1600, "height": 900, "invertLook": true, "windowMode": "huge" }""", "windowMode", "\"borderless\"")]
    [InlineData("""{ "width": 1600, "height": null, "invertLook": true }""", "height", "a whole number")]
    // A text that cannot be written back out (half a surrogate pair) is named without its characters.
    [InlineData("""{ "width": "\ud800", "height": 900, "invertLook": true }""", "width", "a whole number")]
    [InlineData("""{ "width": 1600, "height": 900, "invertLook": true, "bindings": { "Reload": "Key.T", "Fire": ["Mouse.Left"] } }""", "Reload", "a list of texts")]
    public void Load_OneWrongTypedValue_ResetsThatValueOnlyAndLeavesTheFile(string text, string key, string expected)
    {
        var s = Load(text);

        // Exactly one warning is allowed, so a wrong value may neither pass silently nor make its
        // valid neighbours complain.
        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"'{key}'", warning.Message);
        Assert.Contains(expected, warning.Message);
        var defaults = new DesktopSettings();
        // The wrong key falls back to its default and the others keep what the text says. For the
        // row with 1600.5 the width must be the default, not 1600, while the height stays 900.
        Assert.Equal(key == "width" ? defaults.Width : 1600, s.Width);
        Assert.Equal(key == "height" ? defaults.Height : 900, s.Height);
        // The texts set invertLook to true, so only the row that spoils it with "yes" expects
        // false.
        Assert.Equal(key != "invertLook", s.InvertLook);
        // Within bindings the fallback works per action: Reload has a text instead of a list, yet
        // Fire beside it is still read.
        if (key == "Reload") Assert.Equal(["Mouse.Left"], s.Bindings["Fire"]);
        // The player's file stays as written, so the typo can be mended there.
        Assert.Equal(text, File.ReadAllText(SettingsPath));
        Assert.Empty(Directory.GetFiles(folder, "*.bad*"));
    }

    [Theory]
    [InlineData("""{ "width": 1600 }""", false)]
    [InlineData("""{ "width": 1600, "showFrameTime": true }""", true)]
    public void Load_ShowFrameTime_IsOffUnlessTheFileTurnsItOn(string text, bool shown)
    {
        var s = Load(text);

        Assert.Equal(shown, s.ToValues().ShowFrameTime);
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Load_UnknownKeys_AreNamedInTheLogAndTheRestIsRead()
    {
        var s = Load("""{ "width": 1600, "fullScreen": true, "Height": 900, "crosshairColour": "#FF0000" }""");

        Assert.Equal(1600, s.Width);
        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'fullScreen'", warning.Message);
        // Keys are matched by exact case, so Height is unknown, and the warning points to the
        // spelling that differs only in case.
        Assert.Contains("'Height' (did you mean 'height'?)", warning.Message);
        Assert.Contains("'crosshairColour'", warning.Message);
    }

    [Fact]
    public void Load_MalformedFileTwice_KeepsEachBadCopyWithItsTime()
    {
        // The name the first bad copy would take is occupied beforehand, so the loads below must
        // move on to -1 and then -2 without overwriting anything.
        string earlier = SettingsPath + ".bad-20260304-050607";
        File.WriteAllText(earlier, "an earlier bad file");

        var s = Load("{ \"width\": 1600,, oops");
        Assert.Equal(new DesktopSettings().Width, s.Width);
        Assert.Equal("an earlier bad file", File.ReadAllText(earlier));
        Assert.Equal("{ \"width\": 1600,, oops", File.ReadAllText(earlier + "-1"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(earlier + "-1"));

        // This is valid JSON, but a list and not an object, and it is set aside just like a text
        // that cannot be parsed.
        Load("[1, 2]");
        Assert.Equal("[1, 2]", File.ReadAllText(earlier + "-2"));
        Assert.Equal("{ \"width\": 1600,, oops", File.ReadAllText(earlier + "-1"));
        // The defaults replace the malformed file.
        Assert.Equal(new DesktopSettings().Width, SettingsFile.Load(folder, new DebugLog()).Width);
    }

    [Theory]
    [InlineData(3840, 2160, 2560, 1440, 2560, 1440)]
    [InlineData(3840, 2160, 1920, 1080, 1920, 1080)]
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(1600, 900, 0, 0, 1600, 900)]
    public void WindowSize_LargerThanTheMonitor_IsClampedToIt(int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight)
    {
        var s = new DesktopSettings { Width = width, Height = height };
        // Clamp comes first, so the sizes in the rows have to survive it unchanged. A monitor size
        // of 0 by 0 sets no limit: 1600 by 900 stays as it is.
        s.Clamp();
        Assert.Equal((expectedWidth, expectedHeight), s.WindowSizeOn(monitorWidth, monitorHeight));
    }

    [Fact]
    public void Load_AdsBlock_ReachesTheAdSettings_WithInjectedFailuresByFormat()
    {
        var s = Load("""
            { "ads": { "sdkKey": "abc-123", "checkInternetConnection": true,
                       "local": { "fill": 7, "loadLatency": 0.25,
                                  "failures": { "interstitial": { "load": "noFill", "loadCount": 3 } } } } }
            """);

        Assert.Equal("abc-123", s.Ads.SdkKey);
        Assert.True(s.Ads.CheckInternetConnection);
        // The text leaves this key out, so it keeps its default while its neighbours in the same
        // block are read.
        Assert.False(s.Ads.DebugLogEnable);
        Assert.Equal(1f, s.Ads.Local.Fill); // clamped to a chance
        Assert.Equal(0.25f, s.Ads.Local.LoadLatency);
        var rule = s.Ads.Local.Failures[Plinkara.Game.Services.Local.AdFormat.Interstitial];
        Assert.Equal(Plinkara.Game.Services.AdErrorCode.NoFill, rule.Load);
        Assert.Equal(3, rule.LoadCount);
        // The key from the text must not appear in a log line of whatever level, not only in
        // warnings.
        Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("abc-123", StringComparison.Ordinal));
    }
}
