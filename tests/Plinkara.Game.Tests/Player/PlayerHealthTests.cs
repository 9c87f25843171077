/*
 * Follows what the player sees and hears on damage, death, level start, hits and aiming. A test
 * sets up a PlayerScene, or a running mission for the failure case, triggers the event through
 * FPSPlayer and steps time to chosen points of the effect. The waits are tied to the lengths of
 * the fades, so changing a fade's duration means changing them too.
 */
using Plinkara.Engine;
using Plinkara.Game.Player;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;

namespace Plinkara.Game.Tests.Player;

public sealed class PlayerHealthTests
{
    [Fact]
    public void Damage_BelowHitPoints_HurtsWithFlashAndSoundThatFade()
    {
        var s = PlayerScene.Create();
        s.Player.painSound = PlayerScene.Clip("player_hurt");
        Assert.Equal(100f, s.Player.hitPoints);

        s.Player.ApplyDamage(30f, null, true);
        s.Step();

        Assert.Equal(70f, s.Player.hitPoints);
        Assert.False(s.Player.dead);
        Assert.True(s.Player.PainFlash > 0.3f);
        Assert.True(s.Player.painImage!.Color.A > 0f);
        Assert.Equal(1, s.Played("player_hurt"));

        // After 1.5 s the flash must have reached exactly 0, on the player and on the image that
        // shows it.
        s.StepSeconds(1.5f);
        Assert.Equal(0f, s.Player.PainFlash);
        Assert.Equal(0f, s.Player.painImage.Color.A);
    }

    [Fact]
    public void Damage_ToZero_DiesAndFadesOutOverOnePointTwoSeconds()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(4));
        var fade = s.Rig.Fade;
        // Lets the level's opening fade finish first; otherwise the fade object would already be
        // active and say nothing about the death.
        s.StepSeconds(2.5f);
        Assert.False(fade.LevelLoadFadeobj!.ActiveSelf);

        // Two hits of 60 exceed the 100 hit points by 20, and the result must stop at 0 rather
        // than go negative.
        s.Player.ApplyDamage(60f, null, true);
        s.Player.ApplyDamage(60f, null, true);
        s.Step();
        Assert.True(s.Player.dead);
        Assert.Equal(0f, s.Player.hitPoints);
        Assert.True(fade.LevelLoadFadeobj.ActiveSelf);
        // One frame into a 1.2 s fade is 0.02 / 1.2, about 0.017, so the image has just begun to
        // cover the view.
        Assert.InRange(fade.fadeImage!.Color.A, 0.001f, 0.1f);

        // Fire is held through the whole fade to show that a dead player cannot shoot.
        s.Hold(PlayerInput.Fire);
        s.StepSeconds(1.2f);
        Assert.Equal(1f, fade.fadeImage.Color.A);
        Assert.Equal(0, s.Weapon.shotsFired);

        s.StepSeconds(1.05f);
        Assert.False(fade.LevelLoadFadeobj.ActiveSelf);
    }

    [Fact]
    public void Death_InAMission_FailsItWhenTheFadeEnds()
    {
        var scene = MissionScene.Running("EasyMode", 1);
        var player = scene.Runtime.FindObjectOfType<FPSPlayer>()!;
        player.ApplyDamage(500f, null, true);
        // The checks at 1.1 s and 1.3 s sit on either side of the 1.2 s fade, so failing the
        // mission too early or too late is caught.
        scene.StepGameSeconds(1.1f);
        Assert.False(Constants.GameFailed);

        scene.StepGameSeconds(0.2f);
        Assert.True(Constants.GameFailed);
    }

    [Fact]
    public void LevelStart_FadeIn_HoldsCoveredThenClears()
    {
        var s = PlayerScene.Create();
        var fade = s.Rig.Fade;
        Assert.True(fade.LevelLoadFadeobj!.ActiveSelf);

        s.StepSeconds(0.7f);
        // Still fully covered after 0.7 s; at about 1.6 s it must be partly clear, and at about
        // 2.6 s the fade object is off.
        Assert.Equal(1f, fade.fadeImage!.Color.A);

        s.StepSeconds(0.9f);
        Assert.InRange(fade.fadeImage.Color.A, 0.1f, 0.9f);

        s.StepSeconds(1f);
        Assert.False(fade.LevelLoadFadeobj.ActiveSelf);
    }

    [Fact]
    public void HitMarker_Refreshed_FlashesOnceAndFades()
    {
        var s = PlayerScene.Create();
        s.Player.hitMarkerSound = PlayerScene.Clip("hit_marker");
        s.Player.UpdateHitTime();
        s.Step();

        Assert.True(s.Player.HitMarkerAlpha > 0.8f);
        Assert.True(s.Player.hitMarkerGroup!.Alpha > 0.8f);
        Assert.Equal(1, s.Played("hit_marker"));

        s.StepSeconds(0.4f);
        Assert.Equal(0f, s.Player.hitMarkerGroup.Alpha);
        // The count is still 1, so the sound belongs to the hit and is not repeated while the
        // marker fades.
        Assert.Equal(1, s.Played("hit_marker"));
    }

    [Fact]
    public void Crosshair_OverTarget_StaysRedThroughThePlayersOwnUpdate()
    {
        // The block hangs at 1.6 m height and 6 m ahead, in front of the wall at 12 m, so it is
        // what the view meets first.
        var s = PlayerScene.Create(build: (rt, _) =>
            PlayerScene.Block(rt, "Apple", new System.Numerics.Vector3(0f, 1.6f, -6f), new System.Numerics.Vector3(1f, 1f, 1f), 24, "Fruit"));
        s.Step(2);
        Assert.Equal(1f, s.Crosshair.Color.R);
        Assert.Equal(0f, s.Crosshair.Color.G);
        Assert.Equal(0.9f, s.Crosshair.Color.A, 3);
    }

    [Fact]
    public void Crosshair_OverScenery_TurnsWhite_AndZoomedSniperHidesIt()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(8));
        // Made red by hand, with green at 0, so a green of 1 after the step must come from the
        // game's own update.
        s.Crosshair.Color = new Engine.Rendering.Color(1f, 0f, 0f, 1f);
        s.Step();
        Assert.Equal(1f, s.Crosshair.Color.G);

        s.Hold(PlayerInput.Zoom);
        s.Step(3);
        Assert.Equal(0f, s.Crosshair.Color.A);
    }
}
