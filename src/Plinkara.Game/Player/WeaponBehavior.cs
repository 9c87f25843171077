using System.Collections;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Player;

/// <summary>
/// One of the player's guns. While fire is held it shoots at its fire rate from the clip, casting
/// one ray per projectile from the camera within its spread and handing every ray hit to
/// <see cref="HitObject"/>; it reloads from the reserve on "Reload" and when the clip runs dry,
/// kicks the view, flashes at the muzzle and throws out shells. With clip and reserve both empty,
/// fire swings a melee attack, after which the game offers a continue or fails the mission.
/// </summary>
/// <remarks>What a hit does to the object struck is the game's shot handling (<see cref="WeaponHits"/>),
/// handed the <see cref="Shot"/> each ray belongs to.</remarks>
public sealed class WeaponBehavior : Component
{
    public const string SniperTag = "Sniper";
    /// <summary>At or below this look pitch (degrees) a melee swing would only hit the floor.</summary>
    public const float LowestMeleePitch = -70f;
    private const float Deg = MathF.PI / 180f;
    private const int RayBufferSize = 16;

    /// <summary>Whether the player may hold this weapon.</summary>
    public bool haveWeapon = true;
    /// <summary>Index in the player's weapon list (set by the list).</summary>
    public int weaponNumber;

    public int bulletsPerClip = 30;
    /// <summary>Reserve bullets the clip reloads from.</summary>
    public int ammo = 150;
    public int maxAmmo = 999;
    /// <summary>Bullets in the clip.</summary>
    public int bulletsLeft = 30;
    public int damage = 10;
    /// <summary>Push on struck rigid bodies.</summary>
    public int force = 200;
    /// <summary>Length of the shot rays and of the aim check, in metres.</summary>
    public float range = 100f;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.097f;
    /// <summary>Rays per shot.</summary>
    public int projectileCount = 1;
    /// <summary>Half-angle in degrees of the cone the rays scatter in from the hip.</summary>
    public float spread = 1.2f;
    /// <summary>Half-angle of the cone while aiming down the sights.</summary>
    public float zoomSpread = 0.3f;
    /// <summary>Seconds a reload takes.</summary>
    public float reloadTime = 1.5f;
    /// <summary>Field of view in degrees while zoomed.</summary>
    public float zoomFov = 45f;
    public bool canZoom = true;
    /// <summary>Shows the full-screen scope instead of the model while zoomed.</summary>
    public bool useScopeOverlay;
    public bool hideCrosshairWhenZoomed;
    /// <summary>Upward kick per shot, in degrees of view pitch.</summary>
    public float recoilUp = 0.8f;
    /// <summary>Largest sideways kick per shot, in degrees of yaw either way.</summary>
    public float recoilSide = 0.25f;
    /// <summary>How fast the view settles back after a kick, per second.</summary>
    public float recoilRecovery = 7f;
    /// <summary>Recoil is eased by this while aiming.</summary>
    public float zoomRecoilFactor = 0.6f;
    /// <summary>How far the model jumps back per shot, in metres.</summary>
    public float kickBack = 0.035f;
    /// <summary>Seconds the muzzle flash shows.</summary>
    public float muzzleFlashTime = 0.05f;
    /// <summary>Layers the shot rays can strike.</summary>
    public int bulletMask = GameLayers.ShotMask;

    // Head shot (the bullet-follow camera); only weapons that carry a projectile start one.
    public Template? Bullet;
    public GameObject? BulletFirePos;
    public GameObject? firedBullet;
    /// <summary>The scope overlay may be shown (off during a head shot).</summary>
    public bool showZoomedUIFullScreenImage = true;

    // Melee, which is also the empty-weapon path.
    public bool offhandMeleeAttack = true;
    public bool meleeIfNoAmmo = true;
    public float offhandMeleeDamage = 50f;
    public float meleeRange = 2f;
    /// <summary>Seconds one swing lasts.</summary>
    public float meleeAttackTime = 0.5f;
    /// <summary>Delay before the swing lands; 0 lands it at once.</summary>
    public float meleeSwingDelay;
    public bool allowDownwardMelee;
    public bool meleeActive;
    /// <summary>Damage of the hit being resolved.</summary>
    public float damageAmt;
    /// <summary>Flesh impacts drawn for the current shot.</summary>
    public int hitCount;

    public Transform? mainCamTransform;
    public Transform? myTransform;
    public FPSPlayer? FPSPlayerComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public Ironsights? IronsightsComponent;
    public WeaponEffects? WeaponEffectsComponent;
    public MultiDimensionalWeapons weaponParts = new();
    /// <summary>The HUD's full-screen scope image.</summary>
    public GameObject? scopeOverlay;

