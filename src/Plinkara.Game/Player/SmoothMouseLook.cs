using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Input;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.State;

namespace Plinkara.Game.Player;

/// <summary>
/// Turns the camera rig: adds the look command, scaled by the stored sensitivity, to a yaw and a
/// pitch, clamps them, adds the weapon's pending recoil and eases the rig towards the result on top
/// of a base rotation (the level's post sets it).
/// </summary>
/// <remarks>
/// Angles keep the sense the player feels: a positive yaw turns right and a positive pitch looks up.
/// In this engine's right-handed axes that is a turn by minus the yaw about up, and by minus the
/// pitch about the left axis.
/// </remarks>
[ExecutionOrder(ExecutionOrders.SmoothMouseLook)]
public sealed class SmoothMouseLook : Component
{
    public const float DefaultSensitivity = 0.0012f;
    /// <summary>The range of the sensitivity sliders (the pause dialogue's and the settings panel's).</summary>
    public const float MinSensitivity = 0.0002f;
    public const float MaxSensitivity = 0.005f;
    private const float Deg = MathF.PI / 180f;

    public InputControl? InputComponent;
    public GameObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    /// <summary>Copy of the stored sensitivity, refreshed every frame.</summary>
    public float sensitivity = 4f;
    /// <summary>The sensitivity in use, refreshed every frame.</summary>
    public float sensitivityAmt = 4f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -85f;
    public float maximumY = 85f;
    /// <summary>Accumulated yaw in degrees.</summary>
    public float rotationX;
    /// <summary>Accumulated pitch in degrees.</summary>
    public float rotationY;
    public Quaternion xQuaternion = Quaternion.Identity;
    public Quaternion yQuaternion = Quaternion.Identity;
    /// <summary>Pitch including recoil.</summary>
    public float inputY;
    /// <summary>Yaw change of the last frame in degrees, in (−180, 180].</summary>
    public float horizontalDelta;
    public float smoothSpeed = 0.35f;
    /// <summary>Game time of the last forced view move; within 0.1 s of it the view snaps.</summary>
    public float playerMovedTime;
    /// <summary>Base rotation; yaw and pitch are applied on top of it.</summary>
    public Quaternion originalRotation = Quaternion.Identity;
    public Transform? myTransform;
    /// <summary>Pending recoil in degrees, written by the weapon.</summary>
    public float recoilX;
    public float recoilY;
    /// <summary>Dead-zone aiming: look input does not turn the view.</summary>
    public bool dzAiming;
    /// <summary>Reverses the pitch; the player's settings set it (see <see cref="Engine.Settings.SettingsValues.InvertLook"/>).</summary>
    public bool invertVerticalLook;
    public bool thirdPerson;
    public bool tpIdleCamRotate;
    public Slider? sensitivitySlider;

    public override void Awake()
    {
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(Constants.sensitivityAmt)) prefs.SetFloat(Constants.sensitivityAmt, DefaultSensitivity);

        FindPlayer();

        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;

        myTransform = Transform;
        originalRotation = YawPitchOnly(Transform.Parent?.Rotation ?? Transform.Rotation);

        sensitivityAmt = sensitivity;
        // Without notifying: a stored value outside the slider's range must not be clamped and written back.
        sensitivitySlider?.SetValueWithoutNotify(prefs.GetFloat(Constants.sensitivityAmt));
        ReadSettings();
    }

    private int settingsRevision = -1;

    /// <summary>Takes the player's look inversion whenever the settings change.</summary>
    private void ReadSettings()
    {
        var settings = Runtime.Settings;
        if (settings.Revision == settingsRevision) return;
        settingsRevision = settings.Revision;
        invertVerticalLook = settings.Values.InvertLook;
    }

    public override void Start()
    {
        // The camera may have woken after this component; look again once everything is awake.
        if (InputComponent == null || FPSPlayerComponent == null) FindPlayer();
    }

    /// <summary>Stores the slider's value as the look sensitivity (the slider's value-changed call).</summary>
    public void setSensitivity(Slider s) => Runtime.Preferences.SetFloat(Constants.sensitivityAmt, s.Value);

    public override void Update()
    {
        ReadSettings();
        sensitivity = Runtime.Preferences.GetFloat(Constants.sensitivityAmt);
        sensitivityAmt = sensitivity;
        float timeScale = Time.TimeScale;
        float k = sensitivityAmt * timeScale;

        var input = Runtime.Input;
        if (timeScale <= 0f || Time.SmoothDeltaTime <= 0f)
        {
            input.CursorLock = CursorLockMode.None;
            input.CursorVisible = true;
            return;
        }
        // The mouse steers the view while the game runs; every pause above hands the pointer back.
        input.CursorLock = CursorLockMode.Locked;
        input.CursorVisible = false;

        float lookX = InputComponent?.lookX ?? 0f;
        float lookY = InputComponent?.lookY ?? 0f;
        float oldRotationX = rotationX;

        if (!dzAiming)
        {
            rotationX += lookX * k;
            if (invertVerticalLook) rotationY -= lookY * k;
            else rotationY += lookY * k;
        }

        if (maximumY - lookY * k < recoilY)
        {
            rotationY += recoilY;
            recoilY = 0f;
        }
        if (maximumX - lookX * k < recoilX)
        {
            rotationX += recoilX;
            recoilX = 0f;
        }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = recoilY + rotationY;

        xQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(rotationX + recoilX) * Deg);
        yQuaternion = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, -(rotationY + recoilY) * Deg);

        horizontalDelta = WrapDelta(rotationX - oldRotationX);

        if (thirdPerson) return;

        var t = myTransform ?? Transform;
        var target = originalRotation * xQuaternion * yQuaternion;
        Quaternion turned;
        if (Time.Time - playerMovedTime > 0.1f)
        {
            float f = Math.Clamp(smoothSpeed * Time.SmoothDeltaTime * 60f / timeScale, 0f, 1f);
            turned = Quaternion.Slerp(t.Rotation, target, f);
        }
        else turned = target;
        t.Rotation = YawPitchOnly(turned);
    }

    /// <summary>Reduces an angle modulo 360 (keeping its sign), then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max) => Math.Clamp(angle % 360f, min, max);

    /// <summary>A change of angle wrapped into (−180, 180].</summary>
    public static float WrapDelta(float delta)
    {
        delta %= 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta <= -180f) delta += 360f;
        return delta;
    }

    /// <summary>The same yaw and pitch with no roll.</summary>
    public static Quaternion YawPitchOnly(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private void FindPlayer()
    {
        var control = RenderWorld.Of(Runtime).MainCamera?.GetComponent<CameraControl>()
            ?? GameObject.GetComponentInChildren<CameraControl>(true);
        playerObj = control?.playerObj ?? GetComponentInParent<FPSPlayer>()?.GameObject;
        if (playerObj == null) return;
        InputComponent = playerObj.GetComponent<InputControl>();
        FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
    }
}
