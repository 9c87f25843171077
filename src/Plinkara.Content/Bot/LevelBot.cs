using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Content.Bot;

/// <summary>How one level went for the bot.</summary>
public sealed record BotResult(
    string Mode,
    int Level,
    string Gun,
    bool Won,
    string Outcome,
    float TimeLimit,
    float TimeLeft,
    int StartBullets,
    int BulletsLeft,
    int ShotsFired,
    int Hits,
    int Coins)
{
    /// <summary>Error lines the game logged while the bot played (a component that threw, among others).</summary>
    public int Errors { get; init; }

    /// <summary>Share of the time and of the bullets a win must leave to count as comfortable.</summary>
    public const float Margin = 0.1f;

    /// <summary>Won with at least <see cref="Margin"/> of the mission time and of the bullets left.</summary>
    public bool WonWithMargin => Won && TimeLeft >= Margin * TimeLimit && BulletsLeft >= Margin * StartBullets;
}

/// <summary>
/// Plays one level headless as a careful player would: it reads the objectives, takes the dinosaurs
/// nearest the post or a fail zone first, then targets in the air, then the standing ones nearest
/// its aim; it leads what moves, turns no faster than a quick hand, aims down the sights, never
/// fires while a protected animal or a charge is in the cone of the shot, reloads in the lulls, and
/// declines the continue offers (a level must be won without them).
/// </summary>
public sealed class LevelBot
{
    public const float FrameSeconds = 0.02f;
    /// <summary>Degrees a second the bot turns at most: a quick, steady hand.</summary>
    public const float TurnRate = 300f;
    /// <summary>Seconds the bot takes to react to a new target.</summary>
    public const float Reaction = 0.2f;
    /// <summary>Seconds a target the bot could not reach or see is left alone.</summary>
    public const float GiveUpSeconds = 2.5f;
    private const float Deg = 180f / MathF.PI;
    private const int ConeRays = 8;
    /// <summary>Degrees of kick left in the view below which the sights count as settled.</summary>
    private const float RecoilSettled = 0.05f;
    /// <summary>Degrees added round the shot's cone in the line-of-fire check: the view's last drift.</summary>
    private const float ConeMargin = 0.25f;
    /// <summary>Seconds a target may keep something not to hit in the line of fire before the bot moves on.</summary>
    private const float BlockedGiveUpSeconds = 0.8f;

    private readonly HeadlessHost host;
    private readonly string mode;
    private readonly int level;
    private readonly GunEntry gun;
    private readonly Dictionary<GameObject, float> skipUntil = new();
    private readonly Dictionary<GameObject, Vector3> lastSeen = new();
    private readonly List<Candidate> candidates = new();
    private readonly RaycastHit[] hits = new RaycastHit[16];

    private GameObject? target;
    private float targetSince, aimFrames;
    private int shotsFired, hitCount, startBullets = -1;
    private Pending? pending;

