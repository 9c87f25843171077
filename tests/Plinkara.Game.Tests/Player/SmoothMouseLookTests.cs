/*
 * Checks how mouse input becomes view rotation: stored sensitivity, pitch limits, inversion,
 * pause, easing and the mapping of desktop mouse counts. The tests set an axis, step frames, then
 * compare the look component's target angles (rotationX, rotationY) with the angles the view
 * really shows (ViewYaw, ViewPitch). The view eases towards the target, so a test that needs the
 * two to match at once first sets playerMovedTime to the current clock time, which makes the next
 * frame snap.
 */
using Plinkara.Engine;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Player;

public sealed class SmoothMouseLookTests
{
    // With a sensitivity of 1 one look unit is one degree, which keeps the numbers readable.
    private static PlayerScene Unit(Action<Runtime, Content.Guns.PlayerRigParts>? build = null) =>
        PlayerScene.Create(p => p.SetFloat(Constants.sensitivityAmt, 1f), wall: false, build: build);

    [Fact]
    public void FirstRun_NoStoredSensitivity_StoresAndShowsTheDefault()
    {
        Slider? slider = null;
        // The slider has to be attached in the build callback: the default is stored and shown by
        // the time Create returns, and no frame is stepped afterwards.
        var s = PlayerScene.Create(wall: false, build: (rt, rig) =>
        {
            slider = new GameObject(rt, "sensitivitySlider").AddComponent<Slider>();
            rig.Look.sensitivitySlider = slider;
        });

        Assert.True(s.Runtime.Preferences.HasKey(Constants.sensitivityAmt));
        Assert.Equal(0.0012f, s.Runtime.Preferences.GetFloat(Constants.sensitivityAmt));
        Assert.Equal(0.0012f, slider!.Value, 6);
        Assert.Equal(0.0012f, s.Look.sensitivityAmt);
    }

    [Fact]
    public void StoredSensitivity_ChangedBySlider_TakesEffectNextFrame()
    {
        var s = PlayerScene.Create(p => p.SetFloat(Constants.sensitivityAmt, 0.5f), wall: false);
        Assert.Equal(0.5f, s.Look.sensitivity);

        var slider = new GameObject(s.Runtime, "slider").AddComponent<Slider>();
        slider.Value = 0.8f;
        // setSensitivity takes the value from the slider it is given; after one frame both the
        // preference and the live sensitivityAmt must hold 0.8.
        s.Look.setSensitivity(slider);
        s.Step();

        Assert.Equal(0.8f, s.Runtime.Preferences.GetFloat(Constants.sensitivityAmt));
        Assert.Equal(0.8f, s.Look.sensitivityAmt);
    }

    [Theory]
    [InlineData(3f, 85f)]
    [InlineData(-3f, -85f)]
    public void Pitch_PushedFar_StopsAtEightyFiveDegrees(float lookY, float limit)
    {
        var s = Unit();
        s.Axis(PlayerInput.MouseY, lookY);
        s.Step(20);

        Assert.Equal(limit, s.Look.rotationY);
        // Marks a forced move so the view jumps to the limit in one frame instead of easing there.
        s.Look.playerMovedTime = s.Runtime.Clock.Time;
        s.Step();
        Assert.Equal(limit, s.ViewPitch, 1);
    }

    [Fact]
    public void Pitch_WithPendingRecoil_LimitShiftsSoViewStillStopsAtEightyFive()
    {
        var s = Unit();
        // Without recovery the 5° of recoil stays constant, so the limit has a fixed value to be
        // tested against.
        s.Weapon.recoilRecovery = 0f;
        s.Look.recoilY = 5f;
        // 16.25° a frame: the limit is met over a few frames, not overshot in one.
        s.Axis(PlayerInput.MouseY, 3f);
        s.Step(20);

        // Recoil is added on top of the player's own pitch, so that pitch must stop at 85 − 5 = 80
        // for the sum, inputY, to end at 85.
        Assert.Equal(80f, s.Look.rotationY, 3);
        Assert.Equal(85f, s.Look.inputY, 3);
    }

    [Fact]
    public void Look_PositiveAxes_TurnRightAndUp()
    {
        var s = Unit();
        s.Axis(PlayerInput.MouseX, 2f);
        s.Axis(PlayerInput.MouseY, 1f);
        s.Step(5);

        Assert.True(s.ViewYaw > 10f, $"yaw {s.ViewYaw}");
        Assert.True(s.ViewPitch > 5f, $"pitch {s.ViewPitch}");
    }

    /// <summary>
    /// The same upward push is used in both cases and only the sign of the pitch is compared, so
    /// the test does not depend on the turn rate.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void InvertVerticalLook_Set_ReversesPitch(bool invert, float sign)
    {
        var s = Unit();
        s.Look.invertVerticalLook = invert;
        s.Axis(PlayerInput.MouseY, 1f);
        s.Step(5);

        Assert.Equal(sign, MathF.Sign(s.Look.rotationY));
    }

