/*
 * Checks the crosshair colour that WeaponHits.AimCheck leaves after looking along the camera's
 * view. A hit sets one of two colours by the tag of what was hit, and no hit, or a paused game,
 * leaves the colour alone.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Tests.Shooting;

public class AimCheckTests
{
    [Theory]
    [InlineData("Fruit", true)]
    [InlineData("Ball", true)]
    [InlineData("Plate", true)]
    [InlineData("Balloon", true)]
    [InlineData("Bottle", true)]
    [InlineData("Animal", false)]
    [InlineData("Untagged", false)]
    public void Crosshair_IsRedOverTargetKinds_WhiteOverAnythingElse(string tag, bool red)
    {
        var s = ShootingScene.Create(build: _ => { });
        s.Box("Thing", GameLayers.Target, 10f, tag);
        // Green is neither of the expected colours, so a check that left the crosshair untouched
        // would fail every row.
        s.Crosshair.Color = new Color(0f, 1f, 0f, 1f);
        s.Step();

        WeaponHits.AimCheck(s.Weapon);

        Assert.Equal(red ? WeaponHits.TargetCrosshair : WeaponHits.PlainCrosshair, s.Crosshair.Color);
    }

    [Fact]
    public void Crosshair_KeepsItsColour_OverNothing_BeyondRange_ThroughTriggers_AndWhilePaused()
    {
        var s = ShootingScene.Create();
        s.Box("Bottle", GameLayers.Target, 10f, "Bottle");
        // Stands between the camera and the bottle, so the bottle is found only if triggers are
        // passed through.
        s.Box("Zone", GameLayers.Default, 5f, trigger: true);
        s.Step();

        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(WeaponHits.TargetCrosshair, s.Crosshair.Color);

        // A quarter turn about X points the view from -Z straight up, where there is nothing to
        // hit.
        s.Camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(WeaponHits.TargetCrosshair, s.Crosshair.Color);

        s.Camera.Rotation = Quaternion.Identity;
        s.Box("Wall", GameLayers.Scenery, 8f);
        // The wall at 8 m now hides the bottle, but a range of 7 ends before it.
        s.Weapon.range = 7f;
        s.Step();
        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(WeaponHits.TargetCrosshair, s.Crosshair.Color);

        s.Weapon.range = 100f;
        s.Runtime.Clock.TimeScale = 0f;
        s.Step();
        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(WeaponHits.TargetCrosshair, s.Crosshair.Color);

        // With time running again the same view turns the crosshair plain, which shows that only
        // the pause had kept the wall from counting.
        s.Runtime.Clock.TimeScale = 1f;
        s.Step();
        WeaponHits.AimCheck(s.Weapon);
        Assert.Equal(WeaponHits.PlainCrosshair, s.Crosshair.Color);
    }
}
