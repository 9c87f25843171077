using Plinkara.Engine;

namespace Plinkara.Game.Menus;

/// <summary>What the shop's four bars show for one gun, each a fraction from 0 to 1. Display only:
/// the gun's behaviour in a mission comes from its weapon.</summary>
public sealed class GunProperties : Component
{
    public float DamagePower = 0.5f;
    public float AccuracyPower = 0.5f;
    public float ClipSize = 0.5f;
    public float Range = 0.5f;
}
