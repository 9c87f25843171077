using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Targets;

/// <summary>What a blast looks like: a flash of light, a swelling ball of fire, flying sparks and
/// debris, and smoke that rolls up and hangs.</summary>
public static class BlastEffects
{
    public static readonly Template Blast = new("Blast", rt =>
    {
        var root = new GameObject(rt, "Blast");
        var burst = root.AddComponent<ParticleBurst>();
        burst.Capacity = 160;
        burst.Drag = 1.5f;
        burst.EndSizeFactor = 3f;
        Emitter(root, 40, new Vector3(0f, 3f, 0f), 7f, Color.FromHex("#FFC23D"), 0.25f, 0.5f, 0f);
        Emitter(root, 30, new Vector3(0f, 2f, 0f), 4f, Color.FromHex("#E5484D"), 0.3f, 0.8f, -1f);
        Emitter(root, 36, new Vector3(0f, 1.5f, 0f), 2.5f, new Color(0.2f, 0.2f, 0.2f, 0.8f), 0.45f, 2f, -0.8f);
        Emitter(root, 20, new Vector3(0f, 5f, 0f), 6f, new Color(0.35f, 0.3f, 0.25f, 1f), 0.08f, 1.2f, ParticleBurst.EarthGravity);

        var fire = new GameObject(rt, "Fireball", root.Transform);
        var material = new Material(new Color(1f, 1f, 1f, 0.9f)) { Name = "Fireball", Transparent = true, Unlit = true };
        var renderer = fire.AddComponent<MeshRenderer>();
        renderer.Mesh = ArtKit.FireballMesh();
        renderer.Material = material;

        var light = new GameObject(rt, "Flash", root.Transform).AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        light.Type = LightType.Point;
        light.Color = Color.FromHex("#FFB347");
        light.Range = 14f;

        var flash = root.AddComponent<BlastFlash>();
        flash.flashLight = light;
        flash.fireball = fire.Transform;
        flash.fireballMaterial = material;
        return root;
    });

    private static void Emitter(GameObject root, int count, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity)
    {
        var e = root.AddComponent<BurstEmitter>();
        e.count = count;
        e.velocity = velocity;
        e.spread = spread;
        e.color = color;
        e.size = size;
        e.lifetime = lifetime;
        e.gravity = gravity;
        e.radius = 0.3f;
    }
}
