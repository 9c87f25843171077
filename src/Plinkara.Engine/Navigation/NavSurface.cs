namespace Plinkara.Engine.Navigation;

/// <summary>
/// Holds the scene's walkable grid. The level builder puts one in each level; agents look it up
/// once (<see cref="Find"/>) instead of being wired to it.
/// </summary>
public sealed class NavSurface : Component
{
    public NavGrid? Grid { get; set; }

    /// <summary>The surface of the active scene (then of persistent objects), or null.</summary>
    public static NavSurface? Find(Runtime runtime) => runtime.FindObjectOfType<NavSurface>();
}
