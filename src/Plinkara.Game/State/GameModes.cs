namespace Plinkara.Game.State;

/// <summary>
/// The three modes by name, how a mode name picks among per-mode things, and the one way into a
/// mission: the menu's choice written into the game state before "GamePlay" loads.
/// </summary>
public static class GameModes
{
    public const string Easy = "EasyMode";
    public const string Hard = "HardMode";
    public const string Challenging = "ChallengingMode";
    public const int LevelsPerMode = 20;

    /// <summary>In menu order; mode names are compared exactly and case-sensitively.</summary>
    public static readonly IReadOnlyList<string> All = [Easy, Hard, Challenging];

    public static bool IsMode(string? name) => name is Easy or Hard or Challenging;

    /// <summary>The per-mode choice the game makes everywhere: a name other than the first two
    /// means the third.</summary>
    public static T Choose<T>(string? mode, T easy, T hard, T challenging) => mode switch
    {
        Easy => easy,
        Hard => hard,
        _ => challenging,
    };

    /// <summary>The preference key holding the highest unlocked level of the mode.</summary>
    public static string UnlockKey(string? mode) =>
        Choose(mode, Constants.LastLevelUnLockEasyMode, Constants.LastLevelUnLockHardMode, Constants.LastLevelUnLockChallengingMode);

    /// <summary>The mission the gameplay scene plays when it loads next.</summary>
    public static void Select(string mode, int level)
    {
        Constants.selectedMode = mode;
        Constants.level = level;
    }
}
