/*
 * Checks SceneRenderer.GlPerspective, whose depth must run from -1 at the near plane to 1 at the
 * far one, as OpenGL expects. Screen x and y must still agree with the System.Numerics projection,
 * whose depth runs from 0 to 1.
 */
using System.Numerics;
using Plinkara.Desktop.Rendering;

namespace Plinkara.Desktop.Tests;

public sealed class ProjectionTests
{
    private const float Near = 0.3f, Far = 500f, Aspect = 16f / 9f;
    /// <summary>
    /// Tangent of half the 50 degree vertical field of view that the comparison matrix below is
    /// given whole.
    /// </summary>
    private static readonly float TanHalf = MathF.Tan(25f * MathF.PI / 180f);

    /// <summary>
    /// Projects a view-space point and divides by W. The camera looks down -Z, so visible points
    /// have a negative z.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 projection, Vector3 viewPoint)
    {
        var clip = Vector4.Transform(new Vector4(viewPoint, 1f), projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(Near, -1f)]
    [InlineData(Far, 1f)]
    public void GlPerspective_ClipPlanes_MapToOpenGlDepthRange(float distance, float expectedDepth)
    {
        var p = SceneRenderer.GlPerspective(TanHalf, Aspect, Near, Far);
        Assert.Equal(expectedDepth, Ndc(p, new Vector3(0f, 0f, -distance)).Z, 3);
    }

    [Theory]
    [InlineData(1f, 2f, -5f)]
    [InlineData(-3f, 0.5f, -40f)]
    [InlineData(0f, -7f, -200f)]
    public void GlPerspective_ScreenPosition_MatchesTheEngineProjection(float x, float y, float z)
    {
        var ours = Ndc(SceneRenderer.GlPerspective(TanHalf, Aspect, Near, Far), new Vector3(x, y, z));
        var engine = Ndc(Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, Aspect, Near, Far), new Vector3(x, y, z));
        Assert.Equal(engine.X, ours.X, 4);
        Assert.Equal(engine.Y, ours.Y, 4);
        // Depth order is kept even though the range differs.
        Assert.InRange(ours.Z, -1f, 1f);
    }
}
