using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

/// <summary>A component that lives on a UI object and is placed by its <see cref="RectTransform"/>.</summary>
public abstract class UiElement : Component
{
    private RectTransform? rectTransform;

    /// <summary>The object's rectangle; one is added if the object has none yet.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed)
                rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>Makes sure the rectangle exists before anything lays out or draws the element.</summary>
    public override void Awake() => _ = RectTransform;

    /// <summary>False when a canvas above this object (or on it) is disabled.</summary>
    public bool IsUnderEnabledCanvases()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && !canvas.Enabled) return false;
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled canvas groups on this object and above it.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled) a *= g.Alpha;
        }
        return a;
    }

    /// <summary>False when an enabled canvas group on this object or above it is not interactable.</summary>
    public bool GroupsAllowInteraction()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Something the UI draws: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : UiElement
{
    internal Selectable? tintedBy;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it; a hit goes to the nearest button or slider on it or above it.</summary>
    public abstract bool RaycastTarget { get; set; }

    public override void Awake()
    {
        base.Awake();
        if (tintedBy != null) return;
        var s = GetComponent<Selectable>();
        if (s != null && s.TargetGraphic == null) s.TargetGraphic = this;
    }
}