    private LevelBot(string mode, int level, GunEntry gun, int seed)
    {
        this.mode = mode;
        this.level = level;
        this.gun = gun;
        var store = new MemoryPreferenceStore();
        // The player owns the gun and carries it; the first-run pistol is owned anyway.
        store.SetInt("Gun0", 1);
        store.SetInt("Gun" + gun.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        store.SetInt(Constants.selectedGun, gun.Index);
        host = new HeadlessHost(new RuntimeOptions { Preferences = store, Seed = seed }, FrameSeconds);
        GameScenes.Register(host.Runtime);
    }

    private Runtime Rt => host.Runtime;

    /// <summary>Plays <paramref name="mode"/> level <paramref name="level"/> with <paramref name="gun"/>
    /// (the shop's first gun, the pistol every player owns, when null). <paramref name="trace"/>
    /// hears what the bot decides and, at a loss, what was left standing.</summary>
    public static BotResult Play(string mode, int level, GunEntry? gun = null, int seed = 12345, Action<string>? trace = null) =>
        Play(mode, level, null, gun, seed, trace);

    /// <summary>Plays <paramref name="definition"/> in the slot of <paramref name="mode"/> level
    /// <paramref name="level"/> (the slot's own level when null): a level made in code, unshipped.</summary>
    public static BotResult Play(string mode, int level, LevelDefinition? definition, GunEntry? gun = null, int seed = 12345, Action<string>? trace = null)
    {
        var bot = new LevelBot(mode, level, gun ?? GunCatalogue.Shop[0], seed) { trace = trace };
        if (definition != null)
        {
            var overrides = new LevelOverrides();
            overrides.Set(mode, level, definition);
            bot.Rt.Services.Set(overrides);
        }
        return bot.Run();
    }

    private Action<string>? trace;

    private void Say(string line)
    {
        if (trace != null) trace(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Rt.Clock.Time,7:0.00}  {line}"));
    }

    /// <summary>What a lost level left: every object still wanted, and why the bot did not take it.</summary>
    private void SayWhatIsLeft()
    {
        if (trace == null) return;
        var eye = RenderWorld.Of(Rt).MainCamera?.Transform.Position ?? Vector3.Zero;
        foreach (var c in AllWanted(eye))
            Say($"left: {c.Target.Name} at {c.Target.Transform.Position} ({(Visible(eye, c.Target) ? "in view" : "hidden by " + Blocker(eye, c.Target))}{(skipUntil.ContainsKey(c.Target) ? ", given up" : "")})");
    }

    /// <summary>The gun a player carries after earning <paramref name="coins"/>: every gun bought in
    /// shop order while the coins last, the last one bought carried.</summary>
    public static GunEntry GunByProgress(int coins)
    {
        var carried = GunCatalogue.Shop[0];
        foreach (var g in GunCatalogue.Shop)
        {
            if (g.Price > coins) break;
            coins -= g.Price;
            carried = g;
        }
        return carried;
    }

    private BotResult Run()
    {
        Constants.ResetToStartValues();
        GameModes.Select(mode, level);
        Rt.MakeCurrent();
        Rt.Scenes.LoadSceneNow(GameScenes.GamePlay);
        host.Step();
        Rt.UI.ClickByName("MissionStart");
        host.Step();
        var countdown = Rt.FindObjectOfType<TimeManager>();
        float limit = countdown?.timer ?? 0f;
        Rt.Input.SetVirtualButtonDown(PlayerInput.Zoom);

        float timeLeft = 0f;
        int bulletsLeft = 0;
        string outcome = "";
        int maxFrames = (int)((limit + 30f) / FrameSeconds);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (Constants.GameCompleted || Constants.GameFailed) break;
            if (DeclineOffers(out outcome)) break;
            var weapon = Weapon();
            if (startBullets < 0 && Rt.Clock.Time > 0.6f && weapon != null) startBullets = weapon.ammo + weapon.bulletsLeft;
            Think(weapon);
            host.Step();
            CheckPending();
            timeLeft = countdown?.timer ?? 0f;
            if (weapon != null) bulletsLeft = Math.Max(weapon.ammo, 0) + weapon.bulletsLeft;
        }
        Rt.Input.SetVirtualButtonUp(PlayerInput.Zoom);
        Rt.Input.SetVirtualButtonUp(PlayerInput.Fire);

        bool won = Constants.GameCompleted;
        if (!won) SayWhatIsLeft();
        if (outcome.Length == 0)
        {
            // The end dialogue names the outcome a second or two later.
            host.StepUntil(() => Rt.Find("gameEndDialogue") != null, (int)(3f / FrameSeconds));
            outcome = Rt.Find("gameEndHeadingText")?.GetComponent<Text>()?.Value ?? (won ? MissionHeadings.LevelCompleted : "not finished");
        }
        int errors = 0;
        foreach (var line in host.Capture.Lines) if (line.Level == Engine.Diagnostics.LogLevel.Error) errors++;
        return new BotResult(mode, level, gun.Name, won, outcome, limit, won ? timeLeft : 0f, Math.Max(startBullets, 0), bulletsLeft,
            shotsFired, hitCount, Constants.coinsEarn)
        { Errors = errors };
    }

    private WeaponBehavior? Weapon() => Rt.FindObjectOfType<PlayerWeapons>()?.CurrentWeapon;

