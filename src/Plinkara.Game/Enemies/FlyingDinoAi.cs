using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Enemies;

/// <summary>
/// The flying dinosaur. It flies its path (a <see cref="WaypointPathMover"/>) until the player comes
/// into its sensing sphere, then flies straight at the player and strikes from close by; after every
/// second strike it breaks off and goes back to its path. Shot down, it falls, counts towards the
/// objective once and is removed a few seconds later.
/// </summary>
/// <remarks>
/// The object carries a kinematic rigid body with the body colliders on the creature layer, a
/// trigger sphere (the sensing sphere) on an object of its own on the layer shots ignore, the path
/// mover, and an <see cref="Animation"/> on itself or below with the clips "fly", "attackfly" and
/// "deathfly".
/// </remarks>
public sealed class FlyingDinoAi : Component
{
    /// <summary>How close it must be to strike, metres.</summary>
    public const float AttackDistance = 5f;
    /// <summary>Metres per second while it closes in on the player.</summary>
    public const float ChaseSpeed = 5f;
    /// <summary>Strikes in one run before it breaks off.</summary>
    public const int AttacksPerRun = 2;
    /// <summary>Seconds from being shot down to being removed.</summary>
    public const float RemoveDelay = 4f;

    public const string FlyClip = "fly";
    public const string AttackClip = "attackfly";
    public const string DeathClip = "deathfly";
    public const string PlayerTag = "Player";

    /// <summary>Chasing the player.</summary>
    public bool follow;
    /// <summary>The player, taken from the collider that last entered or left the sensing sphere.</summary>
    public Transform? target;
    /// <summary>Distance to <see cref="target"/>, measured every frame of a chase.</summary>
    public float distance;
    /// <summary>Damage each strike does to the player.</summary>
    public float damage = 30f;
    /// <summary>Seconds between strikes.</summary>
    public float nextAttackDelay = 2f;
    /// <summary>Game time after which the next strike may land.</summary>
    public float nextAttack;
    /// <summary>Scale of the push along the shot when it is brought down.</summary>
    public float attackForce = 10f;
    public float health = 200f;
    /// <summary>Shot down.</summary>
    public bool die;
    /// <summary>Strikes since the last break-off.</summary>
    public int attackCounter;
    /// <summary>Radius of the sensing sphere, metres; applied every frame, so it may change in play.</summary>
    public float radius = 5f;

    public WaypointPathMover? pathMover;
    public Animation? animationComponent;
    public Rigidbody? body;
    /// <summary>The first trigger sphere on the object or below it; found when not set.</summary>
    public SphereCollider? sensingSphere;
    public AudioSource? audioSource;
    /// <summary>The cry of a strike, and of the fall.</summary>
    public AudioClip? attackSound, deathSound;

    private AnimationState? flyState, attackState, deathState;

    public override void Awake()
    {
        pathMover ??= GetComponent<WaypointPathMover>();
        animationComponent ??= GetComponentInChildren<Animation>(true);
        body ??= GetComponent<Rigidbody>();
        sensingSphere ??= FindSensingSphere();
        // Shots must pass through the sphere: only the body colliders are there to be hit.
        if (sensingSphere != null && sensingSphere.GameObject != GameObject) sensingSphere.GameObject.Layer = GameLayers.IgnoreRaycast;
        if (animationComponent != null)
        {
            flyState = animationComponent[FlyClip];
            attackState = animationComponent[AttackClip];
            deathState = animationComponent[DeathClip];
        }
    }

    // A sphere used as a body collider is not the sensing sphere, so only triggers count.
    private SphereCollider? FindSensingSphere()
    {
        foreach (var sphere in GameObject.GetComponentsInChildren<SphereCollider>(true))
            if (sphere.IsTrigger) return sphere;
        return null;
    }

    public override void Update()
    {
        if (sensingSphere != null && sensingSphere.Radius != radius) sensingSphere.Radius = radius;
        if (die) return;
        if (!follow || target == null)
        {
            Play(flyState);
            return;
        }

        var position = Transform.Position;
        var goal = target.Position;
        distance = Vector3.Distance(position, goal);
        // Looking at the point it already sits on has no direction.
        if (distance > 1e-4f) Transform.LookAt(goal);

        if (distance > AttackDistance)
        {
            float step = ChaseSpeed * Time.DeltaTime;
            Transform.Position = step >= distance ? goal : position + (goal - position) * (step / distance);
            Play(flyState);
            return;
        }

        Play(attackState);
        if (!(Time.Time > nextAttack)) return;
        attackCounter++;
        nextAttack = Time.Time + nextAttackDelay;
        if (attackSound != null) audioSource?.PlayOneShot(attackSound);
        // The sphere may have met a part of the player rig: the player component sits on it or above.
        target.GameObject.GetComponentInParent<FPSPlayer>()?.ApplyDamage(damage, Transform, true);
        if (attackCounter == AttacksPerRun)
        {
            attackCounter = 0;
            follow = false;
            ReturnToPath();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A falling body no longer hunts.
        if (die || !other.CompareTag(PlayerTag)) return;
        pathMover?.Stop();
        follow = true;
        target = other.Transform;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (die || !other.CompareTag(PlayerTag)) return;
        follow = false;
        ReturnToPath();
        target = other.Transform;
    }

    private void ReturnToPath()
    {
        if (pathMover == null) return;
        pathMover.Resume();
        pathMover.TravelToPathFirst = true;
        pathMover.StartPath();
    }

    /// <summary>
    /// A shot reaches the dinosaur here, with the same arguments as the ground creatures' damage;
    /// only <paramref name="damage"/> and <paramref name="attackDir"/> matter to it.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody, float bodyForce)
    {
        _ = attackerPos; _ = attacker; _ = isPlayer; _ = isExplosion; _ = hitBody; _ = bodyForce;
        if (health <= 0f) return;
        health -= damage;
        if (health > 0f || die) return;

        die = true;
        follow = false;
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        pathMover?.Stop();
        Play(deathState);
        if (deathSound != null) audioSource?.PlayOneShot(deathSound);
        var push = attackDir * attackForce;
        if (body != null && float.IsFinite(push.X) && float.IsFinite(push.Y) && float.IsFinite(push.Z))
            body.AddForce(push, ForceMode.Impulse);

        Constants.enemyCounter++;
        Constants.bodyShotCounter++;
        if (Constants.enemyCounter == Constants.totalEnemies)
        {
            var hud = GameUIController.instance;
            if (Live.Is(hud)) hud!.MissionDone();
        }
        Destroy(GameObject, RemoveDelay);
    }

    private void Play(AnimationState? state)
    {
        if (state != null && !state.Enabled) animationComponent!.Play(state.Name);
    }
}
