using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Enemies;

/// <summary>
/// A ground creature's brain. It walks its route of waypoints (<see cref="waypointGroup"/>'s
/// children, in order) towards the level's fail zones, goes after the player when
/// <see cref="followPlayer"/> or <see cref="huntPlayer"/> is set or once it has been hurt, and in
/// attack range turns to the player, winds up and bites (<see cref="FPSPlayer.ApplyDamage"/>), then
/// waits out its cooldown. It stands still while a head shot flies, while its own attack is
/// unfinished and while it flinches from a hit. Its animator is driven by the parameters
/// <see cref="SpeedParameter"/>, <see cref="AttackTrigger"/>, <see cref="HitTrigger"/> and
/// <see cref="DeadParameter"/>; the walk and run play at the pace the creature really moves, so
/// its feet stay planted.
/// </summary>
public sealed class AI : Component
{
    public const string SpeedParameter = "speed";
    public const string AttackTrigger = "attack";
    public const string HitTrigger = "hit";
    public const string DeadParameter = "dead";
    public const string WalkState = "walk";
    public const string RunState = "run";

    // --- what a head shot freezes ---------------------------------------------------------------
    /// <summary>Set while a head shot holds the creature still.</summary>
    public bool StopAnim;
    public Animation? AnimationComponent;
    public Animator? AnimatorComponent;
    public bool walkOnPatrol = true;

    // --- speeds ---------------------------------------------------------------------------------
    public float runSpeed = 4f;
    public float walkSpeed = 1f;
    /// <summary>The speed it travels at now.</summary>
    public float speedAmt;
    /// <summary>Ground speed at which one play of the walk / run clip matches its stride, m/s.</summary>
    public float walkAnimSpeed = 1.8f;
    public float runAnimSpeed = 3.8f;
    /// <summary>Degrees per second it turns to face the player before an attack.</summary>
    public float turnSpeed = 220f;

    // --- who it is after ------------------------------------------------------------------------
    /// <summary>Scene setting: the mission start sets <see cref="followPlayer"/> from it.</summary>
    public bool followPlayerOrNot;
    public bool followPlayer;
    public bool huntPlayer;
    /// <summary>Set once it has been hurt enough to turn on its attacker.</summary>
    public bool damaged;
    public bool playerAttacked;
    public bool ignoreFriendlyFire;
    public int factionNum = 1;
    /// <summary>What it goes after; the player once it is chasing.</summary>
    public Transform? target;
    public float targetEyeHeight;
    public AI? TargetAIComponent;
    /// <summary>Height of its eyes above its feet.</summary>
    public float eyeHeight = 2.2f;
    /// <summary>True while the player stands behind it (a melee hit from there is a backstab).</summary>
    public bool playerIsBehind;
    /// <summary>Game time of the last hit it took.</summary>
    public float attackedTime = -100f;

    // --- route and senses -----------------------------------------------------------------------
    /// <summary>Its route: the children of this object, walked in order; the last is where it stays.</summary>
    public Transform? waypointGroup;
    /// <summary>How near a waypoint counts as reached, metres.</summary>
    public float waypointRadius = 1.5f;
    /// <summary>Walks the route round and round (a patrol) instead of staying at its last point.</summary>
    public bool loopRoute;
    public float sightRange = 70f;
    /// <summary>Full width of its view, degrees.</summary>
    public float fieldOfView = 160f;

    // --- attack ---------------------------------------------------------------------------------
    /// <summary>Ground distance from which it can reach the player.</summary>
    public float attackRange = 3.5f;
    /// <summary>How far above or below its feet it can still reach.</summary>
    public float attackReachHeight = DefaultAttackReachHeight;
    public const float DefaultAttackReachHeight = 4.5f;
    public float attackDamage = 20f;
    /// <summary>Seconds from the start of a bite to the moment it lands.</summary>
    public float attackWindUp = 0.45f;
    /// <summary>Seconds a bite takes in all.</summary>
    public float attackDuration = 0.9f;
    /// <summary>Seconds between the end of one bite and the start of the next.</summary>
    public float attackCooldown = 1.2f;
    /// <summary>The kit's flag: the current attack has finished (true while it is not attacking).</summary>
    public bool attackFinished = true;
    /// <summary>Seconds it stands still after a hit.</summary>
    public float flinchTime = 0.35f;