    public AudioSource? audioSource;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public AudioClip? emptySound;
    public AudioClip? meleeSound;

    /// <summary>Where the weapon sits at the hip and while aimed, in the weapon holder's space.</summary>
    public Vector3 hipPosition;
    public Vector3 zoomPosition;
    public bool hasHipPosition;

    /// <summary>This weapon's own ammunition texts; when none is set the player's are used.</summary>
    public Text? ammoText;
    public Text? clipText;
    public Text? reserveText;

    public bool reloading;
    /// <summary>Set by the weapon list while it puts this weapon away or brings it up.</summary>
    public bool lowering;
    public bool raising;
    public int shotsFired;

    private readonly RaycastHit[] rayHits = new RaycastHit[RayBufferSize];
    private readonly AmmoDisplay ownDisplay = new();
    private float nextFireTime = float.NegativeInfinity;
    private float reloadEndTime;
    private float lastMeleeTime = -100f;
    private float muzzleFlashUntil = float.NegativeInfinity;
    private float shotKick;

    /// <summary>Reloading or swinging: it cannot be put away now.</summary>
    public bool Busy => reloading || meleeActive;

    /// <summary>Aiming down the sights is possible now.</summary>
    public bool CanAim => canZoom && !reloading && !meleeActive && !lowering && !raising && IsActiveAndEnabled;

    /// <summary>This gun ties the night view to its scope.</summary>
    public bool DrivesNightView => CompareTag(SniperTag);

