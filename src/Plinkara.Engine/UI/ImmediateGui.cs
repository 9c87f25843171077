using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

/// <summary>A text drawn for one frame by an <see cref="Component.OnGUI"/> call.</summary>
/// <param name="Rect">Screen pixels, y down from the top-left.</param>
/// <param name="Text">What to draw; never empty.</param>
/// <param name="FontSize">Screen pixels.</param>
/// <param name="Alignment">Where in the rectangle the text sits.</param>
/// <param name="Color">The text's colour.</param>
/// <param name="Owner">The component that drew it; the host keeps its text layout per owner.</param>
public readonly record struct GuiLabel(Rect Rect, string Text, float FontSize, TextAnchor Alignment, Color Color, Component Owner);

/// <summary>
/// Immediate-mode drawing: what <see cref="Component.OnGUI"/> calls draw during
/// <see cref="Runtime.DrawGui"/> is listed here for the host to draw over the scene and the UI,
/// for that frame only. Drawing allocates nothing once the list has grown to the frame's needs.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiLabel> labels = new();

    internal ImmediateGui() { }

    /// <summary>This frame's labels, in the order they were drawn (later on top).</summary>
    public IReadOnlyList<GuiLabel> Labels => labels;

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> this frame; call it from OnGUI.
    /// An empty text draws nothing.</summary>
    public void Label(Component owner, Rect rect, string text, float fontSize, TextAnchor alignment, Color color)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (string.IsNullOrEmpty(text) || !(fontSize >= 1f)) return;
        labels.Add(new GuiLabel(rect, text, fontSize, alignment, color, owner));
    }

    internal void Begin() => labels.Clear();
}
