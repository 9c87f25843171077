namespace Plinkara.Content.Levels;

/// <summary>
/// How big a level file may make a level. Generous for real design, small enough that a typing
/// slip (a count of 2147483647, a post 900 km out) is an error naming the field instead of a level
/// that takes minutes to build or cannot be reached. The README's "Levels" section lists them.
/// </summary>
public static class LevelLimits
{
    /// <summary>Every position lies within this many metres of the level's origin on each axis.</summary>
    public const float Extent = 1000f;
    /// <summary>Standing targets per list (the level's own, and again its hard-and-challenging extras).</summary>
    public const int Targets = 300;
    public const int Cannons = 50;
    public const int BalloonReleasers = 50;
    public const int Animals = 100;
    /// <summary>Bombs, grenades and mines, each list.</summary>
    public const int Bombs = 100;
    /// <summary>Metres of a blast's reach and its damage at the centre.</summary>
    public const float BlastRadius = 30f;
    public const float BlastDamage = 10000f;
    /// <summary>Scenery pieces of one group, placed and scattered together.</summary>
    public const int Scenery = 5000;
    /// <summary>How many times over a level's scenery (its own and its harder modes' together) may cover
    /// any eighth of the bearings round the post, counting the faces of its pieces' boxes that turn
    /// towards the post: what a frame looking that way draws at most. The shipped levels reach 2.1.</summary>
    public const float Coverage = 3f;
    /// <summary>Solid scenery pieces of one group whose boxes may overlap at one spot (the middle or a corner of any of them).</summary>
    public const int Pile = 12;
    /// <summary>Copies one scatter entry may ask for.</summary>
    public const int ScatterCount = 2000;
    public const int PackTriggers = 20;
    public const int CreatureSpawns = 100;
    /// <summary>Ground creatures of one group, in packs and out.</summary>
    public const int Creatures = 100;
    /// <summary>Points of one creature's route.</summary>
    public const int Route = 50;
    /// <summary>Fail zones, death zones and trigger switches, each.</summary>
    public const int Zones = 50;
    /// <summary>Creature speeds, m/s.</summary>
    public const float Speed = 30f;
    /// <summary>A creature's hit points and bite.</summary>
    public const float HitPoints = 100000f;
    /// <summary>How far a creature can reach, metres.</summary>
    public const float Reach = 50f;
    /// <summary>Flying dinosaurs per list, the points of one's path, and what it may be given.</summary>
    public const int FlyingDinos = 20;
    public const int FlyingPathPoints = 64;
    /// <summary>The lowest a flying path may go, metres above the ground.</summary>
    public const float FlyingHeight = 1f;
    /// <summary>Metres per second.</summary>
    public const float FlyingSpeed = 50f;
    /// <summary>Metres round a flying dinosaur within which it senses the player.</summary>
    public const float SensingRadius = 200f;
    /// <summary>Entries of a cannon's shot list or a releaser's colour list.</summary>
    public const int Choices = 50;
    /// <summary>How many stands a target or a bomb may stack.</summary>
    public const int Stack = 10;
    /// <summary>The largest scale of any model, and the largest objective count per kind.</summary>
    public const float Scale = 100f;
    /// <summary>The smallest scale of a target, a cannon's shot or a balloon: smaller, nobody sees or hits it from the post.</summary>
    public const float TargetScale = 0.05f;
    public const int Objective = 1000;
    /// <summary>Seconds: mission times, launcher rates and first shots.</summary>
    public const float Seconds = 3600f;
    /// <summary>Launch forces and rising speeds.</summary>
    public const float Force = 100f;
}
