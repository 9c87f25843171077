using System.Numerics;
using Plinkara.Engine;
using Plinkara.Game.State;

namespace Plinkara.Game.Player;

/// <summary>
/// Turns the devices, the HUD's virtual buttons and the touch pads into one record of command flags
/// and axes per frame, which the player, the weapons and the look control read. While the player is
/// restarting or a head shot is in flight it delivers no fire, no press and no look, and reads nothing.
/// </summary>
[ExecutionOrder(ExecutionOrders.InputControl)]
public sealed class InputControl : Component
{
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>
    /// Hold fields stay true for as long as the control is down; Press fields report only the frame
    /// in which it went down. Update overwrites them on the next full read, so a reader has to look
    /// at a press in the same frame.
    /// </summary>
    public bool fireHold;
    public bool firePress;
    public bool reloadPress;
    public bool fireModePress;
    public bool jumpHold;
    public bool jumpPress;
    public bool crouchHold;
    public bool proneHold;
    public bool sprintHold;
    public bool zoomHold;
    public bool zoomPress;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool useHold;
    public bool usePress;
    public bool usePressUp;
    public bool toggleCameraHold;
    public bool toggleCameraDown;
    public bool grenadeHold;
    public bool deadzonePress;
    public bool meleePress;
    public bool flashlightPress;
    public bool holsterPress;
    public bool dropPress;
    public bool bulletTimePress;
    public bool moveHold;
    public bool movePress;
    public bool throwHold;
    public bool helpPress;
    public bool menuPress;
    public bool pausePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    public bool selectGrenPress;
    public bool selectWeap1Press;
    public bool selectWeap2Press;
    public bool selectWeap3Press;
    public bool selectWeap4Press;
    public bool selectWeap5Press;
    public bool selectWeap6Press;
    public bool selectWeap7Press;
    public bool selectWeap8Press;
    public bool selectWeap9Press;
    public bool selectWeap0Press;
    public float mouseWheel;
    public bool leftHold;
    public bool rightHold;
    public bool forwardHold;
    public bool backHold;
    /// <summary>
    /// Key part of the movement, -1, 0 or 1 per axis, kept apart from the stick's share in
    /// moveInput until the two are summed.
    /// </summary>
    public float moveXButton;
    public float moveYButton;
    /// <summary>Radial dead zone of the touch joystick and the look pad.</summary>
    public float deadzone = 0.2f;
    public Vector2 moveInput;
    public Vector2 lookInput;
    public float moveX;
    public float moveY;
    /// <summary>
    /// Unlike moveX and moveY these are not clamped, so a fast swipe can go well beyond 1.
    /// </summary>
    public float lookX;
    public float lookY;
    public bool xboxDpadLeftHold;
    public bool xboxDpadRightHold;
    public bool xboxDpadUpHold;
    public bool xboxDpadDownHold;
    public bool xboxDpadLeftPress;
    public bool xboxDpadRightPress;
    public bool xboxDpadUpPress;
    public bool xboxDpadDownPress;
    /// <summary>
    /// Latches for ReadDpad: true while the cross is already pushed to that side, which is what
    /// tells a new push from a held one.
    /// </summary>
    public bool xbdpLstate;
    public bool xbdpRstate;
    public bool xbdpUstate;
    public bool xbdpDstate;

    public override void Awake()
    {
        // Searched on this same object, replacing any value set earlier. If there is no FPSPlayer
        // here, every Update takes the early return.
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        PlayerInput.EnsureDefined(Runtime.Input);
    }

    public override void Update()
    {
        if (FPSPlayerComponent == null || FPSPlayerComponent.restarting || Constants.isHeadShotActive)
        {
            fireHold = false;
            ClearFrameValues();
            return;
        }

        var input = Runtime.Input;
        float s = Time.SmoothDeltaTime;

        leftHold = input.GetButton(PlayerInput.Left);
        rightHold = input.GetButton(PlayerInput.Right);
        forwardHold = input.GetButton(PlayerInput.Forward);
        backHold = input.GetButton(PlayerInput.Back);
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        moveInput = RadialDeadZone(new Vector2(input.GetAxis(PlayerInput.JoystickMoveX), input.GetAxis(PlayerInput.JoystickMoveY)), deadzone);

        float a = input.GetAxis(PlayerInput.MouseX);
        float b = input.GetAxis(PlayerInput.MouseY);
        lookInput = RadialDeadZone(new Vector2(Accelerate(a, s), Accelerate(b, s)), deadzone);

        moveX = Math.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + moveInput.Y, -1f, 1f);
        lookX = a + lookInput.X;
        lookY = b + lookInput.Y;

