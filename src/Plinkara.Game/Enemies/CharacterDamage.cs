using System.Globalization;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Enemies;

/// <summary>
/// A ground dinosaur's health and death. Every kind of damage comes in through
/// <see cref="ApplyDamage"/>; the lethal hit counts the creature once, puts its ragdoll corpse in
/// its place (pushed along the shot) and removes it, then arms the next sea-port pack and tests the
/// objective, in that order. In night view the body turns see-through and its sensitive parts show.
/// </summary>
public sealed class CharacterDamage : Component
{
    /// <summary>Invoked once, at death.</summary>
    public List<Action> onDie = new();
    public AI? AIComponent;
    public RemoveBody? RemoveBodyComponent;
    public float hitPoints = 100f;
    /// <summary>Copy of <see cref="hitPoints"/> taken when the component is enabled.</summary>
    public float initialHitPoints;
    /// <summary>Every rigid body below the creature.</summary>
    public List<Rigidbody> bodies = new();
    /// <summary>The corpse put in the creature's place; none leaves the creature standing, stopped.</summary>
    public Template? deadReplacement;
    public GameObject? dead;
    public AudioClip? dieSound;
    /// <summary>At death, destroy the parent object instead of the creature's own.</summary>
    public bool notParent;
    /// <summary>Whether the corpse removes itself after <see cref="bodyStayTime"/>.</summary>
    public bool removeBody;
    public float bodyStayTime = 15f;
    /// <summary>Chance (0..1) that a kill by the player starts slow motion.</summary>
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;
    /// <summary>Marks on the creature's sensitive parts, shown only in night view.</summary>
    public List<GameObject?> sensitiveBodyParts = new();
    /// <summary>Set while the sensitive parts are hidden.</summary>
    public bool activeParts;
    public bool activeColliders;
    /// <summary>Origin and direction of the last hit.</summary>
    public Vector3 attackerPos2, attackDir2;
    public Transform? myTransform;
    /// <summary>Whether the last hit was an explosion.</summary>
    public bool explosionCheck;
    /// <summary>Layers probed for the corpse's part to push along the shot.</summary>
    public int raymask = 1 << GameLayers.Corpse;
    public List<Collider> allColliders = new();
    /// <summary>The body's look in and out of night view. Each creature clones its own, so one
    /// creature's night view never shows through another's body.</summary>
    public Material? transparentMaterial, standardMaterial;
    /// <summary>The renderers of the body, whose materials night view swaps.</summary>
    public List<MeshRenderer> mats = new();
    /// <summary>Name of the corpse part that takes the push of a hit the sphere cast missed.</summary>
    public string chestBodyName = "Chest";

    private bool dying;

    /// <summary>Alive while its hit points are above 0.</summary>
    public bool IsDead => hitPoints <= 0f;

    public override void OnEnable()
    {
        myTransform = Transform;
        RemoveBodyComponent = GetComponent<RemoveBody>();
        if (removeBody && RemoveBodyComponent != null) RemoveBodyComponent.Enabled = false;
        AIComponent ??= GetComponent<AI>();
        initialHitPoints = hitPoints;
        bodies.Clear();
        GameObject.GetComponentsInChildren(bodies, true);
        allColliders.Clear();
        GameObject.GetComponentsInChildren(allColliders, true);
        PrepareMaterials();
    }

    // Both looks of the body belong to this creature alone.
    private void PrepareMaterials()
    {
        if (mats.Count == 0 && Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.GetComponentsInChildren(mats, true);
            // The sensitive marks keep their own look; only the body turns see-through.
            mats.RemoveAll(r => IsMark(r.GameObject));
        }
        if (standardMaterial == null && mats.Count > 0) standardMaterial = mats[0].Material;
        if (standardMaterial != null && !ownStandard)
        {
            standardMaterial = standardMaterial.Clone();
            ownStandard = true;
            foreach (var r in mats) r.Material = standardMaterial;
        }
        if (!ownTransparent)
        {
            transparentMaterial = (transparentMaterial ?? standardMaterial)?.Clone();
            if (transparentMaterial != null) transparentMaterial.Transparent = true;
            ownTransparent = transparentMaterial != null;
        }
    }

    private bool ownStandard, ownTransparent;

    private bool IsMark(GameObject go)
    {
        foreach (var part in sensitiveBodyParts)
            if (part != null && (go == part || go.Transform.IsChildOf(part.Transform))) return true;
        return false;
    }

