/*
 * Checks that a settings change reaches field of view, look direction and crosshair colour of a
 * running scene, and that the pause dialogue's slider and the stored sensitivity agree. The tests
 * build a scene, change a setting through Set or the slider, step some frames and read the result
 * from the game's own components. Values needed at start-up go in through the callbacks that run
 * while the scene is being built.
 */
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;
using Plinkara.Game.Tests.Shooting;

namespace Plinkara.Game.Tests.Player;

/// <summary>What the player's settings change in play, and that they change it while it runs.</summary>
public class PlayerSettingsTests
{
    /// <summary>
    /// Edits a clone and hands it to Apply, so the fields the edit leaves out keep their current
    /// values and the change goes through the same call in each test.
    /// </summary>
    private static void Set(Runtime rt, Action<SettingsValues> edit)
    {
        var v = rt.Settings.Values.Clone();
        edit(v);
        rt.Settings.Apply(v);
    }

    [Theory]
    [InlineData(65f, 65f)]
    [InlineData(80f, 80f)]
    [InlineData(50f, 50f)]
    public void FieldOfView_Setting_ShiftsTheHipView_WhileTheZoomStaysTheWeapons(float setting, float hip)
    {
        var s = PlayerScene.Create(wall: false);
        Set(s.Runtime, v => v.FieldOfView = setting);
        s.Step(5);
        Assert.Equal(hip, s.Rig.Camera.FieldOfView, 2);

        // The zoom eases in, hence 60 frames here against 5 above; the end value must match the
        // weapon's zoomFov whichever hip view was set.
        s.Hold(PlayerInput.Zoom);
        s.Step(60);
        Assert.Equal(s.Weapon.zoomFov, s.Rig.Camera.FieldOfView, 1);
    }

    [Fact]
    public void InvertLook_ChangedInPlay_ReversesThePitchFromTheNextFrame()
    {
        var s = PlayerScene.Create(p => p.SetFloat(Constants.sensitivityAmt, 1f), wall: false);
        s.Axis(PlayerInput.MouseY, 1f);
        s.Step(3);
        float up = s.Look.rotationY;
        Assert.True(up > 0f);

        // The mouse axis is still held at 1, so a falling pitch can only come from the inversion.
        Set(s.Runtime, v => v.InvertLook = true);
        s.Step(3);
        Assert.True(s.Look.invertVerticalLook);
        Assert.True(s.Look.rotationY < up, $"pitch {s.Look.rotationY} went on rising");
    }

    [Fact]
    public void CrosshairColour_IsThePlayers_FromTheStartAndWhenChanged_KeepingItsOpacity()
    {
        var green = Color.FromHex("#46C46A");
        var cyan = Color.FromHex("#3DD6FF");
        // Green is set while the scene is built, which covers start-up; cyan below covers a change
        // in play. The setting supplies the hue and the crosshair keeps its 0.9 alpha.
        var s = PlayerScene.Create(wall: false, build: (rt, _) => Set(rt, v => v.CrosshairColor = green));
        s.Step(2);
        Assert.Equal(green.WithAlpha(0.9f), s.Crosshair.Color);

        Set(s.Runtime, v => v.CrosshairColor = cyan);
        s.Step();
        Assert.Equal(cyan.WithAlpha(0.9f), s.Crosshair.Color);
    }

    /// <summary>
    /// Both cases put a box on the Target layer, so the tag alone decides between the player's
    /// colour and red.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Fruit", true)]
    public void AimCheck_AwayFromTargets_UsesThePlayersColour_AndRedOverThem(string tag, bool red)
    {
        var green = Color.FromHex("#46C46A");
        var s = ShootingScene.Create(build: rt => Set(rt, v => v.CrosshairColor = green));
        s.Box("Thing", GameLayers.Target, 10f, tag);
        s.Step();
        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(red ? WeaponHits.TargetCrosshair : green, s.Crosshair.Color);
    }

    [Fact]
    public void PauseDialogue_SensitivitySlider_ShowsTheStoredValue_AndStoresWhatIsSet()
    {
        var scene = MissionScene.Running(beforeLoad: rt => rt.Preferences.SetFloat(Constants.sensitivityAmt, 0.0024f));
        scene.PressBack();
        Assert.True(scene.Runtime.Find("pausedDialogue") != null);
        var slider = scene.Runtime.Find("sensitivitySlider")!.GetComponent<Slider>()!;
        Assert.Same(slider, scene.Runtime.FindObjectOfType<SmoothMouseLook>()!.sensitivitySlider);
        Assert.Equal(0.0024f, slider.Value, 6);
        Assert.True(scene.Runtime.UI.IsReachable(slider));

        slider.Value = 0.0036f;
        Assert.Equal(0.0036f, scene.Runtime.Preferences.GetFloat(Constants.sensitivityAmt), 6);
        // The label shows a multiple of the default sensitivity: 0.0036 / 0.0012 = 3.00.
        Assert.Equal("3.00×", scene.Runtime.Find("sensitivityValue")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Fails if the slider limits the value to its own range and writes the result back to the
    /// preferences while the mission starts or runs.
    /// </summary>
    [Fact]
    public void PauseDialogue_SensitivitySlider_LeavesAStoredValueOutsideItsRangeAlone()
    {
        var scene = MissionScene.Running(beforeLoad: rt => rt.Preferences.SetFloat(Constants.sensitivityAmt, 0.02f));
        scene.Step(5);
        Assert.Equal(0.02f, scene.Runtime.Preferences.GetFloat(Constants.sensitivityAmt));
    }
}
