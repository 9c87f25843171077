using Plinkara.Content.Audio;
using Plinkara.Game.Player;

namespace Plinkara.Content.Guns;

/// <summary>The four bars the shop shows for a gun, each a fraction from 0 to 1.</summary>
public readonly record struct GunStats(float DamagePower, float AccuracyPower, float ClipSize, float Range);

/// <summary>
/// One gun: what the shop shows (name, price, stat bars) and how it shoots in a mission. Its tag is
/// its name; the gun tagged "Sniper" has the full-screen scope and ties night view to it. A gun with
/// <see cref="HeadShot"/> fires the bullet the camera follows when it strikes a creature's head.
/// Spread is the half-angle in degrees of the cone the rays scatter in, at the hip and aimed.
/// </summary>
public sealed record GunEntry(
    int Index,
    string Name,
    string Model,
    int Price,
    int ClipSize,
    int Damage,
    int Force,
    float Range,
    float FireRate,
    float Spread,
    float ZoomSpread,
    int Rays,
    float RecoilUp,
    float RecoilSide,
    float ZoomFov,
    float ReloadTime,
    string ShotSound,
    bool Scope = false,
    bool HeadShot = false)
{
    public string Tag => Name;

    /// <summary>Damage of one shot with every ray on target.</summary>
    public int DamagePerShot => Damage * Rays;

    /// <summary>The shop's bars, scaled against the strongest gun of the shop.</summary>
    public GunStats Stats { get; init; }
}

/// <summary>
/// Every gun of the game in one table: the fallback weapon every player has, and the eleven guns of
/// the shop in shop order (index = shop index = the number of its "Gun" key). The shop and the
/// player's weapon list both read it.
/// </summary>
public static class GunCatalogue
{
    /// <summary>The reserve every gun starts a mission with; the mode's own reserve replaces it half
    /// a second into the mission.</summary>
    public const int TemplateReserve = 150;
    public const float MeleeDamage = 50f;
    public const float MeleeRange = 2f;

    public static GunEntry Fallback { get; } =
        new(-1, "Fallback", "Fallback", 0, 12, 20, 150, 80f, 0.25f, 1.3f, 0.4f, 1, 1.2f, 0.3f, 55f, 1.3f, SoundNames.ShotPistol);

    /// <summary>The shop's guns in shop order.</summary>
    public static IReadOnlyList<GunEntry> Shop { get; } = WithStats(
    [
        //   # name             model          price clip dmg force range  rate    spread aimed rays kick  side   fov  reload sound
        new(0, "Pistol",        "Pistol",          0, 15,  25, 180,  90f, 0.22f,  1.0f, 0.3f,   1, 1.3f, 0.3f,  52f, 1.4f, SoundNames.ShotPistol),
        new(1, "Revolver",      "Revolver",      150,  6,  45, 300, 100f, 0.45f,  0.8f, 0.2f,   1, 3.0f, 0.5f,  50f, 2.2f, SoundNames.ShotRevolver),
        new(2, "SMG",           "SMG",           300, 30,  16, 150,  70f, 0.08f,  2.2f, 0.9f,   1, 0.6f, 0.35f, 52f, 1.8f, SoundNames.ShotSmg),
        new(3, "Shotgun",       "Shotgun",       500,  6,  14, 120,  40f, 0.8f,   4.5f, 3.5f,   8, 4.5f, 0.8f,  55f, 2.4f, SoundNames.ShotShotgun),
        new(4, "Assault Rifle", "AssaultRifle",  750, 30,  24, 220, 120f, 0.1f,   1.6f, 0.35f,  1, 0.9f, 0.35f, 45f, 2.0f, SoundNames.ShotRifle),
        new(5, "Battle Rifle",  "BattleRifle",  1000, 20,  36, 300, 150f, 0.16f,  1.3f, 0.25f,  1, 1.6f, 0.4f,  40f, 2.2f, SoundNames.ShotRifle),
        new(6, "Carbine",       "Carbine",      1300, 25,  28, 240, 130f, 0.12f,  1.1f, 0.25f,  1, 1.0f, 0.3f,  42f, 1.8f, SoundNames.ShotRifle),
        new(7, "Hunting Rifle", "HuntingRifle", 1600,  5,  70, 400, 200f, 0.9f,   0.5f, 0.08f,  1, 4.0f, 0.4f,  30f, 2.5f, SoundNames.ShotSniper, HeadShot: true),
        new(8, "Sniper",        "Sniper",       2000,  5, 100, 500, 300f, 1.25f,  0.6f, 0.02f,  1, 5.0f, 0.5f,  14f, 2.8f, SoundNames.ShotSniper, Scope: true, HeadShot: true),
        new(9, "LMG",           "LMG",          2500, 60,  26, 260, 140f, 0.085f, 2.4f, 0.8f,   1, 0.8f, 0.5f,  48f, 3.5f, SoundNames.ShotHeavy),
        new(10, "Double Barrel", "DoubleBarrel", 3000, 2,  16, 160,  45f, 0.3f,   5.0f, 4.0f,  10, 6.0f, 1.0f,  55f, 2.6f, SoundNames.ShotShotgun),
    ]);

