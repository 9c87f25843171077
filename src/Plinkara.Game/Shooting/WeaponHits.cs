using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The game's side of the weapon: what each ray hit does (chosen by the layer of the struck object),
/// the crosshair over targets and the empty weapon's continue offer. The weapon's shot routine
/// (<see cref="WeaponBehavior.CastShot"/>) hands every ray hit to <see cref="HitObject"/> with the
/// <see cref="Shot"/> it belongs to; its per-frame step calls <see cref="AimCheck"/>, and its melee
/// step <see cref="WantsMelee"/> and <see cref="EmptyWeaponCheck"/>.
/// </summary>
public static class WeaponHits
{
    /// <summary>Flesh impacts drawn per shot at most.</summary>
    public const int MaxFleshImpacts = 3;

    public static readonly Color TargetCrosshair = new(1f, 0f, 0f, 1f);
    public static readonly Color PlainCrosshair = new(1f, 1f, 1f, 1f);

    /// <summary>The crosshair away from targets: the player's colour (white unless set), opaque.</summary>
    public static Color PlainCrosshairOf(Runtime runtime) => runtime.Settings.Values.CrosshairColor.WithAlpha(1f);

    /// <summary>
    /// Resolves one ray hit of <paramref name="shot"/>: pushes the struck body, hands the damage to
    /// the receiver the struck object's layer calls for, and says which impact to draw.
    /// <paramref name="isSecondCast"/> is true for the hit beyond a water surface, which draws nothing.
    /// </summary>
    public static HitResult HitObject(in Shot shot, in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        var struck = hit.Collider.GameObject;
        var body = hit.Rigidbody;
        if (body != null && body.UseGravity)
        {
            float fixedStep = struck.Runtime.Clock.FixedDeltaTime;
            body.AddForceAtPosition(directionArg * (shot.Force / (fixedStep * 100f)), hit.Point, ForceMode.Force);
        }

        int markers = 0;
        GameObject? projectile = null;
        switch (struck.Layer)
        {
            case GameLayers.Default: markers = HitOrdinary(in shot, struck); break;
            case GameLayers.BreakableScenery:
                var breakable = struck.GetComponent<BreakableObject>();
                if (breakable != null)
                {
                    breakable.ApplyDamage(shot.Damage);
                    markers = 1;
                }
                break;
            case GameLayers.Creature: markers = HitCreature(in shot, in hit, directionArg); break;
            case GameLayers.CreatureHeadShot:
                if (shot.Bullet == null) markers = HitCreature(in shot, in hit, directionArg);
                else markers = StartHeadShot(in shot, in hit, directionArg, out projectile);
                break;
            case GameLayers.Target: HitTarget(struck); break;
        }

        return new HitResult(ImpactOf(in hit, struck, isSecondCast), markers, projectile);
    }

    private static Impact ImpactOf(in RaycastHit hit, GameObject struck, bool isSecondCast)
    {
        if (isSecondCast) return Impact.None;
        if (struck.CompareTag(GameTags.Flesh)) return Impact.Flesh;
        return hit.Collider.IsTrigger ? Impact.Surface : Impact.SurfaceAndMark;
    }

    /// <summary>Where a flesh impact is drawn: a little in front of the hit, towards the camera.</summary>
    public static Vector3 FleshImpactPoint(in Shot shot, in RaycastHit hit)
    {
        var towardsCamera = shot.Origin - hit.Point;
        float length = towardsCamera.Length();
        return length > 1e-5f ? hit.Point + towardsCamera * (0.2f / length) : hit.Point;
    }

    /// <summary>
    /// Turns the crosshair red while the camera looks at a breakable target and the player's colour while
    /// it looks at anything else; looking at nothing leaves it as it is. Only while the game runs.
    /// </summary>
    public static void AimCheck(WeaponBehavior weapon)
    {
        var clock = weapon.Time;
        if (!(clock.TimeScale > 0f) || !(clock.DeltaTime > 0f)) return;
        var camera = weapon.mainCamTransform;
        var crosshair = weapon.FPSPlayerComponent?.crosshairUiImage;
        if (camera == null || crosshair == null) return;
        // Trigger volumes (water zones, sensing spheres) are invisible: the crosshair looks through them.
        if (!weapon.Runtime.Physics.Raycast(camera.Position, camera.Forward, out var hit, weapon.range, PhysicsWorld.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore))
            return;
        crosshair.Color = GameTags.IsTargetKind(hit.Collider.GameObject.Tag) ? TargetCrosshair : PlainCrosshairOf(weapon.Runtime);
    }

