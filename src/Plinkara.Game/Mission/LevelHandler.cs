using System.Globalization;
using Plinkara.Engine;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>
/// A level's settings: its objectives and its time per mode, written into the game state, the
/// countdown and the objective dialogue when the level starts. Runs before the level's pack
/// triggers start, since each of those adds its pack to the objective total this overwrites.
/// </summary>
[ExecutionOrder(ExecutionOrders.LevelHandler)]
public sealed class LevelHandler : Component
{
    public int numberOfFruits;
    public int numberOfPlates;
    public int numberOfBalloons;
    public int numberOfBottles;
    public int numberOfBalls;
    public const float DefaultTimeEasyMode = 170f;
    public const float DefaultTimeHardMode = 150f;
    public const float DefaultTimeChallengingMode = 120f;

    public float levelTimeEasyMode = DefaultTimeEasyMode;
    public float levelTimeHardMode = DefaultTimeHardMode;
    public float levelTimeChallengingMode = DefaultTimeChallengingMode;
    /// <summary>Objective targets; 0 means the sum of the five counts.</summary>
    public int totalEnemies;
    /// <summary>The time the countdown was given, recorded at start.</summary>
    public float timeOfLevel;
    /// <summary>Shown on the objective dialogue when the level has no object objectives.</summary>
    public string? levelObjective;
    /// <summary>Objects that exist only in "HardMode" and "ChallengingMode"; inactive in the scene.</summary>
    public List<GameObject> hardAndChallengingLevelsObects = new();

    public override void Start()
    {
        Constants.requiredfruitShots = numberOfFruits;
        Constants.requiredplatesShots = numberOfPlates;
        Constants.requiredBallsShots = numberOfBalls;
        Constants.requiredBottleShots = numberOfBottles;
        Constants.requiredBalloonShots = numberOfBalloons;

        if (totalEnemies != 0) Constants.totalEnemies = totalEnemies;
        else
        {
            Runtime.Log.Info(Constants.totalEnemies.ToString(CultureInfo.InvariantCulture));
            Constants.totalEnemies = numberOfBalloons + numberOfBottles + numberOfFruits + numberOfPlates + numberOfBalls;
        }

        float time = GameModes.Choose(Constants.selectedMode, levelTimeEasyMode, levelTimeHardMode, levelTimeChallengingMode);
        var countdown = FindObjectOfType<TimeManager>()!;
        countdown.timer = time;
        timeOfLevel = countdown.timer;

        GameUIController.instance!.SetObjectives(timeOfLevel);

        if (Constants.selectedMode is GameModes.Hard or GameModes.Challenging)
            foreach (var extra in hardAndChallengingLevelsObects) extra.SetActive(true);
    }
}
