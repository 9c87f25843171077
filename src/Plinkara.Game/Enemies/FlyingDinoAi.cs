using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Enemies;

/// <summary>
/// The flying dinosaur. For now it only takes damage; its flight, attacks and fall come with the
/// creatures.
/// </summary>
public sealed class FlyingDinoAi : Component
{
    public float health = 200f;
    /// <summary>Shot down.</summary>
    public bool die;

    /// <summary>Shots reach the dinosaur here; the last three arguments are accepted and not used.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody, float bodyForce)
    {
        _ = attackDir; _ = attackerPos; _ = attacker; _ = isPlayer; _ = isExplosion; _ = hitBody; _ = bodyForce;
        if (die) return;
        health -= damage;
        if (health <= 0f) die = true;
    }
}
