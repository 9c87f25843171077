/*
 * Holds the gun catalogue to the rules that the shop and the weapon code lean on: order, names,
 * prices, stat bars, scope and bullet. Some tests read the catalogue entries directly, while
 * others pass them through GunCatalogue.Configure and inspect the resulting WeaponBehavior. The
 * head shot bullet is also instantiated, to check the parts and layers it is built from.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Content.Creatures;
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Physics;
using Plinkara.Game.Player;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Tests.Player;

public sealed class GunCatalogueTests
{
    [Fact]
    public void Shop_ElevenGuns_IndexedInOrder_TaggedByName_FirstFree()
    {
        Assert.Equal(11, GunCatalogue.ShopCount);
        var names = new HashSet<string>();
        for (int i = 0; i < GunCatalogue.ShopCount; i++)
        {
            var gun = GunCatalogue.Shop[i];
            // A gun's Index must equal its place in the list, since AimedViewTests, for one, uses
            // it to look the gun up again.
            Assert.Equal(i, gun.Index);
            Assert.Equal(gun.Name, gun.Tag);
            // Add returns false for a name already in the set, so this fails on a duplicate, with
            // the name as the message.
            Assert.True(names.Add(gun.Name), gun.Name);
            Assert.Same(gun, GunCatalogue.Named(gun.Name));
            Assert.NotNull(ArtKit.Build(gun.Model).Find("Muzzle"));
        }
        Assert.Equal(0, GunCatalogue.Shop[0].Price);
        // Prices must rise strictly from the free first gun, so two guns at the same price fail as
        // well.
        for (int i = 1; i < GunCatalogue.ShopCount; i++) Assert.True(GunCatalogue.Shop[i].Price > GunCatalogue.Shop[i - 1].Price);
    }

    [Fact]
    public void Shop_OnlyTheSniperHasTheScope()
    {
        var scoped = GunCatalogue.Shop.Where(g => g.Scope).ToList();
        Assert.Single(scoped);
        Assert.Equal("Sniper", scoped[0].Tag);
        // A narrower field of view magnifies more, so the scope has to bring it under 20 degrees.
        Assert.True(scoped[0].ZoomFov < 20f);
    }

    [Fact]
    public void Shop_OnlyTheTwoLongRiflesCarryTheHeadShotBullet_AndItFliesOnTheProjectileLayer()
    {
        // One weapon is configured with the guns in turn, so Configure must also clear the Bullet
        // for a gun without one; a leftover from the gun before would add a wrong name to the
        // list.
        var weapon = new GameObject(new Runtime(new RuntimeOptions()), "Gun").AddComponent<WeaponBehavior>();
        var carrying = new List<string>();
        foreach (var gun in GunCatalogue.Shop)
        {
            GunCatalogue.Configure(weapon, gun, null);
            if (weapon.Bullet != null) carrying.Add(gun.Name);
        }
        Assert.Equal(["Hunting Rifle", "Sniper"], carrying);

        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var bullet = rt.Instantiate(HeadShotBullet.Template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(GameLayers.Projectile, bullet.Layer);
        Assert.NotNull(bullet.GetComponent<BulletMover>());
        Assert.True(bullet.GetComponent<Rigidbody>()!.SweepTriggers);
        // The animated part and the spinning part are found by child position, 0 and 1, so
        // reordering the template's children breaks this.
        Assert.NotNull(bullet.Transform.GetChild(0).GameObject.GetComponent<Animator>());
        Assert.NotNull(bullet.Transform.GetChild(1).GameObject.GetComponent<RotatBullet>());
        Assert.NotNull(bullet.Transform.Find("Laser"));
        Assert.NotNull(bullet.GetComponentInChildren<BulletFollowCamera>());

        // A creature's head is where the bullet camera starts.
        var dino = rt.Instantiate(GroundDinoTemplates.Dinosaur(new()), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(GameLayers.CreatureHeadShot, dino.Transform.FindDeep("Head")!.GameObject.Layer);
    }

    [Fact]
    public void Shop_StatBars_AreFractionsAndFollowTheNumbers()
    {
        foreach (var gun in GunCatalogue.Shop)
        {
            // A stat bar is a share of full length, so 0 and 1 are both allowed and anything
            // beyond them is not.
            Assert.InRange(gun.Stats.DamagePower, 0f, 1f);
            Assert.InRange(gun.Stats.AccuracyPower, 0f, 1f);
            Assert.InRange(gun.Stats.ClipSize, 0f, 1f);
            Assert.InRange(gun.Stats.Range, 0f, 1f);
        }
        var sniper = GunCatalogue.Named("Sniper")!;
        var smg = GunCatalogue.Named("SMG")!;
        Assert.True(sniper.Stats.Range > smg.Stats.Range);
        Assert.True(sniper.Stats.AccuracyPower > smg.Stats.AccuracyPower);
        Assert.True(GunCatalogue.Named("LMG")!.Stats.ClipSize > sniper.Stats.ClipSize);
    }

    [Fact]
    public void Configure_EveryGun_TakesItsNumbersSoundsAndTheEmptyWeaponMelee()
    {
        var sounds = SoundKit.Create();
        foreach (var gun in GunCatalogue.Shop.Append(GunCatalogue.Fallback))
        {
            // A fresh weapon for each gun, created without a GameObject, so what is checked below
            // comes from this Configure call and not from an earlier one.
            var weapon = new WeaponBehavior();
            GunCatalogue.Configure(weapon, gun, sounds);

            Assert.Equal(gun.ClipSize, weapon.bulletsPerClip);
            // A configured gun starts with a full clip.
            Assert.Equal(gun.ClipSize, weapon.bulletsLeft);
            Assert.Equal(gun.Rays, weapon.projectileCount);
            Assert.Equal(gun.FireRate, weapon.fireRate);
            // Sounds are compared by clip name, which ties the gun's ShotSound to a clip the sound
            // kit really holds.
            Assert.Equal(gun.ShotSound, weapon.fireSound!.Name);
            Assert.Equal(SoundNames.Reload, weapon.reloadSound!.Name);
            Assert.True(weapon.offhandMeleeAttack);
            Assert.True(weapon.meleeIfNoAmmo);
            Assert.Equal(0f, weapon.meleeSwingDelay);
            Assert.Equal(gun.Scope, weapon.useScopeOverlay);
        }
        Assert.True(GunCatalogue.Named("Shotgun")!.Rays > 1);
    }
}
