using System.Numerics;

namespace Plinkara.Engine.UI;

public sealed partial class UiSystem
{
    // Where a press is tried inside the visible part of a control: the centre first, then around it.
    private static readonly Vector2[] ReachSamples =
    [
        new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f),
        new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f),
    ];

    /// <summary>
    /// Whether the pointer can press <paramref name="control"/> now, through the same hit test a
    /// real pointer goes through (<see cref="HitTest"/>: canvases in draw order, raycast targets,
    /// canvas groups that block none). On success <paramref name="point"/> is a screen point where a
    /// press lands on it; when it is <see cref="PointerReach.Covered"/>, <paramref name="cover"/> is
    /// the raycast target that takes the press there instead.
    /// </summary>
    public PointerReach Reach(Selectable control, out Vector2 point, out Graphic? cover)
    {
        point = default;
        cover = null;
        if (control.IsDestroyed || !control.GameObject.ActiveInHierarchy) return PointerReach.Inactive;
        if (!control.IsInteractable() || !control.IsUnderEnabledCanvases()) return PointerReach.NotInteractable;

        var rect = control.RectTransform.ScreenRect;
        var min = Vector2.Max(rect.Min, Vector2.Zero);
        var max = Vector2.Min(rect.Max, screenSize);
        if (!(max.X > min.X) || !(max.Y > min.Y)) return PointerReach.OffScreen;

        SortCanvases();
        for (int i = 0; i < ReachSamples.Length; i++)
        {
            var p = min + (max - min) * ReachSamples[i];
            var hit = HitTest(p);
            if (hit == null) continue;
            if (hit.GetComponentInParent<Selectable>() == control)
            {
                point = p;
                cover = null;
                return PointerReach.Reachable;
            }
            cover ??= hit;
        }
        return cover != null ? PointerReach.Covered : PointerReach.NoTarget;
    }

    /// <summary>
    /// Clicks the button named <paramref name="name"/> as a player's pointer would: among the buttons
    /// of that name (active scene first, then persistent objects) the first that <see cref="Reach"/>
    /// finds reachable is clicked. Otherwise nothing is clicked, and the answer is why the most
    /// nearly usable one could not be pressed, with that button in <paramref name="button"/> and,
    /// when it is covered, what covers it in <paramref name="cover"/>.
    /// </summary>
    public PointerReach PointerClick(string name, out Button? button, out Graphic? cover)
    {
        var found = new List<Button>();
        CollectButtons(runtime.Scenes.ActiveScene.roots, name, found);
        CollectButtons(runtime.Scenes.Persistent.roots, name, found);
        button = null;
        cover = null;
        var best = PointerReach.Missing;
        foreach (var candidate in found)
        {
            var reach = Reach(candidate, out _, out var over);
            if (reach == PointerReach.Reachable)
            {
                button = candidate;
                cover = null;
                Click(candidate);
                return reach;
            }
            if (button == null || Nearer(reach, best))
            {
                button = candidate;
                best = reach;
                cover = over;
            }
        }
        return best;
    }

    // Covered is nearest to a press, then a control without a target, off screen, locked, hidden.
    private static bool Nearer(PointerReach a, PointerReach b) => Rank(a) > Rank(b);

    private static int Rank(PointerReach r) => r switch
    {
        PointerReach.Covered => 5,
        PointerReach.NoTarget => 4,
        PointerReach.OffScreen => 3,
        PointerReach.NotInteractable => 2,
        PointerReach.Inactive => 1,
        _ => 0,
    };

    private static void CollectButtons(List<GameObject> roots, string name, List<Button> found)
    {
        for (int i = 0; i < roots.Count; i++) CollectButtons(roots[i], name, found);
    }

    private static void CollectButtons(GameObject go, string name, List<Button> found)
    {
        if (go.Name == name)
        {
            var b = go.GetComponent<Button>();
            if (b != null && !b.IsDestroyed) found.Add(b);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i].GameObject, name, found);
    }
}
