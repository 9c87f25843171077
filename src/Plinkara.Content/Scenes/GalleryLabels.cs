using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game;

namespace Plinkara.Content.Scenes;

/// <summary>Keeps each model's name under its plinth on screen: a world point projected each frame
/// after the camera has moved (hence the late order). Labels behind the camera hide.</summary>
[ExecutionOrder(ExecutionOrders.ScreenLabels)]
public sealed class GalleryLabels : Component
{
    public readonly record struct Spot(string Name, Vector3 World, float Scale);

    public Camera? cam;
    public float referenceSize = 14f;
    public float referenceDistance = 24f;
    public float minSize = 10f;
    public float maxSize = 18f;
    private readonly List<(Spot Spot, Text Text)> labels = new();

    public void Add(Spot spot, Text text) => labels.Add((spot, text));

    public override void LateUpdate()
    {
        if (cam == null || cam.IsDestroyed) return;
        for (int i = 0; i < labels.Count; i++)
        {
            var (spot, text) = labels[i];
            var p = cam.WorldToScreenPoint(spot.World);
            bool show = p.Z > cam.NearClip;
            if (text.Enabled != show) text.Enabled = show;
            if (!show) continue;
            text.RectTransform.SetScreenPosition(new Vector2(p.X, p.Y));
            // Farther labels are smaller, like what they name; whole pixels keep the text from re-laying out every frame.
            text.FontSize = Math.Clamp(MathF.Round(referenceSize * referenceDistance / p.Z), minSize, maxSize);
        }
    }
}
