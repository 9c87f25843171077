using System.Numerics;
using Plinkara.Engine.Input;

namespace Plinkara.Engine.UI;

/// <summary>Which way a focus move goes on screen.</summary>
public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>
/// Keyboard and pad use of the UI: one control holds the focus; the navigation buttons of
/// <see cref="InputSystem"/> move it to the nearest reachable control that way, and submit clicks
/// it. A control is reachable when a player could press it now: interactable, its centre on
/// screen, and nothing drawn over that centre. When a panel or dialogue (a <see cref="FocusScope"/>)
/// opens on top, the focus goes to its main action; focus that becomes unreachable (its panel
/// slid out, its button hidden) goes back to the main action of the scope on top. The pointer
/// takes the focus only by moving or pressing: one that merely rests where it was left (a freed
/// cursor sits at the window's centre) changes nothing. Navigation is off while the cursor is
/// captured for mouse look.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> candidates = new();
    private readonly List<FocusScope> scopes = new();
    private Selectable? focused;
    private bool navigating;
    // The scope on top as last seen, how often it had opened then, and whether its main action
    // still has to take the focus (it may be covered for a while, by an ad say).
    private FocusScope? topScope;
    private int topOpenings;
    private bool focusPending;
    private FocusScope? scanTop;

    /// <summary>The control that keyboard and pad act on, or null.</summary>
    public Selectable? Focused => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>True while the player drives the UI with keys or a pad: the focus ring shows.
    /// Moving the pointer ends it.</summary>
    public bool IsNavigating => navigating;

    /// <summary>Gives <paramref name="control"/> the focus (null clears it).</summary>
    public void SetFocus(Selectable? control)
    {
        focused = control;
        focusPending = false;
    }

    /// <summary>The open panel or dialogue drawn last, or null.</summary>
    public FocusScope? TopScope
    {
        get
        {
            if (scopes.Count == 0) return null;
            SortCanvases();
            scanTop = null;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
                ScanScopes(canvas.GameObject);
            }
            var top = scanTop;
            scanTop = null;
            return top;
        }
    }

    internal void AddScope(FocusScope scope) => scopes.Add(scope);
    internal void RemoveScope(FocusScope scope) => scopes.Remove(scope);

    private void ScanScopes(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        FocusScope? here = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled && (g.Alpha <= 0f || !g.Interactable)) return;
            if (c is Canvas nested && !nested.Enabled) return;
            if (c is FocusScope f && f.IsActiveAndEnabled) here = f;
        }
        if (here != null) scanTop = here;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) ScanScopes(children[i].GameObject);
    }

    /// <summary>The control of <paramref name="scope"/> that takes the focus when it opens, if a
    /// player could press it now: see <see cref="FocusScope.DefaultControl"/>.</summary>
    public Selectable? DefaultFocusOf(FocusScope scope)
    {
        var d = scope.DefaultControl;
        if (d != null && IsReachable(d)) return d;
        d = scope.ChooseDefault?.Invoke();
        if (d != null && IsReachable(d)) return d;
        candidates.Clear();
        CollectSelectables(scope.GameObject);
        return PickDefault();
    }

    /// <summary>Whether a player could press <paramref name="control"/> now.</summary>
    public bool IsReachable(Selectable control)
    {
        if (control.IsDestroyed || !control.IsInteractable() || !control.IsUnderEnabledCanvases() || control.GroupAlpha() <= 0f) return false;
        var r = control.RectTransform.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        if (centre.X < 0f || centre.Y < 0f || centre.X > screenSize.X || centre.Y > screenSize.Y) return false;
        var hit = HitTest(centre);
        return hit != null && hit.GetComponentInParent<Selectable>() == control;
    }

    /// <summary>Moves the focus to the nearest reachable control in <paramref name="direction"/>;
    /// with nothing focused, focuses the default control. False when nothing takes it.</summary>
    public bool MoveFocus(NavigationDirection direction)
    {
        KeysTookOver();
        var from = Focused;
        if (from == null || !IsReachable(from))
        {
            focused = DefaultFocus();
            return focused != null;
        }
        if (from is Slider slider && (direction == NavigationDirection.Left || direction == NavigationDirection.Right))
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += direction == NavigationDirection.Right ? step : -step;
            return true;
        }
        var dir = direction switch
        {
            NavigationDirection.Up => new Vector2(0f, -1f),
            NavigationDirection.Down => new Vector2(0f, 1f),
            NavigationDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var origin = Centre(from);
        CollectReachable();
        Selectable? best = null;
        float bestScore = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from) continue;
            var d = Centre(c) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            // Straight ahead and near wins over off to the side and far.
            float score = along / d.LengthSquared();
            if (best == null || score > bestScore) { best = c; bestScore = score; }
        }
        candidates.Clear();
        if (best == null) return false;
        focused = best;
        return true;
    }

    /// <summary>Clicks the focused button; with nothing focused, focuses the default control.</summary>
    public bool SubmitFocus()
    {
        KeysTookOver();
        var f = Focused;
        if (f == null || !IsReachable(f))
        {
            focused = DefaultFocus();
            return false;
        }
        return f is Button b && Click(b);
    }

    /// <summary>The main action of the panel or dialogue on top (<see cref="DefaultFocusOf"/>); with
    /// none, the reachable control marked <see cref="Selectable.AutoFocus"/> drawn last (the one on
    /// top), else the reachable control nearest the top-left.</summary>
    public Selectable? DefaultFocus()
    {
        var top = TopScope;
        if (top != null)
        {
            var d = DefaultFocusOf(top);
            if (d != null) return d;
        }
        CollectAll();
        return PickDefault();
    }

    /// <summary>Of the collected controls, those a player could press: the marked one drawn last,
    /// else the one nearest the top-left.</summary>
    private Selectable? PickDefault()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (!IsReachable(candidates[i])) candidates.RemoveAt(i);
        Selectable? marked = null, first = null;
        float firstKey = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.AutoFocus) marked = c;
            var p = Centre(c);
            float key = p.Y * 4f + p.X;
            if (first == null || key < firstKey) { first = c; firstKey = key; }
        }
        candidates.Clear();
        return marked ?? first;
    }

    private void UpdateNavigation()
    {
        var input = runtime.Input;
        if (input.CursorLock == CursorLockMode.Locked)
        {
            navigating = false;
            // Whatever opens while the view is captured is met afresh when the cursor is freed.
            topScope = null;
            return;
        }
        FollowTopScope();
        if (focused != null && (focused.IsDestroyed || !IsReachable(focused)))
            focused = topScope != null ? DefaultFocusOf(topScope) : navigating ? DefaultFocus() : null;

        NavigationDirection? direction = null;
        if (input.GetButtonDown(InputSystem.NavigateUpName)) direction = NavigationDirection.Up;
        else if (input.GetButtonDown(InputSystem.NavigateDownName)) direction = NavigationDirection.Down;
        else if (input.GetButtonDown(InputSystem.NavigateLeftName)) direction = NavigationDirection.Left;
        else if (input.GetButtonDown(InputSystem.NavigateRightName)) direction = NavigationDirection.Right;
        if (direction is { } way)
        {
            // Where the focus does not show yet, the first key shows it where it is.
            if (!navigating && Focused is { } f && IsReachable(f)) KeysTookOver();
            else MoveFocus(way);
        }
        if (input.GetButtonDown(InputSystem.SubmitName)) SubmitFocus();
    }

    /// <summary>A panel or dialogue opened on top, or the one on top closed: its main action takes
    /// the focus once it can be pressed. With the pointer at rest the focus shows at once, since
    /// the keys are what a player reaches for then.</summary>
    private void FollowTopScope()
    {
        var top = TopScope;
        int openings = top?.openings ?? 0;
        if (top != topScope || openings != topOpenings)
        {
            topScope = top;
            topOpenings = openings;
            focusPending = top != null;
        }
        if (!focusPending || topScope == null) return;
        var d = DefaultFocusOf(topScope);
        if (d == null) return;
        focused = d;
        focusPending = false;
        if (!pointerActive) navigating = true;
    }

    /// <summary>A key or the pad drives the UI: the focus ring shows, and the pointer lights nothing
    /// until it moves again.</summary>
    private void KeysTookOver()
    {
        navigating = true;
        pointerActive = false;
        focusPending = false;
    }

    /// <summary>The pointer moved or pressed: the mouse takes over from the keys, and the focus
    /// follows what it points at.</summary>
    private void PointerTookOver()
    {
        navigating = false;
        pointerActive = true;
        if (hovered != null)
        {
            focused = hovered;
            focusPending = false;
        }
    }

    private static Vector2 Centre(Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    private void CollectReachable()
    {
        CollectAll();
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (!IsReachable(candidates[i])) candidates.RemoveAt(i);
    }

    private void CollectAll()
    {
        candidates.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            CollectSelectables(canvas.GameObject);
        }
    }

    private void CollectSelectables(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.IsActiveAndEnabled) candidates.Add(s);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) CollectSelectables(children[i].GameObject);
    }
}
