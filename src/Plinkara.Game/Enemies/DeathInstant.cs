using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Enemies;

/// <summary>A death zone: the player entering its trigger fails the mission.</summary>
public sealed class DeathInstant : Component
{
    public const string Reason = "Failed";

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameTags.Player)) return;
        var hud = GameUIController.instance;
        if (Live.Is(hud)) hud!.MissionFailed(Reason);
    }
}
