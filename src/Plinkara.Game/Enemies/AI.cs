using Plinkara.Engine;
using Plinkara.Engine.Animation;

namespace Plinkara.Game.Enemies;

/// <summary>
/// A ground creature's brain. For now only what a head shot freezes: its speeds, its patrol and its
/// animation; an enabled AI is a creature that can still be hurt.
/// </summary>
public sealed class AI : Component
{
    /// <summary>Set while a head shot holds the creature still.</summary>
    public bool StopAnim;
    public Animation? AnimationComponent;
    public Animator? AnimatorComponent;
    public bool walkOnPatrol = true;
    public float runSpeed = 4f;
    public float walkSpeed = 1f;
}
