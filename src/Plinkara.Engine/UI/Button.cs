namespace Plinkara.Engine.UI;

/// <summary>A control that runs its listeners when clicked (pointer released over it, or
/// <see cref="UiSystem.Click(Button)"/>).</summary>
public sealed class Button : Selectable
{
    private string? shortcut;

    public Button() { OnClick = new UiEvent(this); }

    public UiEvent OnClick { get; }

    /// <summary>
    /// An input name (a key binding such as "Pause") whose press clicks this button, but only when
    /// a player could click it with the pointer at that moment: see <see cref="UiSystem.CanPlayerPress"/>.
    /// So a key never reaches a button that is hidden, covered by a dialogue or switched off.
    /// </summary>
    public string? Shortcut
    {
        get => shortcut;
        set
        {
            if (shortcut == value) return;
            if (shortcut != null && IsActiveAndEnabled) Runtime.UI.RemoveShortcut(this);
            shortcut = value;
            if (shortcut != null && IsActiveAndEnabled) Runtime.UI.AddShortcut(this);
        }
    }

    public override void OnEnable()
    {
        if (shortcut != null) Runtime.UI.AddShortcut(this);
    }

    public override void OnDisable()
    {
        if (shortcut != null) Runtime.UI.RemoveShortcut(this);
    }
}
