using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>Scenery that breaks after enough damage (crates, jars): an effect, a sound, and it is gone.</summary>
public sealed class BreakableObject : Component
{
    public float hitPoints = 20f;
    /// <summary>Spawned where the object stood; removed after two seconds.</summary>
    public Template? breakEffect;
    public AudioClip? breakSound;
    public bool broken;

    public void ApplyDamage(float damage)
    {
        if (broken) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        broken = true;
        var at = Transform.Position;
        if (breakEffect != null) Destroy(Instantiate(breakEffect, at, Quaternion.Identity), 2f);
        Runtime.Audio.PlayClipAtPoint(breakSound, at);
        Destroy(GameObject);
    }
}
