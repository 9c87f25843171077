using System.Globalization;
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Content.Levels;

/// <summary>Why a level cannot be won: the field of the level file at fault, and what was expected.</summary>
public sealed record LevelProblem(string JsonPath, string Problem);

/// <summary>
/// Whether a level can be won in a mode: every count its objectives ask for can be met by what the
/// level puts up in that mode (standing targets any gun reaches, and what its launchers throw or
/// release in the mission's time, and the ground creatures in and out of packs), and every
/// dinosaur-pack volume holds the player's stand, since a pack fires only while the player is inside it. Level files and built-in layouts go through the
/// same check.
/// </summary>
public static class LevelCheck
{
    /// <summary>The first reason <paramref name="level"/> cannot be won in <paramref name="mode"/>, or null.</summary>
    public static LevelProblem? Winnable(LevelDefinition level, string mode)
    {
        bool extras = mode != GameModes.Easy;
        float time = MissionTime(level, mode);
        var eye = StandPoint(level.Post);
        var groups = extras ? new[] { level.Objects, level.HardAndChallenging } : [level.Objects];
        string where = extras && HasTargets(level.HardAndChallenging) ? $" in {mode}" : "";

        var objectives = level.Objectives;
        if (objectives.HasObjectObjectives)
        {
            foreach (var kind in Enum.GetValues<TargetKind>())
            {
                int required = objectives.Of(kind);
                if (required == 0) continue;
                var (placed, far) = Placed(groups, eye, kind);
                int launched = Launched(groups, kind, time);
                if (placed + launched >= required) continue;
                return new LevelProblem($"$.objectives.{ObjectiveField(kind)}",
                    $"{required} required, but the level places {placed}{where}{Beyond(far)}{Launchers(groups, kind, launched, time)}; place more or add a launcher");
            }
        }
        else
        {
            int total = objectives.TotalEnemies;
            // Every pack adds its own creatures to the total when the level starts, so a sea-port
            // level may leave its own total at 0; only the targets and the creatures outside packs
            // can make up the level's own number.
            int packed = 0, creatures = 0;
            foreach (var g in groups)
            {
                creatures += g.Creatures.Count;
                foreach (var p in g.PackTriggers) packed += p.Creatures.Count;
            }
            if (total + packed <= 0)
                return new LevelProblem("$.objectives.totalEnemies",
                    "expected at least 1, since the level sets no count per kind: the mission is won when that many targets are destroyed");
            var (placed, far) = Placed(groups, eye, null);
            int launched = Launched(groups, null, time);
            int flyers = 0;
            foreach (var g in groups) flyers += g.FlyingDinos.Count;
            if (placed + launched + creatures + flyers < total)
            {
                string others = creatures > 0 || packed > 0 ? $" and {creatures} creatures outside packs (pack creatures count on top of the total)" : "";
                return new LevelProblem("$.objectives.totalEnemies",
                    $"{total} to destroy, but the level places {placed} targets{others}{where}{Beyond(far)}{(flyers > 0 ? $" and {flyers} flying dinosaurs" : "")}{Launchers(groups, null, launched, time)}");
            }
        }

        var packs = Packs(level, extras);
        foreach (var (path, pack) in packs)
        {
            var half = pack.Size * 0.5f;
            var offset = eye - pack.Position;
            // The player's body, from the feet on the stand up to the head, must reach into the box.
            bool holds = MathF.Abs(offset.X) <= half.X && MathF.Abs(offset.Z) <= half.Z
                && offset.Y + PlayerRig.EyeHeight >= -half.Y && offset.Y <= half.Y;
            if (!holds)
                return new LevelProblem(path,
                    $"the pack's volume does not hold the post's stand at {Show(eye)}, so it never fires; a pack fires only while the player is inside it");
        }
        return null;
    }