    // --- voice ----------------------------------------------------------------------------------
    public AudioSource? vocalFx;
    public List<AudioClip> roars = new();
    /// <summary>Seconds between roars, at random within the range.</summary>
    public float roarIntervalMin = 5f, roarIntervalMax = 11f;

    public NavMeshAgent? agent;
    public bool spawned;

    private FPSPlayer? player;
    private Vector3[] route = Array.Empty<Vector3>();
    private int waypoint;
    private Vector3 lastDestination;
    private bool hasDestination;
    private float repathAt;
    private float attackStarted = -100f, nextAttackAt;
    private bool biteLanded;
    private float flinchUntil = -100f;
    private float nextRoarAt;
    private float nextSightCheck;
    private bool canSeePlayer;
    private bool roaredAtPlayer;
    private float nextPlayerSearch = float.NegativeInfinity;

    /// <summary>Whether it saw the player at its last look (it looks a few times a second).</summary>
    public bool CanSeePlayer => canSeePlayer;
    /// <summary>Whether it is going after the player rather than walking its route.</summary>
    public bool Chasing => followPlayer || huntPlayer || playerAttacked || damaged;
    /// <summary>The waypoint it is walking to; the route's length once it has arrived at the last.</summary>
    public int CurrentWaypoint => waypoint;
    public bool Attacking => !attackFinished;

