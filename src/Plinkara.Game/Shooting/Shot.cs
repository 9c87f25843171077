using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>
/// One shot as the hit handler sees it: what each of its hits does and where it comes from. The
/// weapon makes one when it fires or swings and hands it, with every ray hit of that shot, to
/// <see cref="WeaponHits.HitObject"/>.
/// </summary>
public readonly struct Shot
{
    public Shot(float damage, int force, Vector3 origin, Transform? attacker, Template? bullet = null, Transform? bulletFirePos = null)
    {
        Damage = damage;
        Force = force;
        Origin = origin;
        Attacker = attacker;
        Bullet = bullet;
        BulletFirePos = bulletFirePos;
    }

    /// <summary>Damage of each hit: the gun's damage, or its melee damage for a swing.</summary>
    public float Damage { get; }
    /// <summary>Push on struck bodies that fall under gravity.</summary>
    public int Force { get; }
    /// <summary>The camera position: the attacker position creatures are told of, and where flesh impacts lean.</summary>
    public Vector3 Origin { get; }
    /// <summary>The weapon's transform, handed to creatures as the attacker.</summary>
    public Transform? Attacker { get; }
    /// <summary>The bullet-follow projectile; a shot without one never starts a head shot.</summary>
    public Template? Bullet { get; }
    /// <summary>Where the projectile starts; the attacker's place when unset.</summary>
    public Transform? BulletFirePos { get; }
}
