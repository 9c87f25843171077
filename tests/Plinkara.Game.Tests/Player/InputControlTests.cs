/*
 * Feeds virtual buttons and axes to the player rig and checks the values InputControl makes of
 * them: movement, look, held fire and one-frame presses. Each test takes a new scene from
 * PlayerScene.Create, sets its input, steps, and only then asserts, because input is read during a
 * frame. Constants.isHeadShotActive is static and outlives a scene, so these tests depend on
 * Create resetting Constants before it builds.
 */
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Player;

public sealed class InputControlTests
{
    /// <summary>
    /// Opposed buttons add up to nothing, -1 + 1 = 0. The last row shows that a diagonal is not
    /// normalised: left and forward give a full step on both axes.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, -1f, 0f)]
    [InlineData(false, true, false, false, 1f, 0f)]
    [InlineData(true, true, false, false, 0f, 0f)]
    [InlineData(false, false, true, false, 0f, 1f)]
    [InlineData(false, false, false, true, 0f, -1f)]
    [InlineData(false, false, true, true, 0f, 0f)]
    [InlineData(true, false, true, false, -1f, 1f)]
    public void DirectionButtons_Held_GiveOneStepPerAxisAndCancelWhenOpposed(bool left, bool right, bool forward, bool back, float x, float y)
    {
        var s = PlayerScene.Create(wall: false);
        if (left) s.Hold(PlayerInput.Left);
        if (right) s.Hold(PlayerInput.Right);
        if (forward) s.Hold(PlayerInput.Forward);
        if (back) s.Hold(PlayerInput.Back);
        s.Step();

        Assert.Equal(x, s.Input.moveXButton);
        Assert.Equal(y, s.Input.moveYButton);
        Assert.Equal(x, s.Input.moveX);
        Assert.Equal(y, s.Input.moveY);
    }

    /// <summary>
    /// Past the dead zone of 0.2 the rest of the travel is stretched over the full range: 0.6 gives
    /// (0.6 - 0.2) / 0.8 = 0.5, and 1 gives 1. Movement therefore grows from zero at the edge
    /// instead of jumping to 0.2, and the sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Joystick_DeadZone_StartsFromNothingAtItsEdgeAndReachesFullDeflection(float stick, float move)
    {
        var s = PlayerScene.Create(wall: false);
        s.Axis(PlayerInput.JoystickMoveX, stick);
        s.Step();

        Assert.Equal(move, s.Input.moveX, 4);
    }

    /// <summary>
    /// The result is the raw value plus what remains past the dead zone: 0.5 + 0.0625 = 0.5625 in
    /// the first row, and 0.5 + (0.3 - 0.2) / 0.8 = 0.625 at 0.02 s. For 0.3 the accelerated copy
    /// stays inside the dead zone at both frame lengths, so only the raw value is left.
    /// </summary>
    [Theory]
    // At a smoothed frame of 1/60 s: 0.5 accelerates to 0.25, leaving (0.25 − 0.2) / 0.8 past the dead zone.
    [InlineData(1f / 60f, 0.5f, 0.5625f)]
    [InlineData(1f / 60f, 0.3f, 0.3f)]
    // At 0.02 s frames the curve runs 1.2 times as fast: 0.5 accelerates to 0.3.
    [InlineData(0.02f, 0.5f, 0.625f)]
    [InlineData(0.02f, -0.5f, -0.625f)]
    [InlineData(0.02f, 0.3f, 0.3f)]
    public void LookPad_Value_IsRawPlusItsAcceleratedDeadZonedCopy(float frame, float mouseX, float lookX)
    {
        var s = PlayerScene.Create(wall: false, frame: frame);
        s.Axis(PlayerInput.MouseX, mouseX);
        s.Step(3);

        Assert.Equal(lookX, s.Input.lookX, 4);
        Assert.Equal(0f, s.Input.lookY);
    }

