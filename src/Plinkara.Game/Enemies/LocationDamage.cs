using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Game.Enemies;

/// <summary>A body part of a creature (head, neck, leg): hits on it hurt the creature it belongs to,
/// scaled by <see cref="damageMultiplier"/>.</summary>
public sealed class LocationDamage : Component
{
    /// <summary>The creature's AI; a part of a creature that is no longer enabled takes no hits.</summary>
    public AI? AIComponent;
    /// <summary>How much a hit here counts: a head more than a leg.</summary>
    public float damageMultiplier = 1f;
    /// <summary>The creature the part belongs to; its parent's when not set.</summary>
    public CharacterDamage? owner;

    public override void Awake()
    {
        AIComponent ??= GetComponentInParent<AI>();
        owner ??= GetComponentInParent<CharacterDamage>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        owner?.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, isPlayer, isExplosion, null, 0f);
    }
}
