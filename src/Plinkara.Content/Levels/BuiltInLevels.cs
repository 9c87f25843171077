using System.Numerics;
using Plinkara.Game.State;

namespace Plinkara.Content.Levels;

/// <summary>
/// The layouts a level slot gets when its mode has no file for it: three simple designs that the
/// twenty slots of every mode cycle through, in the mode's place.
/// </summary>
public static class BuiltInLevels
{
    /// <summary>A design: what it asks for, what it puts up (the objectives' own counts when none is
    /// given) and whether dinosaurs have a trail to it.</summary>
    private sealed record Design(string Title, LevelObjectives Objectives, float PostYaw, LevelObjectives? Places = null, bool Trail = false);

    private static readonly Design[] designs =
    [
        new("Orchard", new LevelObjectives(Fruits: 5), 0f),
        new("Kitchen yard", new LevelObjectives(Fruits: 2, Plates: 3, Bottles: 4), 15f),
        new("Mixed range", new LevelObjectives(TotalEnemies: 8, Text: "Break any 8 of the 10 targets."), -20f,
            Places: new LevelObjectives(Fruits: 2, Plates: 2, Bottles: 3, Balls: 3), Trail: true),
    ];

    /// <summary>The place a mode plays in: the forest, the desert, the sea port.</summary>
    public static LevelPlace PlaceOf(string mode) => GameModes.Choose(mode, LevelPlace.Forest, LevelPlace.Desert, LevelPlace.Port);

    public static LevelDefinition For(string mode, int number)
    {
        var design = designs[(number - 1) % designs.Length];
        var place = PlaceOf(mode);
        var post = new PostPlacement(new Vector3(0f, 0f, 10f), design.PostYaw, place == LevelPlace.Desert ? "WatchTower" : "WoodenPost");
        var facing = post.Rotation;
        var o = design.Places ?? design.Objectives;

        var targets = new List<PlacedTarget>();
        int total = o.Fruits + o.Plates + o.Balloons + o.Bottles + o.Balls;
        int index = 0;
        void Row(int count, TargetKind kind)
        {
            for (int i = 0; i < count; i++, index++)
            {
                // An arc 14 to 20 m in front of the post.
                float spread = total > 1 ? (index / (float)(total - 1) - 0.5f) * 1.6f : 0f;
                float distance = 14f + (index % 3) * 3f;
                var at = post.Position + Vector3.Transform(new Vector3(MathF.Sin(spread) * distance, 0f, -MathF.Cos(spread) * distance), facing);
                targets.Add(Target(kind, at, post.Position));
            }
        }
        Row(o.Fruits, TargetKind.Fruit);
        Row(o.Plates, TargetKind.Plate);
        Row(o.Bottles, TargetKind.Bottle);
        Row(o.Balls, TargetKind.Ball);

        var spawns = new List<Vector3>();
        var packs = new List<PackTrigger>();
        if (design.Trail)
        {
            // Where dinosaurs come from, out beyond the targets.
            for (int i = 0; i < 3; i++) spawns.Add(post.Position + Vector3.Transform(new Vector3((i - 1) * 12f, 0f, -45f), facing));
            // In the sea port they come in packs. A pack fires while the player is inside its volume,
            // so every volume holds the post's stand; each is armed once the pack before it is down.
            if (place == LevelPlace.Port)
            {
                var stand = LevelCheck.StandPoint(post);
                for (int i = 0; i < 3; i++) packs.Add(new PackTrigger(stand + new Vector3(0f, 1f, 0f), new Vector3(6f + 4f * i, 4f, 6f + 4f * i)));
            }
        }

        string[] models = place switch
        {
            LevelPlace.Forest => ["PineTree", "RoundTree", "Rock", "Stump", "PineTree", "Log"],
            LevelPlace.Desert => ["Dune", "Cactus", "DesertRock", "Cactus", "WatchTower", "DesertRock"],
            _ => ["ContainerRed", "Crate", "ContainerBlue", "Bollard", "ContainerYellow", "Crane"],
        };
        // A ring of scenery behind the targets, turned a little per level so they do not all look alike.
        var scenery = new List<SceneryPlacement>();
        for (int i = 0; i < models.Length; i++)
        {
            float angle = (i / (float)models.Length) * MathF.PI * 1.2f - MathF.PI * 0.6f + number * 0.17f;
            var at = new Vector3(MathF.Sin(angle) * 34f, 0f, -MathF.Cos(angle) * 34f);
            scenery.Add(new SceneryPlacement(models[i], at, LevelMath.Yaw(number * 37f + i * 53f), Vector3.One, LevelModels.SolidByDefault(models[i])));
        }

        return new LevelDefinition
        {
            Source = $"built-in layout '{design.Title}' ({mode} {number})",
            BuiltIn = true,
            Title = design.Title,
            Place = place,
            Post = post,
            Objectives = design.Objectives,
            LandingFails = true,
            Objects = new LevelObjects { Targets = targets, Scenery = scenery, CreatureSpawns = spawns, PackTriggers = packs },
            // Two more targets that only the harder modes put up.
            HardAndChallenging = new LevelObjects
            {
                Targets = [Target(TargetKind.Bottle, post.Position + new Vector3(-7f, 0f, -22f), post.Position), Target(TargetKind.Bottle, post.Position + new Vector3(7f, 0f, -22f), post.Position)],
            },
        };
    }

    private static PlacedTarget Target(TargetKind kind, Vector3 at, Vector3 post)
    {
        float yaw = LevelMath.YawTowards(at, post);
        var rotation = kind == TargetKind.Plate ? LevelModels.PlateOnEdge(yaw) : LevelMath.Yaw(yaw);
        return new PlacedTarget(kind, LevelModels.DefaultModel(kind), at, rotation, LevelModels.DefaultScale(kind), new StandSpec("Crate"), null);
    }
}
