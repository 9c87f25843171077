using Plinkara.Engine;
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

    public override void Awake() => ExplosiveObjectComponent = GetComponent<ExplosiveObject>();

    public override void OnEnable() => startTime = Time.Time;

    public void ApplyDamage(float damage)
    {
        _ = damage;
        Runtime.Log.Info("Grenade hit");
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(MissionHeadings.BombBlasted);
        // More than it has left, so it goes off at once.
        var explosive = ExplosiveObjectComponent;
        if (explosive != null && !explosive.IsDestroyed) explosive.ApplyDamage(explosive.hitPoints + 1f);
    }
}
