/*
 * Tests how a particle burst fills its fixed pool of slots, ages the particles in it and hands the
 * pool on to a later copy. Most tests take a bare component from NewBurst and drive it by hand
 * with Emit and Advance, so the time passed is just the sum of the steps. The other two go through
 * the runtime: one runs frames to check the clock's time scale, the other instantiates and
 * destroys copies through SecondCopy. Where fades are checked the lifetime is 1 second, so elapsed
 * seconds equal the share of life used.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;

namespace Plinkara.Engine.Tests.Rendering;

public class ParticleBurstTests
{
    /// <summary>
    /// The fixed seed makes any random spread repeat from run to run, and ThrowOnComponentException
    /// lets a fault inside the component fail the test. Capacity is set before the first Emit, so
    /// the pool has the wanted size from the start.
    /// </summary>
    private static (Runtime, ParticleBurst) NewBurst(int capacity)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true, Seed = 7 });
        var burst = new GameObject(rt, "Sparks").AddComponent<ParticleBurst>();
        burst.Capacity = capacity;
        return (rt, burst);
    }

    [Fact]
    public void Emit_MoreThanThePoolHolds_ReusesTheOldestSlotsWithoutAllocating()
    {
        var (_, burst) = NewBurst(8);
        burst.Emit(5, Vector3.Zero, Vector3.UnitY, 0.5f, Color.Red, 0.1f, 1f, 9.81f);
        burst.Advance(0.5f);
        burst.Emit(1, Vector3.Zero, Vector3.Zero, 0f, Color.Green, 0.1f, 1f, 0f);

        // The emissions and the step above run first, so one-time costs of first use stay outside
        // the measured span. Six slots are taken here; 6 more overflow the 8, and 100 overflow
        // them many times over.
        long before = GC.GetAllocatedBytesForCurrentThread();
        burst.Emit(6, new Vector3(0, 5, 0), Vector3.Zero, 1f, Color.White, 0.2f, 2f, 0f);
        burst.Emit(100, new Vector3(0, 9, 0), Vector3.Zero, 1f, Color.White, 0.2f, 2f, 0f);
        burst.Advance(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, burst.AliveCount);
        Assert.Equal(8, burst.Particles.Length);
        foreach (var p in burst.Particles) Assert.Equal(9f, p.Position.Y, 1); // the last burst filled every slot
    }

    [Fact]
    public void Advance_OverTheLifetime_FallsFadesAndDies()
    {
        var (_, burst) = NewBurst(4);
        burst.FadeOut = true;
        burst.EndSizeFactor = 0.5f;
        burst.Emit(1, Vector3.Zero, new Vector3(1, 0, 0), 0f, new Color(1, 0, 0, 1), 0.2f, 1f, 10f);

        // 25 steps of 0.02 s make 0.5 s, half the life. X is 1 × 0.5, the fall is about ½ × 10 ×
        // 0.5² = 1.25, alpha halves, and the size factor is midway between 1 and 0.5: 0.2 × 0.75 =
        // 0.15.
        for (int i = 0; i < 25; i++) burst.Advance(0.02f);
        var p = burst.Particles[0];
        Assert.True(p.Alive);
        Assert.Equal(0.5f, p.Position.X, 2);
        Assert.True(p.Position.Y < -1f);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.15f, p.Size, 3);

        // 0.5 + 0.6 = 1.1 s passes the lifetime of 1 s, and with its last particle gone the burst
        // stops playing.
        burst.Advance(0.6f);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Frame_GameTimeScaledToZero_ParticlesFreeze_AndBurstCountFiresOnEnable()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        ParticleBurst burst = null!;
        rt.Build(() =>
        {
            var go = new GameObject(rt, "Smoke");
            go.Transform.Position = new Vector3(1, 2, 3);
            burst = go.AddComponent<ParticleBurst>();
            // With no spread and no gravity the particles can only move straight along the
            // object's forward, which is what the last assertion relies on.
            burst.BurstCount = 12;
            burst.Spread = 0f;
            burst.GravityScale = 0f;
        });
        Assert.Equal(12, burst.AliveCount);
        Assert.Equal(new Vector3(1, 2, 3), burst.Particles[0].Position);
        Assert.Equal(1, RenderWorld.Of(rt).ParticleBursts.Length);

        // A scale of zero turns both 0.1 s frames into no game time, so the position must match
        // exactly, not roughly.
        rt.Clock.TimeScale = 0f;
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal(new Vector3(1, 2, 3), burst.Particles[0].Position);

        rt.Clock.TimeScale = 1f;
        rt.Frame(0.1f);
        Assert.True(burst.Particles[0].Position.Z < 3f); // moving along the object's forward
    }

    [Fact]
    public void Emit_WithADelay_StaysUnseenAndStillThenStartsFromWhereItWasEmitted()
    {
        var (_, burst) = NewBurst(4);
        burst.FadeOut = false;
        burst.Emit(1, new Vector3(0, 1, 0), new Vector3(2, 0, 0), 0f, Color.White, 0.5f, 1f, 0f, 0.3f);

        Assert.Equal(1, burst.AliveCount);
        Assert.Equal(0f, burst.Particles[0].Color.A);
        // 0.2 s is still short of the 0.3 s delay. The particle holds its slot and counts as
        // alive, but has neither moved nor become visible.
        for (int i = 0; i < 10; i++) burst.Advance(0.02f);
        var waiting = burst.Particles[0];
        Assert.True(waiting.Waiting);
        Assert.Equal(0f, waiting.Color.A);
        Assert.Equal(new Vector3(0, 1, 0), waiting.Position);

        // 0.2 s later it has lived 0.1 s of it: it moved only for that part.
        for (int i = 0; i < 10; i++) burst.Advance(0.02f);
        var shown = burst.Particles[0];
        Assert.False(shown.Waiting);
        Assert.Equal(1f, shown.Color.A, 3);
        Assert.Equal(0.2f, shown.Position.X, 2);

        // The lifetime runs from when it appeared.
        burst.Advance(0.85f);
        // It has now lived 0.1 + 0.85 = 0.95 s; the next 0.1 s takes it past 1 s. Counted from
        // Emit, it would already be over at 1.25 s.
        Assert.Equal(1, burst.AliveCount);
        burst.Advance(0.1f);
        Assert.Equal(0, burst.AliveCount);
    }

    [Fact]
    public void Advance_WithFadeInAndEndTint_RisesThenFadesAndShiftsColourOverLife()
    {
        var (_, burst) = NewBurst(4);
        burst.FadeIn = 0.25f;
        burst.EndTint = new Color(1f, 0.5f, 0f);
        burst.Emit(1, Vector3.Zero, Vector3.Zero, 0f, new Color(1f, 1f, 1f, 0.8f), 0.2f, 1f, 0f);
        Assert.Equal(0f, burst.Particles[0].Color.A);

        // Halfway through the fade-in of 0.25 the rise gives 0.5, while the fade-out, on by
        // default, has left 0.875: alpha is 0.8 × 0.5 × 0.875 = 0.35.
        burst.Advance(0.125f);
        var rising = burst.Particles[0].Color;
        Assert.Equal(0.8f * 0.5f * 0.875f, rising.A, 3);

        burst.Advance(0.375f);
        var half = burst.Particles[0].Color;
        Assert.Equal(0.4f, half.A, 3);
        Assert.Equal(1f, half.R, 3);
        Assert.Equal(0.75f, half.G, 3);
        Assert.Equal(0.5f, half.B, 3);
    }

    // Runs a copy of an effect with a pool of firstCapacity, destroys it, then makes a copy with a
    // pool of 32: with the same first length the second takes the first's pool back.
    private static (Particle[] second, long allocated) SecondCopy(int firstCapacity)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true, Seed = 3 });
        Template Sparks(int capacity) => new("Sparks", r =>
        {
            var go = new GameObject(r, "Sparks");
            var b = go.AddComponent<ParticleBurst>();
            b.Capacity = capacity;
            b.BurstCount = 20;
            b.Spread = 1f;
            return go;
        });
        var first = rt.Instantiate(Sparks(firstCapacity), new Vector3(0, 1, 0), Quaternion.Identity);
        // The burst of 20 and these 10 use 30 slots. The second copy fills only 20, so anything
        // left in the other 10 would show up in its particles.
        first.GetComponent<ParticleBurst>()!.Emit(10);
        for (int i = 0; i < 5; i++) rt.Frame(0.05f);
        rt.Destroy(first);
        rt.Frame(0.05f);

        // The template is made before the count starts, so its own allocation is not charged to
        // the second copy.
        var template = Sparks(32);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = rt.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (second.GetComponent<ParticleBurst>()!.Particles.ToArray(), allocated);
    }

    [Fact]
    public void Instantiate_AfterACopyWasDestroyed_TakesItsPoolBackClearedAndBurstsAsAFreshCopy()
    {
        var (reused, reusedBytes) = SecondCopy(32);
        // A first pool of 33 does not match the 32 asked for next, so this run has to allocate.
        // Seed and emission counts are the same in both runs, so the particles must come out
        // equal.
        var (fresh, freshBytes) = SecondCopy(33);

        Assert.Equal(32, reused.Length);
        Assert.Equal(fresh, reused); // the 10 slots the first copy's extra emission used are clear again
        Assert.True(reusedBytes + 32 * Unsafe.SizeOf<Particle>() <= freshBytes, $"{reusedBytes} B reusing, {freshBytes} B fresh");
    }
}
