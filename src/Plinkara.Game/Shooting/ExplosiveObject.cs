using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;

namespace Plinkara.Game.Shooting;

/// <summary>
/// A bomb among the targets. Any damage at all fails the mission; the bomb itself goes off once its
/// hit points are used up, and its blast damages what stands around it — other bombs too, so bombs
/// set close together go off one after another.
/// </summary>
public sealed class ExplosiveObject : Component
{
    /// <summary>Remaining hit points; the bomb goes off at 0 or below.</summary>
    public float hitPoints = 50f;
    public float initialHitPoints = 50f;
    /// <summary>Set once the detonation has started, so it starts only once.</summary>
    public bool detonated;
    /// <summary>The damage the last receiver of the blast took (the centre's damage after fall-off).</summary>
    public float explosionDamage;
    /// <summary>Seconds of game time between the detonation and the blast.</summary>
    public float damageDelay = Blast.DefaultDelay;
    /// <summary>Damage at the centre; it falls off linearly to nothing at <see cref="radius"/>.</summary>
    public float explosionDamageAmt = Blast.DefaultDamage;
    /// <summary>Impulse on rigid bodies at the centre.</summary>
    public float blastForce = Blast.DefaultForce;
    public float radius = Blast.DefaultRadius;
    public int blastMask = Blast.DefaultBlastMask;
    public int obstructionMask = Blast.DefaultObstructionMask;
    public Template? explosionEffect;
    public AudioClip? explosionSound;

    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints <= 0f && !detonated)
        {
            detonated = true;
            explosionDamage = explosionDamageAmt;
            Blast.Detonate(this, Parameters);
        }
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.BombBlasted);
    }

    public BlastParameters Parameters => new(radius, explosionDamageAmt, blastForce, damageDelay, blastMask, obstructionMask, explosionEffect, explosionSound);
}
