using Plinkara.Engine.Physics;

namespace Plinkara.Game.Shooting;

/// <summary>
/// A rising balloon: it climbs along its own up axis, pays 20 coins when shot and is gone 15
/// seconds after it first moved. Touching the ground never fails the mission.
/// </summary>
public sealed class BalloonsObject : BreakableTarget
{
    /// <summary>Rising speed, units per second.</summary>
    public float upForce = 3f;

    /// <summary>How long a balloon lives from its first frame, seconds of game time.</summary>
    public const float Lifetime = 15f;

    private bool expiryRequested;

    protected override int Score => 20;

    public override void Update()
    {
        Transform.Position += Transform.Up * (upForce * Time.DeltaTime);
        // One request: asking again every frame would only pile up timers that all lose to the first.
        if (!expiryRequested)
        {
            expiryRequested = true;
            Destroy(GameObject, Lifetime);
        }
    }

    protected override void OnContact(Collision collision)
    {
        var tag = collision.Tag;
        if (tag == GameTags.SafeGround) Destroy(GameObject);
        Runtime.Log.Info(tag);
        if (tag == GameTags.Water) Splash();
    }
}
