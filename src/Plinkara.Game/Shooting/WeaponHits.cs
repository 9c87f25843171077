using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The game's side of the weapon: what each ray hit does (chosen by the layer of the struck object),
/// the shot on through water, the crosshair over targets and the empty weapon's continue offer.
/// The weapon's shot routine calls <see cref="HitObject"/> (or <see cref="Shoot"/>) for every ray,
/// its per-frame step calls <see cref="AimCheck"/>, and its melee step <see cref="WantsMelee"/> and
/// <see cref="EmptyWeaponCheck"/>.
/// </summary>
public static class WeaponHits
{
    /// <summary>Flesh impacts drawn per shot at most.</summary>
    public const int MaxFleshImpacts = 3;

    public static readonly Color TargetCrosshair = new(1f, 0f, 0f, 1f);
    public static readonly Color PlainCrosshair = new(1f, 1f, 1f, 1f);

    // Reused by every second cast; the game runs on one thread.
    private static readonly RaycastHit[] beyondWater = new RaycastHit[8];

    /// <summary>
    /// Resolves one ray hit of <paramref name="weapon"/>: pushes the struck body, hands the damage to
    /// the receiver the struck object's layer calls for, and says which impact to draw.
    /// <paramref name="isSecondCast"/> is true for the hit beyond a water surface, which draws nothing.
    /// </summary>
    public static Impact HitObject(IShootingWeapon weapon, in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        var body = hit.Rigidbody;
        if (body != null && body.UseGravity)
        {
            float fixedStep = weapon.Time.FixedDeltaTime;
            body.AddForceAtPosition(directionArg * (weapon.force / (fixedStep * 100f)), hit.Point, ForceMode.Force);
        }

        weapon.damageAmt = weapon.meleeActive ? weapon.offhandMeleeDamage : weapon.damage;

        var struck = hit.Collider.GameObject;
        switch (struck.Layer)
        {
            case GameLayers.Default: HitOrdinary(weapon, struck); break;
            case GameLayers.BreakableScenery:
                var breakable = struck.GetComponent<BreakableObject>();
                if (breakable != null)
                {
                    breakable.ApplyDamage(weapon.damageAmt);
                    RefreshHitMarker(weapon);
                }
                break;
            case GameLayers.Creature: HitCreature(weapon, in hit, directionArg); break;
            case GameLayers.CreatureHeadShot:
                if (weapon.Bullet == null) HitCreature(weapon, in hit, directionArg);
                else StartHeadShot(weapon, in hit, directionArg);
                break;
            case GameLayers.Target: HitTarget(struck); break;
        }

        if (isSecondCast) return Impact.None;
        if (struck.CompareTag(GameTags.Flesh))
        {
            weapon.hitCount++;
            return weapon.hitCount <= MaxFleshImpacts ? Impact.Flesh : Impact.None;
        }
        return hit.Collider.IsTrigger ? Impact.Surface : Impact.SurfaceAndMark;
    }

    /// <summary>Where a flesh impact is drawn: a little in front of the hit, towards the camera.</summary>
    public static Vector3 FleshImpactPoint(IShootingWeapon weapon, in RaycastHit hit)
    {
        var towardsCamera = CameraPosition(weapon) - hit.Point;
        float length = towardsCamera.Length();
        return length > 1e-5f ? hit.Point + towardsCamera * (0.2f / length) : hit.Point;
    }

    /// <summary>
    /// Casts one ray of a shot and resolves what it strikes. A ray that strikes water goes on below
    /// the surface for the rest of its range, and what it strikes there is resolved as a second cast.
    /// <paramref name="hit"/> and <paramref name="impact"/> describe the first hit, the one to draw.
    /// </summary>
    public static bool Shoot(IShootingWeapon weapon, Vector3 origin, Vector3 direction, float range, int layerMask,
        out RaycastHit hit, out Impact impact)
    {
        impact = Impact.None;
        var physics = weapon.Runtime.Physics;
        if (!physics.Raycast(origin, direction, out hit, range, layerMask)) return false;
        impact = HitObject(weapon, in hit, direction, false);
        if (!hit.Collider.GameObject.CompareTag(GameTags.Water)) return true;

        float rest = range - hit.Distance;
        if (!(rest > 0f)) return true;
        int n = physics.RaycastAll(hit.Point, direction, beyondWater, rest, layerMask);
        for (int i = 0; i < n; i++)
        {
            var below = beyondWater[i];
            // The surface itself, met again where the cast starts, is not what lies beyond it.
            if (below.Collider == hit.Collider || below.Distance < 1e-4f) continue;
            HitObject(weapon, in below, direction, true);
            break;
        }
        Array.Clear(beyondWater, 0, n);
        return true;
    }

    /// <summary>
    /// Turns the crosshair red while the camera looks at a breakable target and white while it looks
    /// at anything else; looking at nothing leaves it as it is. Only while the game runs.
    /// </summary>
    public static void AimCheck(IShootingWeapon weapon)
    {
        var clock = weapon.Time;
        if (!(clock.TimeScale > 0f) || !(clock.DeltaTime > 0f)) return;
        var camera = weapon.mainCamTransform;
        var crosshair = weapon.crosshairUiImage;
        if (camera == null || crosshair == null) return;
        // Trigger volumes (water zones, sensing spheres) are invisible: the crosshair looks through them.
        if (!weapon.Runtime.Physics.Raycast(camera.Position, camera.Forward, out var hit, weapon.range, PhysicsWorld.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore))
            return;
        crosshair.Color = GameTags.IsTargetKind(hit.Collider.GameObject.Tag) ? TargetCrosshair : PlainCrosshair;
    }

