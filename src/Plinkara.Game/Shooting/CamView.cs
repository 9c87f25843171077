using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Shooting;

/// <summary>Keeps its object's forward axis pointing at the main camera (flat effects that must never be seen edge-on).</summary>
public sealed class CamView : Component
{
    public override void Update()
    {
        var camera = RenderWorld.Of(Runtime).MainCamera;
        if (camera == null) return;
        var at = camera.Transform.Position;
        if (System.Numerics.Vector3.DistanceSquared(at, Transform.Position) > 1e-8f) Transform.LookAt(at);
    }
}
