using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Player;

/// <summary>
/// The look control of the camera rig. For now it only holds the base rotation that the level's
/// post gives it; turning the view comes with the player.
/// </summary>
public sealed class SmoothMouseLook : Component
{
    /// <summary>Base rotation; yaw and pitch are applied on top of it.</summary>
    public Quaternion originalRotation = Quaternion.Identity;
    public float rotationX;
    public float rotationY;

    public override void Awake()
    {
        originalRotation = Transform.Rotation;
    }
}
