using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Shooting;

/// <summary>
/// One layer of a one-off effect (shards, juice, dust, spray): when its object appears it throws
/// <see cref="count"/> particles into the object's <see cref="ParticleBurst"/>. Velocities are in
/// world space, so a splash goes up however the effect was turned, unless <see cref="local"/> says
/// they turn with the object (muzzle smoke).
/// </summary>
public sealed class BurstEmitter : Component
{
    public int count = 12;
    /// <summary>Common velocity of the particles, m/s.</summary>
    public Vector3 velocity;
    /// <summary>Whether <see cref="velocity"/> is in the object's own space rather than the world's.</summary>
    public bool local;
    /// <summary>Each particle adds a random velocity of up to this many m/s.</summary>
    public float spread = 2f;
    public Color color = Color.White;
    /// <summary>Start size, metres.</summary>
    public float size = 0.05f;
    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 0.8f;
    /// <summary>Downward acceleration, m/s².</summary>
    public float gravity = ParticleBurst.EarthGravity;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float radius;
    /// <summary>Seconds before the particles appear, each a little sooner or later than the next so
    /// they do not all pop up in one frame (smoke once the flame has burnt out).</summary>
    public float delay;

    public override void OnEnable()
    {
        var burst = GetComponent<ParticleBurst>();
        if (burst == null || count <= 0) return;
        var origin = Transform.Position;
        var v = local ? Vector3.Transform(velocity, Transform.Rotation) : velocity;
        if (radius <= 0f && delay <= 0f)
        {
            burst.Emit(count, origin, v, spread, color, size, lifetime, gravity);
            return;
        }
        // Spread the start points too, a particle at a time, so a big target does not burst from a dot.
        var random = Runtime.Random;
        for (int i = 0; i < count; i++)
        {
            var at = radius > 0f ? origin + random.InsideUnitSphere * radius : origin;
            float wait = delay > 0f ? delay * (0.6f + 0.8f * random.Value) : 0f;
            burst.Emit(1, at, v, spread, color, size * (0.7f + 0.6f * random.Value), lifetime, gravity, wait);
        }
    }
}
