using System.Numerics;
using Plinkara.Content.Art;

namespace Plinkara.Content.Levels;

/// <summary>Where a level plays: its ground, sky, scenery and ambience.</summary>
public enum LevelPlace { Forest, Desert, Port }

/// <summary>The five breakable kinds; each is also the tag of its targets.</summary>
public enum TargetKind { Fruit, Plate, Bottle, Ball, Balloon }

/// <summary>
/// One level as its file describes it, checked and with every default filled in: positions are in
/// the level's own space (metres, +Y up, the post usually facing -Z), angles in degrees.
/// </summary>
public sealed record LevelDefinition
{
    /// <summary>The file it came from, or a description of the built-in layout.</summary>
    public required string Source { get; init; }
    /// <summary>One of the layouts the game carries for slots without a usable file.</summary>
    public bool BuiltIn { get; init; }
    public required LevelPlace Place { get; init; }
    public string? Title { get; init; }
    public required PostPlacement Post { get; init; }
    public required LevelObjectives Objectives { get; init; }
    /// <summary>Mission time per mode name; a mode not listed keeps the level settings' default.</summary>
    public IReadOnlyDictionary<string, float> Times { get; init; } = new Dictionary<string, float>();
    /// <summary>Whether a target that lands on the ground fails the mission (else it just disappears).</summary>
    public bool LandingFails { get; init; }
    public LevelObjects Objects { get; init; } = LevelObjects.Empty;
    /// <summary>Shown only in "HardMode" and "ChallengingMode".</summary>
    public LevelObjects HardAndChallenging { get; init; } = LevelObjects.Empty;
}

/// <summary>The player's post: a model with a "Stand" marker, and the direction it faces.</summary>
public sealed record PostPlacement(Vector3 Position, float Yaw, string Model)
{
    public Quaternion Rotation => LevelMath.Yaw(Yaw);
}

/// <summary>The level settings' objectives: counts per kind, or a total with its text.</summary>
public sealed record LevelObjectives(int Fruits = 0, int Plates = 0, int Balloons = 0, int Bottles = 0, int Balls = 0,
    int TotalEnemies = 0, string? Text = null)
{
    public int Of(TargetKind kind) => kind switch
    {
        TargetKind.Fruit => Fruits,
        TargetKind.Plate => Plates,
        TargetKind.Balloon => Balloons,
        TargetKind.Bottle => Bottles,
        _ => Balls,
    };

    public bool HasObjectObjectives => Fruits != 0 || Plates != 0 || Balloons != 0 || Bottles != 0 || Balls != 0;
}

/// <summary>What one group of a level holds: the level itself, or its hard-and-challenging extras.</summary>
public sealed record LevelObjects
{
    public static readonly LevelObjects Empty = new();

    public IReadOnlyList<PlacedTarget> Targets { get; init; } = [];
    public IReadOnlyList<CannonPlacement> Cannons { get; init; } = [];
    public IReadOnlyList<ReleaserPlacement> BalloonReleasers { get; init; } = [];
    public IReadOnlyList<AnimalPlacement> Animals { get; init; } = [];
    public IReadOnlyList<BombPlacement> Bombs { get; init; } = [];
    /// <summary>Grenades lying among the targets: a hit fails the mission and sets them off.</summary>
    public IReadOnlyList<BombPlacement> Grenades { get; init; } = [];
    public IReadOnlyList<BombPlacement> Mines { get; init; } = [];
    /// <summary>Placed one by one and scattered, together.</summary>
    public IReadOnlyList<SceneryPlacement> Scenery { get; init; } = [];
    /// <summary>Dinosaur-pack volumes, armed one after another (sea port), each with its creatures.</summary>
    public IReadOnlyList<PackTrigger> PackTriggers { get; init; } = [];
    /// <summary>Ground dinosaurs that walk from the start (not in a pack).</summary>
    public IReadOnlyList<CreaturePlacement> Creatures { get; init; } = [];
    /// <summary>Volumes a creature must not reach: one that does fails the mission.</summary>
    public IReadOnlyList<ZonePlacement> FailZones { get; init; } = [];
    /// <summary>Volumes the player must not enter.</summary>
    public IReadOnlyList<ZonePlacement> DeathZones { get; init; } = [];
    /// <summary>Volumes that switch a named zone on when anything enters them.</summary>
    public IReadOnlyList<TriggerSwitch> TriggerSwitches { get; init; } = [];

    /// <summary>Ground creatures of the group, in packs or not.</summary>
    public int CreatureCount
    {
        get
        {
            int n = Creatures.Count;
            foreach (var p in PackTriggers) n += p.Creatures.Count;
            return n;
        }
    }
    /// <summary>Where dinosaurs come from.</summary>
    public IReadOnlyList<Vector3> CreatureSpawns { get; init; } = [];
    public IReadOnlyList<FlyingDinoPlacement> FlyingDinos { get; init; } = [];

