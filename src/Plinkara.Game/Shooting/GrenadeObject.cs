using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;

namespace Plinkara.Game.Shooting;

/// <summary>A grenade lying among the targets: a hit fails the mission and sets off its explosive.</summary>
public sealed class GrenadeObject : Component
{
    public float fuseTimeAmt;
    /// <summary>Game time the grenade was last enabled.</summary>
    public float startTime;
    public ExplosiveObject? ExplosiveObjectComponent;
    public WeaponBehavior? WeaponBehaviorComponent;

    /// <summary>The grenade's own blast, for a grenade that carries no explosive.</summary>
    public float damageDelay = Blast.DefaultDelay;
    public float explosionDamageAmt = Blast.DefaultDamage;
    public float blastForce = Blast.DefaultForce;
    public float radius = Blast.DefaultRadius;
    public int blastMask = Blast.DefaultBlastMask;
    public int obstructionMask = Blast.DefaultObstructionMask;
    public Template? explosionEffect;
    public AudioClip? explosionSound;
    public bool detonated;

    // The shot reaches a grenade only on objects that carry no explosive themselves, so the
    // explosive is looked for around it as well: its children, then its parent.
    public override void Awake() =>
        ExplosiveObjectComponent = GetComponent<ExplosiveObject>()
            ?? GetComponentInChildren<ExplosiveObject>(true)
            ?? Transform.Parent?.GameObject.GetComponent<ExplosiveObject>();

    public override void OnEnable() => startTime = Time.Time;

    public void ApplyDamage(float damage)
    {
        _ = damage;
        Runtime.Log.Info("Grenade hit");
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.BombBlasted);
        var explosive = ExplosiveObjectComponent;
        if (explosive != null && !explosive.IsDestroyed)
        {
            // More than it has left, so it goes off at once.
            explosive.ApplyDamage(explosive.hitPoints + 1f);
            return;
        }
        if (detonated) return;
        detonated = true;
        Blast.Detonate(this, new BlastParameters(radius, explosionDamageAmt, blastForce, damageDelay, blastMask, obstructionMask, explosionEffect, explosionSound));
    }
}
