namespace Plinkara.Engine.UI;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies every colour below it, a group that
/// is not interactable disables every button and slider below it, and one that does not block
/// raycasts lets the pointer pass through everything below it. Nested groups combine.
/// A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
