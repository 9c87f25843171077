using Plinkara.Engine;

namespace Plinkara.Game.Player;

/// <summary>The weapon's aim-down-sights state; for now only the field of view the mission sets.</summary>
public sealed class Ironsights : Component
{
    /// <summary>Field of view in degrees when not zoomed.</summary>
    public float defaultFov = 75f;
}
