using Plinkara.Engine;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The weapon as the hit handler sees it: what it reads to resolve a hit (damage, push, the head-shot
/// projectile, the camera the shot comes from, the reserve) and what it writes back. The carried gun
/// implements it over its own fields; the crosshair and the hit marker are its player's.
/// </summary>
public interface IShootingWeapon
{
    // Every component has these.
    Runtime Runtime { get; }
    Clock Time { get; }
    Transform Transform { get; }

    /// <summary>Damage of a normal shot.</summary>
    int damage { get; }
    /// <summary>Damage of a melee hit.</summary>
    float offhandMeleeDamage { get; }
    /// <summary>Damage of the hit being resolved; the hit handler sets it.</summary>
    float damageAmt { get; set; }
    /// <summary>Push on struck bodies.</summary>
    int force { get; }
    /// <summary>Length of the aim ray.</summary>
    float range { get; }
    bool meleeActive { get; }
    float meleeSwingDelay { get; }
    /// <summary>Flesh impacts of the current shot; the shot routine resets it per shot.</summary>
    int hitCount { get; set; }
    /// <summary>Reserve bullets.</summary>
    int ammo { get; }
    /// <summary>Bullets in the clip.</summary>
    int bulletsLeft { get; }
    bool meleeIfNoAmmo { get; }
    bool offhandMeleeAttack { get; }
    /// <summary>Whether the scope overlay may show; off while a head shot flies.</summary>
    bool showZoomedUIFullScreenImage { get; set; }
    /// <summary>The bullet-follow projectile; null for guns without one.</summary>
    Template? Bullet { get; }
    /// <summary>Where the projectile starts.</summary>
    Transform? BulletFirePos { get; }
    /// <summary>The projectile of the last head shot.</summary>
    GameObject? firedBullet { get; set; }
    /// <summary>The player camera: the origin of the aim ray and the attacker position of every hit.</summary>
    Transform? mainCamTransform { get; }
    /// <summary>The weapon's own transform, handed to creatures as the attacker.</summary>
    Transform? myTransform { get; }
    /// <summary>The player's crosshair image.</summary>
    Image? crosshairUiImage { get; }

    /// <summary>Refreshes the player's hit marker from the current game time.</summary>
    void UpdateHitTime();
}
