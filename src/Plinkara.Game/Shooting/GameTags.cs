namespace Plinkara.Game.Shooting;

/// <summary>The object tags that steer hits, breaks, falls and splashes.</summary>
public static class GameTags
{
    public const string Fruit = "Fruit";
    public const string Plate = "Plate";
    public const string Balloon = "Balloon";
    public const string Bottle = "Bottle";
    public const string Ball = "Ball";

    /// <summary>On the target layer: a protected animal.</summary>
    public const string Animal = "Animal";
    /// <summary>Creature flesh: flesh impacts instead of surface impacts.</summary>
    public const string Flesh = "Flesh";
    /// <summary>A water surface: shots go on through it, targets splash on it.</summary>
    public const string Water = "Water";
    /// <summary>Ground a target may land on: it just disappears.</summary>
    public const string SafeGround = "ground";
    /// <summary>Ground a target must never reach: the mission fails.</summary>
    public const string Ground = "Ground";

    /// <summary>A fail zone: a creature that reaches it fails the mission.</summary>
    public const string GameFailedTrigger = "GameFailedTrigger";
    /// <summary>Ground creatures, for scripts and tests to find them.</summary>
    public const string Dinosaur = "Dinosaur";
    public const string Player = "Player";

    /// <summary>Whether <paramref name="tag"/> names one of the five breakable kinds.</summary>
    public static bool IsTargetKind(string tag) =>
        tag == Fruit || tag == Ball || tag == Plate || tag == Balloon || tag == Bottle;
}