    /// <summary>A continue offer on screen means the level was not won in time or with the bullets
    /// given: the bot says no, which ends the mission.</summary>
    private bool DeclineOffers(out string outcome)
    {
        outcome = "";
        if (Rt.Find("RewardedVideoTimesUpDialogue") != null) outcome = "time ran out";
        else if (Rt.Find("RewardedVideoBulletFinishedDialogue") != null) outcome = "bullets ran out";
        else return false;
        Rt.UI.ClickByName("NoRewardedVieo");
        host.Step();
        return true;
    }

    // --- one frame of thought -------------------------------------------------------------------

    private void Think(WeaponBehavior? weapon)
    {
        Rt.Input.SetVirtualButtonUp(PlayerInput.Fire);
        var camera = RenderWorld.Of(Rt).MainCamera;
        var look = Rt.FindObjectOfType<SmoothMouseLook>();
        if (weapon == null || camera == null || look == null || Rt.Clock.TimeScale == 0f) return;
        float now = Rt.Clock.Time;
        var eye = camera.Transform.Position;

        if (target == null || !IsWanted(target) || skipUntil.ContainsKey(target))
        {
            target = Choose(eye, camera.Transform.Forward, now);
            targetSince = now;
            aimFrames = 0;
        }
        if (target == null)
        {
            // A lull: top the clip up, as a player would.
            if (weapon.bulletsLeft < weapon.bulletsPerClip && weapon.ammo > 0 && !weapon.reloading) Rt.Input.SetVirtualButtonDown(PlayerInput.Reload);
            else Rt.Input.SetVirtualButtonUp(PlayerInput.Reload);
            return;
        }
        Rt.Input.SetVirtualButtonUp(PlayerInput.Reload);

        var point = Predicted(target, eye);
        // The view eases after the look control's own angles: a shot is only taken once the turn
        // reaches the target, or the view would go on swinging past where the check below looked.
        bool settled = TurnTowards(look, camera, point);
        aimFrames++;
        if (aimFrames * FrameSeconds > GiveUpSeconds)
        {
            skipUntil[target] = now + GiveUpSeconds;
            Say($"gave up on {target.Name}");
            target = null;
            return;
        }
        if (!settled || now - targetSince < Reaction || weapon.reloading || weapon.bulletsLeft <= 0) return;
        // The sights settle after the kick of the last shot before the next one is taken.
        if (MathF.Abs(look.recoilX) > RecoilSettled || MathF.Abs(look.recoilY) > RecoilSettled) return;
        if (!OnTarget(camera, target, weapon))
        {
            if (blockedFrames * FrameSeconds > BlockedGiveUpSeconds)
            {
                // Something the bot must not hit stays beside it: come back to it much later.
                skipUntil[target] = now + 4f * GiveUpSeconds;
                Say($"left {target.Name}: something not to hit stays in the line of fire");
                blockedFrames = 0;
                target = null;
            }
            return;
        }
        Rt.Input.SetVirtualButtonDown(PlayerInput.Fire);
        shotsFired++;
        pending = new Pending(target, HealthOf(target), weapon.shotsFired);
    }

    /// <summary>Whether the last shot hurt or broke what it was fired at.</summary>
    private void CheckPending()
    {
        if (pending is not { } p) return;
        var weapon = Weapon();
        if (weapon != null && weapon.shotsFired == p.ShotsBefore)
        {
            // The weapon did not fire this frame (fire rate): the press did not count.
            shotsFired--;
            pending = null;
            return;
        }
        if (!IsWanted(p.Target) || HealthOf(p.Target) < p.Health) hitCount++;
        pending = null;
    }

    // --- choosing --------------------------------------------------------------------------------

    private GameObject? Choose(Vector3 eye, Vector3 forward, float now)
    {
        foreach (var key in new List<GameObject>(skipUntil.Keys))
            if (skipUntil[key] <= now || !key.IsAlive) skipUntil.Remove(key);
        Candidate? best = null;
        foreach (var c in Gather(eye, forward, skipping: true))
        {
            if (!Visible(eye, c.Target)) continue;
            if (best is not { } b || c.Rank < b.Rank || (c.Rank == b.Rank && c.Score < b.Score)) best = c;
        }
        if (best is { } chosen) Say($"target {chosen.Target.Name} at {chosen.Target.Transform.Position}");
        return best?.Target;
    }

