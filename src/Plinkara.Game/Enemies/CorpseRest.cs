using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Enemies;

/// <summary>
/// Lets a ragdoll corpse fall, then holds it where it lies: once every part has come to rest, or at
/// the latest after <see cref="settleTime"/> seconds of game time, its bodies stop being simulated.
/// A corpse wedged against scenery would otherwise twitch, and cost a physics step, for ever.
/// </summary>
public sealed class CorpseRest : Component
{
    public float settleTime = 5f;
    /// <summary>Speed (m/s) below which a part counts as at rest.</summary>
    public float restSpeed = 0.08f;

    private readonly List<Rigidbody> parts = new();
    private float since;
    private float restingFor;

    /// <summary>True once the corpse is held where it lies.</summary>
    public bool Resting { get; private set; }

    public override void Start() => GameObject.GetComponentsInChildren(parts);

    public override void Update()
    {
        if (Resting) return;
        float dt = Time.DeltaTime;
        since += dt;
        bool still = true;
        for (int i = 0; i < parts.Count; i++)
            if (!parts[i].IsSleeping && parts[i].Velocity.LengthSquared() > restSpeed * restSpeed) { still = false; break; }
        restingFor = still ? restingFor + dt : 0f;
        // A little stillness in a row, so the top of a bounce does not count as rest.
        if (restingFor < 0.3f && since < settleTime) return;
        Resting = true;
        foreach (var p in parts) p.IsKinematic = true;
    }
}