    public int PlacedOf(TargetKind kind)
    {
        int n = 0;
        foreach (var t in Targets) if (t.Kind == kind) n++;
        return n;
    }

    /// <summary>Whether some launcher of this group can throw or release a target of that kind.</summary>
    public bool Launches(TargetKind kind)
    {
        if (kind == TargetKind.Balloon) return BalloonReleasers.Count > 0;
        foreach (var c in Cannons)
            foreach (var shot in c.Shots)
                if (LevelModels.KindOfShot(shot) == kind) return true;
        return false;
    }
}

/// <summary>What a target or a bomb stands on: a stand model, <paramref name="Stack"/> high.</summary>
public sealed record StandSpec(string Model, int Stack = 1);

/// <summary>A standing target. <paramref name="Position"/> is the foot of its stand (or its own foot).</summary>
public sealed record PlacedTarget(TargetKind Kind, string Model, Vector3 Position, Quaternion Rotation, float Scale, StandSpec? On, string? Name);

/// <summary>A cannon; without a <paramref name="Scale"/> each shot is drawn at its kind's launched size.</summary>
public sealed record CannonPlacement(Vector3 Position, float Yaw, float BarrelRaise, IReadOnlyList<string> Shots, float FireRate,
    float FirstShot, float ForceUp, float ForceForward, float? Scale)
{
    /// <summary>The blast of the grenades it throws, when its shots include some.</summary>
    public BlastSettings GrenadeBlast { get; init; } = BlastSettings.Default;

    /// <summary>Whether a grenade is among its shots.</summary>
    public bool ThrowsGrenades
    {
        get
        {
            foreach (var shot in Shots) if (shot == LevelModels.GrenadeShot) return true;
            return false;
        }
    }
}

public sealed record ReleaserPlacement(Vector3 Position, float FireRate, float FirstRelease, IReadOnlyList<BalloonColour> Colours,
    float UpForce, float Scale);

public sealed record AnimalPlacement(string Model, Vector3 Position, float Yaw, float Scale);

/// <summary>A bomb, grenade or mine, with the blast it sets off.</summary>
public sealed record BombPlacement(Vector3 Position, float Yaw, float Scale, StandSpec? On)
{
    public BlastSettings Blast { get; init; } = BlastSettings.Default;
}

/// <summary>A charge's explosion: <paramref name="Damage"/> at the centre falling off linearly to
/// nothing at <paramref name="Radius"/> metres, <paramref name="Delay"/> seconds after it is set off.</summary>
public sealed record BlastSettings(float Radius, float Damage, float Delay, float Force)
{
    public static readonly BlastSettings Default = new(
        Game.Shooting.Blast.DefaultRadius, Game.Shooting.Blast.DefaultDamage, Game.Shooting.Blast.DefaultDelay, Game.Shooting.Blast.DefaultForce);
}

public sealed record SceneryPlacement(string Model, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Solid);

/// <summary>A pack's volume (centred on <paramref name="Position"/>) and the creatures it releases, in order.</summary>
public sealed record PackTrigger(Vector3 Position, Vector3 Size)
{
    public IReadOnlyList<CreaturePlacement> Creatures { get; init; } = [];
}

/// <summary>
/// A ground dinosaur: where it stands and faces, the route it walks (in order; the last point is
/// where it means to get to), its speeds (m/s), hit points, bite and whether it goes straight for
/// the player.
/// </summary>
public sealed record CreaturePlacement(string Model, Vector3 Position, float Yaw, IReadOnlyList<Vector3> Route, float WalkSpeed,
    float RunSpeed, float HitPoints, float AttackRange, float AttackDamage, bool Follow, float Scale, string? Name);

/// <summary>A box volume centred on <paramref name="Position"/>; a named one can be switched on by a trigger switch.</summary>
public sealed record ZonePlacement(Vector3 Position, Vector3 Size, string? Name, bool Enabled);

/// <summary>A box volume that switches on the zone named <paramref name="Enables"/>.</summary>
public sealed record TriggerSwitch(Vector3 Position, Vector3 Size, string Enables);

/// <summary>
/// A flying dinosaur: it starts at the first point of its <paramref name="Path"/> and flies it round
/// at <paramref name="Speed"/> m/s, sensing the player within <paramref name="Radius"/> m.
/// </summary>
public sealed record FlyingDinoPlacement(IReadOnlyList<Vector3> Path, float Speed, float Health, float Radius);

internal static class LevelMath
{
    public static float Rad(float degrees) => degrees * MathF.PI / 180f;

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(degrees));

    /// <summary>Euler degrees in the engine's order (Z, then X, then Y).</summary>
    public static Quaternion Euler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(Rad(degrees.Y), Rad(degrees.X), Rad(degrees.Z));

    /// <summary>The yaw that turns an object's forward (-Z) from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (dx * dx + dz * dz < 1e-8f) return 0f;
        return MathF.Atan2(-dx, -dz) * 180f / MathF.PI;
    }
}
