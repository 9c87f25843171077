using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenes;

public static partial class GamePlayScene
{
    /// <summary>The definition of the level the menu chose (a mode name other than the first two means the third).</summary>
    private static LevelDefinition SelectedLevel(LevelDefinition[] easy, LevelDefinition[] hard, LevelDefinition[] challenging)
    {
        var list = GameModes.Choose(Constants.selectedMode, easy, hard, challenging);
        return list[Math.Clamp(Constants.level, 1, list.Length) - 1];
    }

    private static List<GameObject> BuildMode(Transform root, string mode, LevelDefinition[] definitions)
    {
        var rt = root.GameObject.Runtime;
        var group = new GameObject(rt, mode, root).Transform;
        var list = new List<GameObject>(definitions.Length);
        for (int n = 1; n <= definitions.Length; n++) list.Add(BuildLevel(group, n, definitions[n - 1]));
        return list;
    }

    /// <summary>
    /// A level object as the level controller expects it: inactive, its settings, the "PlayerPosition"
    /// marker on the post's stand and the hard-and-challenging group. What it shows is built when it
    /// is first activated.
    /// </summary>
    private static GameObject BuildLevel(Transform parent, int number, LevelDefinition def)
    {
        var rt = parent.GameObject.Runtime;
        var level = new GameObject(rt, "Level " + number, parent);
        level.SetActive(false);
        var t = level.Transform;

        var settings = level.AddComponent<LevelHandler>();
        var o = def.Objectives;
        settings.numberOfFruits = o.Fruits;
        settings.numberOfPlates = o.Plates;
        settings.numberOfBalloons = o.Balloons;
        settings.numberOfBottles = o.Bottles;
        settings.numberOfBalls = o.Balls;
        settings.totalEnemies = o.TotalEnemies;
        settings.levelObjective = o.Text;
        if (def.Times.TryGetValue(GameModes.Easy, out var easy)) settings.levelTimeEasyMode = easy;
        if (def.Times.TryGetValue(GameModes.Hard, out var hard)) settings.levelTimeHardMode = hard;
        if (def.Times.TryGetValue(GameModes.Challenging, out var challenging)) settings.levelTimeChallengingMode = challenging;

        // The player stands on the post's floor, facing the way the post faces.
        var post = new GameObject(rt, "PlayerPosition", t);
        var facing = def.Post.Rotation;
        post.Transform.LocalPosition = def.Post.Position + System.Numerics.Vector3.Transform(LevelModels.StandOffset(def.Post.Model), facing);
        post.Transform.LocalRotation = facing;

        var extras = new GameObject(rt, "HardAndChallengingObjects", t);
        extras.SetActive(false);
        settings.hardAndChallengingLevelsObects.Add(extras);

        var content = level.AddComponent<LevelContent>();
        content.definition = def;
        content.hardAndChallengingObjects = extras.Transform;
        return level;
    }
}
