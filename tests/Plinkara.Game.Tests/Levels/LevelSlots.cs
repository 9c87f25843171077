using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Levels;

/// <summary>Every mode and level the game ships, as theory rows.</summary>
public static class LevelSlots
{
    public static TheoryData<string, int> All()
    {
        var data = new TheoryData<string, int>();
        foreach (var mode in GameModes.All)
            for (int level = 1; level <= GameModes.LevelsPerMode; level++) data.Add(mode, level);
        return data;
    }
}
