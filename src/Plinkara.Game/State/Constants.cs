namespace Plinkara.Game.State;

/// <summary>
/// What more than one component or scene needs: the menu's choice, the mission flags and counters,
/// and the names of the preference keys. Plain static fields; they live as long as the process and
/// scene loads leave them alone.
/// </summary>
public static class Constants
{
    // Key names never change, so they are constants; each holds its own field name.
    public const string selectedGun = "selectedGun";

    /// <summary>"EasyMode", "HardMode" or "ChallengingMode"; compared exactly.</summary>
    public static string selectedMode = GameModes.Challenging;

    public const string LastLevelUnLockEasyMode = "LastLevelUnLockEasyMode";
    public const string LastLevelUnLockHardMode = "LastLevelUnLockHardMode";
    public const string LastLevelUnLockChallengingMode = "LastLevelUnLockChallengingMode";

    public const string Gun0 = "Gun0";
    public const string Gun1 = "Gun1";
    public const string Gun2 = "Gun2";
    public const string Gun3 = "Gun3";
    public const string Gun4 = "Gun4";
    public const string Gun5 = "Gun5";
    public const string Gun6 = "Gun6";
    public const string Gun7 = "Gun7";
    public const string Gun8 = "Gun8";
    public const string Gun9 = "Gun9";
    public const string Gun10 = "Gun10";

    public const string sensitivityAmt = "sensitivityAmt";

    /// <summary>Set when the player starts the mission; the countdown runs only while it is set.</summary>
    public static bool MissionStart;
    public static bool GameFailed;
    public static bool GameCompleted;
    /// <summary>The bullet-follow camera is flying: input is ignored and creatures hold still.</summary>
    public static bool isHeadShotActive;
    public static bool isNightViewActive;

    /// <summary>Objective targets of the mission, breakables and creatures together.</summary>
    public static int totalEnemies;
    /// <summary>Objective targets destroyed so far.</summary>
    public static int enemyCounter;

    public const string totalCoins = "totalCoins";

    /// <summary>Coins earned in this mission; the HUD zeroes it before any use.</summary>
    public static int coinsEarn = 2;
    public static bool timeUp;
    /// <summary>The player left through the gun button, so the menu opens on the gun panel.</summary>
    public static bool gunSelectionPressed;
    /// <summary>Level number within the mode, from 1.</summary>
    public static int level = 1;

    public static int FruitShotsCounter;
    public static int BottleShotsCounter;
    public static int PlatesShotsCounter;
    public static int BalloonShotsCounter;
    public static int BallsShotsCounter;
    public static int bodyShotCounter;

    public static int requiredfruitShots;
    public static int requiredplatesShots;
    public static int requiredBallsShots;
    public static int requiredBottleShots;
    public static int requiredBalloonShots;

    /// <summary>Tag of the gun last shown in the shop.</summary>
    public static string? gunName;
    public static string? usedGunName;

    /// <summary>Size of the dinosaur pack released last.</summary>
    public static int regenerateCounter;
    /// <summary>Creatures killed since the last pack was released.</summary>
    public static int tempKillCounter;

    /// <summary>Puts every field back to the value it has when the process starts, for a new
    /// headless run in the same process (tests, the scenario runner, the level bot).</summary>
    public static void ResetToStartValues()
    {
        Constants.selectedMode = GameModes.Challenging;
        Constants.MissionStart = false;
        Constants.GameFailed = false;
        Constants.GameCompleted = false;
        Constants.isHeadShotActive = false;
        Constants.isNightViewActive = false;
        Constants.totalEnemies = 0;
        Constants.enemyCounter = 0;
        Constants.coinsEarn = 2;
        Constants.timeUp = false;
        Constants.gunSelectionPressed = false;
        Constants.level = 1;
        Constants.FruitShotsCounter = 0;
        Constants.BottleShotsCounter = 0;
        Constants.PlatesShotsCounter = 0;
        Constants.BalloonShotsCounter = 0;
        Constants.BallsShotsCounter = 0;
        Constants.bodyShotCounter = 0;
        Constants.requiredfruitShots = 0;
        Constants.requiredplatesShots = 0;
        Constants.requiredBallsShots = 0;
        Constants.requiredBottleShots = 0;
        Constants.requiredBalloonShots = 0;
        Constants.gunName = null;
        Constants.usedGunName = null;
        Constants.regenerateCounter = 0;
        Constants.tempKillCounter = 0;
    }
}