    /// <summary>Whether neither the clip nor the reserve holds a bullet. A reserve below zero is empty.</summary>
    public static bool IsEmpty(IShootingWeapon weapon) => weapon.ammo <= 0 && weapon.bulletsLeft <= 0;

    /// <summary>
    /// The game's part of the melee decision: the melee control, or — with <c>meleeIfNoAmmo</c> and
    /// no swing delay — fire pressed on an empty weapon. The kit adds its own conditions.
    /// </summary>
    public static bool WantsMelee(IShootingWeapon weapon, bool meleePress, bool firePress) =>
        weapon.offhandMeleeAttack
        && (meleePress || (weapon.meleeIfNoAmmo && weapon.meleeSwingDelay == 0f && IsEmpty(weapon) && firePress));

    /// <summary>
    /// Right after a melee attack started: an empty weapon offers the bullets continue when a
    /// rewarded video can be shown, and fails the mission when none can.
    /// </summary>
    public static void EmptyWeaponCheck(IShootingWeapon weapon)
    {
        if (!IsEmpty(weapon)) return;
        var hud = GameUIController.instance;
        if (!Live.Is(hud)) return;
        if (AdsManager.instance.CheckRewardedVideoIsAvailable()) hud!.ShowRewardedVideoDialogue("Bullet");
        else hud!.MissionFailed(MissionHeadings.BulletFinished);
    }

    // --- receivers by layer ---------------------------------------------------------------------

    private static void HitOrdinary(IShootingWeapon weapon, GameObject struck)
    {
        float damage = weapon.damageAmt;
        var apple = struck.GetComponent<AppleFall>();
        if (apple != null)
        {
            apple.ApplyDamage(damage);
            RefreshHitMarker(weapon);
        }

        var breakable = struck.GetComponent<BreakableObject>();
        if (breakable != null) breakable.ApplyDamage(damage);
        else
        {
            var explosive = struck.GetComponent<ExplosiveObject>();
            if (explosive != null) explosive.ApplyDamage(damage);
            else
            {
                var mine = struck.GetComponent<MineExplosion>();
                if (mine != null) mine.ApplyDamage(damage);
                else
                {
                    var grenade = struck.GetComponent<GrenadeObject>();
                    if (grenade == null) return;
                    grenade.ApplyDamage(damage);
                }
            }
        }
        RefreshHitMarker(weapon);
    }

    private static void HitCreature(IShootingWeapon weapon, in RaycastHit hit, Vector3 direction)
    {
        var struck = hit.Collider.GameObject;
        float damage = weapon.damageAmt;
        var from = CameraPosition(weapon);
        var attacker = weapon.myTransform;

        struck.GetComponentInParent<FlyingDinoAi>()?.ApplyDamage(damage, direction, from, attacker, true, false, null, 0f);

        var creature = struck.GetComponent<CharacterDamage>();
        var ai = struck.GetComponent<AI>();
        if (creature != null && ai != null && ai.Enabled)
        {
            creature.ApplyDamage(damage, direction, from, attacker, true, false, hit.Collider.AttachedRigidbody, 0f);
            RefreshHitMarker(weapon);
        }

        var part = struck.GetComponent<LocationDamage>();
        if (part != null && part.AIComponent != null && part.AIComponent.Enabled)
        {
            part.ApplyDamage(damage, direction, from, attacker, true, false);
            RefreshHitMarker(weapon);
        }
    }

    // The creature freezes and a projectile with its own camera flies to it; the kill lands on arrival.
    private static void StartHeadShot(IShootingWeapon weapon, in RaycastHit hit, Vector3 direction)
    {
        // One projectile at a time: another ray of the same shot must not start a second flight.
        if (Constants.isHeadShotActive) return;
        var struck = hit.Collider.GameObject;
        var ai = struck.GetComponentInParent<AI>();
        if (ai == null)
        {
            // Nothing to freeze: take the hit as an ordinary creature hit.
            HitCreature(weapon, in hit, direction);
            return;
        }

        ai.StopAnim = true;
        var legacy = struck.GetComponentInParent<Animation>();
        if (legacy != null)
        {
            legacy.Stop();
            if (ai.AnimationComponent != null) ai.AnimationComponent.Enabled = false;
        }
        else
        {
            var animator = struck.GetComponentInParent<Animator>();
            if (animator != null) animator.Speed = 0f;
            if (ai.AnimatorComponent != null) ai.AnimatorComponent.Enabled = false;
        }
        ai.walkOnPatrol = false;
        ai.runSpeed = 0f;
        ai.walkSpeed = 0f;

        weapon.showZoomedUIFullScreenImage = false;
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.zoomUi?.SetActive(false);
        Constants.isHeadShotActive = true;

        var spawn = weapon.BulletFirePos ?? weapon.Transform;
        var projectile = weapon.Runtime.Instantiate(weapon.Bullet!, spawn.Position, spawn.Rotation);
        weapon.firedBullet = projectile;
        projectile.GetComponent<BulletMover>()?.BulletFire(hit.Point, struck);
    }

    private static void HitTarget(GameObject struck)
    {
        struck.GetComponentInParent<BottleExplosion>()?.Explosion();
        struck.GetComponentInParent<BalloonsObject>()?.Explosion();
        if (!struck.CompareTag(GameTags.Animal)) return;
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.AnimalHit);
    }

    private static void RefreshHitMarker(IShootingWeapon weapon) => weapon.UpdateHitTime();

    private static Vector3 CameraPosition(IShootingWeapon weapon) => (weapon.mainCamTransform ?? weapon.Transform).Position;
}
