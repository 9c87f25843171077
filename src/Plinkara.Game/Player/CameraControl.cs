using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Player;

/// <summary>
/// The main camera of the player rig. It names the player object (the look control finds the
/// player through it) and adds the shared camera offsets — walking bob and shot kick — on top of
/// the pose the rig gives it.
/// </summary>
[ExecutionOrder(ExecutionOrders.CameraControl)]
public sealed class CameraControl : Component
{
    public GameObject? playerObj;
    /// <summary>Offsets shared with the weapon and the sights; null keeps the camera still.</summary>
    public CamAndWeapAnims? animations;
    /// <summary>How fast a kick in <see cref="CamAndWeapAnims.camAngleAnim"/> fades, per second.</summary>
    public float kickRecovery = 14f;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;

    public override void Awake()
    {
        playerObj ??= GetComponentInParent<FPSPlayer>()?.GameObject;
        animations ??= playerObj?.GetComponent<FPSPlayer>()?.CamAndWeapAnimsComponent;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    public override void LateUpdate()
    {
        var anims = animations;
        if (anims == null) return;
        float dt = Time.DeltaTime;
        if (dt > 0f) anims.camAngleAnim *= MathF.Exp(-kickRecovery * dt);
        const float Deg = MathF.PI / 180f;
        var a = anims.camAngleAnim;
        Transform.LocalPosition = restPosition + anims.camPosAnim;
        Transform.LocalRotation = restRotation * Quaternion.CreateFromYawPitchRoll(a.Y * Deg, a.X * Deg, a.Z * Deg);
    }
}
