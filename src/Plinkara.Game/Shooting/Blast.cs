using System.Collections;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Player;

namespace Plinkara.Game.Shooting;

/// <summary>What one explosion does, as the explosive's scene fields set it.</summary>
public readonly record struct BlastParameters(
    float Radius,
    float Damage,
    float Force,
    float Delay,
    int BlastMask,
    int ObstructionMask,
    Template? Effect,
    AudioClip? Sound);

/// <summary>
/// The explosion of bombs, grenades and mines. After the charge's delay it shows its effect and
/// sound where the charge is, then every receiver within the radius on the blast mask whose line to
/// the centre is not blocked by scenery takes damage falling off linearly with distance, and every
/// loose rigid body is thrown outwards; the charge is removed as a whole (a grenade with its
/// explosive on a part goes with it).
/// </summary>
/// <remarks>
/// A chain stays orderly: each charge is marked as detonated before its own blast and goes off after
/// its own delay, in a timed step of its own — a blast only ever starts another charge's countdown,
/// never a blast inside a blast, and never inside a physics callback. Receivers are collected into
/// reused buffers first and damaged afterwards, so nothing is changed while the physics query is
/// walked.
/// </remarks>
public static class Blast
{
    public const float DefaultRadius = 5f;
    public const float DefaultDamage = 150f;
    public const float DefaultForce = 12f;
    public const float DefaultDelay = 0.15f;
    /// <summary>Every layer, the player's own included: trigger volumes are never receivers.</summary>
    public const int DefaultBlastMask = PhysicsWorld.AllLayers;
    /// <summary>Only scenery (ground, walls, rocks, containers) shields from a blast.</summary>
    public const int DefaultObstructionMask = 1 << GameLayers.Scenery;
    /// <summary>How far above the centre the push is aimed from, so things are thrown up and out.</summary>
    public const float Lift = 1f;
    /// <summary>Metres over the charge from which the blast is seen, for the obstruction test.</summary>
    public const float FlashHeight = 0.5f;
    public const int MaxColliders = 256;

    private static readonly Collider[] overlap = new Collider[MaxColliders];
    private static readonly RaycastHit[] rayHits = new RaycastHit[32];
    private static readonly List<Receiver> receivers = new(64);
    private static readonly List<Rigidbody> bodies = new(64);

    /// <summary>Starts the countdown of <paramref name="charge"/>'s blast; the charge object (with the
    /// grenade it belongs to) is removed when it goes off. The caller marks the charge as detonated first.</summary>
    public static void Detonate(Component charge, in BlastParameters blast) => charge.StartRoutine(Countdown(charge, blast));

    private static IEnumerator Countdown(Component charge, BlastParameters blast)
    {
        // Always at least a frame: a detonation asked for inside a physics callback goes off after the step.
        yield return blast.Delay > 0f ? Wait.Seconds(blast.Delay) : null;
        var at = charge.Transform.Position;
        if (blast.Effect != null) charge.Destroy(charge.Instantiate(blast.Effect, at, Quaternion.Identity), 3f);
        charge.Runtime.Audio.PlayClipAtPoint(blast.Sound, at);
        var whole = WholeCharge(charge);
        Apply(charge.Runtime, at, blast, whole);
        charge.Destroy(whole);
    }

    /// <summary>The object that goes with the blast: the charge's own, or the grenade above it when
    /// the charge is that grenade's explosive, so no shell is left behind.</summary>
    private static GameObject WholeCharge(Component charge)
    {
        var whole = charge.GameObject;
        for (var t = charge.Transform.Parent; t != null; t = t.Parent)
        {
            var grenade = t.GameObject.GetComponent<GrenadeObject>();
            if (grenade != null && grenade.ExplosiveObjectComponent == charge) whole = t.GameObject;
        }
        return whole;
    }