    public static int ShopCount => Shop.Count;

    /// <summary>The shop gun at <paramref name="index"/>, or null outside the list.</summary>
    public static GunEntry? ShopGun(int index) => index >= 0 && index < Shop.Count ? Shop[index] : null;

    /// <summary>The shop gun of that name (which is also its tag), or null.</summary>
    public static GunEntry? Named(string? name)
    {
        foreach (var gun in Shop)
            if (gun.Name == name) return gun;
        return null;
    }

    /// <summary>The shop's prices in shop order.</summary>
    public static List<int> Prices()
    {
        var prices = new List<int>(Shop.Count);
        foreach (var gun in Shop) prices.Add(gun.Price);
        return prices;
    }

    /// <summary>Gives <paramref name="weapon"/> the numbers, sounds and melee settings of <paramref name="gun"/>.</summary>
    public static void Configure(WeaponBehavior weapon, GunEntry gun, SoundKit? sounds)
    {
        weapon.bulletsPerClip = gun.ClipSize;
        weapon.bulletsLeft = gun.ClipSize;
        weapon.ammo = TemplateReserve;
        weapon.damage = gun.Damage;
        weapon.force = gun.Force;
        weapon.range = gun.Range;
        weapon.fireRate = gun.FireRate;
        weapon.spread = gun.Spread;
        weapon.zoomSpread = gun.ZoomSpread;
        weapon.projectileCount = gun.Rays;
        weapon.recoilUp = gun.RecoilUp;
        weapon.recoilSide = gun.RecoilSide;
        weapon.zoomFov = gun.ZoomFov;
        weapon.reloadTime = gun.ReloadTime;
        weapon.useScopeOverlay = gun.Scope;
        weapon.hideCrosshairWhenZoomed = gun.Scope;
        weapon.kickBack = 0.02f + 0.008f * gun.RecoilUp;
        // Every gun swings when empty: that swing is where the bullets-finished offer comes from.
        weapon.offhandMeleeAttack = true;
        weapon.meleeIfNoAmmo = true;
        weapon.meleeSwingDelay = 0f;
        weapon.offhandMeleeDamage = MeleeDamage;
        weapon.meleeRange = MeleeRange;
        weapon.Bullet = gun.HeadShot ? HeadShotBullet.Template : null;
        if (sounds == null) return;
        weapon.fireSound = sounds.Get(gun.ShotSound);
        weapon.reloadSound = sounds.Reload;
        weapon.emptySound = sounds.EmptyClick;
        weapon.meleeSound = sounds.MeleeSwing;
    }

    private static GunEntry[] WithStats(GunEntry[] guns)
    {
        float maxDamage = 0f, maxSpread = 0f, maxClip = 0f, maxRange = 0f;
        foreach (var g in guns)
        {
            maxDamage = MathF.Max(maxDamage, g.DamagePerShot);
            maxSpread = MathF.Max(maxSpread, g.Spread + g.ZoomSpread);
            maxClip = MathF.Max(maxClip, g.ClipSize);
            maxRange = MathF.Max(maxRange, g.Range);
        }
        for (int i = 0; i < guns.Length; i++)
        {
            var g = guns[i];
            guns[i] = g with
            {
                Stats = new GunStats(
                    Bar(g.DamagePerShot / maxDamage),
                    // Accuracy weighs the hip and the aimed cone alike.
                    Bar(1f - (g.Spread + g.ZoomSpread) / maxSpread * 0.9f),
                    Bar(g.ClipSize / maxClip),
                    Bar(g.Range / maxRange)),
            };
        }
        return guns;
    }

    // Even the weakest gun shows a sliver of every bar.
    private static float Bar(float fraction) => Math.Clamp(0.08f + 0.92f * fraction, 0.08f, 1f);
}
