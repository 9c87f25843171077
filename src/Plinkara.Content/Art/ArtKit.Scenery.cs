using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

public enum ContainerColour { Red, Blue, Yellow }

// Scenery stands on y = 0 with its origin at the foot. Colours come from the places' palettes and
// are kept cooler and duller than the targets.
public static partial class ArtKit
{
    /// <summary>A square timber from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float thickness)
    {
        var axis = to - from;
        float length = axis.Length();
        b.Push(MeshBuilder.Trs(from, MeshBuilder.RotationFromUp(axis / length)));
        b.Box(new(thickness, length, thickness), new(0, length * 0.5f, 0));
        b.Pop();
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- forest ------------------------------------------------------------------------------------

    /// <summary>A pine about 6 m tall: four drooping tiers over a short trunk.</summary>
    public static ModelPart PineTree()
    {
        var mesh = Cached("forest.pine", b => Pine(b, 8, 6, near: true));
        var detail = CachedDetail("forest.pine", () => new DetailLevels(
        [
            new(Cached("forest.pine.middle", b => Pine(b, 6, 5, near: false)), 0.2f),
            new(Cached("forest.pine.far", b => Pine(b, 4, 3, near: false)), 0.07f),
            new(Cached("forest.pine.farthest", PineSilhouette), 0.03f),
        ]));
        return WithDetail(Painted("PineTree", mesh), detail);
    }

    /// <summary>The pine as a few pixels show it: the four tiers as two cones over a bare trunk.</summary>
    private static void PineSilhouette(MeshBuilder b)
    {
        b.Color = Palette.Bark;
        b.CylinderBetween(Vector3.Zero, new(0, 1.7f, 0), 0.22f, 0.15f, 3, capFrom: false, capTo: false);
        ReadOnlySpan<Vector3> cones = [new(1.2f, 4.6f, 1.6f), new(3.4f, 6.0f, 1.05f)];
        for (int i = 0; i < cones.Length; i++)
        {
            var (bottom, top, r) = (cones[i].X, cones[i].Y, cones[i].Z);
            var shade = Color.Lerp(Palette.ForestGreen, Palette.LeafGreen, 0.24f + 0.36f * i);
            b.FaceColor = (p, n) => Vary(n.Y < 0f ? shade.Scaled(0.75f) : shade, p, 0.07f);
            b.Push(Matrix4x4.CreateRotationY(Rad(45f * i)));
            b.Lathe([new(0, bottom + 0.35f), new(r, bottom), new(0, top)], 4);
            b.Pop();
        }
    }

    /// <summary>The pine with <paramref name="segments"/> round each tier. Away from the eye the tiers
    /// are straight cones (the droop is a few centimetres) and the trunk's top, inside the lowest
    /// tier, has no cap.</summary>
    private static void Pine(MeshBuilder b, int segments, int trunkSegments, bool near)
    {
        b.Color = Palette.Bark;
        b.CylinderBetween(Vector3.Zero, new(0, 1.7f, 0), 0.22f, 0.15f, trunkSegments, capFrom: false, capTo: near);
        ReadOnlySpan<Vector3> tiers = [new(1.2f, 3.2f, 1.6f), new(2.2f, 4.2f, 1.3f), new(3.2f, 5.1f, 1.0f), new(4.2f, 6.0f, 0.65f)];
        for (int i = 0; i < tiers.Length; i++)
        {
            var (bottom, top, r) = (tiers[i].X, tiers[i].Y, tiers[i].Z);
            var shade = Color.Lerp(Palette.ForestGreen, Palette.LeafGreen, 0.15f + 0.18f * i);
            b.FaceColor = (p, n) => Vary(n.Y < 0f ? shade.Scaled(0.75f) : shade, p, 0.07f);
            b.Push(Matrix4x4.CreateRotationY(Rad(22.5f * i)));
            if (near) b.Lathe([new(0, bottom + 0.35f), new(r, bottom), new(r * 0.55f, bottom + (top - bottom) * 0.42f), new(0, top)], segments);
            else b.Lathe([new(0, bottom + 0.35f), new(r, bottom), new(0, top)], segments);
            b.Pop();
        }
    }

    /// <summary>A broadleaf tree about 4.8 m tall with a canopy of three lumps.</summary>
    public static ModelPart RoundTree()
    {
        var mesh = Cached("forest.round", b => Broadleaf(b, 6, 5, 1));
        var detail = CachedDetail("forest.round", () => new DetailLevels(
        [
            new(Cached("forest.round.far", b => Broadleaf(b, 4, 3, 0)), 0.08f),
            new(Cached("forest.round.farthest", BroadleafSilhouette), 0.03f),
        ]));
        return WithDetail(Painted("RoundTree", mesh), detail);
    }

    /// <summary>The broadleaf as a few pixels show it: one lump round the three over a bare trunk.</summary>
    private static void BroadleafSilhouette(MeshBuilder b)
    {
        b.Color = Palette.Bark;
        b.CylinderBetween(Vector3.Zero, new(0, 2.6f, 0), 0.26f, 0.13f, 3, capFrom: false, capTo: false);
        b.FaceColor = (p, n) => Vary(n.Y < -0.3f ? Palette.LeafGreen.Scaled(0.72f) : Palette.LeafGreen, p, 0.09f);
        b.Warp = Lumpy(0.1f, 4f);
        b.Push(At(new(0.05f, 3.45f, 0), Quaternion.Identity, new(1.6f, 1.3f, 1.3f)));
        b.Icosphere(1f, 0);
        b.Pop();
    }

    private static void Broadleaf(MeshBuilder b, int trunkSegments, int branchSegments, int subdivisions)
    {
        b.Color = Palette.Bark;
        b.Loft([new(new(0, 0, 0), 0.26f), new(new(0.05f, 1.2f, 0), 0.19f), new(new(-0.02f, 2.6f, 0.04f), 0.13f)], trunkSegments, capStart: false);
        b.CylinderBetween(new(0.03f, 1.6f, 0), new(0.7f, 2.7f, 0.25f), 0.09f, 0.05f, branchSegments);
        b.CylinderBetween(new(0.0f, 1.9f, 0), new(-0.6f, 2.8f, -0.3f), 0.08f, 0.05f, branchSegments);
        b.FaceColor = (p, n) => Vary(n.Y < -0.3f ? Palette.LeafGreen.Scaled(0.72f) : Palette.LeafGreen, p, 0.09f);
        b.Warp = Lumpy(0.12f, 4f);
        b.Push(At(0, 3.5f, 0)); b.Icosphere(1.3f, subdivisions); b.Pop();
        b.Push(At(0.8f, 3.0f, 0.3f)); b.Icosphere(0.9f, subdivisions); b.Pop();
        b.Push(At(-0.7f, 3.1f, -0.35f)); b.Icosphere(0.95f, subdivisions); b.Pop();
    }

    /// <summary>A lumpy grey boulder about 1.4 m across, mossy on top.</summary>
    public static ModelPart Rock()
    {
        var mesh = Cached("forest.rock", b => Boulder(b, 1));
        var detail = CachedDetail("forest.rock", () => new DetailLevels([new(Cached("forest.rock.far", b => Boulder(b, 0)), 0.04f)]));
        return WithDetail(Painted("Rock", mesh), detail);
    }

    private static void Boulder(MeshBuilder b, int subdivisions)
    {
        b.FaceColor = (p, n) => n.Y > 0.78f ? Vary(Palette.Moss, p, 0.08f) : Vary(Hash(n * 5f) > 0.5f ? Palette.Stone : Palette.StoneDark, p, 0.06f);
        b.Warp = Lumpy(0.18f, 5f);
        b.Push(At(new(0, 0.3f, 0), Quaternion.Identity, new(1.2f, 0.7f, 1f)));
        b.Icosphere(0.6f, subdivisions);
        b.Pop();
    }

    /// <summary>A tuft of seven blades, about 0.35 m tall.</summary>
    public static ModelPart GrassTuft()
    {
        var mesh = Cached("forest.grass", b =>
        {
            for (int i = 0; i < 7; i++)
            {
                float a = Rad(i * 137.5f), spread = 0.03f + 0.02f * (i % 3);
                var root = new Vector3(spread * MathF.Cos(a), 0, spread * MathF.Sin(a));
                var tip = new Vector3(root.X * 3.2f, 0.22f + 0.05f * (i % 3) + (i == 0 ? 0.08f : 0f), root.Z * 3.2f);
                b.Color = Vary(i % 2 == 0 ? Palette.Grass : Palette.LeafGreen, root, 0.08f);
                b.CylinderBetween(root, tip, 0.018f, 0f, 3, capFrom: false);
            }
        });
        // A few pixels of grass on grass: not drawn once it is smaller than about 1.5 % of the view's height.
        var detail = CachedDetail("forest.grass", () => new DetailLevels([], cullBelow: 0.015f));
        return WithDetail(Painted("GrassTuft", mesh), detail);
    }

    /// <summary>
    /// The player's post in the forest: a 2 × 2 m wooden platform 1 m up with a railing (2 m in all),
    /// a ladder at the back and a "Stand" marker on the floor.
    /// </summary>
    public static ModelPart WoodenPost()
    {
        var mesh = Cached("forest.post", b =>
        {
            b.Color = Palette.TimberDark;
            foreach (float x in Sides)
                foreach (float z in Sides)
                    b.Box(new(0.14f, 2f, 0.14f), new(x * 0.93f, 1f, z * 0.93f));
            for (int i = 0; i < 6; i++)
            {
                b.Color = Vary(i % 2 == 0 ? Palette.Timber : Palette.Planks, new(i, 0, 0), 0.05f);
                b.Box(new(2f, 0.06f, 0.32f), new(0, 0.97f, -0.85f + i * 0.34f));
            }
            b.Color = Palette.TimberDark;
            foreach (float z in Sides) b.Box(new(2f, 0.12f, 0.1f), new(0, 0.88f, z * 0.93f));
            foreach (float x in Sides) Beam(b, new(x * 0.93f, 0.1f, -0.85f), new(x * 0.93f, 0.85f, 0.85f), 0.08f);
            b.Color = Palette.Timber;
            b.Box(new(2f, 0.08f, 0.08f), new(0, 1.95f, -0.93f));
            b.Box(new(2f, 0.07f, 0.07f), new(0, 1.5f, -0.93f));
            foreach (float x in Sides)
            {
                b.Box(new(0.08f, 0.08f, 2f), new(x * 0.93f, 1.95f, 0));
                b.Box(new(0.07f, 0.07f, 2f), new(x * 0.93f, 1.5f, 0));
            }
            b.Color = Palette.TimberDark;
            foreach (float x in Sides) b.Box(new(0.06f, 1.0f, 0.06f), new(x * 0.25f, 0.5f, 1.05f));
            b.Color = Palette.Timber;
            for (int i = 0; i < 4; i++) b.Box(new(0.5f, 0.04f, 0.05f), new(0, 0.2f + i * 0.2f, 1.05f));
        });
        return Painted("WoodenPost", mesh).Add(Marker("Stand", new(0, 1f, 0)));
    }

    /// <summary>A fallen log 2.2 m long, lying across X.</summary>
    public static ModelPart Log()
    {
        var mesh = Cached("forest.log", b => FallenLog(b, 8, 5));
        var detail = CachedDetail("forest.log", () => new DetailLevels([new(Cached("forest.log.far", b => FallenLog(b, 5, 3)), 0.05f)]));
        return WithDetail(Painted("Log", mesh), detail);
    }

    private static void FallenLog(MeshBuilder b, int segments, int branchSegments)
    {
        b.FaceColor = (p, n) => MathF.Abs(n.X) > 0.9f ? Palette.Heartwood : Vary(Palette.Bark, p, 0.08f);
        b.CylinderBetween(new(-1.1f, 0.28f, 0), new(1.1f, 0.27f, 0.05f), 0.28f, 0.25f, segments);
        b.CylinderBetween(new(0.3f, 0.45f, 0), new(0.5f, 0.75f, -0.1f), 0.07f, 0.04f, branchSegments);
    }

    /// <summary>A tree stump with three roots, 0.5 m tall.</summary>
    public static ModelPart Stump()
    {
        var mesh = Cached("forest.stump", b => TreeStump(b, 8, 5, near: true));
        var detail = CachedDetail("forest.stump", () => new DetailLevels([new(Cached("forest.stump.far", b => TreeStump(b, 6, 3, near: false)), 0.05f)]));
        return WithDetail(Painted("Stump", mesh), detail);
    }

    /// <summary>The stump; away from the eye the roots lose the caps they hide in the stem.</summary>
    private static void TreeStump(MeshBuilder b, int segments, int rootSegments, bool near)
    {
        b.FaceColor = (p, n) => n.Y > 0.9f ? Palette.Heartwood : Vary(Palette.Bark, p, 0.08f);
        b.Cylinder(0.42f, 0.36f, 0.5f, segments, capBottom: false);
        for (int i = 0; i < 3; i++)
        {
            float a = Rad(30f + i * 120f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.CylinderBetween(dir * 0.3f + new Vector3(0, 0.2f, 0), dir * 0.75f + new Vector3(0, -0.02f, 0), 0.12f, 0.04f, rootSegments, capFrom: near);
        }
    }

    // ---- desert ------------------------------------------------------------------------------------

    /// <summary>Height of the dune field; it falls to zero at the patch's edge so flat sand can meet it.</summary>
    private static float DuneHeight(float x, float z)
    {
        float fade = SmoothStep(20f, 13f, MathF.Abs(x)) * SmoothStep(20f, 13f, MathF.Abs(z));
        float ridge = 0.5f + 0.5f * MathF.Sin(0.16f * x + 0.6f * MathF.Sin(0.11f * z));
        float ripple = 0.5f + 0.5f * MathF.Sin(0.27f * z - 0.13f * x);
        return fade * (2.2f * ridge * ridge + 0.5f * ripple);
    }

    /// <summary>A 40 × 40 m smooth dune patch.</summary>
    public static ModelPart Dune()
    {
        var mesh = Cached("desert.dune", b => DunePatch(b, 24));
        // A dune is wide but its shapes are long: a coarser grid keeps them from half the view down.
        var detail = CachedDetail("desert.dune", () => new DetailLevels(
        [
            new(Cached("desert.dune.middle", b => DunePatch(b, 12)), 0.5f),
            new(Cached("desert.dune.far", b => DunePatch(b, 8)), 0.2f),
        ]));
        return WithDetail(Painted("Dune", mesh), detail);
    }

    private static void DunePatch(MeshBuilder b, int divisions)
    {
        b.FaceColor = (p, n) => Color.Lerp(Palette.Sand, Palette.SandDark, Math.Clamp((1f - n.Y) * 4f + 0.15f - p.Y * 0.05f, 0f, 1f));
        b.Plane(new(40f, 40f), divisions, divisions, DuneHeight, smooth: true);
    }

    /// <summary>A saguaro about 3.2 m tall with two arms; ribs show as alternating stripes.</summary>
    public static ModelPart Cactus()
    {
        var mesh = Cached("desert.cactus", b => Saguaro(b, 8, 2, near: true));
        var detail = CachedDetail("desert.cactus", () => new DetailLevels([new(Cached("desert.cactus.far", b => Saguaro(b, 6, 1, near: false)), 0.08f)]));
        return WithDetail(Painted("Cactus", mesh), detail);
    }

    /// <summary>The saguaro with <paramref name="segments"/> ribs; away from the eye the arms' joints
    /// lose their caps, which sit inside the stem and the arms.</summary>
    private static void Saguaro(MeshBuilder b, int segments, int capRings, bool near)
    {
        b.FaceColor = (p, n) => (Slice(n, segments) & 1) == 0 ? Palette.Cactus : Palette.CactusDark;
        b.Push(At(0, 1.6f, 0)); b.Capsule(0.26f, 3.2f, segments, capRings); b.Pop();
        b.CylinderBetween(new(0.15f, 1.25f, 0), new(0.72f, 1.35f, 0), 0.15f, 0.15f, segments, near, near);
        b.Push(At(0.72f, 1.85f, 0)); b.Capsule(0.16f, 1.2f, segments, capRings); b.Pop();
        b.CylinderBetween(new(-0.15f, 1.7f, 0), new(-0.62f, 1.8f, 0.05f), 0.13f, 0.13f, segments, near, near);
        b.Push(At(-0.62f, 2.2f, 0.05f)); b.Capsule(0.14f, 0.95f, segments, capRings); b.Pop();
    }

    /// <summary>A banded sandstone rock about 3.6 m long.</summary>
    public static ModelPart DesertRock()
    {
        var mesh = Cached("desert.rock", b => Sandstone(b, 1));
        var detail = CachedDetail("desert.rock", () => new DetailLevels([new(Cached("desert.rock.far", b => Sandstone(b, 0)), 0.04f)]));
        return WithDetail(Painted("DesertRock", mesh), detail);
    }

    private static void Sandstone(MeshBuilder b, int subdivisions)
    {
        b.FaceColor = (p, n) =>
            Vary((((int)MathF.Floor(p.Y * 3.5f)) & 1) == 0 ? Palette.DesertRock : Palette.DesertRockLight, p, 0.05f);
        b.Warp = Lumpy(0.15f, 6f);
        b.Push(At(new(0, 0.75f, 0), Quaternion.Identity, new(1.8f, 1.05f, 1.3f)));
        b.Icosphere(1f, subdivisions);
        b.Pop();
    }

    /// <summary>
    /// The player's post in the desert: a timber tower with an open, railed platform 4 m up and a
    /// ladder; "Stand" marks the platform floor.
    /// </summary>
    public static ModelPart WatchTower()
    {
        const float floor = 4f;
        var mesh = Cached("desert.tower", b =>
        {
            b.Color = Palette.TimberDark;
            foreach (float x in Sides)
                foreach (float z in Sides)
                {
                    Beam(b, new(x * 1.2f, 0, z * 1.2f), new(x * 0.9f, floor, z * 0.9f), 0.18f);
                    // The corner posts end at the top rail: a roof would hide the sky (and the
                    // balloons in it) from the player standing on the floor.
                    Beam(b, new(x * 0.9f, floor, z * 0.9f), new(x * 0.9f, floor + 1.1f, z * 0.9f), 0.12f);
                }
            b.Color = Palette.Timber;
            for (int s = 0; s < 4; s++)
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(90f * s));
                Vector3 R(Vector3 v) => Vector3.Transform(v, q);
                Beam(b, R(new(-1.15f, 0.3f, 1.15f)), R(new(0.98f, 3.6f, 0.98f)), 0.09f);
                Beam(b, R(new(1.15f, 0.3f, 1.15f)), R(new(-0.98f, 3.6f, 0.98f)), 0.09f);
                Beam(b, R(new(-1.06f, 2f, 1.06f)), R(new(1.06f, 2f, 1.06f)), 0.1f);
                Beam(b, R(new(-0.9f, floor + 1f, 0.9f)), R(new(0.9f, floor + 1f, 0.9f)), 0.08f);
                Beam(b, R(new(-0.9f, floor + 0.5f, 0.9f)), R(new(0.9f, floor + 0.5f, 0.9f)), 0.07f);
            }
            b.Color = Palette.Planks;
            b.Box(new(2.3f, 0.12f, 2.3f), new(0, floor, 0));
            b.Color = Palette.TimberDark;
            foreach (float x in Sides) Beam(b, new(x * 0.25f, 0, 1.55f), new(x * 0.25f, floor, 1.0f), 0.07f);
            b.Color = Palette.Timber;
            for (int i = 0; i < 6; i++)
            {
                float t = (i + 0.7f) / 6.5f;
                b.Box(new(0.5f, 0.05f, 0.05f), new(0, floor * t, 1.55f - 0.55f * t));
            }
        });
        return Painted("WatchTower", mesh).Add(Marker("Stand", new(0, floor + 0.06f, 0)));
    }

