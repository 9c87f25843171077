using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Enemies;

/// <summary>
/// A ground dinosaur's health. For now it only takes damage; death, the objective count and the
/// corpse come with the creatures.
/// </summary>
public sealed class CharacterDamage : Component
{
    public AI? AIComponent;
    public float hitPoints = 100f;
    /// <summary>Origin and direction of the last hit.</summary>
    public Vector3 attackerPos2, attackDir2;
    /// <summary>Whether the last hit was an explosion.</summary>
    public bool explosionCheck;

    public override void Awake()
    {
        AIComponent ??= GetComponent<AI>();
    }

    /// <summary>Every kind of damage to the creature comes in here. <paramref name="hitBody"/> and
    /// <paramref name="bodyForce"/> are accepted and not used.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody, float bodyForce)
    {
        _ = attacker; _ = isPlayer; _ = hitBody; _ = bodyForce;
        // A creature already down takes no more damage, so it is never counted twice.
        if (hitPoints <= 0f) return;
        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        explosionCheck = isExplosion;
        hitPoints -= damage;
    }
}
