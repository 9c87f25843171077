using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The bullet-follow projectile of a head shot. Fired at a frozen creature, it flies a fixed
/// distance every frame (1 m, then 1.5 m over the second half of the way), its own camera behind
/// it; within 1 m of the point it lands the kill (1000 damage) with a blood splash and a death
/// sound, restores the scope and ends the head shot. Water on the way stops it without a kill.
/// </summary>
/// <remarks>
/// The template holds, besides this and an audio source: a first child with an animator that has
/// the bool "Finish", a second child whose mesh shows the bullet, a child named "Laser" (the
/// trail) and the flight camera.
/// </remarks>
public sealed class BulletMover : Component
{
    public const float KillDamage = 1000f;
    /// <summary>Metres per frame while at least half of the way (plus 10 m) remains.</summary>
    public const float FirstStep = 1f;
    /// <summary>Metres per frame over the rest.</summary>
    public const float LastStep = 1.5f;
    /// <summary>Closer than this, the bullet has arrived.</summary>
    public const float ArrivalDistance = 1f;
    /// <summary>Seconds the blood splash stays.</summary>
    public const float SplashSeconds = 0.4f;
    public const string FinishParameter = "Finish";
    public const string LaserName = "Laser";

    /// <summary>In flight.</summary>
    public bool fire;
    /// <summary>Arrived.</summary>
    public bool finish;
    /// <summary>The point the projectile flies to.</summary>
    public Vector3 detectedPos;
    /// <summary>The body that receives the kill: the struck collider's object, or the last one touched on the way.</summary>
    public GameObject? detectedBody;
    /// <summary>Remaining distance.</summary>
    public float distance = 1000f;
    /// <summary>Starting distance plus 20; where the projectile speeds up.</summary>
    public float d = 10000f;
    public AudioClip? EnemyDeathSound;
    public Template? bloodSplash;
    public bool once;
    /// <summary>The gun that fired it; its scope is given back if no weapon list names the active gun.</summary>
    public WeaponBehavior? shooter;

    private AudioSource? audioSource;
    private Animator? finishAnimator;
    private MeshRenderer? bulletModel;
    private GameObject? laser;
    private BulletFollowCamera? flightCamera;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        if (Transform.ChildCount > 0) finishAnimator = Transform.GetChild(0).GameObject.GetComponent<Animator>();
        if (Transform.ChildCount > 1) bulletModel = Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>();
        laser = Transform.Find(LaserName)?.GameObject;
        flightCamera = GetComponentInChildren<BulletFollowCamera>();
    }

    public void BulletFire(Vector3 dtectedPoint, GameObject detectBody)
    {
        Runtime.Log.Info(detectBody.Name);
        detectedBody = detectBody;
        detectedPos = dtectedPoint;
        fire = true;
        d = Vector3.Distance(Transform.Position, dtectedPoint) + 20f;
        // Nose first: the muzzle points a little beside the line from the eye to the hit.
        if (Vector3.DistanceSquared(Transform.Position, dtectedPoint) > 1e-6f) Transform.LookAt(dtectedPoint);
        flightCamera?.Follow(this);
    }

    /// <summary>Share of the way flown, 0 at the muzzle and 1 on arrival.</summary>
    public float Progress
    {
        get
        {
            float total = d - 20f;
            return total > 1e-4f ? Math.Clamp(1f - distance / total, 0f, 1f) : 1f;
        }
    }

    public override void Update()
    {
        // The step is per frame, so it must look at more than the time scale: under a full-screen
        // ad game time stands still while the scale keeps its value.
        if (!fire || Constants.timeUp || Time.TimeScale == 0f || Time.GameTimeSuspended) return;
        var here = Transform.Position;
        distance = Vector3.Distance(here, detectedPos);
        if (distance <= ArrivalDistance)
        {
            Arrive();
            return;
        }
        // A fixed step per frame, whatever the frame time: the flight is a number of frames.
        float step = distance >= d * 0.5f ? FirstStep : LastStep;
        Transform.Position = step >= distance ? detectedPos : here + (detectedPos - here) * (step / distance);
    }

    private void Arrive()
    {
        Time.TimeScale = 1f;
        finish = true;
        finishAnimator?.SetBool(FinishParameter, true);
        audioSource?.PlayOneShot(EnemyDeathSound);
        once = true;

        // The struck part may be gone by now (a blast, the corpse put in its place) or have no
        // collider: the splash still shows where the shot went, and nobody is killed.
        var body = detectedBody;
        var collider = body != null && body.IsAlive ? body.GetComponent<Collider>() : null;
        var splashAt = collider != null ? ClosestOnBounds(collider, Transform.Position) : detectedPos;
        if (bloodSplash != null) Destroy(Instantiate(bloodSplash, splashAt, Quaternion.Identity), SplashSeconds);

        if (collider != null)
        {
            var creature = body!.GetComponentInParent<CharacterDamage>();
            if (creature != null)
            {
                var eye = RenderWorld.Of(Runtime).MainCamera?.Transform.Position ?? Transform.Position;
                creature.ApplyDamage(KillDamage, DirectionFrom(eye, detectedPos), eye, Transform, true, false, body.GetComponent<Rigidbody>(), 0f);
            }
        }

        fire = false;
        if (bulletModel != null) bulletModel.Visible = false;
        laser?.SetActive(false);
        // The camera stays on the hit for a moment after the bullet has gone.
        flightCamera?.Hold(splashAt);
        flightCamera = null;
        EndHeadShot(Runtime, shooter);
        Destroy(GameObject);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (finish || IsDestroyed) return;
        Time.TimeScale = 1f;
        detectedBody = other.GameObject;
        if (!other.GameObject.CompareTag(GameTags.Water)) return;
        fire = false;
        EndHeadShot(Runtime, shooter);
        Destroy(GameObject);
    }

    /// <summary>Ends every flight under way with no kill and no splash (the player is leaving the
    /// scene): the creature stays as the shot froze it.</summary>
    public static void CancelFlights(Runtime runtime)
    {
        foreach (var mover in runtime.FindObjectsOfType<BulletMover>())
        {
            if (!mover.fire) continue;
            mover.fire = false;
            EndHeadShot(runtime, mover.shooter);
            runtime.Destroy(mover.GameObject);
        }
    }

    // Removed in flight some other way (the scene going, a script): play never stays blocked.
    public override void OnDestroy()
    {
        if (!fire) return;
        fire = false;
        EndHeadShot(Runtime, shooter);
    }

    /// <summary>
    /// Ends a head shot: the scope overlay is back, the carried gun may show its full-screen scope
    /// again, and input and creatures run on.
    /// </summary>
    public static void EndHeadShot(Runtime runtime, WeaponBehavior? shooter = null)
    {
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.zoomUi?.SetActive(true);
        var weapon = runtime.FindObjectOfType<PlayerWeapons>()?.CurrentWeapon ?? shooter;
        if (weapon != null) weapon.showZoomedUIFullScreenImage = true;
        Constants.isHeadShotActive = false;
    }

    /// <summary>The unit direction from <paramref name="from"/> to <paramref name="to"/>; zero when they meet.</summary>
    public static Vector3 DirectionFrom(Vector3 from, Vector3 to)
    {
        var v = to - from;
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    // The point of the collider's bounds nearest to the bullet.
    private static Vector3 ClosestOnBounds(Collider collider, Vector3 point) =>
        collider.TryGetBounds(out var min, out var max) ? Vector3.Clamp(point, min, max) : point;
}
