/*
 * Exercises NavGrid by blocking cells by index, by box or by turned box, asking for paths across
 * them and checking the resulting polylines geometrically. CalculatePath reports a NavPathStatus
 * and can fill the list with a route that stops short, while FindPath answers true or false and
 * leaves the list empty when the target is cut off. The walled grid and the segment check are
 * shared helpers; the agent tests reuse the grid. Every test builds its own grid, so blocked cells
 * do not carry over.
 */
using System.Numerics;
using Plinkara.Engine.Navigation;

namespace Plinkara.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>20 × 20 one-metre cells with a wall across x = 10..11 from z = 0 to z = 15.</summary>
    internal static NavGrid WalledGrid()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 20, 20);
        // The wall starts at the z = 0 edge, so the only way across is past its far end at z = 15.
        // Expected values in several tests are worked out from these numbers.
        grid.MarkObstacle(new Vector3(10, 0, 0), new Vector3(11, 2, 15));
        return grid;
    }

    /// <summary>
    /// Samples each segment at most 0.05 m apart, both ends included, which is fine-grained against
    /// 1 m cells. A list with fewer than two points passes without checking anything.
    /// </summary>
    internal static void AssertSegmentsWalkable(NavGrid grid, List<Vector3> path)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int steps = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f);
            for (int s = 0; s <= steps; s++)
            {
                // Two coinciding points give zero steps; without the guard, 0 / 0 would turn the
                // sample into NaN.
                var p = Vector3.Lerp(a, b, steps == 0 ? 0f : s / (float)steps);
                Assert.True(grid.IsWalkable(p), $"segment {i} crosses a blocked cell at {p}");
            }
        }
    }

    private static float Length(List<Vector3> path)
    {
        float d = 0f;
        for (int i = 1; i < path.Count; i++) d += Vector3.Distance(path[i - 1], path[i]);
        return d;
    }

    [Fact]
    public void FindPath_AroundWall_SmoothedPathHasFewerPointsAndStaysWalkable()
    {
        var grid = WalledGrid();
        var from = new Vector3(2.5f, 0, 2.5f);
        var to = new Vector3(17.5f, 0, 2.5f);
        var raw = new List<Vector3>();
        var smooth = new List<Vector3>();

        Assert.Equal(NavPathStatus.Complete, grid.CalculatePath(from, to, raw, smooth: false));
        Assert.True(grid.FindPath(from, to, smooth));

        Assert.Equal(from, smooth[0]);
        Assert.Equal(to, smooth[^1]);
        // The direct 15 m line is blocked, and the shortest way round the corners at z = 15 is
        // about 30.2 m. Smoothing must drop at least one point but may tie on length, so only the
        // length check has a rounding allowance.
        Assert.True(smooth.Count < raw.Count, $"smoothed {smooth.Count} points, raw {raw.Count}");
        Assert.True(Length(smooth) < Length(raw) + 1e-3f);
        AssertSegmentsWalkable(grid, raw);
        AssertSegmentsWalkable(grid, smooth);
        // Round the end of the wall, not through it.
        Assert.Contains(smooth, p => p.Z >= 15f);
    }

    [Fact]
    public void FindPath_DiagonalBetweenBlockedCorners_DoesNotCutThrough()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 10, 10);
        grid.SetWalkable(5, 5, false);
        grid.SetWalkable(6, 6, false);
        var from = grid.CellCenter(5, 6);
        var to = grid.CellCenter(6, 5);
        var path = new List<Vector3>();

        Assert.False(grid.HasLineOfSight(from, to));
        Assert.True(grid.FindPath(from, to, path));
        // The centres are √2 ≈ 1.41 m apart through the one point both blocked cells share, so a
        // length above 2 m proves a detour.
        Assert.True(Length(path) > 2f, $"path of {Length(path)} m squeezes between the corners");
        AssertSegmentsWalkable(grid, path);
    }

    [Fact]
    public void FindPath_TargetWalledIn_FalseButPartialPathEndsNextToWall()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 20, 20);
        // A closed ring of blocked cells around (15, 15).
        for (int i = 13; i <= 17; i++)
        {
            grid.SetWalkable(i, 13, false); grid.SetWalkable(i, 17, false);
            grid.SetWalkable(13, i, false); grid.SetWalkable(17, i, false);
        }
        var from = new Vector3(2.5f, 0, 2.5f);
        var to = new Vector3(15.5f, 0, 15.5f);
        var path = new List<Vector3>();

        Assert.False(grid.FindPath(from, to, path));
        Assert.Empty(path);

        Assert.Equal(NavPathStatus.Partial, grid.CalculatePath(from, to, path));
        // The outermost reachable cells come within 3 m of the target's cell.
        var end = path[^1];
        // Column 12 is the last open one before the ring; its centre is at 12.5, and 15.5 - 12.5 =
        // 3. Other sides of the ring offer cells just as near, so the distance is asserted, not
        // one particular cell.
        Assert.Equal(3f, Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(15.5f, 15.5f)), 3);
        AssertSegmentsWalkable(grid, path);
    }

    [Theory]
    [InlineData(10.5f, 7.5f, 9.999f, 7.5f)]  // inside the wall: onto the open cell beside it
    [InlineData(-5f, 2.5f, 0f, 2.5f)]        // off the grid: onto its edge
    [InlineData(17.5f, 30f, 17.5f, 19.999f)]
    public void FindPath_EndOffGridOrBlocked_EndsOnNearestWalkableCell(float tx, float tz, float ex, float ez)
    {
        var grid = WalledGrid();
        var path = new List<Vector3>();

        Assert.True(grid.FindPath(new Vector3(5.5f, 0, 18.5f), new Vector3(tx, 0, tz), path));

        // Two decimals cannot tell 9.999 from 10, so it is the walkability check below that proves
        // the end lies on the open side of the boundary.
        Assert.Equal(ex, path[^1].X, 2);
        Assert.Equal(ez, path[^1].Z, 2);
        Assert.True(grid.IsWalkable(path[^1]));
    }

    [Fact]
    public void MarkOrientedObstacle_DiamondFootprint_LeavesBoundingBoxCornersOpen()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 20, 20);
        // Half extents of 3 turned by 45° put the diamond's corners 3√2 ≈ 4.24 m from the centre
        // along X and Z. The centre of cell (13, 10) has offsets 3.5 + 0.5 = 4, inside; the
        // nearest corner of cell (13, 13) has 3 + 3 = 6, outside.
        grid.MarkOrientedObstacle(new Vector3(10, 1, 10), new Vector3(3, 1, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));

        Assert.False(grid.IsWalkable(10, 10));
        Assert.False(grid.IsWalkable(13, 10));    // towards a corner of the diamond
        Assert.True(grid.IsWalkable(13, 13));     // corner of the bounds, outside the diamond
        Assert.True(grid.IsWalkable(6, 6));
    }

    [Fact]
    public void MarkObstacle_BelowGroundOrAboveClearance_LeavesCellsWalkable()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 10, 10);
        // This box covers the whole grid, so if a top level with the ground counted as an
        // obstacle, all the open-cell checks below would fail.
        grid.MarkObstacle(new Vector3(0, -1, 0), new Vector3(10, 0, 10));            // the ground slab itself
        grid.MarkObstacle(new Vector3(2, 3, 2), new Vector3(4, 4, 4), clearance: 2f); // an overhang
        // Padding widens the footprint to 5.5..7.5 on both axes, which reaches into cell 5 but
        // stops short of cell 8.
        grid.MarkObstacle(new Vector3(6, 0, 6), new Vector3(7, 1, 7), padding: 0.5f);

        Assert.True(grid.IsWalkable(0, 0));
        Assert.True(grid.IsWalkable(3, 3));
        Assert.False(grid.IsWalkable(6, 6));
        Assert.False(grid.IsWalkable(5, 5));      // reached by the padding
        Assert.True(grid.IsWalkable(8, 8));
    }

    [Fact]
    public void FindPath_AfterWarmUp_AllocatesNothing()
    {
        var grid = WalledGrid();
        var path = new List<Vector3>(64);
        var from = new Vector3(2.5f, 0, 2.5f);
        var to = new Vector3(17.5f, 0, 2.5f);
        // Both calls run once before measuring, so buffers that grow on first use are not counted.
        // The second target lies inside the wall, which covers the blocked-end case too.
        grid.FindPath(from, to, path);
        grid.CalculatePath(from, new Vector3(10.5f, 0, 5.5f), path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            grid.FindPath(from, to, path);
            grid.CalculatePath(to, new Vector3(10.5f, 0, 5.5f), path);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
