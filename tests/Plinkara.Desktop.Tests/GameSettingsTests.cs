/*
 * Drives the settings panel's backing object against a real settings.json in a temp folder. Open
 * writes the starting JSON, loads it, binds the input and builds DesktopGameSettings over a
 * Runtime; a test then edits a clone of Values, calls Apply to change the running game and Save to
 * write the file. Results are read from the runtime, from the recorded display calls and from the
 * file on disk. The field of view test needs only the loader and skips Open.
 */
using System.Text.Json.Nodes;
using Plinkara.Desktop.Input;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;
using Plinkara.Game.Player;

namespace Plinkara.Desktop.Tests;

/// <summary>The settings panel's changes over the settings file: applied at once, written on save,
/// and the file's other values kept.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-gamesettings-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog log = new();

    public GameSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(folder, SettingsFile.FileName);

    /// <summary>
    /// Builds the chain from file to panel and returns its parts. Display collects the before and
    /// after values of each call to the display callback, so a test can count the calls as well as
    /// read them. With saves false the settings still act on the runtime but must not write.
    /// </summary>
    private (Runtime Runtime, DesktopGameSettings Settings, DesktopSettings File, List<(SettingsValues, SettingsValues)> Display) Open(string json, bool saves = true)
    {
        File.WriteAllText(SettingsPath, json);
        var file = SettingsFile.Load(folder, log);
        var rt = new Runtime(new RuntimeOptions { Log = log });
        // Input is bound from the loaded file before the panel's settings are built, so axis
        // bindings read after Open already carry the file's mouse scale.
        DefaultBindings.Apply(rt.Input, file, log);
        var display = new List<(SettingsValues, SettingsValues)>();
        var settings = new DesktopGameSettings(rt, file, folder, log, saves, Resolution.Common, (a, b) => display.Add((a, b)));
        rt.Settings = settings;
        return (rt, settings, file, display);
    }

    [Fact]
    public void Apply_ThenSave_WritesThePanelsValues_AndKeepsTheFilesOthers()
    {
        var (rt, settings, _, display) = Open("""{ "mouseScale": 2.5, "loadingSeconds": 3, "ads": { "sdkKey": "k-1" }, "width": 1600, "height": 900 }""");
        // Editing a clone keeps the changes out of Values until Apply is called.
        var v = settings.Values.Clone();
        v.WindowMode = WindowMode.Fullscreen;
        v.FrameCap = 60;
        v.MasterVolume = 0.3f;
        v.CrosshairColor = Color.FromHex("#3DD6FF");
        v.Bindings[PlayerInput.Reload] = ["Key.T", "Pad.X"];
        settings.Apply(v);

        Assert.Equal(0.3f, rt.Audio.MasterVolume);
        Assert.Equal([InputBinding.FromKey(Key.T), InputBinding.FromGamepad(GamepadButton.X)], rt.Input.Bindings(PlayerInput.Reload));
        // One Apply makes one display call carrying the whole change. The before value is Windowed
        // because the file names no window mode.
        var (before, after) = Assert.Single(display);
        Assert.Equal((WindowMode.Windowed, WindowMode.Fullscreen), (before.WindowMode, after.WindowMode));

        settings.Save();
        var json = JsonNode.Parse(File.ReadAllText(SettingsPath))!;
        Assert.Equal("fullscreen", (string?)json["windowMode"]);
        Assert.Equal(60, (int)json["frameCap"]!);
        Assert.Equal("#3DD6FF", (string?)json["crosshairColor"]);
        // This and the next values were never touched through the panel. They came from the file,
        // and a save that wrote only the panel's values would drop them.
        Assert.Equal(2.5f, (float)json["mouseScale"]!);
        Assert.Equal(3f, (float)json["loadingSeconds"]!);
        Assert.Equal("k-1", (string?)json["ads"]!["sdkKey"]);
        Assert.Equal(1600, (int)json["width"]!);
        Assert.Equal("Key.T", (string?)json["bindings"]![PlayerInput.Reload]![0]);
        // A finished save leaves no temporary file beside the settings.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        // Loading the file again shows that the written hex text reads back as the same colour,
        // not only that it looks right.
        Assert.Equal(settings.Values.CrosshairColor, SettingsFile.Load(folder, log).ToValues().CrosshairColor);
    }

    [Fact]
    public void RebindingInThePanel_KeepsTheDesktopsMouseShaping()
    {
        var (rt, settings, _, _) = Open("""{ "mouseScale": 4 }""");
        // Taken after Open has applied mouseScale 4 and before the rebind. Changing Jump must not
        // set the mouse axis back to an unscaled binding.
        var shaped = rt.Input.AxisBindings(PlayerInput.MouseX);
        var v = settings.Values.Clone();
        v.Bindings[PlayerInput.Jump] = ["Key.F"];
        settings.Apply(v);
        Assert.Equal(shaped, rt.Input.AxisBindings(PlayerInput.MouseX));
        Assert.Equal([InputBinding.FromKey(Key.F)], rt.Input.Bindings(PlayerInput.Jump));
    }

    [Fact]
    public void ScriptedRun_AppliesChanges_ButLeavesThePlayersFileAlone()
    {
        // saves: false separates the two halves: Apply must still reach the audio, while Save must
        // leave both the text and the write count as they were.
        var (rt, settings, _, _) = Open("""{ "masterVolume": 0.9 }""", saves: false);
        var written = File.ReadAllText(SettingsPath);
        var v = settings.Values.Clone();
        v.MasterVolume = 0.1f;
        settings.Apply(v);
        settings.Save();
        Assert.Equal(0.1f, rt.Audio.MasterVolume);
        Assert.Equal(written, File.ReadAllText(SettingsPath));
        Assert.Equal(0, settings.Writes);
    }

    /// <summary>
    /// A 60 in a version 1 file counts as the old default and becomes 65, but a 75 there was chosen
    /// and stays. In version 2 a 60 is a choice too. A value out of range, 300, is cut to the upper
    /// limit of 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "fieldOfView": 60 }""", 65f)]
    [InlineData("""{ "version": 1, "fieldOfView": 75 }""", 75f)]
    [InlineData("""{ "version": 2, "fieldOfView": 60 }""", 60f)]
    [InlineData("""{ "fieldOfView": 300 }""", 100f)]
    public void FieldOfView_AnOldFilesUnusedDefaultBecomesTheGamesOwn_OthersStayClamped(string json, float expected)
    {
        File.WriteAllText(SettingsPath, json);
        Assert.Equal(expected, SettingsFile.Load(folder, log).FieldOfView);
    }

    [Fact]
    public void Save_ThatFails_IsReportedForThePanel_AndTheNextGoodSaveClearsIt()
    {
        var (_, settings, _, _) = Open("""{ "width": 1600 }""");
        Assert.Null(settings.NotSavedReason);
        // A folder where the temporary file goes: the write fails as on a full or read-only disk, even as root.
        var blocker = Directory.CreateDirectory(SettingsPath + ".tmp");
        // With a file inside, the folder cannot be removed by a plain delete or replaced by a
        // rename, so the block holds until the test lifts it.
        File.WriteAllText(Path.Combine(blocker.FullName, "x"), "");

        var v = settings.Values.Clone();
        v.MasterVolume = 0.4f;
        settings.Apply(v);
        settings.Save();
        Assert.Equal("settings.json could not be saved", settings.NotSavedReason);
        // The failed save must leave the previous file whole, not emptied or half written.
        Assert.Equal("""{ "width": 1600 }""", File.ReadAllText(SettingsPath));

        blocker.Delete(recursive: true);
        // A value other than the failed 0.4, so the 0.5 found on disk can only come from the
        // second save.
        v.MasterVolume = 0.5f;
        settings.Apply(v);
        settings.Save();
        Assert.Null(settings.NotSavedReason);
        Assert.Equal(0.5f, (float)JsonNode.Parse(File.ReadAllText(SettingsPath))!["masterVolume"]!);
    }
}