    [Fact]
    public void HeadShot_InFlight_DeliversNoFireAndAPressMadeMeanwhileIsGone()
    {
        var s = PlayerScene.Create(wall: false);
        s.Hold(PlayerInput.Fire);
        s.Step();
        Assert.True(s.Input.fireHold);

        // The release and the new press both fall within the head shot. The press must be neither
        // delivered now nor kept for later, which the step after the flag drops makes sure of.
        Constants.isHeadShotActive = true;
        s.Release(PlayerInput.Fire);
        s.Press(PlayerInput.Fire);
        s.Step();
        Assert.False(s.Input.fireHold);

        Constants.isHeadShotActive = false;
        s.Step();
        Assert.False(s.Input.firePress);
        Assert.False(s.Input.fireHold);
    }

    [Theory]
    [InlineData(PlayerInput.Fire)]
    [InlineData(PlayerInput.MeleeAttack)]
    [InlineData(PlayerInput.Reload)]
    [InlineData(PlayerInput.SelectNextWeapon)]
    [InlineData(PlayerInput.Pause)]
    public void HeadShot_StartingInTheFrameOfAPress_ClearsThePress_AndTheLook(string button)
    {
        // The mouse axis stays at 0.5 through both steps, so a look of zero in the second one
        // comes from the head shot and not from the input ending.
        var s = PlayerScene.Create(wall: false);
        s.Axis(PlayerInput.MouseX, 0.5f);
        s.Press(button);
        s.Step();
        Assert.True(PressOf(s.Input, button));
        Assert.NotEqual(0f, s.Input.lookX);

        // The press fires the head shot; every frame of its flight must not see the press again.
        Constants.isHeadShotActive = true;
        s.Step();

        Assert.False(PressOf(s.Input, button));
        Assert.Equal(0f, s.Input.lookX);
        Assert.False(s.Input.fireHold);
    }

    /// <summary>
    /// Any name without an arm of its own reads pausePress, so a button added to the test's rows
    /// needs an arm here or the wrong flag is checked.
    /// </summary>
    private static bool PressOf(InputControl input, string button) => button switch
    {
        PlayerInput.Fire => input.firePress,
        PlayerInput.MeleeAttack => input.meleePress,
        PlayerInput.Reload => input.reloadPress,
        PlayerInput.SelectNextWeapon => input.selectNextPress,
        _ => input.pausePress,
    };

    [Fact]
    public void Restarting_Player_HoldsNoFire()
    {
        var s = PlayerScene.Create(wall: false);
        s.Hold(PlayerInput.Fire);
        s.Step();
        // Fire is still held down at this point, so only the restarting flag can account for
        // fireHold going false.
        s.Player.restarting = true;
        s.Step();

        Assert.False(s.Input.fireHold);
    }

    [Fact]
    public void Dpad_PushedAndHeld_ReportsPressedInTheFirstFrameOnly()
    {
        var s = PlayerScene.Create(wall: false);
        s.Axis(PlayerInput.DpadX, 1f);
        s.Step();
        Assert.True(s.Input.xboxDpadRightHold);
        Assert.True(s.Input.xboxDpadRightPress);

        s.Step();
        Assert.True(s.Input.xboxDpadRightHold);
        Assert.False(s.Input.xboxDpadRightPress);

        // The pad goes from right to left without resting at the centre, and the left side must
        // still report a new press.
        s.Axis(PlayerInput.DpadX, -1f);
        s.Step();
        Assert.False(s.Input.xboxDpadRightHold);
        Assert.True(s.Input.xboxDpadLeftPress);

        s.Axis(PlayerInput.DpadX, 0f);
        s.Step();
        Assert.False(s.Input.xboxDpadLeftHold);
        Assert.False(s.Input.xbdpLstate);
    }

    [Fact]
    public void Trigger_PastATenth_HoldsFire()
    {
        // The two values lie on either side of the tenth, 0.05 below and 0.3 above. Both are set
        // in the same scene, so the hold must also follow a trigger that is pulled further.
        var s = PlayerScene.Create(wall: false);
        s.Axis(PlayerInput.FireTrigger, 0.05f);
        s.Step();
        Assert.False(s.Input.fireHold);

        s.Axis(PlayerInput.FireTrigger, 0.3f);
        s.Step();
        Assert.True(s.Input.fireHold);
    }
}
