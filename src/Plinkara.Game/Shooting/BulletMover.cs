using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The bullet-follow projectile of a head shot. It records the target it is fired at; no gun
/// carries it, so nothing flies and no kill is made through it.
/// </summary>
public sealed class BulletMover : Component
{
    public bool fire;
    public bool finish;
    /// <summary>The point the projectile flies to.</summary>
    public Vector3 detectedPos;
    /// <summary>The body that receives the kill.</summary>
    public GameObject? detectedBody;
    /// <summary>Remaining distance.</summary>
    public float distance = 1000f;
    /// <summary>Starting distance plus 20; where the projectile speeds up.</summary>
    public float d = 10000f;
    public AudioClip? EnemyDeathSound;
    public Template? bloodSplash;
    public bool once;

    public void BulletFire(Vector3 dtectedPoint, GameObject detectBody)
    {
        Runtime.Log.Info(detectBody.Name);
        detectedBody = detectBody;
        detectedPos = dtectedPoint;
        fire = true;
        d = Vector3.Distance(Transform.Position, dtectedPoint) + 20f;
    }
}
