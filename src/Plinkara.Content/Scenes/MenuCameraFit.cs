using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Scenes;

/// <summary>
/// Keeps the menu camera's view at least as wide as at <see cref="narrowestAspect"/>: on a screen
/// narrower than that (4:3, 5:4) the vertical field of view opens up instead of the sides being cut.
/// The menu's canvas adds room the same way there, so the shop's gun stays between its arrows at
/// the same size on every screen.
/// </summary>
public sealed class MenuCameraFit : Component
{
    /// <summary>The vertical field of view on screens at least as wide as <see cref="narrowestAspect"/>.</summary>
    public float fieldOfView = 40f;
    public float narrowestAspect = 16f / 9f;

    private float fittedAspect = -1f;

    public override void Start() => Fit();

    public override void LateUpdate() => Fit();

    private void Fit()
    {
        var screen = Runtime.UI.ScreenSize;
        float aspect = screen.X / screen.Y;
        if (aspect == fittedAspect) return;
        fittedAspect = aspect;
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.FieldOfView = FieldOfViewFor(aspect, fieldOfView, narrowestAspect);
    }

    /// <summary>The vertical field of view (degrees) that shows at <paramref name="aspect"/> at
    /// least the width <paramref name="degrees"/> shows at <paramref name="narrowest"/>.</summary>
    public static float FieldOfViewFor(float aspect, float degrees, float narrowest)
    {
        if (!(aspect > 0f) || aspect >= narrowest) return degrees;
        float half = MathF.Tan(degrees * 0.5f * MathF.PI / 180f) * narrowest / aspect;
        return 2f * MathF.Atan(half) * 180f / MathF.PI;
    }
}
