using System.Numerics;
using Plinkara.Engine;
using Plinkara.Game;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Content.Levels;

/// <summary>
/// Sits on a level object and builds the level's content from its definition the first time the
/// level is shown. The scene holds sixty levels and plays one: the others stay empty shells (their
/// settings and post marker), which keeps the scene quick to load. A definition that fails to
/// build gives way to <see cref="fallback"/>, so one bad level costs its own slot only.
/// </summary>
[ExecutionOrder(ExecutionOrders.LevelContent)]
public sealed class LevelContent : Component
{
    public const string PlayerPositionName = "PlayerPosition";

    public LevelDefinition? definition;
    /// <summary>Built instead when <see cref="definition"/> fails to build: the slot's built-in layout.</summary>
    public LevelDefinition? fallback;
    /// <summary>Where the objects of the harder modes go; inactive until the level settings show them.</summary>
    public Transform? hardAndChallengingObjects;
    public bool built;

    public override void Awake()
    {
        if (built || definition == null) return;
        built = true;
        try { LevelBuilder.BuildContent(definition, Transform, hardAndChallengingObjects); }
        catch (Exception e) when (fallback != null)
        {
            Runtime.Log.Error($"level {definition.Source} could not be built ({e.GetType().Name}: {e.Message}); {Name} plays {fallback.Source}");
            ClearContent();
            definition = fallback;
            fallback = null;
            ApplySettings();
            LevelBuilder.BuildContent(definition, Transform, hardAndChallengingObjects);
        }
    }

    /// <summary>
    /// Writes the definition's objectives and times into the level's settings and puts the
    /// "PlayerPosition" marker on the post's stand, facing the way the post faces.
    /// </summary>
    public void ApplySettings()
    {
        var def = definition;
        if (def == null) return;
        var settings = GetComponent<LevelHandler>();
        if (settings != null)
        {
            var o = def.Objectives;
            settings.numberOfFruits = o.Fruits;
            settings.numberOfPlates = o.Plates;
            settings.numberOfBalloons = o.Balloons;
            settings.numberOfBottles = o.Bottles;
            settings.numberOfBalls = o.Balls;
            settings.totalEnemies = o.TotalEnemies;
            settings.levelObjective = o.Text;
            settings.levelTimeEasyMode = def.Times.GetValueOrDefault(GameModes.Easy, LevelHandler.DefaultTimeEasyMode);
            settings.levelTimeHardMode = def.Times.GetValueOrDefault(GameModes.Hard, LevelHandler.DefaultTimeHardMode);
            settings.levelTimeChallengingMode = def.Times.GetValueOrDefault(GameModes.Challenging, LevelHandler.DefaultTimeChallengingMode);
        }
        var marker = Transform.Find(PlayerPositionName);
        if (marker != null)
        {
            var facing = def.Post.Rotation;
            marker.LocalPosition = def.Post.Position + Vector3.Transform(LevelModels.StandOffset(def.Post.Model), facing);
            marker.LocalRotation = facing;
        }
    }

    // What a failed build left behind goes; the shell (its marker and the extras' holder) stays.
    private void ClearContent()
    {
        var extras = hardAndChallengingObjects;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.Name == PlayerPositionName || child == extras) continue;
            Discard(child.GameObject);
        }
        if (extras == null) return;
        for (int i = extras.ChildCount - 1; i >= 0; i--) Discard(extras.GetChild(i).GameObject);
    }

    private void Discard(GameObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }
}