    private List<Candidate> AllWanted(Vector3 eye) => Gather(eye, -Vector3.UnitZ, skipping: false);

    private List<Candidate> Gather(Vector3 eye, Vector3 forward, bool skipping)
    {
        candidates.Clear();
        var post = eye;
        var zones = FailZones();
        foreach (var ai in NPCRegistry.Of(Rt).Living)
        {
            var go = ai.GameObject;
            if (!IsWanted(go) || (skipping && skipUntil.ContainsKey(go))) continue;
            float danger = Vector3.Distance(go.Transform.Position, post);
            foreach (var z in zones) danger = MathF.Min(danger, Vector3.Distance(go.Transform.Position, z));
            candidates.Add(new Candidate(go, 0, danger));
        }
        foreach (var flyer in Rt.FindObjectsOfType<FlyingDinoAi>())
        {
            var go = flyer.GameObject;
            if (!IsWanted(go) || (skipping && skipUntil.ContainsKey(go))) continue;
            candidates.Add(new Candidate(go, 0, Vector3.Distance(go.Transform.Position, post)));
        }
        foreach (var t in Rt.FindObjectsOfType<BreakableTarget>())
        {
            var go = t.GameObject;
            if (!IsWanted(go) || (skipping && skipUntil.ContainsKey(go))) continue;
            var body = go.GetComponent<Rigidbody>();
            bool moving = body != null && !body.IsKinematic && body.Velocity.LengthSquared() > 0.5f;
            var to = Vector3.Normalize(go.Transform.Position - eye);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(to, forward), -1f, 1f));
            candidates.Add(new Candidate(go, moving ? 1 : 2, turn));
        }
        return candidates;
    }

    private List<Vector3> FailZones()
    {
        var list = new List<Vector3>();
        var found = new List<GameObject>();
        Rt.Scenes.ActiveScene.FindWithTag(GameTags.GameFailedTrigger, found);
        foreach (var z in found) if (z.ActiveInHierarchy) list.Add(z.Transform.Position);
        return list;
    }

    /// <summary>Still to be shot, and useful to the objectives (creatures always are: they bite and
    /// they run for the fail zones).</summary>
    private static bool IsWanted(GameObject go)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return false;
        var creature = go.GetComponent<CharacterDamage>();
        if (creature != null) return creature.hitPoints > 0f;
        var flyer = go.GetComponent<FlyingDinoAi>();
        if (flyer != null) return !flyer.die;
        var breakable = go.GetComponent<BreakableTarget>();
        if (breakable == null || breakable.dead) return false;
        return Needed(go.Tag);
    }

    private static bool Needed(string tag)
    {
        bool perKind = Constants.requiredfruitShots != 0 || Constants.requiredplatesShots != 0 || Constants.requiredBallsShots != 0
                       || Constants.requiredBottleShots != 0 || Constants.requiredBalloonShots != 0;
        if (!perKind) return GameTags.IsTargetKind(tag);
        return tag switch
        {
            GameTags.Fruit => Constants.FruitShotsCounter < Constants.requiredfruitShots,
            GameTags.Plate => Constants.PlatesShotsCounter < Constants.requiredplatesShots,
            GameTags.Balloon => Constants.BalloonShotsCounter < Constants.requiredBalloonShots,
            GameTags.Bottle => Constants.BottleShotsCounter < Constants.requiredBottleShots,
            GameTags.Ball => Constants.BallsShotsCounter < Constants.requiredBallsShots,
            _ => false,
        };
    }

    private static float HealthOf(GameObject go) =>
        go.GetComponent<CharacterDamage>()?.hitPoints ?? go.GetComponent<FlyingDinoAi>()?.health ?? 1f;

    // --- aiming ----------------------------------------------------------------------------------

    /// <summary>Where to aim: the part of the target's largest solid collider that the eye can see
    /// (its middle when it shows), led by its motion over the frame the shot takes to leave.</summary>
    private Vector3 Predicted(GameObject go, Vector3 eye)
    {
        var point = SeenPoint(eye, go) ?? AimPoint(go);
        var velocity = Vector3.Zero;
        var body = go.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic) velocity = body.Velocity;
        else if (lastSeen.TryGetValue(go, out var last)) velocity = (point - last) / FrameSeconds;
        lastSeen[go] = point;
        return point + velocity * (1.5f * FrameSeconds);
    }

    private static Vector3 AimPoint(GameObject go) => Largest(go, out var min, out var max) ? (min + max) * 0.5f : go.Transform.Position;

    private static bool Largest(GameObject go, out Vector3 min, out Vector3 max)
    {
        float bestVolume = -1f;
        min = max = default;
        foreach (var c in go.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !c.TryGetBounds(out var lo, out var hi)) continue;
            var size = hi - lo;
            float volume = size.X * size.Y * size.Z;
            if (volume > bestVolume) { bestVolume = volume; min = lo; max = hi; }
        }
        return bestVolume >= 0f;
    }

    // The middle, then the top, the sides and the bottom: the parts a player looks for round cover.
    private static readonly Vector3[] Probes =
    [
        new(0f, 0f, 0f), new(0f, 0.35f, 0f), new(-0.35f, 0f, 0f), new(0.35f, 0f, 0f), new(0f, -0.3f, 0f),
        new(0f, 0f, -0.35f), new(0f, 0f, 0.35f),
    ];

    /// <summary>A point of the target the eye sees past everything else, or null when it is hidden.</summary>
    private Vector3? SeenPoint(Vector3 eye, GameObject go)
    {
        if (!Largest(go, out var min, out var max)) return Sees(eye, go.Transform.Position, go) ? go.Transform.Position : null;
        var middle = (min + max) * 0.5f;
        var size = max - min;
        foreach (var p in Probes)
        {
            var point = middle + p * size;
            if (Sees(eye, point, go)) return point;
        }
        return null;
    }

    private bool Sees(Vector3 eye, Vector3 point, GameObject go)
    {
        var d = point - eye;
        float length = d.Length();
        if (length < 1e-3f) return true;
        if (!Rt.Physics.Raycast(eye, d / length, out var hit, length + 0.5f, GameLayers.ShotMask, QueryTriggerInteraction.Ignore)) return true;
        return IsWithin(hit.Collider.GameObject, go) || hit.Distance >= length - 0.05f;
    }

    /// <summary>Turns the look control towards <paramref name="point"/> at the bot's turn rate; true
    /// when this turn reaches it.</summary>
    private static bool TurnTowards(SmoothMouseLook look, Camera camera, Vector3 point)
    {
        var eye = camera.Transform.Position;
        if ((point - eye).LengthSquared() < 1e-6f) return true;
        var basis = Quaternion.Inverse(look.originalRotation);
        var want = Vector3.Transform(Vector3.Normalize(point - eye), basis);
        var have = Vector3.Transform(camera.Transform.Forward, basis);
        float yawError = EulerMath.Wrap180((Yaw(want) - Yaw(have)) * Deg);
        float pitchError = (Pitch(want) - Pitch(have)) * Deg;
        float step = TurnRate * FrameSeconds;
        look.rotationX += Math.Clamp(yawError, -step, step);
        look.rotationY += Math.Clamp(pitchError, -step, step);
        // The command now lands on the point: the view eases from where it is towards it, so a view
        // already on the target stays on it while the shot leaves.
        return MathF.Abs(yawError) <= step && MathF.Abs(pitchError) <= step;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, -d.Z);
    private static float Pitch(Vector3 d) => MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z));

    private string Blocker(Vector3 eye, GameObject go)
    {
        var d = AimPoint(go) - eye;
        return Rt.Physics.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length(), GameLayers.ShotMask, QueryTriggerInteraction.Ignore)
            ? $"'{PathOf(hit.Collider.GameObject)}'"
            : "nothing";
    }

    private static string PathOf(GameObject go)
    {
        var name = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent) name = t.GameObject.Name + "/" + name;
        return name;
    }

    private bool Visible(Vector3 eye, GameObject go) => SeenPoint(eye, go) != null;

    /// <summary>The centre of the view is on the target and nothing the bot must not hit is inside
    /// the cone the shot's rays scatter in.</summary>
    private bool OnTarget(Camera camera, GameObject go, WeaponBehavior weapon)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        if (!Rt.Physics.Raycast(eye, forward, out var centre, weapon.range, GameLayers.ShotMask, QueryTriggerInteraction.Ignore)) return false;
        if (!IsWithin(centre.Collider.GameObject, go)) return false;

        float spread = (Rt.FindObjectOfType<FPSPlayer>()?.zoomed ?? true ? weapon.zoomSpread : weapon.spread) / Deg;
        float edge = MathF.Tan(spread + ConeMargin / Deg);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // A wide cone (a shotgun's) is combed in two rings, so nothing the size of a sheep slips between rays.
        int rings = spread * Deg > 0.6f ? 2 : 1;
        int perRing = rings == 2 ? 12 : 8;
        for (int ring = 1; ring <= rings; ring++)
        {
            float radius = edge * ring / rings;
            for (int i = 0; i < perRing; i++)
            {
                float a = (i + 0.5f * (ring - 1)) * (2f * MathF.PI / perRing);
                var dir = Vector3.Normalize(forward + (right * MathF.Cos(a) + up * MathF.Sin(a)) * radius);
                if (FirstStruckIsForbidden(eye, dir, weapon.range))
                {
                    blockedFrames++;
                    return false;
                }
            }
        }
        if (ChargeFliesIntoCone(eye, forward, spread + ConeMargin / Deg, weapon.range))
        {
            if (blockedFrames == 0) Say($"held fire on {go.Name}: a grenade flies into the line of fire");
            blockedFrames++;
            return false;
        }
        blockedFrames = 0;
        return true;
    }

    /// <summary>Frames ahead a charge in flight is followed: the shot leaves in the next frame or so.</summary>
    private const int FlightLookAhead = 4;

    /// <summary>Whether a charge in flight (a thrown grenade) is in the cone of the shot now or will be
    /// by the time the shot leaves: the rays above see only where it is this frame.</summary>
    private bool ChargeFliesIntoCone(Vector3 eye, Vector3 forward, float halfAngle, float range)
    {
        foreach (var grenade in Rt.FindObjectsOfType<GrenadeObject>())
        {
            if (!grenade.GameObject.IsAlive || !grenade.GameObject.ActiveInHierarchy) continue;
            var body = grenade.GameObject.GetComponentInParent<Rigidbody>();
            if (body == null || body.IsKinematic) continue;
            var owner = body.GameObject;
            if (!Largest(owner, out var min, out var max)) continue;
            var centre = (min + max) * 0.5f;
            float size = (max - min).Length() * 0.5f;
            var velocity = body.Velocity;
            for (int k = 0; k <= FlightLookAhead; k++)
            {
                float t = k * FrameSeconds;
                var at = centre + velocity * t + new Vector3(0f, -4.905f * t * t, 0f);
                var to = at - eye;
                float distance = to.Length();
                if (distance < 1e-3f || distance > range + size) continue;
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(to / distance, forward), -1f, 1f));
                if (off <= halfAngle + MathF.Atan(size / distance)) return true;
            }
        }
        return false;
    }

    /// <summary>Frames in a row the cone of the shot held something the bot must not hit.</summary>
    private int blockedFrames;

    private bool FirstStruckIsForbidden(Vector3 eye, Vector3 dir, float range)
    {
        int n = Rt.Physics.RaycastAll(eye, dir, hits, range, GameLayers.ShotMask, QueryTriggerInteraction.Ignore);
        // Only the first solid thing along each ray matters: a shot stops there.
        float nearest = float.MaxValue;
        GameObject? first = null;
        for (int k = 0; k < n; k++)
            if (hits[k].Distance < nearest) { nearest = hits[k].Distance; first = hits[k].Collider.GameObject; }
        Array.Clear(hits, 0, n);
        return first != null && Forbidden(first);
    }

    private static bool Forbidden(GameObject go)
    {
        if (go.CompareTag(GameTags.Animal)) return true;
        return go.GetComponentInParent<ExplosiveObject>() != null
               || go.GetComponentInParent<GrenadeObject>() != null
               || go.GetComponentInParent<MineExplosion>() != null;
    }

    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private readonly record struct Candidate(GameObject Target, int Rank, float Score);
    private readonly record struct Pending(GameObject Target, float Health, int ShotsBefore);
}
