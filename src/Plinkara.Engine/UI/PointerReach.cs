namespace Plinkara.Engine.UI;

/// <summary>Whether a player's pointer can press a control now, and if not, why (see <see cref="UiSystem.Reach"/>).</summary>
public enum PointerReach
{
    /// <summary>A press at the reported point lands on the control.</summary>
    Reachable,
    /// <summary>No control of that name exists.</summary>
    Missing,
    /// <summary>The control, or an object above it, is inactive.</summary>
    Inactive,
    /// <summary>It shows but takes no press: not interactable, disabled, or under a disabled canvas or a group that allows none.</summary>
    NotInteractable,
    /// <summary>None of its rectangle lies on the screen.</summary>
    OffScreen,
    /// <summary>Nothing of its own catches the pointer (no raycast target on it or under it).</summary>
    NoTarget,
    /// <summary>Something drawn over it takes the press: a dialogue's backdrop, an overlay, another control.</summary>
    Covered,
}
