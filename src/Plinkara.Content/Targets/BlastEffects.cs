using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Targets;

/// <summary>What a blast looks like: a flash of light and a ball of fire that swells and burns out
/// from yellow to red, sparks streaking away, debris, and smoke that rises in its place as the fire
/// dies and hangs a while. Every layer is soft round particles, drawn back to front together.</summary>
public static class BlastEffects
{
    public static readonly Template Blast = new("Blast", rt =>
    {
        var root = new GameObject(rt, "Blast");

        // Smoke appears only as the fire burns out, then outlives it, greying as it thins.
        var smoke = Layer(root, "Smoke", 40, ParticleBurst.PuffSprite);
        smoke.Drag = 1.3f;
        smoke.EndSizeFactor = 2.8f;
        smoke.FadeIn = 0.2f;
        smoke.EndTint = new Color(1.5f, 1.5f, 1.5f);
        Emitter(smoke, 22, new Vector3(0f, 1.2f, 0f), 2.6f, new Color(0.3f, 0.29f, 0.28f, 0.7f), 1.2f, 2.2f, -0.7f, 0.9f, 0.22f);
        Emitter(smoke, 10, new Vector3(0f, 2.4f, 0f), 1.2f, new Color(0.36f, 0.35f, 0.34f, 0.55f), 1.4f, 2.6f, -0.9f, 0.5f, 0.35f);

        // A white-hot core that swells over everything, yellow and red flames thrown out around it.
        var fire = Layer(root, "Fire", 48, ParticleBurst.PuffSprite);
        fire.Drag = 3.5f;
        fire.EndSizeFactor = 1.8f;
        fire.EndTint = new Color(0.85f, 0.4f, 0.2f);
        Emitter(fire, 10, new Vector3(0f, 0.8f, 0f), 1.5f, new Color(1f, 0.97f, 0.8f, 1f), 2f, 0.32f, -2f, 0.2f, 0f);
        Emitter(fire, 16, new Vector3(0f, 1.5f, 0f), 6f, new Color(1f, 0.78f, 0.25f, 0.85f), 1.3f, 0.5f, -2.5f, 0.35f, 0f);
        Emitter(fire, 8, new Vector3(0f, 1.2f, 0f), 6.5f, new Color(1f, 0.5f, 0.15f, 0.65f), 1.1f, 0.6f, -2.5f, 0.4f, 0f);

        var sparks = Layer(root, "Sparks", 40, null);
        sparks.Drag = 0.8f;
        sparks.EndSizeFactor = 0.5f;
        sparks.Stretch = 0.05f;
        sparks.EndTint = new Color(1f, 0.5f, 0.25f);
        Emitter(sparks, 36, new Vector3(0f, 3f, 0f), 12f, new Color(1f, 0.9f, 0.55f, 1f), 0.1f, 0.6f, 6f, 0.2f, 0f);

        // Embers and bits of the casing, glowing as they fly and cooling to dark as they fall.
        var debris = Layer(root, "Debris", 24, null);
        debris.Drag = 0.5f;
        debris.EndSizeFactor = 1f;
        debris.FadeOut = false;
        debris.EndTint = new Color(0.22f, 0.2f, 0.2f);
        Emitter(debris, 18, new Vector3(0f, 5f, 0f), 6f, new Color(1f, 0.55f, 0.2f, 1f), 0.09f, 1.3f, ParticleBurst.EarthGravity, 0.3f, 0f);

        var light = new GameObject(rt, "Flash", root.Transform).AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        light.Type = LightType.Point;
        light.Color = Color.FromHex("#FFB347");
        light.Range = 14f;

        var flash = root.AddComponent<BlastFlash>();
        flash.flashLight = light;
        return root;
    });

    private static ParticleBurst Layer(GameObject root, string name, int capacity, string? sprite)
    {
        var burst = new GameObject(root.Runtime, name, root.Transform).AddComponent<ParticleBurst>();
        burst.Capacity = capacity;
        burst.Sprite = sprite;
        return burst;
    }

    private static void Emitter(ParticleBurst layer, int count, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity, float radius, float delay)
    {
        var e = layer.GameObject.AddComponent<BurstEmitter>();
        e.count = count;
        e.velocity = velocity;
        e.spread = spread;
        e.color = color;
        e.size = size;
        e.lifetime = lifetime;
        e.gravity = gravity;
        e.radius = radius;
        e.delay = delay;
    }
}