    public override void Awake()
    {
        myTransform = Transform;
        FPSPlayerComponent ??= GetComponentInParent<FPSPlayer>();
        PlayerWeaponsComponent ??= GetComponentInParent<PlayerWeapons>();
        InputComponent ??= FPSPlayerComponent?.GetComponent<InputControl>();
        MouseLookComponent ??= GetComponentInParent<SmoothMouseLook>();
        IronsightsComponent ??= FPSPlayerComponent?.GameObject.GetComponentInChildren<Ironsights>(true);
        mainCamTransform ??= GetComponentInParent<Camera>()?.Transform;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null)
        {
            audioSource = GameObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }
        if (!hasHipPosition)
        {
            hipPosition = Transform.LocalPosition;
            zoomPosition = hipPosition;
            hasHipPosition = true;
        }
        SetUpParts();
    }

    public override void Start()
    {
        mainCamTransform ??= RenderWorld.Of(Runtime).MainCamera?.Transform;
        WeaponEffectsComponent ??= FindObjectOfType<WeaponEffects>();
        if (scopeOverlay == null && useScopeOverlay) scopeOverlay = Runtime.FindIncludingInactive("scopeOverlay");
        Constants.usedGunName = Name;
        StartRoutine(RefreshAmmo());
    }

    public override void OnEnable()
    {
        ownDisplay.Invalidate();
        PlayerWeaponsComponent?.display.Invalidate();
    }

    public override void OnDisable()
    {
        reloading = false;
        meleeActive = false;
        if (weaponParts.muzzleFlashRenderer != null) weaponParts.muzzleFlashRenderer.Visible = false;
        if (useScopeOverlay) scopeOverlay?.SetActive(false);
        SetModelVisible(true);
    }

    // Game time: the briefing holds the time scale at 0, so this lands half a second into the mission.
    private IEnumerator RefreshAmmo()
    {
        yield return Wait.Seconds(0.5f);
        // A weapon armed later in the mission keeps the reserve carried over to it.
        if (PlayerWeaponsComponent != null && PlayerWeaponsComponent.reserveRefreshed) yield break;
        var mode = Constants.selectedMode;
        if (GameModes.IsMode(mode) && GameController.instance != null)
        {
            ammo = GameController.instance.AmmoUpdate();
            if (PlayerWeaponsComponent != null) PlayerWeaponsComponent.reserveRefreshed = true;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (ammo > maxAmmo) ammo = maxAmmo;
        if (Time.TimeScale > 0f && dt > 0f)
        {
            WeaponHits.AimCheck(this);
            RecoverRecoil(dt);
            float now = Time.Time;
            if (reloading && now >= reloadEndTime) FinishReload();
            if (meleeActive && now - lastMeleeTime >= meleeAttackTime) meleeActive = false;
            HandleInput(now);
        }
        ShowAmmo();
    }

    public override void LateUpdate()
    {
        if (!(Time.TimeScale > 0f && Time.DeltaTime > 0f && Time.SmoothDeltaTime > 0f)) return;
        var player = FPSPlayerComponent;
        if (DrivesNightView && player != null) Constants.isNightViewActive = player.zoomed;

        float dt = Time.DeltaTime;
        shotKick *= MathF.Exp(-18f * dt);
        float zoom = IronsightsComponent?.zoomAmount ?? 0f;
        var pose = Vector3.Lerp(hipPosition, zoomPosition, zoom);
        var anims = player?.CamAndWeapAnimsComponent;
        // The gun lags the head's bob a little, which reads as weight.
        if (anims != null) pose -= anims.camPosAnim * 0.35f;
        if (lowering || raising) pose.Y -= 0.25f;
        pose.Z += shotKick;
        Transform.LocalPosition = pose;

        bool scoped = useScopeOverlay && showZoomedUIFullScreenImage && player != null && player.zoomed && zoom > 0.85f;
        if (useScopeOverlay && scopeOverlay != null && scopeOverlay.ActiveSelf != scoped) scopeOverlay.SetActive(scoped);
        SetModelVisible(!scoped);

        var flash = weaponParts.muzzleFlashRenderer;
        if (flash != null) flash.Visible = Time.Time < muzzleFlashUntil && !scoped;
    }

    // --- per frame ---------------------------------------------------------------------------

    private void RecoverRecoil(float dt)
    {
        var look = MouseLookComponent;
        if (look == null) return;
        float keep = MathF.Exp(-recoilRecovery * dt);
        look.recoilY = MathF.Abs(look.recoilY) < 0.001f ? 0f : look.recoilY * keep;
        look.recoilX = MathF.Abs(look.recoilX) < 0.001f ? 0f : look.recoilX * keep;
    }

    private void HandleInput(float now)
    {
        var input = InputComponent;
        var player = FPSPlayerComponent;
        if (input == null || (player != null && (player.dead || player.restarting))) return;
        bool switching = lowering || raising || (PlayerWeaponsComponent?.switching ?? false);

        if (TryStartMelee(input, now, switching)) return;
        if (switching || meleeActive) return;

        if (input.reloadPress) StartReload();

        if (input.fireHold && !reloading)
        {
            if (bulletsLeft > 0)
            {
                if (now >= nextFireTime) Fire(now);
            }
            else if (input.firePress && !WeaponHits.IsEmpty(this)) audioSource?.PlayOneShot(emptySound);
        }

        // A dry clip reloads by itself once the last shot has cycled.
        if (bulletsLeft <= 0 && !reloading && now >= nextFireTime) StartReload();
    }

    // The melee swing: on the melee control, or on fire with nothing left to shoot.
    private bool TryStartMelee(InputControl input, float now, bool switching)
    {
        if (!WeaponHits.WantsMelee(this, input.meleePress, input.firePress)) return false;
        if (switching || meleeActive) return false;
        float pitch = MouseLookComponent?.inputY ?? 0f;
        if (!allowDownwardMelee && pitch <= LowestMeleePitch) return false;
        if (now < nextFireTime || now - lastMeleeTime < meleeAttackTime) return false;

        meleeActive = true;
        lastMeleeTime = now;
        reloading = false;
        audioSource?.PlayOneShot(meleeSound);
        MeleeStrike();
        WeaponHits.EmptyWeaponCheck(this);
        return true;
    }

    private void MeleeStrike()
    {
        var cam = mainCamTransform;
        if (cam == null) return;
        var dir = cam.Forward;
        if (Runtime.Physics.Raycast(cam.Position, dir, out var hit, meleeRange, bulletMask, QueryTriggerInteraction.Ignore))
        {
            hitCount = 0;
            var shot = NextShot();
            Resolve(in shot, in hit, dir, false);
        }
        if (FPSPlayerComponent != null) FPSPlayerComponent.CamAndWeapAnimsComponent.camAngleAnim += new Vector3(-1.5f, 0f, -4f);
    }

    // --- reload ------------------------------------------------------------------------------

    /// <summary>Starts a reload when the clip is not full and the reserve has bullets.</summary>
    public bool StartReload()
    {
        if (reloading || meleeActive || bulletsLeft >= bulletsPerClip || Ammunition.Usable(ammo) <= 0) return false;
        reloading = true;
        reloadEndTime = Time.Time + reloadTime;
        audioSource?.PlayOneShot(reloadSound);
        return true;
    }

    private void FinishReload()
    {
        reloading = false;
        Ammunition.Reload(ref ammo, ref bulletsLeft, bulletsPerClip);
    }

    // --- firing ------------------------------------------------------------------------------

    private void Fire(float now)
    {
        // A steady hold fires at exactly the fire rate whatever the frame length; after a pause the
        // rhythm starts again from this shot.
        nextFireTime = now - nextFireTime < fireRate ? nextFireTime + fireRate : now + fireRate;
        bulletsLeft--;
        shotsFired++;
        hitCount = 0;
        audioSource?.PlayOneShot(fireSound);

        var cam = mainCamTransform;
        if (cam != null)
        {
            bool aimed = FPSPlayerComponent?.zoomed ?? false;
            float tan = MathF.Tan(MathF.Max(aimed ? zoomSpread : spread, 0f) * Deg);
            var origin = cam.Position;
            var forward = cam.Forward;
            var right = cam.Right;
            var up = cam.Up;
            var random = Runtime.Random;
            var shot = NextShot();
            int rays = Math.Max(projectileCount, 1);
            for (int i = 0; i < rays; i++)
            {
                var offset = random.InsideUnitCircle * tan;
                var dir = Vector3.Normalize(forward + right * offset.X + up * offset.Y);
                var trace = CastShot(in shot, origin, dir);
                if (i == 0) WeaponEffectsComponent?.Tracer(weaponParts.muzzleSmokePos?.Position ?? origin, trace.End);
            }
        }

        Kick();
        muzzleFlashUntil = now + muzzleFlashTime;
        var flash = weaponParts.muzzleFlashRenderer;
        if (flash != null)
        {
            flash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Runtime.Random.Range(0f, MathF.Tau));
            flash.Transform.LocalScale = new Vector3(Runtime.Random.Range(0.8f, 1.25f));
        }
        var effects = WeaponEffectsComponent;
        if (effects == null) return;
        var muzzle = weaponParts.muzzleSmokePos;
        if (muzzle != null) effects.MuzzleSmoke(muzzle.Position, muzzle.Forward);
        var eject = weaponParts.shellEjectPos;
        if (eject != null)
        {
            var random = Runtime.Random;
            effects.Shell(eject.Position, eject.Right * random.Range(1.6f, 2.4f) + eject.Up * random.Range(1.2f, 1.8f) - eject.Forward * 0.3f);
        }
    }

    /// <summary>
    /// The shot this weapon fires now: its damage (the melee damage while swinging), its push, the
    /// camera it comes from and its head-shot projectile.
    /// </summary>
    public Shot NextShot()
    {
        float dealt = meleeActive ? offhandMeleeDamage : damage;
        var from = (mainCamTransform ?? Transform).Position;
        return new Shot(dealt, force, from, myTransform, Bullet, BulletFirePos?.Transform ?? Transform);
    }

    /// <summary>
    /// Casts one ray of <paramref name="shot"/> and resolves what it strikes: the first solid
    /// collider, or a "Water" surface and then whatever lies beyond it as the second cast. Trigger
    /// volumes other than water (pack triggers, fail zones) and the player's own colliders are
    /// invisible to bullets.
    /// </summary>
    public ShotTrace CastShot(in Shot shot, Vector3 origin, Vector3 direction)
    {
        int n = Runtime.Physics.RaycastAll(origin, direction, rayHits, range, bulletMask, QueryTriggerInteraction.Collide);
        var first = Impact.None;
        int markers = 0;
        bool throughWater = false;
        var self = FPSPlayerComponent?.Transform;
        for (int i = 0; i < n; i++)
        {
            var hit = rayHits[i];
            bool water = hit.GameObject.CompareTag(GameTags.Water);
            if (hit.Collider.IsTrigger && !water) continue;
            if (self != null && hit.Collider.Transform.IsChildOf(self)) continue;
            if (!throughWater)
            {
                var result = Resolve(in shot, in hit, direction, false);
                first = result.Impact;
                markers += result.HitMarkers;
                if (!water) return Finish(n, hit.Point, first, markers);
                throughWater = true;
                continue;
            }
            if (water) continue;
            markers += Resolve(in shot, in hit, direction, true).HitMarkers;
            return Finish(n, hit.Point, first, markers);
        }
        return Finish(n, origin + direction * range, first, markers);
    }

    // Lets go of the struck colliders, so the buffer keeps nothing from the scene alive.
    private ShotTrace Finish(int count, Vector3 end, Impact first, int markers)
    {
        Array.Clear(rayHits, 0, count);
        return new ShotTrace(end, first, markers);
    }

    private void Kick()
    {
        float k = FPSPlayerComponent?.zoomed ?? false ? zoomRecoilFactor : 1f;
        var look = MouseLookComponent;
        if (look != null)
        {
            look.recoilY += recoilUp * k;
            look.recoilX += Runtime.Random.Range(-recoilSide, recoilSide) * k;
        }
        shotKick = MathF.Min(shotKick + kickBack * k, kickBack * 3f);
        if (FPSPlayerComponent != null)
            FPSPlayerComponent.CamAndWeapAnimsComponent.camAngleAnim += new Vector3(recoilUp * 0.35f * k, 0f, Runtime.Random.Range(-0.6f, 0.6f) * k);
    }

    // --- hits --------------------------------------------------------------------------------

    /// <summary>
    /// Resolves one ray hit of the shot fired now through the game's shot handling (push, damage,
    /// receivers by layer) and draws the impact it calls for; a cast continued through water draws
    /// nothing. Returns the impact drawn.
    /// </summary>
    public Impact HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        var shot = NextShot();
        return Resolve(in shot, in hit, directionArg, isSecondCast).Impact;
    }

    private HitResult Resolve(in Shot shot, in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        damageAmt = shot.Damage;
        var result = WeaponHits.HitObject(in shot, in hit, directionArg, isSecondCast);
        if (result.HitMarkers > 0) FPSPlayerComponent?.UpdateHitTime();
        if (result.Projectile != null)
        {
            firedBullet = result.Projectile;
            showZoomedUIFullScreenImage = false;
            var mover = firedBullet.GetComponent<BulletMover>();
            if (mover != null) mover.shooter = this;
        }

        var impact = result.Impact;
        // Flesh draws a few impacts per shot, not one per pellet.
        if (impact == Impact.Flesh && ++hitCount > WeaponHits.MaxFleshImpacts) impact = Impact.None;
        Draw(impact, in shot, in hit, directionArg);
        return new HitResult(impact, result.HitMarkers, result.Projectile);
    }

    private void Draw(Impact impact, in Shot shot, in RaycastHit hit, Vector3 direction)
    {
        var effects = WeaponEffectsComponent;
        if (effects == null || impact == Impact.None) return;
        if (impact == Impact.Flesh)
        {
            effects.FleshImpact(WeaponHits.FleshImpactPoint(in shot, in hit), direction);
            return;
        }
        if (hit.GameObject.CompareTag(GameTags.Water)) effects.WaterImpact(hit.Point, hit.Normal);
        else effects.SurfaceImpact(hit.Point, hit.Normal);
        // Marks stay only on what never moves; on a moving body they would float in the air.
        if (impact == Impact.SurfaceAndMark && hit.Rigidbody == null) effects.BulletMark(hit.Point, hit.Normal);
    }

    // --- display -----------------------------------------------------------------------------

    private void ShowAmmo()
    {
        int reserve = Ammunition.Usable(ammo);
        if (ammoText != null || clipText != null || reserveText != null)
            ownDisplay.Show(ammoText, clipText, reserveText, bulletsLeft, reserve);
        else if (PlayerWeaponsComponent != null && PlayerWeaponsComponent.CurrentWeapon == this)
            PlayerWeaponsComponent.display.Show(PlayerWeaponsComponent.ammoText, PlayerWeaponsComponent.clipText, PlayerWeaponsComponent.reserveText, bulletsLeft, reserve);
    }

    private void SetModelVisible(bool visible)
    {
        var model = weaponParts.weaponObject;
        if (model != null && model.ActiveSelf != visible) model.SetActive(visible);
    }

    // Finds the model's marked parts and gives the muzzle its flash.
    private void SetUpParts()
    {
        var parts = weaponParts;
        if (parts.weaponObject == null && Transform.ChildCount > 0) parts.weaponObject = Transform.GetChild(0).GameObject;
        var muzzle = parts.muzzleSmokePos ?? Transform.FindDeep("Muzzle");
        parts.muzzleSmokePos = muzzle;
        parts.shellEjectPos ??= Transform.FindDeep("ShellEject") ?? Transform.FindDeep("Grip") ?? muzzle;
        if (parts.muzzleFlashRenderer == null && muzzle != null)
        {
            var renderer = new GameObject(Runtime, "MuzzleFlash", muzzle).AddComponent<MeshRenderer>();
            renderer.Mesh = WeaponMeshes.MuzzleFlash;
            renderer.Material = WeaponMeshes.MuzzleFlashMaterial();
            renderer.CastShadows = false;
            renderer.Visible = false;
            parts.muzzleFlashRenderer = renderer;
        }
        if (BulletFirePos == null && muzzle != null) BulletFirePos = muzzle.GameObject;
    }
}
