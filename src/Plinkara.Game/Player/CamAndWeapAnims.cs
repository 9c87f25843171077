using System.Numerics;

namespace Plinkara.Game.Player;

/// <summary>The animated offsets of camera and weapon (bob, kick, dip) that the weapon, the camera
/// and the sights share. Positions in metres, angles in degrees, all local.</summary>
public sealed class CamAndWeapAnims
{
    public Vector3 camPosAnim;
    public Vector3 camAngleAnim;
    public Vector3 weapPosAnim;
    public Vector3 weapAngleAnim;
}