    /// <summary>Whether neither the clip nor the reserve holds a bullet. A reserve below zero is empty.</summary>
    public static bool IsEmpty(WeaponBehavior weapon) => weapon.ammo <= 0 && weapon.bulletsLeft <= 0;

    /// <summary>
    /// The game's part of the melee decision: the melee control, or — with <c>meleeIfNoAmmo</c> and
    /// no swing delay — fire pressed on an empty weapon. The kit adds its own conditions.
    /// </summary>
    public static bool WantsMelee(WeaponBehavior weapon, bool meleePress, bool firePress) =>
        weapon.offhandMeleeAttack
        && (meleePress || (weapon.meleeIfNoAmmo && weapon.meleeSwingDelay == 0f && IsEmpty(weapon) && firePress));

    /// <summary>
    /// Right after a melee attack started: an empty weapon offers the bullets continue when a
    /// rewarded video can be shown, and fails the mission when none can.
    /// </summary>
    public static void EmptyWeaponCheck(WeaponBehavior weapon)
    {
        if (!IsEmpty(weapon)) return;
        var hud = GameUIController.instance;
        if (!Live.Is(hud)) return;
        if (AdsManager.instance.CheckRewardedVideoIsAvailable()) hud!.ShowRewardedVideoDialogue("Bullet");
        else hud!.MissionFailed(MissionHeadings.BulletFinished);
    }

    // --- receivers by layer; each returns its hit-marker refreshes --------------------------------

    private static int HitOrdinary(in Shot shot, GameObject struck)
    {
        float damage = shot.Damage;
        int markers = 0;
        var apple = struck.GetComponent<AppleFall>();
        if (apple != null)
        {
            apple.ApplyDamage(damage);
            markers++;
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
                    if (grenade == null) return markers;
                    grenade.ApplyDamage(damage);
                }
            }
        }
        return markers + 1;
    }

    private static int HitCreature(in Shot shot, in RaycastHit hit, Vector3 direction)
    {
        var struck = hit.Collider.GameObject;
        float damage = shot.Damage;
        var from = shot.Origin;
        var attacker = shot.Attacker;
        int markers = 0;

        struck.GetComponentInParent<FlyingDinoAi>()?.ApplyDamage(damage, direction, from, attacker, true, false, null, 0f);

        var creature = struck.GetComponent<CharacterDamage>();
        var ai = struck.GetComponent<AI>();
        if (creature != null && ai != null && ai.Enabled)
        {
            creature.ApplyDamage(damage, direction, from, attacker, true, false, hit.Collider.AttachedRigidbody, 0f);
            markers++;
        }

        var part = struck.GetComponent<LocationDamage>();
        if (part != null && part.AIComponent != null && part.AIComponent.Enabled)
        {
            part.ApplyDamage(damage, direction, from, attacker, true, false);
            markers++;
        }
        return markers;
    }

    // The creature freezes and a projectile with its own camera flies to it; the kill lands on arrival.
    private static int StartHeadShot(in Shot shot, in RaycastHit hit, Vector3 direction, out GameObject? projectile)
    {
        projectile = null;
        // One projectile at a time: another ray of the same shot must not start a second flight.
        if (Constants.isHeadShotActive) return 0;
        var struck = hit.Collider.GameObject;
        var ai = struck.GetComponentInParent<AI>();
        // Nothing to freeze: take the hit as an ordinary creature hit.
        if (ai == null) return HitCreature(in shot, in hit, direction);

        // A copy that cannot fly would leave the creature frozen and the player without input: the
        // hit is taken as a body shot instead.
        var spawn = shot.BulletFirePos ?? shot.Attacker;
        projectile = struck.Runtime.Instantiate(shot.Bullet!, spawn?.Position ?? shot.Origin, spawn?.Rotation ?? Quaternion.Identity);
        var mover = projectile.GetComponent<BulletMover>();
        if (mover == null)
        {
            struck.Runtime.Destroy(projectile);
            projectile = null;
            return HitCreature(in shot, in hit, direction);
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

        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.zoomUi?.SetActive(false);
        Constants.isHeadShotActive = true;
        mover.BulletFire(hit.Point, struck);
        return 0;
    }

    private static void HitTarget(GameObject struck)
    {
        struck.GetComponentInParent<BottleExplosion>()?.Explosion();
        struck.GetComponentInParent<BalloonsObject>()?.Explosion();
        if (!struck.CompareTag(GameTags.Animal)) return;
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.AnimalHit);
    }
}
