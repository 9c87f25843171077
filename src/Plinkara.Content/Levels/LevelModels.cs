using System.Numerics;
using Plinkara.Content.Art;

namespace Plinkara.Content.Levels;

/// <summary>
/// Which art-kit models a level may name where, and the sizes the builder needs from them (how
/// high a stand's top is, how far a target reaches below its centre).
/// </summary>
public static class LevelModels
{
    public static readonly string[] Fruits = ["Apple", "Orange", "Watermelon", "Pineapple", "Banana"];

    /// <summary>Things a target or a bomb can stand on, with the height of the top they stand on.</summary>
    private static readonly (string Model, float Top)[] stands =
    [
        ("Crate", 1f), ("Log", 0.55f), ("Stump", 0.5f), ("Rock", 0.62f), ("Bollard", 0.5f), ("DesertRock", 1.55f),
        ("WoodenPost", 1f), ("ContainerRed", 2.59f), ("ContainerBlue", 2.59f), ("ContainerYellow", 2.59f),
    ];

    public static readonly string[] Scenery =
    [
        "PineTree", "RoundTree", "Rock", "GrassTuft", "WoodenPost", "Log", "Stump", "Dune", "Cactus", "DesertRock",
        "WatchTower", "Water", "Dock", "Crate", "ContainerRed", "ContainerBlue", "ContainerYellow", "Crane", "Bollard",
    ];

    /// <summary>Models with a "Stand" marker the player can stand on.</summary>
    public static readonly string[] Posts = ["WoodenPost", "WatchTower"];

    public static readonly string[] Animals = ["Sheep"];

    /// <summary>
    /// A plate stood on its edge facing <paramref name="yaw"/>, leant back a little so its crown
    /// shows: lying flat it would be a sliver from the post.
    /// </summary>
    public static Quaternion PlateOnEdge(float yaw) => LevelMath.Euler(new Vector3(-72f, yaw, 0f));

    /// <summary>The shot that is no target: a grenade the player must let fly.</summary>
    public const string GrenadeShot = "grenade";

    /// <summary>What a cannon can throw: a kind, a fruit by its model name, or a grenade.</summary>
    public static readonly string[] Shots = ["fruit", "plate", "bottle", "ball", .. Fruits, GrenadeShot];

    public static readonly string[] BalloonColours = ["red", "orange", "yellow", "pink"];

    public static IEnumerable<string> StandNames { get { foreach (var s in stands) yield return s.Model; } }

    public static bool IsStand(string model) => StandTop(model) >= 0f;

    /// <summary>Height of the stand's top above its foot, or -1 for a model that is no stand.</summary>
    public static float StandTop(string model)
    {
        foreach (var (name, top) in stands) if (name == model) return top;
        return -1f;
    }

    /// <summary>Scenery that shots and launched targets go through.</summary>
    public static bool SolidByDefault(string model) => model != "GrassTuft" && model != "Water";

    public static TargetKind? KindOfShot(string shot) => shot switch
    {
        "plate" => TargetKind.Plate,
        "bottle" => TargetKind.Bottle,
        "ball" => TargetKind.Ball,
        "fruit" => TargetKind.Fruit,
        _ => Array.IndexOf(Fruits, shot) >= 0 ? TargetKind.Fruit : null,
    };

    /// <summary>The art-kit model a target of this kind shows.</summary>
    public static string DefaultModel(TargetKind kind) => kind switch
    {
        TargetKind.Fruit => "Apple",
        TargetKind.Plate => "Plate",
        TargetKind.Bottle => "Bottle",
        TargetKind.Ball => "Ball",
        _ => "BalloonRed",
    };

    /// <summary>How big standing targets are drawn by default, so they read from the post at 20 m.</summary>
    public static float DefaultScale(TargetKind kind, string? model = null) => model switch
    {
        "Watermelon" => 2.2f,
        "Pineapple" => 3.6f,
        "Orange" => 5f,
        _ => kind switch
        {
            TargetKind.Fruit => 4.5f,
            TargetKind.Plate => 4.5f,
            TargetKind.Bottle => 3.2f,
            TargetKind.Ball => 2.2f,
            _ => 3f,
        },
    };

    /// <summary>Launched targets are drawn a little larger still: they fly, tumble and are gone in seconds.</summary>
    public static float DefaultLaunchedScale(TargetKind kind, string? model = null) => DefaultScale(kind, model) * 1.15f;

    private static readonly Dictionary<string, (Vector3 Min, Vector3 Max)> bounds = new();
    private static readonly Dictionary<string, Vector3> standOffsets = new();
    private static readonly Lock gate = new();

    /// <summary>The model's box in its own space, every part included.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(string model)
    {
        lock (gate)
        {
            if (bounds.TryGetValue(model, out var known)) return known;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Accumulate(ArtKit.Build(model), Matrix4x4.Identity, ref min, ref max);
        if (min.X > max.X) min = max = Vector3.Zero;
        lock (gate)
        {
            bounds[model] = (min, max);
        }
        return (min, max);
    }

    private static void Accumulate(ModelPart part, Matrix4x4 parent, ref Vector3 min, ref Vector3 max)
    {
        var m = part.LocalMatrix * parent;
        if (part.Mesh != null)
            foreach (var corner in Corners(part.Mesh.BoundsMin, part.Mesh.BoundsMax))
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        foreach (var child in part.Children) Accumulate(child, m, ref min, ref max);
    }

    /// <summary>Where the model's "Stand" marker is in the model's own space: the floor the player stands on.</summary>
    public static Vector3 StandOffset(string model)
    {
        lock (gate)
        {
            if (standOffsets.TryGetValue(model, out var known)) return known;
        }
        var at = FindMarker(ArtKit.Build(model), "Stand", Matrix4x4.Identity) ?? Vector3.Zero;
        lock (gate)
        {
            standOffsets[model] = at;
        }
        return at;
    }

    private static Vector3? FindMarker(ModelPart part, string name, Matrix4x4 parent)
    {
        var m = part.LocalMatrix * parent;
        if (part.Name == name) return m.Translation;
        foreach (var child in part.Children)
            if (FindMarker(child, name, m) is Vector3 found) return found;
        return null;
    }

    /// <summary>How far below its origin the model reaches once turned and scaled: what lifts it onto a surface.</summary>
    public static float Reach(string model, Quaternion rotation, float scale)
    {
        var (min, max) = Bounds(model);
        float lowest = float.MaxValue;
        foreach (var corner in Corners(min, max)) lowest = MathF.Min(lowest, Vector3.Transform(corner * scale, rotation).Y);
        return -lowest;
    }

    private static Vector3[] Corners(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
        new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
    ];
}
