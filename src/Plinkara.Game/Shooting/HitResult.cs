using Plinkara.Engine;

namespace Plinkara.Game.Shooting;

/// <summary>What one resolved ray hit asks of the weapon that fired it.</summary>
public readonly struct HitResult
{
    public HitResult(Impact impact, int hitMarkers, GameObject? projectile)
    {
        Impact = impact;
        HitMarkers = hitMarkers;
        Projectile = projectile;
    }

    /// <summary>The impact to draw; the weapon still caps flesh impacts per shot.</summary>
    public Impact Impact { get; }
    /// <summary>How many receivers took damage that shows on the hit marker.</summary>
    public int HitMarkers { get; }
    /// <summary>The bullet-follow projectile of a head shot this hit started.</summary>
    public GameObject? Projectile { get; }
}
