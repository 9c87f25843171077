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
        for (int n = 1; n <= definitions.Length; n++) list.Add(BuildLevel(group, mode, n, definitions[n - 1]));
        return list;
    }

    /// <summary>
    /// A level object as the level controller expects it: inactive, its settings, the "PlayerPosition"
    /// marker on the post's stand and the hard-and-challenging group. What it shows is built when it
    /// is first activated; a level file that fails then plays the slot's built-in layout.
    /// </summary>
    private static GameObject BuildLevel(Transform parent, string mode, int number, LevelDefinition def)
    {
        var rt = parent.GameObject.Runtime;
        var level = new GameObject(rt, "Level " + number, parent);
        level.SetActive(false);
        var t = level.Transform;

        var settings = level.AddComponent<LevelHandler>();
        new GameObject(rt, LevelContent.PlayerPositionName, t);

        var extras = new GameObject(rt, "HardAndChallengingObjects", t);
        extras.SetActive(false);
        settings.hardAndChallengingLevelsObects.Add(extras);

        var content = level.AddComponent<LevelContent>();
        content.definition = def;
        content.fallback = def.BuiltIn ? null : BuiltInLevels.For(mode, number);
        content.hardAndChallengingObjects = extras.Transform;
        content.ApplySettings();
        return level;
    }
}
