/*
 * Checks firing, reloading, recoil, melee, shot effects and memory use of the player's weapon. The
 * tests arm a shop gun, overwrite the fields they depend on (clip, reserve, fire rate, sounds),
 * then drive it with held or pressed input and stepped time. Rounds live in bulletsLeft for the
 * clip and ammo for the reserve, and a reload moves them from one to the other only when its time
 * is up. Waits are therefore written as reloadTime plus or minus a margin.
 */
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Game.Player;

namespace Plinkara.Game.Tests.Player;

public sealed class WeaponTests
{
    /// <summary>
    /// A shop index as Armed expects it, not a slot in the weapon list.
    /// </summary>
    private const int AssaultRifle = 4;

    /// <summary>
    /// The first shot leaves at time 0. With 0.02 s frames, 50 frames are 1 s: at 0.097 s the shots
    /// fall due at 0, 0.097 … 0.97, which makes 11. Waiting a whole 5 frames between shots would
    /// give only 10, so the time a shot is late has to count towards the next one.
    /// </summary>
    [Theory]
    [InlineData(0.097f, 50, 11)]
    [InlineData(0.25f, 50, 4)]
    [InlineData(0.45f, 25, 2)]
    public void Fire_Held_ShootsAtTheFireRate(float fireRate, int frames, int shots)
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        s.Weapon.fireRate = fireRate;
        // A clip of 100 keeps a reload from interrupting the count.
        s.Weapon.bulletsPerClip = s.Weapon.bulletsLeft = 100;

        s.Hold(PlayerInput.Fire);
        s.Step(frames);

