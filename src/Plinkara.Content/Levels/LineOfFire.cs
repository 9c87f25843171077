using System.Globalization;
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Game.State;

namespace Plinkara.Content.Levels;

/// <summary>
/// Whether a protected animal or a charge (bomb, grenade, mine) stands in the cone a shot at an
/// objective target scatters in, in front of the target or behind it as seen from the post: there a
/// near miss, or the shot itself, fails the mission, and a careful player holds fire for good.
/// </summary>
public static class LineOfFire
{
    /// <summary>Degrees added round a gun's aimed cone: the sights' last drift, as a careful player allows for it.</summary>
    public const float Margin = 0.25f;

    /// <summary>
    /// Every pair of an objective target of <paramref name="level"/> and something not to hit that
    /// lies within <paramref name="halfAngle"/> degrees of the target's edge, as seen from the post's
    /// eye, in <paramref name="mode"/> (the hard-and-challenging objects count outside the easy mode).
    /// </summary>
    public static List<LevelProblem> Check(LevelDefinition level, string mode, float halfAngle, float range)
    {
        var eye = Eye(level.Post);
        bool extras = mode != GameModes.Easy;
        var targets = new List<(string Path, Vector3 Aim)>();
        var forbidden = new List<Shape>();
        Gather(level.Objects, "$", targets, forbidden);
        if (extras) Gather(level.HardAndChallenging, "$.hardAndChallenging", targets, forbidden);

        var problems = new List<LevelProblem>();
        foreach (var (path, aim) in targets)
        {
            var toTarget = aim - eye;
            float dt = toTarget.Length();
            if (dt < 1e-3f || dt > range) continue;
            var ray = toTarget / dt;
            foreach (var f in forbidden)
            {
                float df = Vector3.Distance(f.Centre, eye);
                if (df - f.Reach > range) continue;
                float off = f.AngleFrom(eye, ray) * 180f / MathF.PI;
                if (off >= halfAngle) continue;
                string where = df < dt ? "in front of" : "behind";
                problems.Add(new LevelProblem(f.Path,
                    $"{f.What} {Show(MathF.Abs(df - dt))} m {where} the target {path} lies {Show(off)}° off the line from the post to it;"
                    + $" expected at least {Show(halfAngle)}°, the cone a shot scatters in: move it a step off the line of fire"));
            }
        }
        return problems;
    }

    /// <summary>Where the player's eye is at the post.</summary>
    public static Vector3 Eye(PostPlacement post) => LevelCheck.StandPoint(post) + new Vector3(0f, PlayerRig.EyeHeight, 0f);

    /// <summary>The widest aimed cone (plus <see cref="Margin"/>) among <paramref name="guns"/> and the fallback weapon every player carries.</summary>
    public static float WidestCone(IEnumerable<GunEntry> guns)
    {
        float widest = GunCatalogue.Fallback.ZoomSpread;
        foreach (var g in guns) widest = MathF.Max(widest, g.ZoomSpread);
        return widest + Margin;
    }

    /// <summary>The longest range among <paramref name="guns"/> and the fallback weapon.</summary>
    public static float LongestRange(IEnumerable<GunEntry> guns)
    {
        float longest = GunCatalogue.Fallback.Range;
        foreach (var g in guns) longest = MathF.Max(longest, g.Range);
        return longest;
    }

    /// <summary>
    /// The coins a first play-through has at least once it has won every level before
    /// <paramref name="level"/> of <paramref name="mode"/>, the modes played in order: what meeting
    /// each earlier level's objectives pays (10 a breakable, 20 a balloon; creatures pay nothing).
    /// </summary>
    public static int CoinsBefore(Func<string, int, LevelDefinition> levelOf, string mode, int level)
    {
        int coins = 0;
        foreach (var m in GameModes.All)
            for (int n = 1; n <= GameModes.LevelsPerMode; n++)
            {
                if (m == mode && n == level) return coins;
                coins += Pay(levelOf(m, n), m);
            }
        return coins;
    }

    /// <summary>What meeting the level's objectives pays at the least.</summary>
    public static int Pay(LevelDefinition level, string mode)
    {
        var o = level.Objectives;
        if (o.HasObjectObjectives) return 10 * (o.Fruits + o.Plates + o.Bottles + o.Balls) + 20 * o.Balloons;
        int free = level.Objects.Creatures.Count + level.Objects.FlyingDinos.Count;
        if (mode != GameModes.Easy) free += level.HardAndChallenging.Creatures.Count + level.HardAndChallenging.FlyingDinos.Count;
        return 10 * Math.Max(0, o.TotalEnemies - free);
    }

    /// <summary>The guns a player who buys in shop order owns with <paramref name="coins"/>.</summary>
    public static List<GunEntry> Owned(int coins)
    {
        var owned = new List<GunEntry>();
        foreach (var g in GunCatalogue.Shop)
        {
            if (g.Price > coins) break;
            coins -= g.Price;
            owned.Add(g);
        }
        return owned;
    }

