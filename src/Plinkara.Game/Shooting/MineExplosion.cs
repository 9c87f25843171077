using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>A mine: any hit sets it off. The blast's damage to what stands around it comes later.</summary>
public sealed class MineExplosion : Component
{
    public Template? explosionEffect;
    public AudioClip? explosionSound;
    public bool detonated;

    public void ApplyDamage(float damage)
    {
        _ = damage;
        if (detonated) return;
        detonated = true;
        var at = Transform.Position;
        if (explosionEffect != null) Destroy(Instantiate(explosionEffect, at, Quaternion.Identity), 3f);
        Runtime.Audio.PlayClipAtPoint(explosionSound, at);
        Destroy(GameObject);
    }
}
