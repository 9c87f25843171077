using System.Numerics;

namespace Plinkara.Content.Levels;

/// <summary>
/// A level's scenery and targets repeated on a square grid of cells: the heavy scene the scenery
/// benchmarks and the view budget test play (set through <see cref="LevelOverrides"/>).
/// </summary>
public static class LevelTiling
{
    /// <summary>
    /// <paramref name="copies"/> copies of the level's scenery and targets, laid row by row on cells of
    /// <paramref name="cell"/> metres; only the first copy's targets keep their names.
    /// </summary>
    public static LevelDefinition Tiled(this LevelDefinition def, int copies, float cell)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(copies, 1);
        var o = def.Objects;
        var scenery = new List<SceneryPlacement>(o.Scenery.Count * copies);
        var targets = new List<PlacedTarget>(o.Targets.Count * copies);
        int side = (int)MathF.Ceiling(MathF.Sqrt(copies));
        for (int m = 0; m < copies; m++)
        {
            var shift = new Vector3((m % side) * cell, 0f, (m / side) * cell);
            foreach (var s in o.Scenery) scenery.Add(s with { Position = s.Position + shift });
            foreach (var t in o.Targets) targets.Add(t with { Position = t.Position + shift, Name = m == 0 ? t.Name : null });
        }
        return def with { Objects = o with { Scenery = scenery, Targets = targets } };
    }
}
