using Plinkara.Engine;

namespace Plinkara.Game.Enemies;

/// <summary>
/// Takes a corpse away once it has lain <see cref="bodyStayTime"/> seconds of game time; counting
/// starts when the component is enabled, so a disabled one keeps the corpse for good.
/// </summary>
public sealed class RemoveBody : Component
{
    public float bodyStayTime = 15f;

    private float since;

    public override void OnEnable() => since = 0f;

    public override void Update()
    {
        since += Time.DeltaTime;
        if (since >= bodyStayTime && GameObject.IsAlive) Destroy(GameObject);
    }
}