    // ---- sea port ----------------------------------------------------------------------------------

    private const float WaterSize = 60f;

    /// <summary>Swell heights; every wave repeats across the patch, so patches tile without seams.</summary>
    private static float WaveHeight(float x, float z)
    {
        const float k = MathF.Tau / WaterSize;
        return 0.12f * MathF.Sin(k * (3f * x + 2f * z))
             + 0.08f * MathF.Sin(k * (-2f * x + 5f * z) + 1.3f)
             + 0.04f * MathF.Sin(k * (7f * x + 4f * z) + 2.1f);
    }

    /// <summary>A 60 × 60 m patch of gentle swell at y ≈ 0, smooth shaded, in the water colour.</summary>
    public static ModelPart Water()
    {
        var mesh = Cached("port.water", b =>
        {
            b.FaceColor = (p, n) => Color.White.Scaled(0.88f + 0.5f * Math.Clamp(p.Y, -0.24f, 0.24f));
            b.Plane(new(WaterSize, WaterSize), 30, 30, WaveHeight, smooth: true);
        });
        return Part("Water", mesh, Palette.Materials.Water);
    }

    /// <summary>A 3 × 10 m plank dock on posts; the deck is 1.2 m above the water (y = 0).</summary>
    public static ModelPart Dock()
    {
        const float deck = 1.2f;
        var mesh = Cached("port.dock", b =>
        {
            for (int i = 0; i < 10; i++)
            {
                b.Color = Vary(i % 2 == 0 ? Palette.Planks : Palette.Timber, new(i, 1, 0), 0.06f);
                b.Box(new(0.27f, 0.06f, 10f), new(-1.35f + i * 0.3f, deck - 0.03f, 0));
            }
            b.Color = Palette.Piling;
            foreach (float x in new[] { -1.2f, 0f, 1.2f }) b.Box(new(0.12f, 0.2f, 10f), new(x, deck - 0.16f, 0));
            for (int row = 0; row < 4; row++)
            {
                float z = -4.7f + row * (9.4f / 3f);
                b.Box(new(3.2f, 0.18f, 0.16f), new(0, deck - 0.35f, z));
                foreach (float x in Sides)
                    b.CylinderBetween(new(x * 1.55f, -2f, z), new(x * 1.55f, deck + 0.3f, z), 0.13f, 0.12f, 6);
            }
        });
        return Painted("Dock", mesh);
    }