    /// <summary>The mission time the level gives in <paramref name="mode"/>.</summary>
    public static float MissionTime(LevelDefinition level, string mode) =>
        level.Times.TryGetValue(mode, out var t)
            ? t
            : GameModes.Choose(mode, LevelHandler.DefaultTimeEasyMode, LevelHandler.DefaultTimeHardMode, LevelHandler.DefaultTimeChallengingMode);

    /// <summary>Where the player's feet are in the level: the post's "Stand" marker.</summary>
    public static Vector3 StandPoint(PostPlacement post) =>
        post.Position + Vector3.Transform(LevelModels.StandOffset(post.Model), post.Rotation);

    /// <summary>The longest range of any gun: a target further out cannot be broken at all.</summary>
    public static float Reach
    {
        get
        {
            float reach = GunCatalogue.Fallback.Range;
            foreach (var gun in GunCatalogue.Shop) reach = MathF.Max(reach, gun.Range);
            return reach;
        }
    }

    private static (int Placed, int Far) Placed(LevelObjects[] groups, Vector3 stand, TargetKind? kind)
    {
        var eye = stand + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        float reach = Reach;
        int placed = 0, far = 0;
        foreach (var g in groups)
            foreach (var t in g.Targets)
            {
                if (kind != null && t.Kind != kind) continue;
                if (Vector3.Distance(eye, t.Position) > reach) far++;
                else placed++;
            }
        return (placed, far);
    }

    /// <summary>How many targets (of <paramref name="kind"/>, or of any kind) the launchers put up in <paramref name="time"/> seconds.</summary>
    private static int Launched(LevelObjects[] groups, TargetKind? kind, float time)
    {
        double n = 0;
        foreach (var g in groups)
        {
            foreach (var c in g.Cannons)
            {
                int matching = 0;
                foreach (var shot in c.Shots)
                    if (LevelModels.KindOfShot(shot) is TargetKind k && (kind == null || k == kind)) matching++;
                // The cannon picks its shot at random: count the share this kind has of its list.
                n += Shots(time, c.FirstShot, c.FireRate) * (double)matching / c.Shots.Count;
            }
            if (kind == null || kind == TargetKind.Balloon)
                foreach (var r in g.BalloonReleasers) n += Shots(time, r.FirstRelease, r.FireRate);
        }
        return (int)Math.Floor(n + 1e-9);
    }

    private static int Shots(float time, float first, float rate) => first > time ? 0 : (int)MathF.Floor((time - first) / rate) + 1;

    private static bool HasTargets(LevelObjects g) => g.Targets.Count > 0 || g.Cannons.Count > 0 || g.BalloonReleasers.Count > 0;

    private static List<(string Path, PackTrigger Pack)> Packs(LevelDefinition level, bool extras)
    {
        var list = new List<(string, PackTrigger)>();
        for (int i = 0; i < level.Objects.PackTriggers.Count; i++) list.Add(($"$.packTriggers[{i}]", level.Objects.PackTriggers[i]));
        if (extras)
            for (int i = 0; i < level.HardAndChallenging.PackTriggers.Count; i++)
                list.Add(($"$.hardAndChallenging.packTriggers[{i}]", level.HardAndChallenging.PackTriggers[i]));
        return list;
    }

    private static string Beyond(int far) => far == 0 ? "" : $" (and {far} more beyond the {Show(Reach)} m any gun reaches)";

    private static string Launchers(LevelObjects[] groups, TargetKind? kind, int launched, float time)
    {
        bool any = false;
        foreach (var g in groups)
            if (kind == null ? g.Cannons.Count > 0 || g.BalloonReleasers.Count > 0 : g.Launches(kind.Value)) any = true;
        return any ? $" and its launchers about {launched} in the mission's {Show(time)} s" : " and no launcher throws any";
    }

    public static string ObjectiveField(TargetKind kind) => kind switch
    {
        TargetKind.Fruit => "fruits",
        TargetKind.Plate => "plates",
        TargetKind.Balloon => "balloons",
        TargetKind.Bottle => "bottles",
        _ => "balls",
    };

