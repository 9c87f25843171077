/*
 * Builds the UI objects that scene code assembles into screens, using one shared set of colours
 * and anchor points. Canvas makes the root, and Node or FullScreen hang rectangles under it.
 * Panel, Icon, Label and Button each start from Node and add the visible components on top. A
 * child takes its runtime from its parent, so the canvas must exist before anything is put in it.
 * The helpers keep no state between calls, and callers adjust the returned component for whatever
 * the parameters do not cover.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Content.Scenes;

/// <summary>The UI pieces the scene builders put together, in the game's look: dark translucent
/// rounded panels, white text, one accent, red for failure and green for success.</summary>
internal static class SceneUi
{
    /// <summary>
    /// Shares its hex value with PanelSolid and differs only in the 0.8 alpha, so change the two
    /// together.
    /// </summary>
    public static readonly Color PanelColor = Color.FromHex("#101820", 0.8f);
    public static readonly Color PanelSolid = Color.FromHex("#101820");
    public static readonly Color Accent = Color.FromHex("#FFC23D");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Success = Color.FromHex("#46C46A");
    public static readonly Color Muted = new(1f, 1f, 1f, 0.7f);
    public static readonly Color ButtonFace = Color.FromHex("#26313D");

    // Anchors, y down.
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    /// <summary>
    /// With y down, a negative y offset lifts an element off the bottom edge: the review prompt's
    /// buttons use -28 here.
    /// </summary>
    public static readonly Vector2 BottomCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A canvas laid out for 1280 × 720 that keeps all of that on any screen: a screen of
    /// another shape adds room (taller at 4:3, wider at 21:9), so what is anchored to an edge
    /// follows that edge and what is centred stays centred.</summary>
    public static GameObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        var go = new GameObject(rt, name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Expand scales by the smaller of the two screen ratios. At 1024 × 768 these are 0.8 and
        // 1.07, so 0.8 is used and the layout becomes 1280 × 960 units. The reference size is not
        // set here and comes from the Canvas component's default.
        canvas.MatchMode = ScreenMatchMode.Expand;
        return go;
    }

    /// <summary>An empty rectangle placed at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(parent.GameObject.Runtime, name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
        return go;
    }

    /// <summary>An empty rectangle covering its parent.</summary>
    public static GameObject FullScreen(string name, Transform parent)
    {
        var go = new GameObject(parent.GameObject.Runtime, name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null, Vector2? pivot = null)
    {
        var go = Node(name, parent, anchor, size, position, pivot);
        return Rounded(go, color ?? PanelColor);
    }

    /// <summary>
    /// Adds a new Image rather than recolouring an existing one, so pass an object that has none
    /// yet.
    /// </summary>
    public static Image Rounded(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Sprite = "rounded";
        image.Type = ImageType.Sliced;
        // The sliced sprite keeps its 14-unit border unstretched, so the corners look the same on
        // a button as on a large card.
        image.Border = 14f;
        return image;
    }

    public static Image Icon(string name, Transform parent, string sprite, Vector2 anchor, float size, Vector2 position, Color? color = null)
    {
        // The anchor doubles as the pivot, so position offsets the icon's matching point: a
        // 40-unit icon at TopCentre with y 44 spans 44 to 84 below the parent's top.
        var go = Node(name, parent, anchor, new Vector2(size), position, anchor);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // Lets clicks through, so an icon laid over a button does not block it.
        image.RaycastTarget = false;
        image.Color = color ?? Color.White;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string text,
        float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var go = Node(name, parent, anchor, size, position, pivot);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        label.Bold = bold;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption,
        Action onClick, Color? face = null, Color? textColor = null, float fontSize = 26f)
    {
        var go = Node(name, parent, anchor, size, position);
        Rounded(go, face ?? ButtonFace);
        var button = go.AddComponent<Button>();
        button.HighlightedColor = new Color(1.15f, 1.15f, 1.15f);
        button.PressedColor = new Color(0.75f, 0.75f, 0.75f);
        button.OnClick.AddListener(onClick);
        // The caption box has the button's own size and no offset, so the text centres on the
        // face. A null textColor falls through to Label, which makes it white.
        var label = Label("Label", go.Transform, Centre, size, Vector2.Zero, caption, fontSize, TextAnchor.MiddleCenter, textColor, bold: true);
        label.Wrap = false;
        return button;
    }
}