    /// <summary>A 1 m wooden crate with a darker band: 24 triangles.</summary>
    public static ModelPart Crate()
    {
        var mesh = Cached("port.crate", b =>
        {
            b.Color = Palette.CrateWood;
            b.Box(new(1f, 1f, 1f), new(0, 0.5f, 0));
            b.Color = Palette.CrateWood.Scaled(0.7f);
            b.Box(new(1.03f, 0.16f, 1.03f), new(0, 0.5f, 0));
        });
        return Painted("Crate", mesh);
    }

    private static Material ContainerMaterial(ContainerColour colour) => colour switch
    {
        ContainerColour.Blue => Palette.Materials.ContainerBlue,
        ContainerColour.Yellow => Palette.Materials.ContainerYellow,
        _ => Palette.Materials.ContainerRed,
    };

    /// <summary>
    /// A 20-foot shipping container (6.06 × 2.59 × 2.44 m, long side along X) with corrugated sides
    /// and door bars at +X. One mesh for every colour.
    /// </summary>
    public static ModelPart Container(ContainerColour colour = ContainerColour.Red)
    {
        var mesh = Cached("port.container", b => ShippingContainer(b, 10, doorBars: true));
        // Once the ribs are a pixel or two apart the sides read as flat.
        var detail = CachedDetail("port.container", () => new DetailLevels([new(Cached("port.container.far", b => ShippingContainer(b, 0, doorBars: false)), 0.05f)]));
        return WithDetail(Part("Container" + colour, mesh, ContainerMaterial(colour)), detail);
    }

