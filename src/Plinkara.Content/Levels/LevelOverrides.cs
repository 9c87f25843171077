namespace Plinkara.Content.Levels;

/// <summary>
/// Definitions that take a slot's place when the mission scene loads its levels, set as a runtime
/// service: benchmarks and tools play a level built in code without writing it to the levels folder.
/// </summary>
public sealed class LevelOverrides
{
    private readonly Dictionary<(string Mode, int Level), LevelDefinition> levels = new();

    public void Set(string mode, int level, LevelDefinition definition)
    {
        if (level < 1 || level > LevelLibrary.LevelsPerMode)
            throw new ArgumentOutOfRangeException(nameof(level), $"levels are 1 to {LevelLibrary.LevelsPerMode}");
        levels[(mode, level)] = definition;
    }

    /// <summary>The mode's levels with this set's definitions in their slots.</summary>
    public LevelDefinition[] Apply(string mode, LevelDefinition[] loaded)
    {
        foreach (var ((m, n), def) in levels)
            if (m == mode && n <= loaded.Length) loaded[n - 1] = def;
        return loaded;
    }
}
