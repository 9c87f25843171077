namespace Plinkara.Game.Mission;

/// <summary>
/// Every heading the end dialogue can show, with who ends the mission with it. The texts are the
/// game's own, shown as they stand.
/// </summary>
public static class MissionHeadings
{
    /// <summary>The objectives were met (<see cref="GameUIController.MissionDone"/>).</summary>
    public const string LevelCompleted = "LEVEL COMPLETED";
    /// <summary><see cref="GameUIController.MissionDone"/> called before every counter reached its objective.</summary>
    public const string Failed = "FAILED";
    /// <summary>The countdown ran out and the continue offer was not taken, or there was none.</summary>
    public const string TimeUp = "TIME's UP";
    /// <summary>The reserve and the clip are empty and the continue offer was not taken, or there was none.</summary>
    public const string BulletFinished = "BULLET FINISHED";
    /// <summary>A shot hit a protected animal.</summary>
    public const string AnimalHit = "YOU HIT THE ANIMAL";
    /// <summary>A thrown or struck bottle landed on the ground in a level where landing fails.</summary>
    public const string BottleOnGround = "Bottle hit to the ground";
    /// <summary>A shot hit a bomb or a grenade.</summary>
    public const string BombBlasted = "BOMB BLASTED";
    /// <summary>The player died: the death fade ran out.</summary>
    public const string PlayerDied = "Failed";
}
