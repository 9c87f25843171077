using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

/// <summary>
/// The canvases of a runtime, their layout against the screen size the host reports, what the
/// pointer is over, and clicks. The host calls <see cref="SetScreenSize"/> when the window
/// changes, reports the pointer (<see cref="PointerMove"/>, <see cref="PointerDown"/>,
/// <see cref="PointerUp"/>) and draws <see cref="CollectDrawItems"/> each frame.
/// Screen points are pixels, y down from the top-left.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private bool orderDirty;
    private int enableSequence;
    private Vector2 screenSize = new(1280f, 720f);

    private Vector2 pointer;
    private bool hasPointer;
    // The pointer has moved or pressed since it was last reported back (or since keys took over);
    // one at rest where it came back lights nothing and takes no focus.
    private bool pointerActive;
    private Graphic? pointerHit;
    private Selectable? hovered, pressed;
    private Slider? dragging;
    private bool swallowPress;
    private readonly List<Button> shortcuts = new();
    private readonly List<Button> shortcutClicks = new();

    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Raised for every click that reaches a button, before its listeners (the click sound).</summary>
    public event Action<Button>? Clicked;

    public Vector2 ScreenSize => screenSize;
    public int ScreenWidth => (int)screenSize.X;
    public int ScreenHeight => (int)screenSize.Y;

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return canvases; } }

    public Vector2 PointerPosition => pointer;
    /// <summary>The interactable control under the pointer.</summary>
    public Selectable? Hovered => hovered;
    /// <summary>The control the pointer went down on, until it comes up.</summary>
    public Selectable? Pressed => pressed;
    /// <summary>True while the pointer is over any raycast target (the game does not fire through buttons).</summary>
    public bool IsPointerOverUi => hasPointer && pointerHit != null;

    /// <summary>Bumped whenever something that every rectangle depends on changes.</summary>
    internal int LayoutVersion { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        var size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        if (size == screenSize) return;
        screenSize = size;
        LayoutVersion++;
    }

    internal void LayoutChanged() => LayoutVersion++;

    internal void AddCanvas(Canvas canvas)
    {
        canvas.enableSequence = ++enableSequence;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void CanvasOrderChanged() => orderDirty = true;

    internal void Update()
    {
        SortCanvases();
        if (pressed != null && !pressed.IsInteractable()) { pressed = null; dragging = null; }
        // The UI can change under a still pointer (a dialogue opens): hover follows it.
        if (hasPointer) RefreshHover();
        else { hovered = null; pointerHit = null; }
        RunShortcuts();
        UpdateNavigation();
    }

    // --- shortcuts -------------------------------------------------------------------------

    internal void AddShortcut(Button button)
    {
        if (!shortcuts.Contains(button)) shortcuts.Add(button);
    }

    internal void RemoveShortcut(Button button) => shortcuts.Remove(button);

    /// <summary>
    /// Clicks the buttons whose shortcut went down this frame and that a player could press. Which
    /// buttons qualify is settled before any is clicked, so a key that opens a dialogue does not
    /// also press a button on it in the same frame (one key can pause and, next time, resume).
    /// </summary>
    private void RunShortcuts()
    {
        var input = runtime.Input;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var b = shortcuts[i];
            // Read every frame, whether pressed or not: the key is live while its button is.
            if (input.GetButtonDown(b.Shortcut!) && CanPlayerPress(b)) shortcutClicks.Add(b);
        }
        for (int i = 0; i < shortcutClicks.Count; i++) Click(shortcutClicks[i]);
        shortcutClicks.Clear();
    }

    /// <summary>
    /// Whether a player could click <paramref name="button"/> with the pointer now (see
    /// <see cref="Reach"/>: active, interactable, on the screen, nothing such as a dialogue's backdrop
    /// or a loading screen over it) and can see it: a key never presses a button faded out.
    /// </summary>
    public bool CanPlayerPress(Button button) =>
        !button.IsDestroyed && button.GroupAlpha() > 0f && Reach(button, out _, out _) == PointerReach.Reachable;

    private void SortCanvases()
    {
        if (!orderDirty) return;
        orderDirty = false;
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : a.enableSequence.CompareTo(b.enableSequence));
    }

    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    // --- drawing --------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="items"/> with what is visible, in draw order: canvases by sort order,
    /// within a canvas parents before children and children in order, so later items lie on top.
    /// Reuse the list from frame to frame; collecting allocates nothing once it is large enough.
    /// </summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            Collect(canvas.GameObject, 1f, items);
        }
    }

    private void Collect(GameObject go, float alpha, List<UiDrawItem> items)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
            else if (c is Canvas nested && !nested.Enabled) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled) Emit(gr, alpha, items);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, alpha, items);
    }

    private void Emit(Graphic graphic, float alpha, List<UiDrawItem> items)
    {
        var state = SelectionState.Normal;
        var color = graphic.Color;
        var owner = graphic.tintedBy;
        if (owner != null && !owner.IsDestroyed)
        {
            state = StateOf(owner, owner.IsInteractable());
            var tint = owner.TintFor(state);
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }
        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0f) return;

        var rt = graphic.RectTransform;
        var item = new UiDrawItem
        {
            Rect = rt.ScreenRect,
            Color = color,
            Scale = rt.PixelScale.Y,
            State = state,
            Focused = navigating && owner != null && owner == focused,
            Source = graphic,
        };
        if (graphic is Text text)
        {
            if (text.Value.Length == 0) return;
            item.Kind = UiDrawKind.Text;
            item.Text = text.Value;
            item.FontSize = text.FontSize * item.Scale;
            item.Alignment = text.Alignment;
            item.Bold = text.Bold;
            item.Effect = text.Effect;
            item.EffectColor = text.EffectColor.WithAlpha(text.EffectColor.A * alpha);
            item.Font = text.Font;
            item.Wrap = text.Wrap;
        }
        else if (graphic is Image image)
        {
            if (image.Type == ImageType.Filled && image.FillAmount <= 0f) return;
            item.Kind = UiDrawKind.Image;
            item.Sprite = image.Sprite;
            item.ImageType = image.Type;
            item.Fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
            item.FillMethod = image.FillMethod;
            item.FillOrigin = image.FillOrigin;
            item.FillClockwise = image.FillClockwise;
            item.Border = image.Border * item.Scale;
            item.PreserveAspect = image.PreserveAspect;
        }
        else return;
        items.Add(item);
    }

    // --- pointer ---------------------------------------------------------------------------

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/>: the last one drawn there.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            var hit = HitIn(canvas.GameObject, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitIn(GameObject go, Vector2 p)
    {
        if (!go.ActiveInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
            if (c is Canvas nested && !nested.Enabled) return null;
        }
        var children = go.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i].GameObject, p);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.RaycastTarget && gr.RectTransform.ScreenRect.Contains(p))
                return gr;
        return null;
    }

    /// <summary>Where the pointer is. The first report after <see cref="PointerLeave"/> (or ever)
    /// only places it: a pointer that comes back, as a freed cursor does at the window's centre,
    /// has not moved, so it takes no focus until it moves or presses.</summary>
    public void PointerMove(Vector2 screenPoint)
    {
        bool moved = hasPointer && screenPoint != pointer;
        pointer = screenPoint;
        hasPointer = true;
        RefreshHover();
        if (moved) PointerTookOver();
        if (dragging != null) dragging.SetValueFromScreenX(screenPoint.X);
    }

    public void PointerDown(Vector2 screenPoint)
    {
        PointerMove(screenPoint);
        // A press that a key capture takes (a mouse button being bound) is not also a click.
        if (runtime.Input.IsCapturing)
        {
            swallowPress = true;
            return;
        }
        // A press is the pointer in use, moved or not.
        PointerTookOver();
        pressed = hovered;
        dragging = pressed as Slider;
        dragging?.SetValueFromScreenX(screenPoint.X);
    }

    /// <summary>Ends a press; it is a click when the pointer comes up over the button it went down on.</summary>
    public void PointerUp(Vector2 screenPoint)
    {
        PointerMove(screenPoint);
        if (swallowPress)
        {
            swallowPress = false;
            return;
        }
        var was = pressed;
        pressed = null;
        dragging = null;
        if (was is Button button && hovered == button) Click(button);
    }

    /// <summary>The pointer left the window or was captured for mouse look: nothing is hovered or pressed.</summary>
    public void PointerLeave()
    {
        hasPointer = false;
        pointerActive = false;
        pointerHit = null;
        hovered = pressed = null;
        dragging = null;
    }

    private void RefreshHover()
    {
        pointerHit = HitTest(pointer);
        var control = pointerHit?.GetComponentInParent<Selectable>();
        hovered = control != null && control.IsInteractable() ? control : null;
    }

    internal SelectionState StateOf(Selectable control, bool interactable)
    {
        if (!interactable) return SelectionState.Disabled;
        if (control == dragging) return SelectionState.Pressed;
        if (control == pressed) return hovered == control ? SelectionState.Pressed : SelectionState.Normal;
        if (control == hovered && pressed == null && pointerActive) return SelectionState.Highlighted;
        if (navigating && control == focused && pressed == null) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    // --- clicks ----------------------------------------------------------------------------

    /// <summary>Clicks the button on <paramref name="buttonObject"/> if it is active and interactable.</summary>
    public bool Click(GameObject buttonObject)
    {
        var button = buttonObject.GetComponent<Button>();
        return button != null && Click(button);
    }

    /// <summary>Raises <see cref="Clicked"/> and the button's listeners, if the button is active,
    /// interactable and not under a disabled canvas.</summary>
    public bool Click(Button button)
    {
        if (button.IsDestroyed || !button.IsInteractable() || !button.IsUnderEnabledCanvases()) return false;
        try { Clicked?.Invoke(button); }
        catch (Exception e) { runtime.ReportException(button, e); }
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Clicks the first clickable button on an active object named <paramref name="name"/>,
    /// in the active scene, then among persistent objects. False when there is none.</summary>
    public bool ClickByName(string name)
    {
        var button = FindClickable(runtime.Scenes.ActiveScene.roots, name) ?? FindClickable(runtime.Scenes.Persistent.roots, name);
        return button != null && Click(button);
    }

    private static Button? FindClickable(List<GameObject> roots, string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var b = FindClickable(roots[i], name);
            if (b != null) return b;
        }
        return null;
    }

    private static Button? FindClickable(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name)
        {
            var b = go.GetComponent<Button>();
            if (b != null && b.IsInteractable() && b.IsUnderEnabledCanvases()) return b;
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var b = FindClickable(children[i].GameObject, name);
            if (b != null) return b;
        }
        return null;
    }
}
