/*
 * Stands in for a real gun wherever shooting code asks for an IShootingWeapon. Tests set the
 * public fields directly, and the explicit interface members forward to those same fields, so a
 * change on either side is seen by the other at once. Explicit members are needed because a field
 * cannot implement an interface property, and they let both keep the same name.
 */
using Plinkara.Engine;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Tests.Shooting;

/// <summary>A gun with the kit's defaults that counts its hit-marker refreshes.</summary>
internal sealed class TestWeapon : Component, IShootingWeapon
{
    public int damage = 10;
    public float offhandMeleeDamage = 50f;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public bool meleeActive;
    public float meleeSwingDelay;
    public int hitCount;
    public int ammo = 150;
    public int bulletsLeft = 30;
    public bool meleeIfNoAmmo = true;
    public bool offhandMeleeAttack = true;
    public bool showZoomedUIFullScreenImage = true;
    /// <summary>
    /// The references from here on stay null until a test assigns them; the numbers and flags above
    /// work as they are.
    /// </summary>
    public Template? Bullet;
    public Transform? BulletFirePos;
    public GameObject? firedBullet;
    public Transform? mainCamTransform;
    public Transform? myTransform;
    public Image? crosshairUiImage;
    public int hitMarkers;

    /// <summary>
    /// Adds one per call and is not reset here, so two refreshes leave hitMarkers at 2.
    /// </summary>
    public void UpdateHitTime() => hitMarkers++;

    int IShootingWeapon.damage => damage;
    float IShootingWeapon.offhandMeleeDamage => offhandMeleeDamage;
    /// <summary>
    /// One of the few members with a setter: shooting code can write through these, while the
    /// get-only ones change only through the field.
    /// </summary>
    float IShootingWeapon.damageAmt { get => damageAmt; set => damageAmt = value; }
    int IShootingWeapon.force => force;
    float IShootingWeapon.range => range;
    bool IShootingWeapon.meleeActive => meleeActive;
    float IShootingWeapon.meleeSwingDelay => meleeSwingDelay;
    int IShootingWeapon.hitCount { get => hitCount; set => hitCount = value; }
    int IShootingWeapon.ammo => ammo;
    int IShootingWeapon.bulletsLeft => bulletsLeft;
    bool IShootingWeapon.meleeIfNoAmmo => meleeIfNoAmmo;
    bool IShootingWeapon.offhandMeleeAttack => offhandMeleeAttack;
    bool IShootingWeapon.showZoomedUIFullScreenImage { get => showZoomedUIFullScreenImage; set => showZoomedUIFullScreenImage = value; }
    Template? IShootingWeapon.Bullet => Bullet;
    Transform? IShootingWeapon.BulletFirePos => BulletFirePos;
    GameObject? IShootingWeapon.firedBullet { get => firedBullet; set => firedBullet = value; }
    Transform? IShootingWeapon.mainCamTransform => mainCamTransform;
    Transform? IShootingWeapon.myTransform => myTransform;
    Image? IShootingWeapon.crosshairUiImage => crosshairUiImage;
}
