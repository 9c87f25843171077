using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;

namespace Plinkara.Game.Player;

/// <summary>
/// Aiming down the sights: while zoom is held with a weapon that can aim, the camera's field of
/// view eases to the weapon's zoom value and the player counts as zoomed; otherwise it eases back
/// to <see cref="defaultFov"/>, widened or narrowed by as much as the player's field of view differs
/// from the game's own (<see cref="SettingsValues.DefaultFieldOfView"/>).
/// </summary>
[ExecutionOrder(ExecutionOrders.Ironsights)]
public sealed class Ironsights : Component
{
    /// <summary>Field of view in degrees when not zoomed (the mission sets 65 as it starts).</summary>
    public float defaultFov = 65f;
    /// <summary>How quickly the view eases between the two fields of view, per second.</summary>
    public float zoomSpeed = 12f;
    public Camera? playerCamera;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;

    /// <summary>0 at the hip, 1 fully aimed; the weapon places its model by it.</summary>
    public float zoomAmount;

    /// <summary>The field of view at the hip: <see cref="defaultFov"/> shifted by the player's setting.</summary>
    public float HipFieldOfView => defaultFov + (Runtime.Settings.Values.FieldOfView - SettingsValues.DefaultFieldOfView);

    public override void Awake()
    {
        FPSPlayerComponent ??= GetComponentInParent<FPSPlayer>();
        InputComponent ??= FPSPlayerComponent?.GetComponent<InputControl>();
        PlayerWeaponsComponent ??= FPSPlayerComponent?.GameObject.GetComponentInChildren<PlayerWeapons>(true);
        playerCamera ??= FPSPlayerComponent?.GameObject.GetComponentInChildren<Camera>(true);
    }

    public override void Update()
    {
        var weapon = PlayerWeaponsComponent?.CurrentWeapon;
        var player = FPSPlayerComponent;
        bool wantZoom = InputComponent != null && InputComponent.zoomHold
            && weapon != null && weapon.CanAim
            && player != null && !player.dead && !player.restarting;
        if (player != null) player.zoomed = wantZoom;

        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        float goal = wantZoom ? 1f : 0f;
        zoomAmount += (goal - zoomAmount) * (1f - MathF.Exp(-zoomSpeed * dt));
        if (MathF.Abs(zoomAmount - goal) < 0.002f) zoomAmount = goal;

        if (playerCamera != null)
        {
            float hip = HipFieldOfView;
            float zoomFov = weapon?.zoomFov ?? hip;
            playerCamera.FieldOfView = hip + (zoomFov - hip) * zoomAmount;
        }
    }
}