    [Fact]
    public void Paused_TimeScaleZero_ViewHoldsAndCursorIsFree()
    {
        var s = Unit();
        // One running frame locks the cursor first; otherwise the free cursor at the end would
        // prove nothing about the pause.
        s.Step();
        Assert.Equal(CursorLockMode.Locked, s.Runtime.Input.CursorLock);

        s.Runtime.Clock.TimeScale = 0f;
        float yaw = s.ViewYaw;
        s.Axis(PlayerInput.MouseX, 5f);
        s.Step(10);

        // Input given during the pause must not build up in the target either, or the view would
        // jump on resuming.
        Assert.Equal(0f, s.Look.rotationX);
        Assert.Equal(yaw, s.ViewYaw);
        Assert.Equal(CursorLockMode.None, s.Runtime.Input.CursorLock);
        Assert.True(s.Runtime.Input.CursorVisible);
    }

    [Fact]
    public void Turn_EasesTowardsTarget_UnlessForcedMoveJustHappened()
    {
        var s = Unit();
        // Puts time between the scene's start and the measured frame, which has to ease rather
        // than snap.
        s.StepSeconds(0.3f);
        s.Axis(PlayerInput.MouseX, 2f);
        s.Step();
        // Stops the input so the target stays put for the comparison after the forced move.
        s.Axis(PlayerInput.MouseX, 0f);

        // One frame covers smoothSpeed × 1.2 (0.02 s frames) of the way.
        float target = s.Look.rotationX;
        Assert.True(target > 5f);
        // The window lies around 0.42, which is a smoothSpeed of 0.35 × 1.2; a target of 10° would
        // show as 4.0 to 4.4° after one frame.
        Assert.InRange(s.ViewYaw, target * 0.40f, target * 0.44f);

        s.Look.playerMovedTime = s.Runtime.Clock.Time;
        s.Step();
        Assert.Equal(target, s.ViewYaw, 2);
    }

    [Fact]
    public void BaseRotation_FromThePost_TurnsTheViewWithoutResettingYaw()
    {
        var s = Unit();
        // A turn of −90° about the Y axis reads as a yaw of +90°, because ViewYaw grows to the
        // right. The base rotation stays separate from rotationX, which holds only what the player
        // has turned.
        s.Look.originalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -MathF.PI / 2f);
        s.Look.playerMovedTime = s.Runtime.Clock.Time;
        s.Step();

        Assert.Equal(90f, s.ViewYaw, 1);
        Assert.Equal(0f, s.Look.rotationX);
    }

    /// <summary>
    /// The range is above −180 up to and including 180: 350 − 360 = −10 and −350 + 360 = 10, while
    /// −180 itself becomes 180 so that a half turn has one form.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(-350f, 10f)]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    public void HorizontalDelta_Wraps_IntoHalfOpenHalfTurn(float change, float wrapped)
    {
        Assert.Equal(wrapped, SmoothMouseLook.WrapDelta(change), 3);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(0.02f)]
    [InlineData(1f / 30f)]
    public void DesktopMouse_MappedCounts_TurnAboutAThirtiethDegreeEachAtAnyFrameRate(float frame)
    {
        // First run: the stored sensitivity is the default 0.0012.
        var s = PlayerScene.Create(wall: false, frame: frame);
        const float countsPerFrame = 20f;
        // The frame time is passed in so that a count is worth the same angle at each rate. Here
        // 12 frames of 20 counts make 240, which should turn the view by about 7.2 to 8.9°.
        s.Axis(PlayerInput.MouseX, PlayerInput.MouseCountsToLookAxis(countsPerFrame, frame));
        const int frames = 12;
        s.Step(frames);

        float degreesPerCount = s.Look.rotationX / (countsPerFrame * frames);
        Assert.InRange(degreesPerCount, 0.030f, 0.037f);
    }

    [Fact]
    public void DesktopMouse_MappedCounts_TurnInProportionToDistance()
    {
        // Builds a fresh scene for each speed, so the second total does not start from the first
        // one's rotation.
        float Turn(float counts)
        {
            var s = PlayerScene.Create(wall: false);
            s.Axis(PlayerInput.MouseX, PlayerInput.MouseCountsToLookAxis(counts, PlayerScene.Frame));
            s.Step(10);
            return s.Look.rotationX;
        }

        float slow = Turn(10f), fast = Turn(80f);
        // Eight times the counts should give about eight times the turn; the range leaves room for
        // a slight loss at speed but rules out strong acceleration or smoothing.
        Assert.InRange(fast / slow, 7.2f, 8.2f);
    }
}
