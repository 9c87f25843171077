/*
 * Tests settings held in memory: applying a set of values, its effect on audio and input, and the
 * counting of saves. Each settings test takes the Settings of a new Runtime, edits a clone of its
 * Values and passes that to Apply, which puts it in force. The last test checks the list of
 * resolutions offered for a monitor.
 */
using Plinkara.Engine.Input;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;

namespace Plinkara.Engine.Tests.Settings;

public class MemorySettingsTests
{
    [Fact]
    public void Apply_ClampsMakesCurrentAndSetsTheVolumesAtOnce()
    {
        var rt = new Runtime();
        var values = rt.Settings.Values.Clone();
        values.MasterVolume = 0.25f;
        values.MusicVolume = 3f;
        // NaN fails every range comparison, so a plain clamp would let it through; here it must
        // end as full volume, 1.
        values.EffectsVolume = float.NaN;
        values.FieldOfView = 20f;
        values.CrosshairColor = new Color(2f, 0.5f, -1f);
        int before = rt.Settings.Revision;

        rt.Settings.Apply(values);

        var now = rt.Settings.Values;
        Assert.Equal(before + 1, rt.Settings.Revision);
        Assert.Equal((0.25f, 1f, 1f), (now.MasterVolume, now.MusicVolume, now.EffectsVolume));
        Assert.Equal(SettingsValues.MinFieldOfView, now.FieldOfView);
        Assert.Equal(new Color(1f, 0.5f, 0f), now.CrosshairColor);
        Assert.Equal((0.25f, 1f, 1f, 1f), (rt.Audio.MasterVolume, rt.Audio.MusicVolume, rt.Audio.EffectsVolume, rt.Audio.UiVolume));
        // The caller's copy is not the one in force.
        values.MasterVolume = 0f;
        Assert.Equal(0.25f, rt.Settings.Values.MasterVolume);
    }

    [Fact]
    public void Apply_BindingOverrides_ReplaceDefaults_AndDroppingOneBringsTheDefaultsBack()
    {
        var rt = new Runtime();
        // The button is defined with its defaults first; those are what must return once the
        // override is gone from the applied values.
        rt.Input.DefineButton("Reload", Key.R, GamepadButton.X);
        var values = rt.Settings.Values.Clone();
        values.Bindings["Reload"] = ["Key.T", "Pad.Y"];
        rt.Settings.Apply(values);
        Assert.Equal([InputBinding.FromKey(Key.T), InputBinding.FromGamepad(GamepadButton.Y)], rt.Input.Bindings("Reload"));

        values = rt.Settings.Values.Clone();
        values.Bindings.Remove("Reload");
        rt.Settings.Apply(values);
        Assert.Equal([InputBinding.FromKey(Key.R), InputBinding.FromGamepad(GamepadButton.X)], rt.Input.Bindings("Reload"));
    }

    [Fact]
    public void Save_CountsOnlyWhenSomethingChanged()
    {
        var rt = new Runtime();
        var settings = (MemorySettings)rt.Settings;
        settings.Save();
        Assert.Equal(0, settings.Saves);
        // An Apply with unchanged values is enough for the next Save to count. The second Save
        // finds nothing applied since, so the total stays 1.
        settings.Apply(settings.Values.Clone());
        settings.Save();
        settings.Save();
        Assert.Equal(1, settings.Saves);
    }

    /// <summary>
    /// The list is ordered by width, then height, without repeats. For 1366 × 768, 1280 × 800 is
    /// left out because 800 exceeds 768. In the last case the current 2560 × 1440 stays although
    /// the monitor is smaller.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, "1280 × 720,1280 × 800,1366 × 768,1440 × 900,1600 × 900,1680 × 1050,1920 × 1080")]
    [InlineData(1366, 768, 1280, 720, "1280 × 720,1366 × 768")]
    [InlineData(1280, 720, 2560, 1440, "1280 × 720,2560 × 1440")]
    public void Fitting_OffersWhatTheMonitorHolds_ItsOwnSizeAndTheCurrentOne(int monitorW, int monitorH, int w, int h, string expected)
    {
        var list = Resolution.Fitting(monitorW, monitorH, new Resolution(w, h));
        Assert.Equal(expected, string.Join(",", list));
    }
}
