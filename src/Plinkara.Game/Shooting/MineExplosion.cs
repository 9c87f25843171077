/*
 * Turns the first damage call into one delayed blast built from the component's own fields; the
 * amount is ignored, so even 0 sets it off, and no mission failure is reported here.
 */
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>A mine: any hit sets it off, with the same blast as a bomb.</summary>
public sealed class MineExplosion : Component
{
    public Template? explosionEffect;
    public AudioClip? explosionSound;
    public bool detonated;
    public float damageDelay = Blast.DefaultDelay;
    public float explosionDamageAmt = Blast.DefaultDamage;
    public float blastForce = Blast.DefaultForce;
    public float radius = Blast.DefaultRadius;
    public int blastMask = Blast.DefaultBlastMask;
    public int obstructionMask = Blast.DefaultObstructionMask;

    public void ApplyDamage(float damage)
    {
        _ = damage;
        if (detonated) return;
        // Set before the blast starts, so further damage during the delay returns above instead of
        // starting a second one.
        detonated = true;
        Blast.Detonate(this, new BlastParameters(radius, explosionDamageAmt, blastForce, damageDelay, blastMask, obstructionMask, explosionEffect, explosionSound));
    }
}