        fireHold = input.GetAxis(PlayerInput.FireTrigger) > 0.1f || input.GetButton(PlayerInput.Fire);
        zoomHold = input.GetAxis(PlayerInput.ZoomTrigger) > 0.1f || input.GetButton(PlayerInput.Zoom);

        ReadDpad(input.GetAxis(PlayerInput.DpadX), ref xboxDpadRightHold, ref xboxDpadRightPress, ref xbdpRstate,
            ref xboxDpadLeftHold, ref xboxDpadLeftPress, ref xbdpLstate);
        ReadDpad(input.GetAxis(PlayerInput.DpadY), ref xboxDpadUpHold, ref xboxDpadUpPress, ref xbdpUstate,
            ref xboxDpadDownHold, ref xboxDpadDownPress, ref xbdpDstate);

        firePress = input.GetButtonDown(PlayerInput.Fire);
        reloadPress = input.GetButtonDown(PlayerInput.Reload);
        fireModePress = input.GetButtonDown(PlayerInput.FireMode);
        jumpHold = input.GetButton(PlayerInput.Jump);
        jumpPress = input.GetButtonDown(PlayerInput.Jump);
        crouchHold = input.GetButton(PlayerInput.Crouch);
        proneHold = input.GetButton(PlayerInput.Prone);
        sprintHold = input.GetButton(PlayerInput.Sprint);
        zoomPress = input.GetButtonDown(PlayerInput.Zoom);
        leanLeftHold = input.GetButton(PlayerInput.LeanLeft);
        leanRightHold = input.GetButton(PlayerInput.LeanRight);
        useHold = input.GetButton(PlayerInput.Use);
        usePress = input.GetButtonDown(PlayerInput.Use);
        usePressUp = input.GetButtonUp(PlayerInput.Use);
        toggleCameraHold = input.GetButton(PlayerInput.ToggleCamera);
        toggleCameraDown = input.GetButtonDown(PlayerInput.ToggleCamera);
        grenadeHold = input.GetButton(PlayerInput.ThrowGrenade);
        deadzonePress = input.GetButtonDown(PlayerInput.ToggleDeadzone);
        meleePress = input.GetButtonDown(PlayerInput.MeleeAttack);
        flashlightPress = input.GetButtonDown(PlayerInput.ToggleFlashlight);
        holsterPress = input.GetButtonDown(PlayerInput.HolsterWeapon);
        dropPress = input.GetButtonDown(PlayerInput.DropWeapon);
        bulletTimePress = input.GetButtonDown(PlayerInput.BulletTime);
        helpPress = input.GetButtonDown(PlayerInput.Help);
        menuPress = input.GetButtonDown(PlayerInput.MainMenu);
        pausePress = input.GetButtonDown(PlayerInput.Pause);
        selectNextPress = input.GetButtonDown(PlayerInput.SelectNextWeapon);
        selectPrevPress = input.GetButtonDown(PlayerInput.SelectPreviousWeapon);
        selectGrenPress = input.GetButtonDown(PlayerInput.SelectNextGrenade);
        var weaponKeys = PlayerInput.SelectWeapon;
        selectWeap1Press = input.GetButtonDown(weaponKeys[0]);
        selectWeap2Press = input.GetButtonDown(weaponKeys[1]);
        selectWeap3Press = input.GetButtonDown(weaponKeys[2]);
        selectWeap4Press = input.GetButtonDown(weaponKeys[3]);
        selectWeap5Press = input.GetButtonDown(weaponKeys[4]);
        selectWeap6Press = input.GetButtonDown(weaponKeys[5]);
        selectWeap7Press = input.GetButtonDown(weaponKeys[6]);
        selectWeap8Press = input.GetButtonDown(weaponKeys[7]);
        selectWeap9Press = input.GetButtonDown(weaponKeys[8]);
        selectWeap0Press = input.GetButtonDown(weaponKeys[9]);
        mouseWheel = input.GetAxis(PlayerInput.MouseWheel);
    }

    // What happened this frame must not happen again every frame input stays blocked: the press
    // that fired a head shot would otherwise swing an empty gun all through the flight, and the
    // last look motion would keep turning the view. Held buttons keep their last state.
    private void ClearFrameValues()
    {
        firePress = reloadPress = fireModePress = jumpPress = zoomPress = false;
        usePress = usePressUp = toggleCameraDown = deadzonePress = meleePress = false;
        flashlightPress = holsterPress = dropPress = bulletTimePress = helpPress = menuPress = pausePress = false;
        selectNextPress = selectPrevPress = selectGrenPress = false;
        selectWeap1Press = selectWeap2Press = selectWeap3Press = selectWeap4Press = selectWeap5Press = false;
        selectWeap6Press = selectWeap7Press = selectWeap8Press = selectWeap9Press = selectWeap0Press = false;
        xboxDpadLeftPress = xboxDpadRightPress = xboxDpadUpPress = xboxDpadDownPress = false;
        mouseWheel = 0f;
        lookInput = Vector2.Zero;
        lookX = lookY = 0f;
    }

    /// <summary>The look pad's speed curve: small swipes stay small, fast ones gather pace.</summary>
    public float AccelerateInput(float input) => Accelerate(input, Time.SmoothDeltaTime);

    /// <summary>
    /// The factors 0.125 and 8 cancel, leaving input * |input| * smoothDeltaTime * 60: a square
    /// that keeps its sign. At 60 frames per second 0.5 becomes 0.25, 1 stays 1 and -2 becomes -4.
    /// </summary>
    private static float Accelerate(float input, float smoothDeltaTime) => input * 0.125f * (MathF.Abs(input) * 8f) * smoothDeltaTime * 60f;

    /// <summary>Presses the virtual button "Toggle Camera" for one frame (a HUD button).</summary>
    public void ToggleCam() => Runtime.Input.PressVirtualButton(PlayerInput.ToggleCamera);

    /// <summary>Zero inside the dead zone; beyond it the rest of the travel is stretched back to 0…1,
    /// so movement starts from nothing at the edge.</summary>
    public static Vector2 RadialDeadZone(Vector2 v, float deadzone)
    {
        float length = v.Length();
        if (length < deadzone) return Vector2.Zero;
        // With a dead zone of 0 a zero vector gets past the test above, and dividing by its length
        // would give NaN.
        Vector2 direction = length > 0.00001f ? v / length : Vector2.Zero;
        // With a dead zone of 0.2, a length of 0.2 gives 0, 0.6 gives 0.5 and 1 gives 1. Lengths
        // over 1 are not capped, and deadzone must stay below 1 or the divisor reaches zero.
        return direction * ((length - deadzone) / (1f - deadzone));
    }

    // One axis of the pad's cross: positive pushes report on the first side, negative on the second;
    // "pressed" is true only in the first frame of a push.
    private static void ReadDpad(float axis, ref bool posHold, ref bool posPress, ref bool posLatch,
        ref bool negHold, ref bool negPress, ref bool negLatch)
    {
        // Any nonzero value counts as a push. Axis values 0, 1, 1, -1 over four frames give a
        // positive press in the second and a negative press in the fourth, because each side
        // clears the other's latch.
        if (axis > 0f)
        {
            posHold = true;
            negHold = false;
            negLatch = false;
            negPress = false;
            // The latch must be read before it is set, otherwise no push would ever report a
            // press.
            posPress = !posLatch;
            posLatch = true;
        }
        else if (axis < 0f)
        {
            negHold = true;
            posHold = false;
            posLatch = false;
            posPress = false;
            negPress = !negLatch;
            negLatch = true;
        }
        else
        {
            posHold = negHold = false;
            posPress = negPress = false;
            // Back at the centre both latches are released, so the next push on either side counts
            // as new.
            posLatch = negLatch = false;
        }
    }
}
