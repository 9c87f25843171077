using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;

namespace Plinkara.Game.Shooting;

/// <summary>
/// Throws a randomly chosen target out of the muzzle every <see cref="fireRate"/> seconds of game
/// time, with a little randomness in how high and how far. It keeps firing as long as it exists.
/// </summary>
public sealed class CannonShooting : Component
{
    /// <summary>Muzzle smoke, spawned with every shot and removed three seconds later.</summary>
    public Template? smokeParticles;
    public AudioClip? fireSound;
    /// <summary>The turning part; the game does not move it.</summary>
    public Transform? m_cannonRot;
    /// <summary>Targets and smoke appear here, facing its way.</summary>
    public Transform? m_muzzle;
    /// <summary>The targets to choose from; at least one.</summary>
    public Template[] m_shotPrefab = Array.Empty<Template>();
    /// <summary>Seconds of game time between shots.</summary>
    public float fireRate = 3f;
    /// <summary>Game time of the next shot.</summary>
    public float nextFire;
    /// <summary>Lower bound of the upward impulse; a shot draws up to one more.</summary>
    public float forceup = 9f;
    /// <summary>Lower bound of the forward impulse; a shot draws up to one more.</summary>
    public float forceForward = 7f;
    /// <summary>The impulse drawn last.</summary>
    public float randomForce = 10f;
    /// <summary>Index of the template chosen last.</summary>
    public int randomObject;

    /// <summary>Seconds a launched target lives unless it breaks or lands first.</summary>
    public const float ShotLifetime = 8f;
    public const float SmokeLifetime = 3f;

    public override void Update()
    {
        if (Time.Time < nextFire) return;
        if (m_shotPrefab.Length == 0)
        {
            Runtime.Log.Error($"cannon '{Name}' has no targets to fire; it stays silent");
            Enabled = false;
            return;
        }
        // From this frame, not from the last schedule: a late frame delays every later shot.
        nextFire = Time.Time + fireRate;

        var muzzle = m_muzzle ?? Transform;
        var at = muzzle.Position;
        var facing = muzzle.Rotation;
        GameObject? smoke = smokeParticles != null ? Instantiate(smokeParticles, at, facing) : null;

        var sounds = SoundsManager.instance;
        if (Live.Is(sounds)) sounds!.audioSource?.PlayOneShot(fireSound);

        randomObject = Runtime.Random.Range(0, m_shotPrefab.Length);
        var shot = Instantiate(m_shotPrefab[randomObject], at, facing);
        var body = shot.GetComponent<Rigidbody>() ?? shot.AddComponent<Rigidbody>();
        randomForce = Runtime.Random.Range(forceup, forceup + 1f);
        body.AddForce(Vector3.UnitY * randomForce, ForceMode.Impulse);
        randomForce = Runtime.Random.Range(forceForward, forceForward + 1f);
        body.AddForce(shot.Transform.Forward * randomForce, ForceMode.Impulse);

        Destroy(shot, ShotLifetime);
        if (smoke != null) Destroy(smoke, SmokeLifetime);
    }
}
