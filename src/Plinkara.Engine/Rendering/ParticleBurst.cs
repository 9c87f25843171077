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
    /// <summary>Seconds since it appeared; below zero it is still waiting to appear (not drawn, not moving).</summary>
    public float Age;
    public float Lifetime;
    /// <summary>Downward acceleration, m/s².</summary>
    public float Gravity;

    public readonly bool Alive => Age < Lifetime;
    public readonly bool Waiting => Age < 0f;
}

/// <summary>
/// Short-lived sparks, crumbs and puffs in a fixed pool: emitting never allocates; when the pool is
/// full the oldest slots are reused. A destroyed burst hands its pool back to the render world, so
/// effects made from templates at every shot or break take a cleared pool instead of a new one. Particles move on game time, so they freeze while the game is
/// paused, fade in and out, shrink or swell and change colour over their life; a particle may wait a
/// moment before it appears (smoke rising once the flame has burnt out). With <see cref="BurstCount"/> set it
/// bursts by itself each time it is enabled (templates of effects spawned per shot or per break).
/// </summary>
public sealed class ParticleBurst : Component
{
    public const int DefaultCapacity = 128;
    public const float EarthGravity = 9.81f;

    // Made when the capacity is set, or at the first emission, so a burst that sets its own
    // capacity never makes a default pool only to drop it.
    private Particle[] pool = Array.Empty<Particle>();
    private int capacity = DefaultCapacity;
    private int next, alive;
    private RenderWorld? world;

    /// <summary>How many particles can live at once; changing it clears the pool.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            int n = Math.Max(1, value);
            if (n == capacity && pool.Length == n) return;
            capacity = n;
            ReturnPool();
            pool = RentPool(n);
            next = alive = 0;
        }
    }

    /// <summary>Every slot of the pool (none before the first emission, unless the capacity was set);
    /// skip those that are not <see cref="Particle.Alive"/>.</summary>
    public ReadOnlySpan<Particle> Particles => pool;
    public int AliveCount => alive;
    public bool IsPlaying => alive > 0;

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;
    public bool FadeOut { get; set; } = true;
    /// <summary>Fraction of its life over which a particle fades in from nothing (0: it appears at full strength).</summary>
    public float FadeIn { get; set; }
    /// <summary>What the start colour is multiplied by at the end of life (flame yellow going red);
    /// white keeps it.</summary>
    public Color EndTint { get; set; } = Color.White;
    /// <summary>Fraction of speed lost per second (air resistance).</summary>
    public float Drag { get; set; }
    /// <summary>Seconds of motion a particle is drawn stretched over, along its velocity (sparks as
    /// streaks); 0 draws it round.</summary>
    public float Stretch { get; set; }
    /// <summary>The host draws the particles as camera-facing sprites of this name: null is a round
    /// dot with a soft edge, <see cref="PuffSprite"/> a soft puff of smoke or flame.</summary>
    public string? Sprite { get; set; }

    /// <summary>A soft round cloud, densest in the middle: smoke, dust, fire.</summary>
    public const string PuffSprite = "puff";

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
    public void Emit(int count, Vector3 position, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity) =>
        Emit(count, position, velocity, spread, color, size, lifetime, gravity, 0f);

    /// <summary>As the other <c>Emit</c>, the particles appearing only after <paramref name="delay"/> seconds.</summary>
    public void Emit(int count, Vector3 position, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity, float delay)
    {
        if (count <= 0 || !(lifetime > 0f)) return;
        if (pool.Length != capacity) { ReturnPool(); pool = RentPool(capacity); }
        float age = delay > 0f ? -delay : 0f;
        float alpha = age < 0f || FadeIn > 0f ? 0f : color.A;
        var random = Runtime.Random;
        count = Math.Min(count, pool.Length);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[next];
            if (p.Alive) alive--;
            p.Position = position;
            p.Velocity = spread > 0f ? velocity + random.InsideUnitSphere * spread : velocity;
            p.StartColor = color;
            p.Color = color.WithAlpha(alpha);
            p.StartSize = p.Size = size;
            p.Age = age;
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

    public override void OnDestroy()
    {
        ReturnPool();
        next = alive = 0;
    }

    private Particle[] RentPool(int length) =>
        GameObject != null ? RenderWorld.Of(Runtime).RentParticles(length) : new Particle[length];

    private void ReturnPool()
    {
        if (pool.Length > 0 && GameObject != null) RenderWorld.Of(Runtime).ReturnParticles(pool);
        pool = Array.Empty<Particle>();
    }

    public override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (alive == 0 || !(dt > 0f)) return;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float endSize = EndSizeFactor;
        bool fade = FadeOut;
        float fadeIn = FadeIn;
        var tint = EndTint;
        bool tinted = tint != Color.White;
        var span = pool.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (!p.Alive) continue;
            float was = p.Age;
            p.Age += dt;
            if (!p.Alive) { alive--; continue; }
            if (p.Age <= 0f) continue;
            // A particle that just appeared moves only for the part of the step it has existed.
            float step = was < 0f ? p.Age : dt;
            p.Velocity.Y -= p.Gravity * step;
            if (keep < 1f) p.Velocity *= was < 0f ? MathF.Max(0f, 1f - Drag * step) : keep;
            p.Position += p.Velocity * step;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endSize - 1f) * life);
            var c = p.StartColor;
            if (tinted)
                c = new Color(c.R * (1f + (tint.R - 1f) * life), c.G * (1f + (tint.G - 1f) * life), c.B * (1f + (tint.B - 1f) * life), c.A);
            float a = c.A;
            if (fade) a *= 1f - life;
            if (fadeIn > 0f && life < fadeIn) a *= life / fadeIn;
            p.Color = c.WithAlpha(a);
        }
    }
}