    /// <summary>
    /// Takes <paramref name="damage"/> from a hit along <paramref name="attackDir"/> by
    /// <paramref name="attacker"/> standing at <paramref name="attackerPos"/>. <paramref name="hitBody"/>
    /// and <paramref name="bodyForce"/> are accepted and not used.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody, float bodyForce)
    {
        _ = hitBody; _ = bodyForce;
        if (hitPoints <= 0f) return;
        var ai = AIComponent;

        // A badly hurt creature turns on whoever hurt it; one with no health to begin with has no ratio.
        if (ai != null && !ai.damaged && !ai.huntPlayer && initialHitPoints > 0f && hitPoints / initialHitPoints < 0.65f
            && attacker != null && !isExplosion)
            Retaliate(ai, attacker, isPlayer);

        if (hitPoints - damage > 0f)
        {
            if (ai != null && ai.playerIsBehind && PlayerSwinging())
            {
                hitPoints -= damage * 32f;
                if (sloMoBackstab) StartSlowMotion(sloMoBackstabTime);
            }
            else hitPoints -= damage;
        }
        else hitPoints = 0f;

        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        explosionCheck = isExplosion;
        if (ai != null) ai.attackedTime = Time.Time;

        if (hitPoints <= 0f)
        {
            Constants.bodyShotCounter++;
            foreach (var handler in onDie) handler();
            ai?.vocalFx?.Stop();
            if (isPlayer && Runtime.Random.Value <= sloMoDeathChance && sloMoDeathChance > 0f) StartSlowMotion(sloMoDeathTime);
            Die();
        }
        else ai?.Flinch();
    }