    public override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        AnimatorComponent ??= GameObject.GetComponentInChildren<Animator>(true);
        AnimationComponent ??= GameObject.GetComponentInChildren<Animation>(true);
        speedAmt = walkSpeed;
    }

    public override void OnEnable() => NPCRegistry.Of(Runtime).RegisterNPC(this);
    public override void OnDisable() => NPCRegistry.Of(Runtime).UnregisterNPC(this);

    public override void Start()
    {
        FollowRoute(waypointGroup);
        nextRoarAt = Time.Time + Runtime.Random.Range(1f, roarIntervalMax);

        nextSightCheck = Time.Time + Runtime.Random.Range(0f, 0.2f);
    }

    /// <summary>Walks <paramref name="group"/>'s children from the first, where they stand now; none stops the walk.</summary>
    public void FollowRoute(Transform? group)
    {
        waypointGroup = group;
        waypoint = 0;
        hasDestination = false;
        int n = group?.ChildCount ?? 0;
        if (route.Length != n) route = new Vector3[n];
        for (int i = 0; i < n; i++) route[i] = group!.GetChild(i).Position;
    }

    /// <summary>Mission start: walks at half its running speed, and goes straight for the player when the scene says so.</summary>
    public void SetSpeedOnMissionStart()
    {
        walkSpeed = runSpeed / 2f;
        if (followPlayerOrNot) followPlayer = true;
    }

    /// <summary>The mission starts: every creature of <paramref name="level"/>, waiting pack members
    /// included, and every living one takes its mission speeds. Doing it twice changes nothing.</summary>
    public static void SetSpeedsOnMissionStart(Runtime runtime, GameObject? level)
    {
        if (level != null)
            foreach (var ai in level.GetComponentsInChildren<AI>(includeInactive: true)) ai.SetSpeedOnMissionStart();
        var living = NPCRegistry.Of(runtime).Living;
        for (int i = 0; i < living.Count; i++) living[i].SetSpeedOnMissionStart();
    }

    /// <summary>
    /// Sets off towards <paramref name="position"/> at <see cref="speedAmt"/>, unless its own attack is
    /// unfinished or a head shot is in flight: then it stops where it is.
    /// </summary>
    public void TravelToPoint(Vector3 position)
    {
        if (agent == null) return;
        if (attackFinished && !Constants.isHeadShotActive)
        {
            // Re-planning is only worth it when the goal moved; an unchanged goal keeps the path.
            if (!hasDestination || !agent.HasPath || FlatDistanceSquared(position, lastDestination) > 0.25f || Time.Time >= repathAt)
            {
                agent.SetDestination(position);
                lastDestination = position;
                hasDestination = true;
                repathAt = Time.Time + 1f;
            }
            agent.Resume();
            agent.Speed = speedAmt;
            SetSpeed(speedAmt);
        }
        else agent.Stop();
    }

    /// <summary>The kit's speed routine: the travel speed the walk, run or idle animation is picked by.</summary>
    private void SetSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        var p = FindPlayer();

        // A head shot froze it: both speeds at 0 and StopAnim set hold it still until the kill lands.
        bool frozen = StopAnim && runSpeed == 0f && walkSpeed == 0f;
        if (frozen)
        {
            agent?.Stop();
            return;
        }

        if (p != null) Sense(p);

        if (!attackFinished) Attack(p, dt);
        else if (p != null && !p.dead && InReach(p))
        {
            // Face the player first, then bite once the last bite's cooldown has passed.
            agent?.Stop();
            bool facing = TurnTowards(p.Transform.Position, dt);
            if (facing && Time.Time >= nextAttackAt && !Constants.isHeadShotActive) BeginAttack();
        }
        else if (Time.Time < flinchUntil) agent?.Stop();
        else Travel(p);

        Animate();
        Roar();
    }

    private void Travel(FPSPlayer? p)
    {
        bool chase = p != null && !p.dead && Chasing;
        if (chase)
        {
            target = p!.Transform;
            speedAmt = runSpeed;
            if (agent != null) agent.StoppingDistance = attackRange * 0.7f;
            TravelToPoint(p.Transform.Position);
            return;
        }
        if (agent != null) agent.StoppingDistance = 0f;
        if (!walkOnPatrol || route.Length == 0)
        {
            agent?.Stop();
            return;
        }
        // Past a waypoint (or near enough), on to the next; the last one is where it means to be,
        // unless it patrols, when the first comes next.
        float reached = waypointRadius * waypointRadius;
        if (loopRoute)
        {
            if (FlatDistanceSquared(Transform.Position, route[waypoint]) <= reached) waypoint = (waypoint + 1) % route.Length;
        }
        else
            while (waypoint < route.Length - 1 && FlatDistanceSquared(Transform.Position, route[waypoint]) <= reached) waypoint++;
        speedAmt = walkSpeed;
        TravelToPoint(route[Math.Min(waypoint, route.Length - 1)]);
    }

    private void Sense(FPSPlayer p)
    {
        var to = p.Transform.Position - Transform.Position;
        to.Y = 0f;
        float d = to.Length();
        var forward = Transform.Forward;
        forward.Y = 0f;
        float cos = d > 1e-4f && forward.LengthSquared() > 1e-8f ? Vector3.Dot(Vector3.Normalize(forward), to / d) : 1f;
        playerIsBehind = d < attackRange * 2f && cos < -0.3f;

        if (Time.Time < nextSightCheck) return;
        nextSightCheck = Time.Time + 0.2f;
        bool seen = false;
        if (d <= sightRange && cos >= MathF.Cos(fieldOfView * 0.5f * MathF.PI / 180f))
        {
            var eye = Transform.Position + new Vector3(0f, eyeHeight, 0f);
            var look = p.Transform.Position + new Vector3(0f, 1.5f, 0f) - eye;
            float len = look.Length();
            // Only the ground and scenery hide the player; other creatures and targets do not.
            seen = len < 1e-3f || !Runtime.Physics.Raycast(eye, look / len, out _, len, 1 << GameLayers.Scenery, QueryTriggerInteraction.Ignore);
        }
        canSeePlayer = seen;
        if (seen && !roaredAtPlayer && Chasing)
        {
            roaredAtPlayer = true;
            RoarNow();
        }
    }

    private bool InReach(FPSPlayer p)
    {
        var to = p.Transform.Position - Transform.Position;
        return MathF.Abs(to.Y) <= attackReachHeight && to.X * to.X + to.Z * to.Z <= attackRange * attackRange;
    }

    private void BeginAttack()
    {
        attackFinished = false;
        biteLanded = false;
        attackStarted = Time.Time;
        agent?.Stop();
        AnimatorComponent?.SetTrigger(AttackTrigger);
        RoarNow();
    }

    private void Attack(FPSPlayer? p, float dt)
    {
        agent?.Stop();
        if (p != null) TurnTowards(p.Transform.Position, dt);
        float since = Time.Time - attackStarted;
        if (!biteLanded && since >= attackWindUp)
        {
            biteLanded = true;
            // Only a bite that still reaches hurts: a player who stepped back is missed.
            if (p != null && !p.dead && InReach(p)) p.ApplyDamage(attackDamage, Transform, true);
        }
        if (since >= attackDuration)
        {
            attackFinished = true;
            nextAttackAt = Time.Time + attackCooldown;
        }
    }

    /// <summary>A hit it survives: it flinches, standing still for a moment.</summary>
    public void Flinch()
    {
        flinchUntil = Time.Time + flinchTime;
        AnimatorComponent?.SetTrigger(HitTrigger);
    }

    /// <summary>Stops everything it does: at death, for good.</summary>
    public void Halt()
    {
        agent?.Stop();
        attackFinished = true;
        StopAllRoutines();
        CancelInvoke();
        vocalFx?.Stop();
        if (AnimatorComponent != null)
        {
            AnimatorComponent.Speed = 1f;
            AnimatorComponent.SetFloat(SpeedParameter, 0f);
            AnimatorComponent.SetBool(DeadParameter, true);
        }
    }

    private bool TurnTowards(Vector3 point, float dt)
    {
        var to = point - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return true;
        float want = MathF.Atan2(-to.X, -to.Z);
        var forward = Transform.Forward;
        float have = MathF.Atan2(-forward.X, -forward.Z);
        float delta = EulerMath.Wrap180((want - have) * (180f / MathF.PI));
        float step = turnSpeed * dt;
        float turn = MathF.Abs(delta) <= step ? delta : MathF.CopySign(step, delta);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have + turn * (MathF.PI / 180f));
        return MathF.Abs(delta - turn) < 12f;
    }

    private void Animate()
    {
        var animator = AnimatorComponent;
        if (animator == null || !animator.Enabled) return;
        var v = agent != null ? agent.Velocity : Vector3.Zero;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        animator.SetFloat(SpeedParameter, speed);
        // The stride is fixed, so the pace follows the speed: feet that slid would read at once.
        float natural = animator.IsInState(RunState) ? runAnimSpeed : animator.IsInState(WalkState) ? walkAnimSpeed : 0f;
        animator.Speed = natural > 0f && speed > 0.05f ? Math.Clamp(speed / natural, 0.3f, 2.5f) : 1f;
    }

    private void Roar()
    {
        if (Time.Time < nextRoarAt) return;
        RoarNow();
    }

    private void RoarNow()
    {
        nextRoarAt = Time.Time + Runtime.Random.Range(roarIntervalMin, roarIntervalMax);
        if (vocalFx == null || roars.Count == 0) return;
        var clip = roars[Runtime.Random.Range(0, roars.Count)];
        vocalFx.PlayOneShot(clip);
    }

    /// <summary>A fail zone tagged "GameFailedTrigger" ends the mission; the creature walks on.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        Runtime.Log.Info(other.GameObject.Name);
        if (!other.CompareTag(GameTags.GameFailedTrigger)) return;
        var hud = GameUIController.instance;
        if (Services.Live.Is(hud)) hud!.MissionFailed(MissedTarget);
    }

    /// <summary>The heading of a mission a creature got through.</summary>
    public const string MissedTarget = "MissedTarget";

    private FPSPlayer? FindPlayer()
    {
        if (player != null && !player.IsDestroyed) return player;
        // Looked for at most once a second: a scene without a player must not search every frame.
        if (Time.Time < nextPlayerSearch) return null;
        nextPlayerSearch = Time.Time + 1f;
        player = FindObjectOfType<FPSPlayer>();
        return player;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