    private static void Gather(LevelObjects g, string group, List<(string, Vector3)> targets, List<Shape> forbidden)
    {
        for (int i = 0; i < g.Targets.Count; i++)
        {
            var t = g.Targets[i];
            // Aimed at its middle, where a player (and the bot) puts the sights.
            var origin = Lifted(t.Model, t.Position, t.Rotation, t.Scale, t.On);
            var (min, max) = LevelModels.Bounds(t.Model);
            targets.Add(($"{group}.targets[{i}]", origin + Vector3.Transform((min + max) * 0.5f * t.Scale, t.Rotation)));
        }
        for (int i = 0; i < g.Animals.Count; i++)
        {
            // The builder gives an animal a box round its model.
            var a = g.Animals[i];
            var (min, max) = LevelModels.Bounds(a.Model);
            var rotation = LevelMath.Yaw(a.Yaw);
            forbidden.Add(Shape.Box($"{group}.animals[{i}]", "a protected animal", a.Position + Vector3.Transform((min + max) * 0.5f * a.Scale, rotation),
                (max - min) * 0.5f * a.Scale, rotation));
        }
        for (int i = 0; i < g.Bombs.Count; i++)
        {
            var b = g.Bombs[i];
            forbidden.Add(Shape.Ball($"{group}.bombs[{i}]", "a bomb", Lifted("Bomb", b.Position, LevelMath.Yaw(b.Yaw), b.Scale, b.On), 0.2f * b.Scale));
        }
        for (int i = 0; i < g.Grenades.Count; i++)
        {
            var b = g.Grenades[i];
            forbidden.Add(Shape.Ball($"{group}.grenades[{i}]", "a grenade", Lifted("Grenade", b.Position, LevelMath.Yaw(b.Yaw), b.Scale, b.On), 0.055f * b.Scale));
        }
        for (int i = 0; i < g.Mines.Count; i++)
        {
            var b = g.Mines[i];
            var rotation = LevelMath.Yaw(b.Yaw);
            var origin = Lifted("Mine", b.Position, rotation, b.Scale, b.On);
            forbidden.Add(Shape.Box($"{group}.mines[{i}]", "a mine", origin + Vector3.Transform(new Vector3(0f, 0.05f, 0f) * b.Scale, rotation),
                new Vector3(0.18f, 0.05f, 0.18f) * b.Scale, rotation));
        }
    }

    /// <summary>Where the builder puts a model's origin: lifted onto its stand, its lowest point on the top.</summary>
    private static Vector3 Lifted(string model, Vector3 foot, Quaternion rotation, float scale, StandSpec? on)
    {
        float top = on == null ? 0f : LevelModels.StandTop(on.Model) * on.Stack;
        return foot + new Vector3(0f, top + LevelModels.Reach(model, rotation, scale) + 0.005f, 0f);
    }

    /// <summary>The collider of something not to hit: a ball, or a turned box.</summary>
    private readonly record struct Shape(string Path, string What, Vector3 Centre, float Radius, Vector3 Half, Quaternion Rotation)
    {
        public static Shape Ball(string path, string what, Vector3 centre, float radius) => new(path, what, centre, radius, Vector3.Zero, Quaternion.Identity);

        public static Shape Box(string path, string what, Vector3 centre, Vector3 half, Quaternion rotation) => new(path, what, centre, 0f, half, rotation);

        /// <summary>How far it reaches from its centre.</summary>
        public float Reach => Radius + Half.Length();

        /// <summary>The smallest angle between <paramref name="ray"/> from <paramref name="eye"/> and any point of the shape, radians.</summary>
        public float AngleFrom(Vector3 eye, Vector3 ray)
        {
            if (Radius > 0f)
            {
                var to = Centre - eye;
                float d = to.Length();
                if (d <= Radius) return 0f;
                float apart = MathF.Acos(Math.Clamp(Vector3.Dot(to / d, ray), -1f, 1f));
                return MathF.Max(0f, apart - MathF.Asin(Radius / d));
            }
            var inverse = Quaternion.Inverse(Rotation);
            if (Crosses(Vector3.Transform(eye - Centre, inverse), Vector3.Transform(ray, inverse), Half)) return 0f;
            // Otherwise the nearest point lies on its surface: a lattice over the faces, fine enough
            // that its gaps are well under the narrowest cone at these sizes.
            const int steps = 16;
            float best = MathF.PI;
            for (int x = 0; x <= steps; x++)
                for (int y = 0; y <= steps; y++)
                    for (int z = 0; z <= steps; z++)
                    {
                        if (x != 0 && x != steps && y != 0 && y != steps && z != 0 && z != steps) continue;
                        var local = new Vector3(x, y, z) * (2f / steps) - Vector3.One;
                        var to = Centre + Vector3.Transform(local * Half, Rotation) - eye;
                        float d = to.Length();
                        if (d < 1e-3f) return 0f;
                        best = MathF.Min(best, MathF.Acos(Math.Clamp(Vector3.Dot(to / d, ray), -1f, 1f)));
                    }
            return best;
        }

        /// <summary>Whether the ray from <paramref name="origin"/> along <paramref name="dir"/> passes through the box of half sides <paramref name="half"/> round 0.</summary>
        private static bool Crosses(Vector3 origin, Vector3 dir, Vector3 half)
        {
            float near = 0f, far = float.MaxValue;
            for (int axis = 0; axis < 3; axis++)
            {
                float o = origin[axis], d = dir[axis], h = half[axis];
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (o < -h || o > h) return false;
                    continue;
                }
                float a = (-h - o) / d, b = (h - o) / d;
                if (a > b) (a, b) = (b, a);
                near = MathF.Max(near, a);
                far = MathF.Min(far, b);
                if (near > far) return false;
            }
            return true;
        }
    }

    private static string Show(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
