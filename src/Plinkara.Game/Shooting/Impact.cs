namespace Plinkara.Game.Shooting;

/// <summary>What the weapon draws for a resolved hit.</summary>
public enum Impact
{
    /// <summary>Nothing: the hit beyond a water surface, or flesh struck more than three times in one shot.</summary>
    None,
    /// <summary>A flesh impact at <see cref="WeaponHits.FleshImpactPoint"/>.</summary>
    Flesh,
    /// <summary>A surface impact on a trigger: no bullet mark.</summary>
    Surface,
    /// <summary>A surface impact and a bullet mark.</summary>
    SurfaceAndMark,
}
