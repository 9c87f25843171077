using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>One particle of a <see cref="ParticleBurst"/>, in world space. <see cref="Color"/> and
/// <see cref="Size"/> are the values to draw this frame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;
    /// <summary>Downward acceleration, m/s².</summary>
    public float Gravity;

    public readonly bool Alive => Age < Lifetime;
}

/// <summary>
/// Short-lived sparks, crumbs and puffs in a fixed pool: emitting never allocates; when the pool is
/// full the oldest slots are reused. Particles move on game time, so they freeze while the game is
/// paused, and fade and shrink towards the end of their life. With <see cref="BurstCount"/> set it
/// bursts by itself each time it is enabled (templates of effects spawned per shot or per break).
/// </summary>
public sealed class ParticleBurst : Component
{
    public const int DefaultCapacity = 128;
    public const float EarthGravity = 9.81f;

    private Particle[] pool = new Particle[DefaultCapacity];
    private int next, alive;
    private RenderWorld? world;

    /// <summary>How many particles can live at once; changing it clears the pool.</summary>
    public int Capacity
    {
        get => pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == pool.Length) return;
            pool = new Particle[n];
            next = alive = 0;
        }
    }

    /// <summary>Every slot of the pool; skip those that are not <see cref="Particle.Alive"/>.</summary>
    public ReadOnlySpan<Particle> Particles => pool;
    public int AliveCount => alive;
    public bool IsPlaying => alive > 0;

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;
    public bool FadeOut { get; set; } = true;
    /// <summary>Fraction of speed lost per second (air resistance).</summary>
    public float Drag { get; set; }
    /// <summary>The host draws the particles as camera-facing squares with this sprite name; null is a plain square.</summary>
    public string? Sprite { get; set; }

    // What a burst on enabling emits: from the object's position, along its forward.
    public int BurstCount { get; set; }
    public float StartSpeed { get; set; } = 2f;
    public float Spread { get; set; } = 1.5f;
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.1f;
    public float StartLifetime { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;

    /// <summary>
    /// Emits <paramref name="count"/> particles at <paramref name="position"/>, each moving at
    /// <paramref name="velocity"/> plus a random vector of up to <paramref name="spread"/> m/s, living
    /// <paramref name="lifetime"/> seconds and falling with <paramref name="gravity"/> m/s².
    /// </summary>
    public void Emit(int count, Vector3 position, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity)
    {
        if (count <= 0 || !(lifetime > 0f)) return;
        var random = Runtime.Random;
        count = Math.Min(count, pool.Length);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[next];
            if (p.Alive) alive--;
            p.Position = position;
            p.Velocity = spread > 0f ? velocity + random.InsideUnitSphere * spread : velocity;
            p.StartColor = p.Color = color;
            p.StartSize = p.Size = size;
            p.Age = 0f;
            p.Lifetime = lifetime;
            p.Gravity = gravity;
            alive++;
            next = next + 1 == pool.Length ? 0 : next + 1;
        }
    }

    /// <summary>A burst with this component's own settings.</summary>
    public void Emit(int count) =>
        Emit(count, Transform.Position, Transform.Forward * StartSpeed, Spread, StartColor, StartSize, StartLifetime, GravityScale * EarthGravity);

    public void Clear()
    {
        Array.Clear(pool);
        next = alive = 0;
    }

    public override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(this);
        if (BurstCount > 0) Emit(BurstCount);
    }

    public override void OnDisable() => world?.Remove(this);

    public override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (alive == 0 || !(dt > 0f)) return;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float endSize = EndSizeFactor;
        bool fade = FadeOut;
        var span = pool.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (!p.Alive) { alive--; continue; }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endSize - 1f) * life);
            p.Color = fade ? p.StartColor.WithAlpha(p.StartColor.A * (1f - life)) : p.StartColor;
        }
    }
}
