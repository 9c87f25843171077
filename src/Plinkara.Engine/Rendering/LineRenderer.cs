using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>A strip of connected segments through <see cref="Points"/> (laser sights, bullet tracers).</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] points = new Vector3[2];
    private int count;
    private RenderWorld? world;

    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Points are world positions; otherwise they are local to the object and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    /// <summary>Grows the point buffer when needed; new points start at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            for (int i = count; i < n; i++) points[i] = Vector3.Zero;
            count = n;
        }
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>A point in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public override void OnEnable() { world = RenderWorld.Of(Runtime); world.Add(this); }
    public override void OnDisable() => world?.Remove(this);
}
