namespace Plinkara.Engine.UI;

/// <summary>
/// A panel or dialogue that gives the keyboard and pad focus to its main action when it opens.
/// A scope is open while its object is active and no canvas group on it or above it hides it
/// (alpha 0) or locks it (not interactable). Of the open scopes the one drawn last is on top; when
/// the scope on top changes — one opens over another, or the one on top closes and uncovers the
/// one below — the focus goes to the new top's default control, as soon as a player could press it.
/// </summary>
public sealed class FocusScope : Component
{
    internal int openings;

    /// <summary>The main action. When it is unset or cannot be pressed now, <see cref="ChooseDefault"/>
    /// is asked, then the scope's controls marked <see cref="Selectable.AutoFocus"/> (the one drawn
    /// last), then its control nearest the top-left.</summary>
    public Selectable? DefaultControl { get; set; }

    /// <summary>The main action where it depends on the state (the mode in force); asked only when
    /// the focus moves to this scope.</summary>
    public Func<Selectable?>? ChooseDefault { get; set; }

    public override void OnEnable()
    {
        // Shown again counts as opened again, even where nothing else was on top meanwhile.
        openings++;
        Runtime.UI.AddScope(this);
    }

    public override void OnDisable() => Runtime.UI.RemoveScope(this);
}