        Assert.Equal(shots, s.Weapon.shotsFired);
        Assert.Equal(100 - shots, s.Weapon.bulletsLeft);
    }

    /// <summary>
    /// At 60 frames a second 0.097 s is 5.82 frames. Rounding each gap up to 6 would give 10 shots,
    /// so an equal count of 11 shows that the rate follows time and not frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    public void Fire_HeldForASecond_ShootsAsOftenAtAnyFrameRate(float frame)
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle), frame: frame);
        s.Weapon.fireRate = 0.097f;
        s.Weapon.bulletsPerClip = s.Weapon.bulletsLeft = 100;

        s.Hold(PlayerInput.Fire);
        s.StepSeconds(1f);

        Assert.Equal(11, s.Weapon.shotsFired);
    }

    [Fact]
    public void Fire_Released_StopsAndTheNextPressShootsAtOnce()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        s.Hold(PlayerInput.Fire);
        s.Step();
        s.Release(PlayerInput.Fire);
        // Far longer than the gap between shots. The next press must fire once in its first frame,
        // without making up for the shots that could have left during the pause.
        s.StepSeconds(0.5f);
        Assert.Equal(1, s.Weapon.shotsFired);

        s.Hold(PlayerInput.Fire);
        s.Step();
        Assert.Equal(2, s.Weapon.shotsFired);
    }

    /// <summary>
    /// The rounds moved are the smaller of the clip's free space and the reserve: 30 − 10 = 20
    /// leaves 130 of 150, an empty clip takes all 12, and a clip of 29 takes 1 of 5.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 150, 30, 130)]
    [InlineData(30, 0, 12, 12, 0)]
    [InlineData(30, 29, 5, 30, 4)]
    public void Reload_FromReserve_FillsTheClipAsFarAsTheReserveGoes(int clip, int left, int reserve, int leftAfter, int reserveAfter)
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        var w = s.Weapon;
        w.bulletsPerClip = clip;
        w.bulletsLeft = left;
        w.ammo = reserve;

        s.Press(PlayerInput.Reload);
        s.StepSeconds(w.reloadTime + 0.1f);

        Assert.Equal(leftAfter, w.bulletsLeft);
        Assert.Equal(reserveAfter, w.ammo);
        Assert.Equal($"{leftAfter} / {reserveAfter}", s.AmmoText.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Reload_EmptyOrNegativeReserve_MovesNothingAndShowsZero(int reserve)
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        var w = s.Weapon;
        w.bulletsLeft = 3;
        w.ammo = reserve;

        s.Press(PlayerInput.Reload);
        s.StepSeconds(w.reloadTime + 0.1f);

        Assert.False(w.reloading);
        Assert.Equal(3, w.bulletsLeft);
        // A negative reserve stays as stored and only the display stops at 0, so −4 must neither
        // drain the clip nor be shown.
        Assert.Equal(reserve, w.ammo);
        Assert.Equal("3 / 0", s.AmmoText.Value);
    }

    [Fact]
    public void Reload_TakesItsTime_AndNoShotLeavesMeanwhile()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        var w = s.Weapon;
        w.bulletsLeft = 5;
        w.ammo = 100;

        s.Press(PlayerInput.Reload);
        s.Step();
        Assert.True(w.reloading);
        s.Hold(PlayerInput.Fire);
        // Ends shortly before the reload is due, with fire held: the clip still has its old 5
        // rounds, since nothing moves before the end.
        s.StepSeconds(w.reloadTime - 0.1f);
        Assert.Equal(5, w.bulletsLeft);
        Assert.Equal(0, w.shotsFired);

        // Fire is released before the reload completes, or the first shot would spoil the
        // full-clip count.
        s.Release(PlayerInput.Fire);
        s.StepSeconds(0.2f);
        Assert.False(w.reloading);
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
        Assert.Equal(100 - (w.bulletsPerClip - 5), w.ammo);
    }

    [Fact]
    public void Clip_RunsDry_ReloadsByItself()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        var w = s.Weapon;
        w.bulletsLeft = 2;
        w.ammo = 10;

        s.Hold(PlayerInput.Fire);
        s.StepSeconds(0.3f);
        // Released so that the refilled clip is not fired again before it is counted.
        s.Release(PlayerInput.Fire);
        Assert.Equal(2, w.shotsFired);
        Assert.Equal(0, w.bulletsLeft);
        Assert.True(w.reloading);

        s.StepSeconds(w.reloadTime + 0.1f);
        // The reserve of 10 moves over whole, with no press of the reload input.
        Assert.Equal(10, w.bulletsLeft);
        Assert.Equal(0, w.ammo);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    public void Shot_CastsOneRayPerProjectile_EachMarkingTheWall(int shopIndex)
    {
        var s = PlayerScene.Create(PlayerScene.Armed(shopIndex));
        s.Press(PlayerInput.Fire);
        s.Step(2);

        int rays = GunCatalogue.Shop[shopIndex].Rays;
        // One shot is counted and one trigger pull made however many rays the gun casts; impacts
        // and marks are counted per ray.
        Assert.Equal(1, s.Weapon.shotsFired);
        Assert.Equal(rays, s.Rig.Effects.ImpactsDrawn);
        Assert.Equal(rays, s.Rig.Effects.MarksPlaced);
        // Guards the test data: shop guns 3 and 10 must cast several rays, or the per-projectile
        // case would go untested. Only gun 0 may cast a single one.
        Assert.True(rays > 1 || shopIndex == 0);
    }

    [Fact]
    public void Shot_ThroughATriggerVolume_StrikesWhatLiesBehindIt()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(0), build: (rt, _) =>
        {
            var zone = PlayerScene.Block(rt, "PackTrigger", new Vector3(0f, 1.6f, -5f), new Vector3(10f, 4f, 2f), 0);
            // As a trigger the box must not stop the ray. The single mark expected below is the
            // one on the wall behind it.
            zone.GetComponent<Plinkara.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        });
        s.Press(PlayerInput.Fire);
        s.Step(2);

        Assert.Equal(1, s.Rig.Effects.MarksPlaced);
    }

    [Fact]
    public void Shot_Kicks_ViewUpAndItSettlesBack()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(1));
        s.StepSeconds(0.2f);
        s.Press(PlayerInput.Fire);
        s.Step(2);

        Assert.True(s.Look.recoilY > 1f, $"recoil {s.Look.recoilY}");
        // The view eases after the recoil, so the pitch is read some frames later than recoilY.
        s.Step(5);
        Assert.True(s.ViewPitch > 0.5f, $"pitch {s.ViewPitch}");

        // Both the recoil and the shown pitch have to return to about zero, so a single shot
        // leaves no lasting change of aim.
        s.StepSeconds(1.5f);
        Assert.True(s.Look.recoilY < 0.01f);
        Assert.InRange(s.ViewPitch, -0.1f, 0.1f);
    }

    [Fact]
    public void EmptyWeapon_FirePressed_SwingsMelee()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        var w = s.Weapon;
        // Clip and reserve must both be empty: with rounds in reserve an empty clip reloads
        // instead of swinging.
        w.bulletsLeft = 0;
        w.ammo = 0;
        w.meleeSound = PlayerScene.Clip("melee_swing");

        s.Press(PlayerInput.Fire);
        s.Step(2);

        Assert.Equal(0, w.shotsFired);
        Assert.True(w.meleeActive);
        Assert.Equal(1, s.Played("melee_swing"));
    }

    [Fact]
    public void Shot_PlaysTheGunsSoundAndFlashesAtTheMuzzle()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        s.Weapon.fireSound = PlayerScene.Clip("shot_rifle");
        s.Press(PlayerInput.Fire);
        s.Step();

        Assert.Equal(1, s.Played("shot_rifle"));
        Assert.True(s.Weapon.weaponParts.muzzleFlashRenderer!.Visible);
        // The flash is visible in the frame of the shot and has to be gone 0.2 s later.
        s.StepSeconds(0.2f);
        Assert.False(s.Weapon.weaponParts.muzzleFlashRenderer!.Visible);
    }

    [Fact]
    public void SteadyFrames_AimingAndWalking_AllocateNothing_AndShotsOnlyTheirAmmoText()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(AssaultRifle));
        // Enough rounds that no reload falls into the measured frames.
        s.Weapon.bulletsPerClip = s.Weapon.bulletsLeft = 100_000;
        s.Hold(PlayerInput.Zoom);
        s.Hold(PlayerInput.Left);
        s.Axis(PlayerInput.MouseX, 0.4f);
        s.Hold(PlayerInput.Fire);
        // Warm up: pools fill, buffers grow, the code is compiled.
        s.Step(120);
        s.Release(PlayerInput.Fire);
        s.Step(10);

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // exact zero expected for 100 frames of aiming and walking.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(100);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        s.Hold(PlayerInput.Fire);
        // One frame of firing before the second measurement keeps the cost of starting to fire out
        // of it; the shot count is taken at the same point so that both cover the same 100 frames.
        s.Step();
        int shots = s.Weapon.shotsFired;
        before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        shots = s.Weapon.shotsFired - shots;

        // The ammunition text is rebuilt when the count changes: that is all a shot may cost.
        Assert.True(shots >= 9);
        // The allowance grows with the shots: 9 shots may cost 2304 bytes in total, 256 each.
        Assert.True(allocated <= shots * 256L, $"{allocated} bytes for {shots} shots");
    }
}
