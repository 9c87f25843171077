using System.Numerics;

namespace Plinkara.Engine.Navigation;

/// <summary>How far a path request got.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the grid has no walkable cell to start or end on.</summary>
    Invalid,
    /// <summary>The target cannot be reached; the path ends at the reachable cell nearest to it.</summary>
    Partial,
    Complete,
}

/// <summary>
/// A walkable grid on the XZ plane: <see cref="Width"/> × <see cref="Depth"/> square cells of
/// <see cref="CellSize"/> starting at <see cref="Origin"/> (the corner of cell 0,0), each with a
/// ground height and a walkable flag. The game fills it from level data; nothing here knows about
/// physics. Paths are A* over 8 neighbours (no cutting past blocked corners) with an octile
/// heuristic, then pulled straight wherever the grid has a clear line of sight.
/// All search buffers are sized once, so a search allocates nothing; they are shared, so one
/// grid serves one thread.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    private readonly float[] heights;
    private readonly bool[] walkable;

    // Search state, reused between searches; a generation number marks what belongs to this search.
    private readonly float[] g;
    private readonly float[] f;
    private readonly int[] parent;
    private readonly int[] seenGeneration;
    private readonly int[] closedGeneration;
    private readonly int[] heapIndex;
    private readonly int[] heap;
    private readonly List<int> cellPath;
    private int heapCount;
    private int generation;

    public NavGrid(Vector3 origin, float cellSize, int width, int depth)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells need a positive size");
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth));
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        int n = width * depth;
        heights = new float[n];
        walkable = new bool[n];
        Array.Fill(heights, origin.Y);
        Array.Fill(walkable, true);
        g = new float[n];
        f = new float[n];
        parent = new int[n];
        seenGeneration = new int[n];
        closedGeneration = new int[n];
        heapIndex = new int[n];
        heap = new int[n];
        cellPath = new List<int>(Math.Min(n, 1024));
    }

    /// <summary>Corner of cell (0, 0); its Y is the default ground height.</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;

    /// <summary>Neighbouring cells whose heights differ by more than this are not connected.</summary>
    public float MaxClimb { get; set; } = float.PositiveInfinity;

    /// <summary>Cells the last search expanded; useful for tuning and tests.</summary>
    public int LastSearchExpanded { get; private set; }

    // --- cells ---------------------------------------------------------------------------------

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && walkable[z * Width + x];

    /// <summary>Whether the cell under <paramref name="world"/> is walkable (false off the grid).</summary>
    public bool IsWalkable(Vector3 world) => WorldToCell(world, out int x, out int z) && walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool value)
    {
        if (InBounds(x, z)) walkable[z * Width + x] = value;
    }

    /// <summary>Sets every cell whose centre lies in the XZ rectangle of <paramref name="min"/>–<paramref name="max"/>.</summary>
    public void SetWalkable(Vector3 min, Vector3 max, bool value)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                walkable[z * Width + x] = value;
    }

    public float GetHeight(int x, int z) => heights[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetHeight(int x, int z, float height)
    {
        if (InBounds(x, z)) heights[z * Width + x] = height;
    }

    /// <summary>Sets the ground height of every cell whose centre lies in the XZ rectangle.</summary>
    public void SetHeight(Vector3 min, Vector3 max, float height)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                heights[z * Width + x] = height;
    }

    /// <summary>
    /// Blocks the cells an axis-aligned box covers, grown by <paramref name="padding"/> (the
    /// agents' radius) on the XZ plane. A box that lies wholly below a cell's ground, or starts
    /// above <paramref name="clearance"/> over it, leaves that cell walkable.
    /// </summary>
    public void MarkObstacle(Vector3 min, Vector3 max, float padding = 0f, float clearance = float.PositiveInfinity)
    {
        var pad = new Vector3(padding, 0f, padding);
        CellRangeTouching(min - pad, max + pad, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                float ground = heights[i];
                if (max.Y <= ground || min.Y >= ground + clearance) continue;
                walkable[i] = false;
            }
    }

    /// <summary>
    /// Blocks the cells a rotated box (centre, half extents, rotation) stands on, grown by
    /// <paramref name="padding"/>. Its footprint is the rectangle of its rotated X and Z axes:
    /// obstacles stand upright.
    /// </summary>
    public void MarkOrientedObstacle(Vector3 center, Vector3 halfExtents, Quaternion rotation, float padding = 0f,
        float clearance = float.PositiveInfinity)
    {
        var ax = Vector3.Transform(new Vector3(halfExtents.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, halfExtents.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, halfExtents.Z), rotation);
        var extent = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        var min = center - extent;
        var max = center + extent;
        var pad = new Vector3(padding, 0f, padding);
        CellRangeTouching(min - pad, max + pad, out int x0, out int z0, out int x1, out int z1);
        var u = new Vector2(ax.X, ax.Z);
        var v = new Vector2(az.X, az.Z);
        float hu = u.Length(), hv = v.Length();
        if (hu > 1e-6f) u /= hu; else u = Vector2.Zero;
        if (hv > 1e-6f) v /= hv; else v = Vector2.Zero;
        float half = CellSize * 0.5f;
        var c = new Vector2(center.X, center.Z);
        const float eps = 1e-4f;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                float ground = heights[i];
                if (max.Y <= ground || min.Y >= ground + clearance) continue;
                var cell = CellCenter(x, z);
                var d = c - new Vector2(cell.X, cell.Z);
                // Separating axes of two rectangles: the grid's two and the box's two.
                if (u != Vector2.Zero && MathF.Abs(Vector2.Dot(d, u)) >= hu + padding + half * (MathF.Abs(u.X) + MathF.Abs(u.Y)) - eps) continue;
                if (v != Vector2.Zero && MathF.Abs(Vector2.Dot(d, v)) >= hv + padding + half * (MathF.Abs(v.X) + MathF.Abs(v.Y)) - eps) continue;
                walkable[i] = false;
            }
    }

    /// <summary>The cell under <paramref name="world"/>, clamped onto the grid; false when it was off the grid.</summary>
    public bool WorldToCell(Vector3 world, out int x, out int z)
    {
        float fx = (world.X - Origin.X) / CellSize;
        float fz = (world.Z - Origin.Z) / CellSize;
        int ix = (int)MathF.Floor(fx);
        int iz = (int)MathF.Floor(fz);
        bool inside = ix >= 0 && ix < Width && iz >= 0 && iz < Depth && float.IsFinite(fx) && float.IsFinite(fz);
        x = Math.Clamp(ix, 0, Width - 1);
        z = Math.Clamp(iz, 0, Depth - 1);
        return inside;
    }

    /// <summary>Centre of the cell at ground height.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, GetHeight(x, z), Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>Ground height under <paramref name="world"/>, interpolated between cell centres.</summary>
    public float SampleHeight(Vector3 world)
    {
        float fx = (world.X - Origin.X) / CellSize - 0.5f;
        float fz = (world.Z - Origin.Z) / CellSize - 0.5f;
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return Origin.Y;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = Math.Clamp(fx - x0, 0f, 1f), tz = Math.Clamp(fz - z0, 0f, 1f);
        float h00 = GetHeight(x0, z0), h10 = GetHeight(x0 + 1, z0);
        float h01 = GetHeight(x0, z0 + 1), h11 = GetHeight(x0 + 1, z0 + 1);
        float a = h00 + (h10 - h00) * tx;
        float b = h01 + (h11 - h01) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="world"/> (on or off the grid). False when
    /// the grid has no walkable cell at all.
    /// </summary>
    public bool FindNearestWalkable(Vector3 world, out int x, out int z)
    {
        WorldToCell(world, out int cx, out int cz);
        x = cx; z = cz;
        if (walkable[cz * Width + cx]) return true;
        float px = (world.X - Origin.X) / CellSize - 0.5f;
        float pz = (world.Z - Origin.Z) / CellSize - 0.5f;
        int maxRing = Math.Max(Width, Depth);
        float best = float.MaxValue;
        int stopRing = maxRing;
        for (int r = 1; r <= maxRing && r <= stopRing; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                bool edgeRow = dz == -r || dz == r;
                int step = edgeRow ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int nx = cx + dx, nz = cz + dz;
                    if (!InBounds(nx, nz) || !walkable[nz * Width + nx]) continue;
                    float ex = nx - px, ez = nz - pz;
                    float d = ex * ex + ez * ez;
                    if (d < best) { best = d; x = nx; z = nz; }
                }
            }
            // A nearer cell can still sit in a slightly wider ring (Euclidean against square rings).
            if (best < float.MaxValue && stopRing == maxRing) stopRing = (int)MathF.Ceiling(r * Sqrt2) + 1;
        }
        return best < float.MaxValue;
    }

    /// <summary>The point on a walkable cell nearest to <paramref name="world"/>, at ground height.</summary>
    public bool ClosestWalkablePoint(Vector3 world, out Vector3 point)
    {
        if (!FindNearestWalkable(world, out int x, out int z)) { point = world; return false; }
        point = ClampToCell(world, x, z);
        return true;
    }

    // --- line of sight ---------------------------------------------------------------------------

    /// <summary>
    /// True when the straight line from <paramref name="a"/> to <paramref name="b"/> (on the XZ
    /// plane) crosses only walkable, connected cells. Passing exactly through a corner needs both
    /// cells beside it.
    /// </summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Z) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Z) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - ax) * tDeltaX : sx < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - az) * tDeltaZ : sz < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        const float eps = 1e-5f;
        while (x != ex || z != ez)
        {
            // Past the end of the segment: what is left is rounding at a cell edge.
            if (MathF.Min(tMaxX, tMaxZ) > 1f + eps || guard-- <= 0) break;
            int from = z * Width + x;
            if (MathF.Abs(tMaxX - tMaxZ) < eps)
            {
                // Exactly through a corner: both cells beside it must be open too.
                if (!Open(from, x + sx, z) || !Open(from, x, z + sz)) return false;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += sx; tMaxX += tDeltaX; }
            else { z += sz; tMaxZ += tDeltaZ; }
            if (!Open(from, x, z)) return false;
        }
        return true;
    }

    private bool Open(int from, int x, int z) => IsWalkable(x, z) && Connected(from, z * Width + x);

    private bool Connected(int a, int b) => MaxClimb == float.PositiveInfinity || MathF.Abs(heights[a] - heights[b]) <= MaxClimb;

    // --- paths -----------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="path"/> with the corners of a path from <paramref name="from"/> to
    /// <paramref name="to"/> (first point the start, last the target, at ground height). Points
    /// off the grid or on blocked cells move to the nearest walkable cell. False, with an empty
    /// path, when the target cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path) =>
        CalculatePath(from, to, path, allowPartial: false) == NavPathStatus.Complete;

    /// <summary>
    /// As <see cref="FindPath(Vector3, Vector3, List{Vector3})"/>; with <paramref name="allowPartial"/>
    /// an unreachable target gives the path to the reachable cell nearest to it.
    /// <paramref name="smooth"/> false keeps one point per cell (for debugging and tests).
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> path, bool allowPartial = true, bool smooth = true)
    {
        path.Clear();
        if (!FindNearestWalkable(from, out int sx, out int sz) || !FindNearestWalkable(to, out int tx, out int tz))
            return NavPathStatus.Invalid;
        int start = sz * Width + sx, goal = tz * Width + tx;
        var startPoint = ClampToCell(from, sx, sz);
        var endPoint = ClampToCell(to, tx, tz);

        int reached = Search(start, goal, tx, tz);
        bool complete = reached == goal;
        if (!complete)
        {
            if (!allowPartial) return NavPathStatus.Invalid;
            endPoint = CellCenter(reached % Width, reached / Width);
        }

        cellPath.Clear();
        for (int c = reached; c != -1; c = parent[c]) cellPath.Add(c);
        cellPath.Reverse();

        path.Add(startPoint);
        if (smooth) PullString(startPoint, endPoint, path);
        else
            for (int i = 1; i < cellPath.Count - 1; i++)
                path.Add(CellCenter(cellPath[i] % Width, cellPath[i] / Width));
        if (cellPath.Count > 1 || Vector3.DistanceSquared(startPoint, endPoint) > 1e-10f) path.Add(endPoint);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>Greedy string pulling: keeps a corner only where the line from the last kept point is blocked.</summary>
    private void PullString(Vector3 startPoint, Vector3 endPoint, List<Vector3> path)
    {
        int n = cellPath.Count;
        if (n <= 2) return;
        var anchor = startPoint;
        for (int i = 2; i < n; i++)
        {
            var target = i == n - 1 ? endPoint : CellCenter(cellPath[i] % Width, cellPath[i] / Width);
            if (HasLineOfSight(anchor, target)) continue;
            var corner = CellCenter(cellPath[i - 1] % Width, cellPath[i - 1] / Width);
            path.Add(corner);
            anchor = corner;
        }
    }

    /// <summary>A* from start to goal; returns the goal, or the expanded cell nearest to it when unreachable.</summary>
    private int Search(int start, int goal, int goalX, int goalZ)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(seenGeneration);
            Array.Clear(closedGeneration);
            generation = 1;
        }
        int gen = generation;
        heapCount = 0;
        int expanded = 0;

        g[start] = 0f;
        parent[start] = -1;
        seenGeneration[start] = gen;
        f[start] = Heuristic(start % Width, start / Width, goalX, goalZ);
        Push(start);
        int best = start;
        float bestH = f[start];

        while (heapCount > 0)
        {
            int cur = Pop();
            closedGeneration[cur] = gen;
            expanded++;
            if (cur == goal) { best = goal; break; }
            int cx = cur % Width, cz = cur / Width;
            float h = f[cur] - g[cur];
            if (h < bestH) { bestH = h; best = cur; }

            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!InBounds(nx, nz)) continue;
                    int n = nz * Width + nx;
                    if (!walkable[n] || closedGeneration[n] == gen || !Connected(cur, n)) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    // No cutting corners: a diagonal step needs both cells beside it.
                    if (diagonal && (!walkable[cz * Width + nx] || !walkable[nz * Width + cx])) continue;
                    float cost = g[cur] + (diagonal ? Sqrt2 : 1f);
                    if (seenGeneration[n] == gen)
                    {
                        if (cost >= g[n]) continue;
                        f[n] = cost + (f[n] - g[n]);
                        g[n] = cost;
                        parent[n] = cur;
                        SiftUp(heapIndex[n]);
                    }
                    else
                    {
                        seenGeneration[n] = gen;
                        g[n] = cost;
                        f[n] = cost + Heuristic(nx, nz, goalX, goalZ);
                        parent[n] = cur;
                        Push(n);
                    }
                }
        }
        LastSearchExpanded = expanded;
        return best;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair over the true octile distance breaks ties towards the goal.
        return ((hi - lo) + Sqrt2 * lo) * 1.0001f;
    }

    private Vector3 ClampToCell(Vector3 p, int x, int z)
    {
        float minX = Origin.X + x * CellSize, minZ = Origin.Z + z * CellSize;
        // Stay a little inside so the point maps back to this cell.
        float inset = CellSize * 1e-3f;
        var q = new Vector3(
            Math.Clamp(p.X, minX + inset, minX + CellSize - inset), 0f,
            Math.Clamp(p.Z, minZ + inset, minZ + CellSize - inset));
        q.Y = SampleHeight(q);
        return q;
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        // Cells whose centres lie inside the rectangle.
        x0 = Math.Max(0, (int)MathF.Ceiling((MathF.Min(min.X, max.X) - Origin.X) / CellSize - 0.5f));
        z0 = Math.Max(0, (int)MathF.Ceiling((MathF.Min(min.Z, max.Z) - Origin.Z) / CellSize - 0.5f));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((MathF.Max(min.X, max.X) - Origin.X) / CellSize - 0.5f));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((MathF.Max(min.Z, max.Z) - Origin.Z) / CellSize - 0.5f));
    }

    private void CellRangeTouching(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        // Cells the rectangle overlaps with some area (touching an edge does not count).
        const float eps = 1e-4f;
        x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(min.X, max.X) - Origin.X) / CellSize + eps));
        z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(min.Z, max.Z) - Origin.Z) / CellSize + eps));
        x1 = Math.Min(Width - 1, (int)MathF.Ceiling((MathF.Max(min.X, max.X) - Origin.X) / CellSize - eps) - 1);
        z1 = Math.Min(Depth - 1, (int)MathF.Ceiling((MathF.Max(min.Z, max.Z) - Origin.Z) / CellSize - eps) - 1);
    }

    // --- binary heap over node indices, ordered by f ------------------------------------------

    private void Push(int node)
    {
        heap[heapCount] = node;
        heapIndex[node] = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int node = heap[i];
        float key = f[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (f[pn] <= key) break;
            heap[i] = pn;
            heapIndex[pn] = i;
            i = p;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    private void SiftDown(int i)
    {
        int node = heap[i];
        float key = f[node];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && f[heap[r]] < f[heap[l]] ? r : l;
            if (f[heap[c]] >= key) break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }
}
