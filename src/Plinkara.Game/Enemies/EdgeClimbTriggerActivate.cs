using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Enemies;

/// <summary>A trigger switch: anything entering it switches <see cref="triggerToActivate"/> on, for good.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    public override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null && !triggerToActivate.IsDestroyed) triggerToActivate.Enabled = true;
    }
}
