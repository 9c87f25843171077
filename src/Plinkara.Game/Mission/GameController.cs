using Plinkara.Engine;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Mission;

/// <summary>
/// Turns the menu's choice into the level that plays: shows the level object of the selected mode
/// and level, and puts the player at its post facing along it.
/// </summary>
public sealed class GameController : Component
{
    public static GameController? instance;

    /// <summary>"EasyMode" levels in order; index 0 is level 1.</summary>
    public List<GameObject> levels = new();
    public List<GameObject> HardModelevels = new();
    public List<GameObject> ChallengingModelevels = new();
    public GameObject? FPSplayer;
    public SmoothMouseLook? smoothMouseLook;

    /// <summary>The level object being played, once the controller has started.</summary>
    public GameObject? ActiveLevel { get; private set; }

    public override void Awake()
    {
        instance = this;
        Constants.enemyCounter = 0;
        Constants.FruitShotsCounter = 0;
        Constants.BottleShotsCounter = 0;
        Constants.BallsShotsCounter = 0;
        Constants.bodyShotCounter = 0;
        Constants.PlatesShotsCounter = 0;
        Constants.BalloonShotsCounter = 0;
    }

    public override void Start()
    {
        var level = LevelsOf(Constants.selectedMode)[Constants.level - 1];
        ActiveLevel = level;
        level.SetActive(true);
        var post = level.Transform.Find("PlayerPosition")!;
        if (FPSplayer != null) FPSplayer.Transform.Position = post.Position;
        if (smoothMouseLook != null)
        {
            // The post's facing becomes the neutral aim the look control turns from.
            smoothMouseLook.originalRotation = post.LocalRotation;
            smoothMouseLook.Transform.Rotation = post.LocalRotation;
        }
        Constants.enemyCounter = 0;
    }

    /// <summary>The level objects of a mode, in order; index 0 is level 1.</summary>
    public List<GameObject> LevelsOf(string mode) => GameModes.Choose(mode, levels, HardModelevels, ChallengingModelevels);

    /// <summary>The level object the game state selects, or null when the number is out of range.</summary>
    public GameObject? SelectedLevel()
    {
        var list = LevelsOf(Constants.selectedMode);
        int i = Constants.level - 1;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    /// <summary>The reserve of bullets the mode gives.</summary>
    public int AmmoUpdate()
    {
        if (Constants.selectedMode == GameModes.Easy) return 70;
        int reserve = 2 * Constants.totalEnemies - 10;
        if (Constants.selectedMode != GameModes.Hard) Runtime.Log.Info(reserve.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return reserve;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
