namespace Plinkara.Game.Shooting;

/// <summary>
/// Reading the reserve. The harder modes give 2 × objective total − 10 bullets, which is below
/// zero for a level with five or fewer objective targets; such a reserve is simply empty: it shows
/// 0, reloads nothing and counts as empty for the continue offer.
/// </summary>
public static class Ammunition
{
    /// <summary>The reserve after a rewarded continue: set, not added.</summary>
    public const int RewardedReserve = 20;

    /// <summary>The reserve as the player sees and uses it.</summary>
    public static int Usable(int ammo) => ammo > 0 ? ammo : 0;

    /// <summary>
    /// Refills the clip from the reserve as far as both allow. A reserve below zero gives nothing
    /// and stays as it is, so the next refresh or continue still replaces it.
    /// Returns how many bullets moved.
    /// </summary>
    public static int Reload(ref int ammo, ref int bulletsLeft, int bulletsPerClip)
    {
        int wanted = bulletsPerClip - bulletsLeft;
        int moved = Math.Min(wanted, Usable(ammo));
        if (moved <= 0) return 0;
        ammo -= moved;
        bulletsLeft += moved;
        return moved;
    }
}
