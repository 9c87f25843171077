namespace Plinkara.Engine.UI;

/// <summary>A control that runs its listeners when clicked (pointer released over it, or
/// <see cref="UiSystem.Click(Button)"/>).</summary>
public sealed class Button : Selectable
{
    public Button() { OnClick = new UiEvent(this); }

    public UiEvent OnClick { get; }
}
