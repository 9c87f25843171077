using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Mission;

/// <summary>Stacks the visible child rows top-down, so rows hidden for a kind without an
/// objective leave no gaps in the HUD's counter column.</summary>
public sealed class HudRowStack : Component
{
    /// <summary>Reference pixels between rows.</summary>
    public float spacing = 6f;

    public override void LateUpdate()
    {
        float y = 0f;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect == null) continue;
            var at = new Vector2(rect.AnchoredPosition.X, y);
            if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
            y += rect.SizeDelta.Y + spacing;
        }
    }
}