    private static void Retaliate(AI ai, Transform attacker, bool isPlayer)
    {
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire) return;
            var player = attacker.GameObject.GetComponentInParent<FPSPlayer>();
            var capsule = player?.GetComponent<CapsuleCollider>();
            ai.target = player != null ? player.Transform : attacker;
            ai.targetEyeHeight = (capsule?.Height ?? 1.8f) * 0.25f;
            ai.TargetAIComponent = null;
            ai.playerAttacked = true;
            ai.damaged = true;
            return;
        }
        var other = attacker.GameObject.GetComponentInParent<AI>();
        if (other == null || other.factionNum == ai.factionNum) return;
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.damaged = true;
    }

    private bool PlayerSwinging()
    {
        var weapon = FindObjectOfType<FPSPlayer>()?.PlayerWeaponsComponent?.CurrentWeapon;
        return weapon != null && (weapon.meleeSwingDelay > 0f || weapon.meleeActive);
    }

    private void StartSlowMotion(float seconds)
    {
        var player = FindObjectOfType<FPSPlayer>();
        player?.ActivateBulletTime(seconds);
    }

    /// <summary>The creature's death: its corpse, the kill counted, the next pack armed and the objective tested.</summary>
    private void Die()
    {
        if (dying) return;
        dying = true;
        var ai = AIComponent;
        var at = Transform.Position;
        if (dieSound != null) PlayAudioAtPos.PlayClipAt(Runtime, dieSound, at, 1f, 1f, 1f, 1f, 500f);

        if (ai != null)
        {
            NPCRegistry.Of(Runtime).UnregisterNPC(ai);
            ai.Halt();
        }

        if (deadReplacement != null)
        {
            dead = Runtime.Instantiate(deadReplacement, at, Transform.Rotation);
            RemoveBodyComponent = dead.GetComponent<RemoveBody>();
            CopyTransformsRecurse(Transform, dead.Transform);
            PushCorpse(dead);
            if (RemoveBodyComponent != null)
            {
                if (removeBody)
                {
                    RemoveBodyComponent.bodyStayTime = bodyStayTime;
                    RemoveBodyComponent.Enabled = true;
                }
                else RemoveBodyComponent.Enabled = false;
            }
            // A pack creature is detached before it can die, so it has no parent: it goes itself.
            // Only a holder of this creature alone is taken with it, never a group of the level.
            var parent = Transform.Parent;
            bool holder = notParent && parent != null && parent.ChildCount == 1 && !IsLevelObject(parent);
            Destroy(holder ? parent!.GameObject : GameObject);
        }
        else if (ai != null)
        {
            // No corpse to lie down: the creature stays where it fell, its brain switched off.
            ai.Enabled = false;
        }

        Constants.tempKillCounter++;
        Constants.enemyCounter++;
        Runtime.Log.Info(Constants.tempKillCounter.ToString(CultureInfo.InvariantCulture) + " : " + Constants.regenerateCounter.ToString(CultureInfo.InvariantCulture));

        if (Constants.tempKillCounter == Constants.regenerateCounter)
        {
            var packs = SeaPortPacks();
            packs?.ActiveNextDinoPack();
        }

        if (Constants.enemyCounter == Constants.totalEnemies)
        {
            var hud = GameUIController.instance;
            if (Live.Is(hud)) hud!.MissionDone();
        }
    }

    // The controller of the level being played, never one of a level that is not.
    private SeaPortLevelController? SeaPortPacks()
    {
        var level = GameController.instance?.ActiveLevel;
        if (level != null && Live.Is(GameController.instance)) return level.GetComponentInChildren<SeaPortLevelController>();
        var found = FindObjectOfType<SeaPortLevelController>();
        return found != null && found.IsActiveAndEnabled ? found : null;
    }

    private static bool IsLevelObject(Transform t) =>
        t.GameObject.GetComponent<LevelHandler>() != null || t.GameObject.GetComponent<MonsterTrigger>() != null
        || t.GameObject.GetComponent<SeaPortLevelController>() != null;

    private void PushCorpse(GameObject corpse)
    {
        var bodiesBelow = corpse.GetComponentsInChildren<Rigidbody>();
        if (explosionCheck)
        {
            var from = attackerPos2 - new Vector3(0f, 2.5f, 0f);
            foreach (var rb in bodiesBelow)
            {
                var d = Transform.Position - from;
                float len = d.Length();
                var dir = len > 0.00001f ? d / len : Vector3.Zero;
                rb.AddForce(dir * Runtime.Random.Range(4.5f, 7.5f), ForceMode.Impulse);
            }
            return;
        }
        // With no direction (a damage zone) there is nothing to push along.
        if (!(attackDir2.LengthSquared() > 1e-12f) || !float.IsFinite(attackDir2.LengthSquared())) return;
        if (Runtime.Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask)
            && hit.Rigidbody != null && attackDir2.X != 0f)
        {
            hit.Rigidbody.AddForce(attackDir2 * 10f, ForceMode.Impulse);
            Runtime.Log.Info("force here");
            return;
        }
        Runtime.Log.Info("force here");
        var towards = Transform.Position - attackerPos2;
        float l = towards.Length();
        if (!(l > 1e-5f)) return;
        foreach (var rb in bodiesBelow)
            if (rb.GameObject.Name == chestBodyName) rb.AddForce(towards / l * 10f, ForceMode.Impulse);
    }

    /// <summary>Copies the pose of every part under <paramref name="source"/> onto the part of the
    /// same name under <paramref name="destination"/>, in world space, so a corpse whose parts hang
    /// differently still takes the creature's pose.</summary>
    public static void CopyTransformsRecurse(Transform source, Transform destination)
    {
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            var match = destination.FindDeep(child.Name);
            if (match != null)
            {
                match.Position = child.Position;
                match.Rotation = child.Rotation;
            }
            CopyTransformsRecurse(child, destination);
        }
    }

    public override void Update()
    {
        if (!Constants.isHeadShotActive && !activeColliders)
        {
            activeColliders = true;
            foreach (var c in allColliders) if (c != null && !c.IsDestroyed) c.Enabled = true;
        }

        if (Constants.isNightViewActive && activeParts)
        {
            activeParts = false;
            foreach (var part in sensitiveBodyParts)
            {
                if (part == null || part.IsDestroyed) continue;
                part.SetActive(true);
                if (part.GetComponent<Rigidbody>() == null) part.AddComponent<Rigidbody>().IsKinematic = true;
            }
            if (transparentMaterial != null && mats.Count > 0)
            {
                transparentMaterial.Color = transparentMaterial.Color.WithAlpha(0.6f);
                foreach (var r in mats) if (r != null && !r.IsDestroyed) r.Material = transparentMaterial;
            }
        }
        else if (!Constants.isNightViewActive && !activeParts && sensitiveBodyParts.Count > 0 && sensitiveBodyParts[0] is { IsDestroyed: false })
        {
            activeParts = true;
            foreach (var part in sensitiveBodyParts)
            {
                if (part == null || part.IsDestroyed) continue;
                part.SetActive(false);
                var c = part.GetComponent<Collider>();
                if (c != null) c.Enabled = true;
            }
            if (standardMaterial != null)
                foreach (var r in mats) if (r != null && !r.IsDestroyed) r.Material = standardMaterial;
        }

        // Ragdoll bookkeeping: a creature built with several bodies starts with them all carried along.
        if (!ragdollChecked)
        {
            ragdollChecked = true;
            if (bodies.Count >= 2)
            {
                foreach (var b in bodies) b.IsKinematic = true;
                if (AIComponent?.AnimatorComponent != null) AIComponent.AnimatorComponent.Enabled = true;
            }
        }
    }

    private bool ragdollChecked;
}
