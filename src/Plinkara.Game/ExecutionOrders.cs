namespace Plinkara.Game;

/// <summary>
/// Where the game's components run within a frame, lowest first, all in one table so the order of
/// the whole scene reads at a glance. Components without an entry run at 0, in no promised order.
/// </summary>
public static class ExecutionOrders
{
    /// <summary>The first-run values are in the store before the shop and the level list read them.</summary>
    public const int PreferancesSetting = -500;
    /// <summary>A level's scenery and targets are made before anything of the level starts.</summary>
    public const int LevelContent = -200;
    /// <summary>The input record is written before anything reads this frame's input.</summary>
    public const int InputControl = -100;
    /// <summary>The level's settings are written before its pack triggers add their packs to the total.</summary>
    public const int LevelHandler = -100;
    /// <summary>The camera turns after the input, before the weapon casts from it.</summary>
    public const int SmoothMouseLook = -50;
    /// <summary>The walker keeps the player on the post before the sights and weapons read the pose.</summary>
    public const int FPSRigidBodyWalker = -40;
    /// <summary>The zoom state is settled before the weapon reads it for its spread.</summary>
    public const int Ironsights = -30;
    /// <summary>A weapon switch asked for this frame is settled before a weapon fires.</summary>
    public const int PlayerWeapons = -20;
    /// <summary>The camera's pose is finished after the weapon and the walker wrote their offsets.</summary>
    public const int CameraControl = 100;
    /// <summary>Screen labels follow world points after the camera has moved.</summary>
    public const int ScreenLabels = 100;
    /// <summary>The HUD starts last: the player's start sets the game running and the briefing must hold it still.</summary>
    public const int GameUIController = 1000;
}
