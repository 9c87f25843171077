using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Game.Shooting;

/// <summary>Fruit hanging still (a kinematic body) until a shot knocks it loose; then it falls.</summary>
public sealed class AppleFall : Component
{
    /// <summary>Set once the fruit has been knocked loose.</summary>
    public bool fallen;

    public void ApplyDamage(float damage)
    {
        _ = damage;
        if (fallen) return;
        fallen = true;
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.WakeUp();
    }
}