    private static void ShippingContainer(MeshBuilder b, int ribs, bool doorBars)
    {
        const float length = 6.06f, width = 2.44f, height = 2.59f;
        const float depth = 0.05f, hx = length * 0.5f, hz = width * 0.5f, run = length - 0.3f;
        // Top view; zig-zag long walls give ribs that catch the light face by face.
        var outline = new List<Vector2> { new(-hx, -hz) };
        for (int i = 0; i < 2 * ribs; i++)
            outline.Add(new(-run * 0.5f + run * (i + 0.5f) / (2 * ribs), -hz + ((i & 1) == 0 ? depth : 0f)));
        outline.Add(new(hx, -hz));
        outline.Add(new(hx, hz));
        for (int i = 2 * ribs - 1; i >= 0; i--)
            outline.Add(new(-run * 0.5f + run * (i + 0.5f) / (2 * ribs), hz - ((i & 1) == 0 ? depth : 0f)));
        outline.Add(new(-hx, hz));
        b.FaceColor = (p, n) => n.Y > 0.9f ? Color.White.Scaled(0.85f) : Color.White;
        b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, height * 0.5f, 0));
        b.Extrude(outline.ToArray(), height);
        b.Pop();
        if (!doorBars) return;
        b.FaceColor = null;
        b.Color = Color.White.Scaled(0.45f);
        foreach (float z in new[] { -0.35f, 0.35f })
            b.Box(new(0.06f, height - 0.2f, 0.06f), new(hx + 0.02f, height * 0.5f, z));
    }

    /// <summary>
    /// A harbour crane about 18 m tall: lattice tower on a concrete base; "Jib" slews about Y at the
    /// tower top and carries "Hook" on its cable.
    /// </summary>
    public static ModelPart Crane()
    {
        const float towerTop = 14f;
        var tower = Cached("port.crane.tower", b =>
        {
            b.Color = Palette.Concrete;
            b.Box(new(4f, 1f, 4f), new(0, 0.5f, 0));
            b.Color = Palette.CraneYellow;
            foreach (float x in Sides)
                foreach (float z in Sides)
                    b.Box(new(0.25f, towerTop - 1f, 0.25f), new(x * 0.9f, (towerTop + 1f) * 0.5f, z * 0.9f));
            const int sections = 5;
            float step = (towerTop - 1f) / sections;
            for (int s = 0; s < 4; s++)
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(90f * s));
                for (int i = 0; i < sections; i++)
                {
                    float y0 = 1f + i * step, y1 = y0 + step;
                    float x0 = (i & 1) == 0 ? -0.9f : 0.9f;
                    Beam(b, Vector3.Transform(new Vector3(x0, y0, 0.9f), q), Vector3.Transform(new Vector3(-x0, y1, 0.9f), q), 0.1f);
                }
            }
        });
        var jib = Cached("port.crane.jib", b =>
        {
            b.Color = Palette.BallWhite;
            b.Box(new(1.8f, 1.6f, 2.0f), new(1.4f, 0.2f, 0));
            b.Color = Palette.LensBlue;
            b.Box(new(1.82f, 0.6f, 1.2f), new(1.4f, 0.45f, -0.45f));
            b.Color = Palette.CraneYellow;
            b.Box(new(2.2f, 0.3f, 2.2f), new(0, -0.15f, 0));
            foreach (float x in Sides) Beam(b, new(x * 0.5f, 0, -0.9f), new(x * 0.5f, 0, -20f), 0.22f);
            Beam(b, new(0, 1.2f, -0.9f), new(0, 0.3f, -20f), 0.18f);
            for (int i = 0; i < 8; i++)
            {
                float z0 = -1f - i * 2.3f, z1 = z0 - 2.3f;
                float h0 = 1.2f - 0.9f * (-z0 - 0.9f) / 19.1f, h1 = 1.2f - 0.9f * (-z1 - 0.9f) / 19.1f;
                float side = (i & 1) == 0 ? -0.5f : 0.5f;
                Beam(b, new(side, 0, z0), new(0, h1, z1), 0.08f);
                Beam(b, new(-side, 0, z0), new(0, h0, z0), 0.08f);
            }
            foreach (float x in Sides) Beam(b, new(x * 0.45f, 0, 0.9f), new(x * 0.45f, 0, 7f), 0.2f);
            Beam(b, new(-0.8f, 0.5f, 6.2f), new(0.8f, 0.5f, 6.2f), 0.1f);
            b.Color = Palette.ConcreteDark;
            b.Box(new(1.6f, 1.4f, 1.4f), new(0, -0.2f, 6.2f));
            b.Color = Palette.CraneYellow;
            foreach (float x in Sides) Beam(b, new(x * 0.6f, 0, 0.6f), new(0, 4f, 0), 0.2f);
            b.Color = Palette.Iron;
            Beam(b, new(0, 4f, 0), new(0, 0.3f, -20f), 0.05f);
            Beam(b, new(0, 4f, 0), new(0, 0.3f, 6.6f), 0.05f);
            b.Box(new(1.1f, 0.35f, 0.8f), new(0, -0.2f, -14f));
        });
        var hook = Cached("port.crane.hook", b =>
        {
            b.Color = Palette.Iron;
            b.Box(new(0.04f, 8f, 0.04f), new(0, -4f, 0));
            b.Color = Palette.HazardYellow;
            b.Box(new(0.5f, 0.5f, 0.3f), new(0, -8.2f, 0));
            b.Color = Palette.Iron;
            b.Push(At(new(0, -8.7f, 0), RotX(90f)));
            b.Torus(0.18f, 0.05f, 8, 4);
            b.Pop();
        });
        return Painted("Crane", tower).Add(
            Painted("Jib", jib, new(0, towerTop, 0)).Add(
                Painted("Hook", hook, new(0, -0.4f, -14f))));
    }

    /// <summary>A cast-iron mooring bollard, half a metre tall, with a yellow cap.</summary>
    public static ModelPart Bollard()
    {
        var mesh = Cached("port.bollard", b =>
        {
            b.FaceColor = (p, n) => p.Y > 0.41f ? Palette.HazardYellow : Vary(Palette.Iron, p, 0.06f);
            b.Lathe(
            [
                new(0, 0), new(0.18f, 0), new(0.18f, 0.05f), new(0.13f, 0.08f), new(0.12f, 0.35f), new(0.17f, 0.4f),
                new(0.17f, 0.47f), new(0.12f, 0.5f), new(0, 0.5f),
            ], 8);
        });
        return Painted("Bollard", mesh);
    }

    // ---- ground ------------------------------------------------------------------------------------

    private const float GroundSize = 50f;

    private static ModelPart Ground(string name, Func<Vector3, Vector3, Color> colour)
    {
        var mesh = Cached("ground." + name, b =>
        {
            b.FaceColor = colour;
            b.Plane(new(GroundSize, GroundSize), 10, 10);
        });
        return Painted(name, mesh);
    }

    /// <summary>A flat 50 × 50 m patch of grass, mottled face by face.</summary>
    public static ModelPart GroundForest() =>
        Ground("GroundForest", (p, n) => Vary(Color.Lerp(Palette.Grass, Palette.Moss, Hash(p)), p * 1.7f, 0.04f));

    /// <summary>A flat 50 × 50 m patch of sand.</summary>
    public static ModelPart GroundDesert() =>
        Ground("GroundDesert", (p, n) => Vary(Color.Lerp(Palette.Sand, Palette.SandDark, 0.3f * Hash(p)), p * 1.3f, 0.03f));

    /// <summary>A flat 50 × 50 m patch of concrete laid in 5 m slabs.</summary>
    public static ModelPart GroundPort() =>
        Ground("GroundPort", (p, n) =>
        {
            var slab = new Vector3(MathF.Floor(p.X / 5f), 0, MathF.Floor(p.Z / 5f));
            return Vary(Hash(slab) > 0.5f ? Palette.Concrete : Palette.ConcreteDark, slab, 0.04f);
        });
}
