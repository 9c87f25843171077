/*
 * Builds the runtime, screen size and main canvas that the UI tests share, and offers helpers that
 * stack on each other: ImageBox and ButtonBox start from Box, which creates the object and places
 * its rectangle. Each instance owns a new Runtime, so tests share no scene state.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

/// <summary>A runtime with one canvas and helpers to hang rectangles under it.</summary>
internal sealed class UiTestScene
{
    public UiTestScene(int width = 1280, int height = 720)
    {
        Runtime = new Runtime(new RuntimeOptions { ThrowOnComponentException = true, Seed = 1 });
        Runtime.UI.SetScreenSize(width, height);
        Canvas = AddCanvas("Canvas", 0);
    }

    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public UiSystem UI => Runtime.UI;

    /// <summary>
    /// The canvas object gets no parent, so it stands beside the main canvas, whose sort order is
    /// 0. A higher order puts it in front.
    /// </summary>
    public Canvas AddCanvas(string name, int sortOrder)
    {
        var canvas = new GameObject(Runtime, name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A fixed-size rectangle with its top-left corner at <paramref name="topLeft"/> of its parent.</summary>
    public GameObject Box(string name, Vector2 topLeft, Vector2 size, Transform? parent = null)
    {
        // Without a parent the box hangs under the main canvas, where positions equal pixels at
        // 1280x720.
        var go = new GameObject(Runtime, name, parent ?? Canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, size, topLeft);
        return go;
    }

    public Image ImageBox(string name, Vector2 topLeft, Vector2 size, Transform? parent = null) =>
        Box(name, topLeft, size, parent).AddComponent<Image>();

    public Button ButtonBox(string name, Vector2 topLeft, Vector2 size, Transform? parent = null)
    {
        var go = Box(name, topLeft, size, parent);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}
