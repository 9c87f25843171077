using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

/// <summary>
/// Every model of the game, made in code. Each builder returns a fresh part tree (free to pose and
/// re-colour) over meshes that are built once per process and shared by every copy.
/// Models face -Z with +Y up; sizes are in metres; ground models stand on y = 0.
/// </summary>
public static partial class ArtKit
{
    private static readonly Dictionary<string, Mesh> meshes = new();
    private static readonly Dictionary<string, DetailLevels> details = new();
    private static readonly Lock meshGate = new();

    /// <summary>Every model with its display name (the same as its root part's name).</summary>
    public static IReadOnlyList<(string Name, Func<ModelPart> Build)> Catalogue { get; } =
    [
        ("Dinosaur", () => Dinosaur()),
        ("DinosaurRust", () => Dinosaur(DinosaurColour.Rust)),
        ("Pterosaur", Pterosaur),
        ("Fallback", Fallback),
        ("Pistol", Pistol),
        ("Revolver", Revolver),
        ("SMG", Smg),
        ("Shotgun", Shotgun),
        ("AssaultRifle", AssaultRifle),
        ("BattleRifle", BattleRifle),
        ("Carbine", Carbine),
        ("HuntingRifle", HuntingRifle),
        ("Sniper", Sniper),
        ("LMG", Lmg),
        ("DoubleBarrel", DoubleBarrel),
        ("Apple", Apple),
        ("Orange", Orange),
        ("Watermelon", Watermelon),
        ("Pineapple", Pineapple),
        ("Banana", Banana),
        ("Plate", Plate),
        ("Bottle", Bottle),
        ("Ball", Ball),
        ("BalloonRed", () => Balloon(BalloonColour.Red)),
        ("BalloonOrange", () => Balloon(BalloonColour.Orange)),
        ("BalloonYellow", () => Balloon(BalloonColour.Yellow)),
        ("BalloonPink", () => Balloon(BalloonColour.Pink)),
        ("Cannon", Cannon),
        ("Sheep", Sheep),
        ("Bomb", Bomb),
        ("Grenade", Grenade),
        ("Mine", Mine),
        ("PineTree", PineTree),
        ("RoundTree", RoundTree),
        ("Rock", Rock),
        ("GrassTuft", GrassTuft),
        ("WoodenPost", WoodenPost),
        ("Log", Log),
        ("Stump", Stump),
        ("Dune", Dune),
        ("Cactus", Cactus),
        ("DesertRock", DesertRock),
        ("WatchTower", WatchTower),
        ("Water", Water),
        ("Dock", Dock),
        ("Crate", Crate),
        ("ContainerRed", () => Container(ContainerColour.Red)),
        ("ContainerBlue", () => Container(ContainerColour.Blue)),
        ("ContainerYellow", () => Container(ContainerColour.Yellow)),
        ("Crane", Crane),
        ("Bollard", Bollard),
        ("GroundForest", GroundForest),
        ("GroundDesert", GroundDesert),
        ("GroundPort", GroundPort),
    ];

    /// <summary>Builds the catalogue model of that name.</summary>
    public static ModelPart Build(string name)
    {
        var catalogue = Catalogue;
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i].Name == name) return catalogue[i].Build();
        throw new KeyNotFoundException($"the art kit has no model named '{name}'");
    }

    /// <summary>Builds the mesh under <paramref name="key"/> the first time and hands out that one after.</summary>
    private static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        lock (meshGate)
        {
            if (meshes.TryGetValue(key, out var known)) return known;
        }
        var builder = new MeshBuilder();
        build(builder);
        var mesh = builder.Build(key);
        lock (meshGate)
        {
            // A racing thread may have won; everybody keeps the first one.
            if (meshes.TryGetValue(key, out var known)) return known;
            meshes[key] = mesh;
            return mesh;
        }
    }

    /// <summary>The detail levels under <paramref name="key"/>, made the first time and shared after.</summary>
    private static DetailLevels CachedDetail(string key, Func<DetailLevels> make)
    {
        lock (meshGate)
        {
            if (details.TryGetValue(key, out var known)) return known;
        }
        var made = make();
        lock (meshGate)
        {
            if (details.TryGetValue(key, out var known)) return known;
            details[key] = made;
            return made;
        }
    }

    private static ModelPart WithDetail(ModelPart part, DetailLevels detail)
    {
        part.Detail = detail;
        return part;
    }

    private static ModelPart Part(string name, Mesh? mesh, Material? material, Vector3 position = default, Quaternion? rotation = null) =>
        new(name, mesh, material) { LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity };

    private static ModelPart Painted(string name, Mesh mesh, Vector3 position = default, Quaternion? rotation = null) =>
        Part(name, mesh, Palette.Materials.VertexColour, position, rotation);

    private static ModelPart Marker(string name, Vector3 position) => Part(name, null, null, position);

    private static readonly float[] Sides = [-1f, 1f];

    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 At(Vector3 p, Quaternion r) => MeshBuilder.Trs(p, r);
    private static Matrix4x4 At(Vector3 p, Quaternion r, Vector3 s) => MeshBuilder.Trs(p, r, s);

    /// <summary>A repeatable pseudo-random value in [0, 1) for a point: per-face colour noise, lumps.</summary>
    private static float Hash(Vector3 p)
    {
        unchecked
        {
            uint h = (uint)(int)MathF.Round(p.X * 997f) * 73856093u
                   ^ (uint)(int)MathF.Round(p.Y * 997f) * 19349663u
                   ^ (uint)(int)MathF.Round(p.Z * 997f) * 83492791u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>The colour lightened or darkened a little, differently per position.</summary>
    private static Color Vary(Color c, Vector3 p, float amount)
    {
        float k = 1f - amount + 2f * amount * Hash(p);
        return new Color(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);
    }

    /// <summary>Pushes points outwards by up to <paramref name="amount"/> of their distance: lumpy, repeatable.</summary>
    private static Func<Vector3, Vector3> Lumpy(float amount, float seed) =>
        p => p * (1f - amount + 2f * amount * Hash(p * 3.1f + new Vector3(seed)));
}