    /// <summary>
    /// The solid piece of <paramref name="scenery"/> at whose middle or corners the most solid pieces'
    /// boxes overlap (itself included), and how many: pieces piled on one spot cost every frame (each is drawn over
    /// the others, and whatever moves among them touches them all) and show nothing more.
    /// </summary>
    public static (int Index, int Depth) DeepestPile(IReadOnlyList<SceneryPlacement> scenery)
    {
        var boxes = new List<(Vector3 Min, Vector3 Max, int Index)>();
        float widest = 0f;
        for (int i = 0; i < scenery.Count; i++)
        {
            if (!scenery[i].Solid) continue;
            var (min, max) = WorldBox(scenery[i]);
            boxes.Add((min, max, i));
            widest = MathF.Max(widest, max.X - min.X);
        }
        // Swept along x: only boxes starting at most the widest box's width before a point can hold it.
        boxes.Sort((a, b) => a.Min.X.CompareTo(b.Min.X));
        var starts = new float[boxes.Count];
        for (int i = 0; i < boxes.Count; i++) starts[i] = boxes[i].Min.X;
        (int Index, int Depth) deepest = (-1, 0);
        foreach (var box in boxes)
        {
            // Its middle, and its corners a hair inside: where piles side by side overlap most.
            var middle = (box.Min + box.Max) * 0.5f;
            for (int c = 0; c <= 8; c++)
            {
                var point = c == 8 ? middle : Vector3.Lerp(middle, new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X,
                    (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z), 0.999f);
                int from = LowerBound(starts, point.X - widest), depth = 0;
                for (int k = from; k < boxes.Count && starts[k] <= point.X; k++)
                {
                    var (min, max, _) = boxes[k];
                    if (max.X >= point.X && min.Y <= point.Y && max.Y >= point.Y && min.Z <= point.Z && max.Z >= point.Z) depth++;
                }
                if (depth > deepest.Depth || (depth == deepest.Depth && box.Index < deepest.Index)) deepest = (box.Index, depth);
            }
        }
        return deepest;
    }

    /// <summary>Bearings round the post the view is split into, for <see cref="Coverage"/>.</summary>
    public const int Sectors = 8;

    /// <summary>
    /// How many times over the faces of <paramref name="piece"/> that turn towards <paramref name="eye"/>
    /// cover the sector of bearings round it that the piece stands in (one of <see cref="Sectors"/>, all
    /// heights): its box's faces seen from there, each the area it shows over the square of its
    /// distance, half the sphere at most. Summed over a level's scenery, a sector's total is how many
    /// times over a frame looking that way is drawn.
    /// </summary>
    public static double Coverage(SceneryPlacement piece, Vector3 eye, out int sector)
    {
        var (lo, hi) = LevelModels.Bounds(piece.Model);
        var size = (hi - lo) * piece.Scale;
        var centre = piece.Position + Vector3.Transform((lo + hi) * 0.5f * piece.Scale, piece.Rotation);
        var world = centre - eye;
        float bearing = MathF.Atan2(world.X, -world.Z);
        sector = (int)MathF.Floor((bearing / (2f * MathF.PI) + 1f) * Sectors) % Sectors;
        var to = Vector3.Transform(world, Quaternion.Inverse(piece.Rotation));
        float d2 = to.LengthSquared();
        if (d2 < 1e-6f) return Sectors * 0.5;
        var u = to / MathF.Sqrt(d2);
        double shown = MathF.Abs(u.X) * size.Y * size.Z + MathF.Abs(u.Y) * size.X * size.Z + MathF.Abs(u.Z) * size.X * size.Y;
        return Math.Min(shown / d2, 2.0 * Math.PI) / (4.0 * Math.PI / Sectors);
    }

    /// <summary>The box round a scenery piece as placed: its model's box, scaled, turned and moved.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(SceneryPlacement s)
    {
        var (lo, hi) = LevelModels.Bounds(s.Model);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z) * s.Scale;
            var p = s.Position + Vector3.Transform(corner, s.Rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static string Show(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";
}
