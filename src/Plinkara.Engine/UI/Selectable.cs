using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer can use (<see cref="Button"/>, <see cref="Slider"/>). Its state tints
/// its <see cref="TargetGraphic"/>: the graphic's colour is multiplied by the state's colour.
/// The host reports the pointer to <see cref="UiSystem"/>, which works out hover and press.
/// </summary>
public abstract class Selectable : UiElement
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>Takes the keyboard and pad focus first when its panel or dialogue is on top.</summary>
    public bool AutoFocus { get; set; }

    /// <summary>Holds the keyboard and pad focus.</summary>
    public bool IsFocused => Runtime.UI.Focused == this;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic the state tints; by default the image (or else the text) on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && targetGraphic.tintedBy == this) targetGraphic.tintedBy = null;
            targetGraphic = value;
            if (value != null) value.tintedBy = this;
        }
    }

    /// <summary>Enabled, on an active object, interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && GroupsAllowInteraction();

    /// <summary>How the pointer stands with this control right now.</summary>
    public SelectionState State => Runtime.UI.StateOf(this, IsInteractable());

    public Color TintFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public override void Awake()
    {
        base.Awake();
        if (targetGraphic == null) TargetGraphic = (Graphic?)GetComponent<Image>() ?? GetComponent<Graphic>();
    }

    public override void OnDestroy() => TargetGraphic = null;
}
