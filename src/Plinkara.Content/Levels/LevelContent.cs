using Plinkara.Engine;
using Plinkara.Game;

namespace Plinkara.Content.Levels;

/// <summary>
/// Sits on a level object and builds the level's content from its definition the first time the
/// level is shown. The scene holds sixty levels and plays one: the others stay empty shells (their
/// settings and post marker), which keeps the scene quick to load.
/// </summary>
[ExecutionOrder(ExecutionOrders.LevelContent)]
public sealed class LevelContent : Component
{
    public LevelDefinition? definition;
    /// <summary>Where the objects of the harder modes go; inactive until the level settings show them.</summary>
    public Transform? hardAndChallengingObjects;
    public bool built;

    public override void Awake()
    {
        if (built || definition == null) return;
        built = true;
        LevelBuilder.BuildContent(definition, Transform, hardAndChallengingObjects);
    }
}
