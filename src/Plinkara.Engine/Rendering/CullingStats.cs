namespace Plinkara.Engine.Rendering;

/// <summary>What culling kept: renderers looked at, kept, dropped by the frustum, and what the kept ones cost.</summary>
public readonly record struct CullingStats(int Considered, int Visible, int Culled, int Triangles, int DrawCalls)
{
    public static CullingStats operator +(CullingStats a, CullingStats b) =>
        new(a.Considered + b.Considered, a.Visible + b.Visible, a.Culled + b.Culled, a.Triangles + b.Triangles, a.DrawCalls + b.DrawCalls);
}
