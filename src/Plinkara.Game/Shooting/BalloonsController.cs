using Plinkara.Engine;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>
/// Lets a randomly chosen balloon go from its own spot every <see cref="fireRate"/> seconds of game
/// time; the balloons rise and expire by themselves.
/// </summary>
public sealed class BalloonsController : Component
{
    /// <summary>The balloons to choose from; at least one.</summary>
    public Template[] balloons = Array.Empty<Template>();
    /// <summary>Not handed to the balloons: each rises at its own speed.</summary>
    public float upForce = 4f;
    /// <summary>Seconds of game time between releases.</summary>
    public float fireRate = 10f;
    /// <summary>Game time of the next release.</summary>
    public float nextFire;
    /// <summary>Index of the template chosen last.</summary>
    public int randomBalloon;

    public override void Update()
    {
        if (Time.Time < nextFire) return;
        if (balloons.Length == 0)
        {
            Runtime.Log.Error($"balloon releaser '{Name}' has no balloons to release; it stays idle");
            Enabled = false;
            return;
        }
        nextFire = Time.Time + fireRate;
        randomBalloon = Runtime.Random.Range(0, balloons.Length);
        Instantiate(balloons[randomBalloon], Transform.Position, Transform.Rotation);
    }
}
