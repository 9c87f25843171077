namespace Plinkara.Engine.Rendering;

/// <summary>
/// What culling kept: renderers looked at, kept, dropped by the frustum, and what the kept ones cost
/// (<see cref="Triangles"/> counts the meshes chosen to draw). Of those in the frustum,
/// <see cref="DistanceCulled"/> looked too small to draw, <see cref="Simplified"/> drew a simpler far
/// mesh, and <see cref="LevelSwitches"/> chose another level than the same camera chose for them before.
/// </summary>
public readonly record struct CullingStats(int Considered, int Visible, int Culled, int Triangles, int DrawCalls,
    int DistanceCulled = 0, int Simplified = 0, int LevelSwitches = 0)
{
    public static CullingStats operator +(CullingStats a, CullingStats b) =>
        new(a.Considered + b.Considered, a.Visible + b.Visible, a.Culled + b.Culled, a.Triangles + b.Triangles, a.DrawCalls + b.DrawCalls,
            a.DistanceCulled + b.DistanceCulled, a.Simplified + b.Simplified, a.LevelSwitches + b.LevelSwitches);
}