    /// <summary>Damages and pushes what stands around <paramref name="centre"/>; the objects of
    /// <paramref name="source"/> are left out. Returns how many receivers took damage.</summary>
    public static int Apply(Runtime rt, Vector3 centre, in BlastParameters blast, GameObject? source)
    {
        if (!(blast.Radius > 0f)) return 0;
        int n = rt.Physics.OverlapSphere(centre, blast.Radius, overlap, blast.BlastMask, QueryTriggerInteraction.Ignore);
        receivers.Clear();
        bodies.Clear();
        for (int i = 0; i < n; i++)
        {
            var collider = overlap[i];
            overlap[i] = null!;
            if (collider.IsDestroyed || (source != null && IsWithin(collider.GameObject, source))) continue;
            var body = collider.AttachedRigidbody;
            if (body != null && !body.IsKinematic && !bodies.Contains(body)) bodies.Add(body);
            var receiver = ReceiverOf(collider.GameObject);
            if (receiver == null) continue;
            var point = collider.ClosestPoint(centre);
            float distance = Vector3.Distance(point, centre);
            int known = IndexOf(receiver);
            if (known < 0) receivers.Add(new Receiver(receiver, collider, distance));
            else if (distance < receivers[known].Distance) receivers[known] = new Receiver(receiver, collider, distance);
        }

        int damaged = 0;
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.Component.IsDestroyed || Obstructed(rt, centre, r, blast.ObstructionMask, source)) continue;
            float damage = blast.Damage * (1f - MathF.Min(r.Distance / blast.Radius, 1f));
            if (!(damage > 0f)) continue;
            Damage(r.Component, damage, centre, source?.Transform);
            damaged++;
        }
        receivers.Clear();

        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].IsDestroyed) bodies[i].AddExplosionForce(blast.Force, centre, blast.Radius, Lift, ForceMode.Impulse);
        bodies.Clear();
        return damaged;
    }

    /// <summary>
    /// The component that takes a blast's damage for an object: its own or its parents', the kinds
    /// ranked creature, flyer, player, bomb, grenade, mine, breakable, and the nearest of a kind
    /// taken. One walk up the parents serves every kind: a blast asks this of every collider it finds.
    /// </summary>
    private static Component? ReceiverOf(GameObject go)
    {
        Component? flyer = null, player = null, bomb = null, grenade = null, mine = null, breakable = null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    // A creature takes the blast once, on its health, not once per body part; nothing outranks it.
                    case CharacterDamage: return c;
                    case FlyingDinoAi: flyer ??= c; break;
                    case FPSPlayer: player ??= c; break;
                    case ExplosiveObject: bomb ??= c; break;
                    case GrenadeObject: grenade ??= c; break;
                    case MineExplosion: mine ??= c; break;
                    case BreakableObject: breakable ??= c; break;
                }
            }
        }
        return flyer ?? player ?? bomb ?? grenade ?? mine ?? breakable;
    }

    private static void Damage(Component receiver, float damage, Vector3 centre, Transform? attacker)
    {
        switch (receiver)
        {
            case CharacterDamage creature:
                creature.ApplyDamage(damage, Direction(centre, creature.Transform.Position), centre, attacker, false, true, null, 0f);
                break;
            case FlyingDinoAi flyer:
                flyer.ApplyDamage(damage, Direction(centre, flyer.Transform.Position), centre, attacker, false, true, null, 0f);
                break;
            case FPSPlayer player: player.ApplyDamage(damage, attacker, false); break;
            case ExplosiveObject bomb: bomb.ApplyDamage(damage); break;
            case GrenadeObject grenade: grenade.ApplyDamage(damage); break;
            case MineExplosion mine: mine.ApplyDamage(damage); break;
            case BreakableObject breakable: breakable.ApplyDamage(damage); break;
        }
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>Whether scenery hides the receiver from the blast: both the line to its middle and
    /// the line to its top are blocked. The lines start at the top of the first flash, half a metre
    /// over the charge, so the crate or stump a charge stands on shields nothing.</summary>
    private static bool Obstructed(Runtime rt, Vector3 centre, in Receiver r, int mask, GameObject? source)
    {
        if (mask == 0) return false;
        centre += new Vector3(0f, FlashHeight, 0f);
        if (!r.Collider.TryGetBounds(out var min, out var max)) return Blocked(rt, centre, r.Collider.Transform.Position, mask, r.Component.GameObject, source);
        var middle = (min + max) * 0.5f;
        return Blocked(rt, centre, middle, mask, r.Component.GameObject, source)
               && Blocked(rt, centre, new Vector3(middle.X, max.Y - 0.01f, middle.Z), mask, r.Component.GameObject, source);
    }

    private static bool Blocked(Runtime rt, Vector3 centre, Vector3 target, int mask, GameObject receiver, GameObject? source)
    {
        var d = target - centre;
        float length = d.Length();
        if (length < 1e-4f) return false;
        int hits = rt.Physics.RaycastAll(centre, d / length, rayHits, length, mask, QueryTriggerInteraction.Ignore);
        bool blocked = false;
        for (int i = 0; i < hits && !blocked; i++)
        {
            var struck = rayHits[i].Collider.GameObject;
            blocked = !IsWithin(struck, receiver) && (source == null || !IsWithin(struck, source));
        }
        Array.Clear(rayHits, 0, hits);
        return blocked;
    }

    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static int IndexOf(Component c)
    {
        for (int i = 0; i < receivers.Count; i++) if (receivers[i].Component == c) return i;
        return -1;
    }

    private readonly record struct Receiver(Component Component, Collider Collider, float Distance);
}
