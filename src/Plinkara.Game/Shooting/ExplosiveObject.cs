using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;

namespace Plinkara.Game.Shooting;

/// <summary>
/// A bomb among the targets. Any damage at all fails the mission; the bomb itself goes off once its
/// hit points are used up.
/// </summary>
public sealed class ExplosiveObject : Component
{
    /// <summary>Remaining hit points; the bomb goes off at 0 or below.</summary>
    public float hitPoints = 50f;
    public bool detonated;
    public Template? explosionEffect;
    public AudioClip? explosionSound;

    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints <= 0f && !detonated)
        {
            detonated = true;
            Detonate();
        }
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.BombBlasted);
    }

    // The blast's damage and push on what stands around the bomb come with the explosives.
    private void Detonate()
    {
        var at = Transform.Position;
        if (explosionEffect != null) Destroy(Instantiate(explosionEffect, at, Quaternion.Identity), 3f);
        Runtime.Audio.PlayClipAtPoint(explosionSound, at);
        Destroy(GameObject);
    }
}
