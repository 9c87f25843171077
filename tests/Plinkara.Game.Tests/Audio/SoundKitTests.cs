/*
 * Tests the synthesized sound kit: which clips it holds, how long and loud they are, how they
 * begin, end or loop, and when their samples are made. SoundKitFixture supplies one kit to the
 * whole class, while tests about loading or repeatability create their own, because the shared one
 * may already have clips loaded. Clips is the central table, from which OneShots and the list of
 * expected names are derived; Loops is written out separately. MeanAbs, Rms and LowShare reduce
 * samples to single figures that the assertions can compare.
 */
using Plinkara.Content.Audio;
using Plinkara.Engine.Audio;

namespace Plinkara.Game.Tests.Audio;

/// <summary>Builds the kit once for the whole class; synthesis is the slow part.</summary>
public sealed class SoundKitFixture
{
    /// <summary>
    /// Creating the kit makes no samples; a clip is synthesized when its Samples are first read and
    /// then kept, so tests sharing this kit pay for each clip once.
    /// </summary>
    public SoundKit Kit { get; } = SoundKit.Create();
}

/// <summary>
/// xUnit constructs this class anew for each test case but passes in the same fixture.
/// </summary>
public sealed class SoundKitTests(SoundKitFixture fixture) : IClassFixture<SoundKitFixture>
{
    private readonly SoundKit kit = fixture.Kit;

    // Name → plausible length in seconds.
    public static TheoryData<string, float, float> Clips => new()
    {
        { "shot_pistol", 0.3f, 0.8f },
        { "shot_revolver", 0.5f, 1.2f },
        { "shot_smg", 0.15f, 0.4f },
        { "shot_shotgun", 0.8f, 1.6f },
        { "shot_rifle", 0.4f, 1.0f },
        { "shot_sniper", 1.2f, 2.5f },
        { "shot_heavy", 0.3f, 0.9f },
        { "reload", 0.6f, 1.5f },
        { "empty_click", 0.05f, 0.3f },
        { "melee_swing", 0.2f, 0.6f },
        { "break_glass", 0.6f, 1.6f },
        { "break_clay", 0.4f, 1.2f },
        { "break_fruit", 0.3f, 0.9f },
        { "balloon_pop", 0.15f, 0.5f },
        { "splash", 0.7f, 1.8f },
        { "cannon_boom", 1.5f, 3.5f },
        { "dino_roar_1", 1.2f, 2.8f },
        { "dino_roar_2", 1.2f, 3.0f },
        { "dino_roar_small", 0.6f, 1.6f },
        { "dino_death", 1.5f, 3.5f },
        { "bomb_blast", 1.5f, 3.5f },
        { "player_hurt", 0.2f, 0.7f },
        { "hit_marker", 0.05f, 0.25f },
        { "coin", 0.3f, 0.9f },
        { "ui_click", 0.03f, 0.15f },
        { "ui_back", 0.1f, 0.35f },
        { "ui_success", 1.2f, 1.9f },
        { "ui_fail", 1.2f, 1.9f },
        { "countdown_tick", 0.1f, 0.35f },
        { "ambience_forest", 8f, 12f },
        { "ambience_desert", 8f, 12f },
        { "ambience_port", 8f, 12f },
    };

    /// <summary>
    /// A new ambience clip has to be added here as well as to Clips: OneShots skips it by its
    /// prefix, so otherwise neither edge test would cover it.
    /// </summary>
    public static TheoryData<string> Loops => new() { "ambience_forest", "ambience_desert", "ambience_port" };

    public static TheoryData<string> OneShots
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var row in Clips)
            {
                string name = (string)row[0];
                if (!name.StartsWith("ambience_", StringComparison.Ordinal)) data.Add(name);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Get_NamedClip_HasPlausibleLengthAndHealthyLevel(string name, float minSeconds, float maxSeconds)
    {
        var clip = kit.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // The lower bound catches clips that are nearly silent, the upper one samples beyond full
        // scale.
        Assert.True(peak > 0.3f && peak <= 1f, $"{name} peaks at {peak}");

        // Hard clipping shows as consecutive samples pinned at the peak.
        int run = 0, longest = 0;
        foreach (float s in clip.Samples)
        {
            // Counts neighbouring samples within 0.001 % of the peak and starts over at any other.
            // Samples of 0.8, 0.8, 0.5, 0.8 give a longest run of 2, which passes, as a rounded
            // crest can touch the peak twice; 3 fails.
            run = MathF.Abs(s) >= peak * 0.99999f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest < 3, $"{name} has {longest} samples in a row pinned at its peak");
    }

    [Fact]
    public void All_ListsExactlyTheNamedClips()
    {
        // Both sides are sorted the same way, so the kit's own order does not matter, but a
        // missing, extra or doubled name does.
        var expected = Clips.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        var actual = kit.All.Select(c => c.Name).Order(StringComparer.Ordinal);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShot_Edges_FadeFromAndToSilence(string name)
    {
        Assert.False(SoundKit.IsLoop(name));
        var s = kit.Get(name).Samples;

        Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
        // One quiet sample proves little, since a loud wave also passes through zero; the average
        // over the tail below covers that case.
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
        // A clip cut off mid-sound would still be loud in its last millisecond.
        Assert.True(MeanAbs(s.AsSpan(s.Length - 44)) < 0.03f, $"{name} is still loud at its end");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_WrapPoint_IsSeamless(string name)
    {
        Assert.True(SoundKit.IsLoop(name));
        var s = kit.Get(name).Samples;

        // The jump from the last sample back to the first must look like any other step in the bed.
        float meanStep = 0;
        for (int i = 1; i < s.Length; i++) meanStep += MathF.Abs(s[i] - s[i - 1]);
        // There is one step fewer than there are samples.
        meanStep /= s.Length - 1;
        float wrap = MathF.Abs(s[0] - s[^1]);
        // The limit scales with how rough the sound is: a mean step of 0.01 allows a jump of
        // 0.045. The constant keeps very smooth beds from failing over a tiny difference.
        Assert.True(wrap <= 4f * meanStep + 0.005f, $"{name} jumps {wrap} at the wrap (mean step {meanStep})");

        // Level just before and just after the wrap must match, or the loop pumps.
        int window = kit.Get(name).SampleRate / 20;
        // The window is a twentieth of a second, long enough to compare loudness instead of single
        // samples.
        float head = Rms(s.AsSpan(0, window));
        float tail = Rms(s.AsSpan(s.Length - window));
        Assert.True(head > 0.01f && tail > 0.01f, $"{name} is silent at the wrap");
        // The bounds are roughly reciprocal, so either side may be up to one and a half times as
        // loud as the other.
        Assert.InRange(head / tail, 0.67f, 1.5f);
    }

    [Fact]
    public void Create_TwoKits_HaveIdenticalSamples()
    {
        // A second kit synthesizes its own samples, so equality here means the recipes give the
        // same result on each run, noise included.
        var other = SoundKit.Create();
        foreach (string name in new[] { "shot_shotgun", "break_glass", "dino_roar_1", "ui_success", "ambience_port" })
            Assert.True(kit.Get(name).Samples.AsSpan().SequenceEqual(other.Get(name).Samples), $"{name} differs between runs");
    }

    [Fact]
    public void Create_FreshKit_MakesNoSampleUntilAClipIsUsedAndKnowsEveryLengthBefore()
    {
        var fresh = SoundKit.Create();
        // This must come before the loop below, which reads Samples and so loads the clips.
        // Listing the clips must not load them either.
        Assert.All(fresh.All, clip => Assert.False(clip.IsLoaded, $"{clip.Name} was synthesized before it was used"));

        // Every declared length is the recipe's: a wrong one fails when the clip is made.
        foreach (var clip in fresh.All)
            Assert.Equal(clip.SampleCount, clip.Samples.Length);
        Assert.All(fresh.All, clip => Assert.True(clip.IsLoaded));
    }

    [Fact]
    public void Load_ManyThreadsAtOnce_MakeEachClipOnceAndAsOneThreadWould()
    {
        var fresh = SoundKit.Create();
        var first = new float[fresh.All.Count][];
        // Four passes over the clips: indices i and i + Count land on the same clip, which lets
        // several threads ask for it at once.
        Parallel.For(0, fresh.All.Count * 4, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var clip = fresh.All[i % fresh.All.Count];
            var samples = clip.Samples;
            // Stores the array only if the slot is still null, so the first thread to arrive sets
            // the reference. If two threads had each synthesized the clip, one would hold a
            // different array and the check below would fail, even with equal contents.
            Interlocked.CompareExchange(ref first[i % fresh.All.Count], samples, null);
            Assert.Same(first[i % fresh.All.Count], samples);
        });
        foreach (var clip in fresh.All)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(kit.Get(clip.Name).Samples), $"{clip.Name} differs when made on another thread");
    }

    [Fact]
    public void Get_UnknownName_ThrowsNamingIt()
    {
        // The two lookups treat an unknown name differently: Get throws, TryGet returns false.
        var ex = Assert.Throws<KeyNotFoundException>(() => kit.Get("shot_laser"));
        Assert.Contains("shot_laser", ex.Message);
        Assert.False(kit.TryGet("shot_laser", out _));
    }

    [Fact]
    public void Shots_ByClass_DifferInLengthAndWeight()
    {
        var smg = kit.ShotSmg;
        var shotgun = kit.ShotShotgun;
        var sniper = kit.ShotSniper;

        Assert.True(shotgun.Length > kit.ShotPistol.Length && kit.ShotPistol.Length > smg.Length);
        Assert.True(sniper.Length > shotgun.Length, "the sniper's tail is the longest");
        // LowShare is a ratio of energies, so the comparison does not depend on how loud either
        // clip is.
        Assert.True(LowShare(shotgun) > LowShare(smg) * 1.2f, "the shotgun should be bassier than the smg");
        // The sniper still rings well after the crack has gone.
        Assert.True(Rms(sniper.Samples.AsSpan(Secs(sniper, 0.6f), Secs(sniper, 0.3f))) > 0.01f);
    }

    /// <summary>
    /// Converts seconds to a sample count, dropping any fraction. The sniper check uses it for a
    /// start of 0.6 s and a length of 0.3 s, so that clip must last at least 0.9 s or the slice
    /// throws.
    /// </summary>
    private static int Secs(AudioClip clip, float seconds) => (int)(seconds * clip.SampleRate);

    private static float MeanAbs(ReadOnlySpan<float> s)
    {
        float sum = 0;
        foreach (float v in s) sum += MathF.Abs(v);
        return sum / s.Length;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double because an ambience clip has so many samples that small squares would
        // be lost in a growing float total.
        double sum = 0;
        foreach (float v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    // Share of the energy below ~150 Hz, via a two-pole low-pass.
    private static float LowShare(AudioClip clip)
    {
        // Smoothing factor of a one-pole low-pass with its corner at 150 Hz. At 44,100 samples a
        // second it would be about 0.021, so each step moves some 2 % of the way to the input.
        float a = 1f - MathF.Exp(-2f * MathF.PI * 150f / clip.SampleRate);
        float y1 = 0, y2 = 0;
        double low = 0, all = 0;
        foreach (float x in clip.Samples)
        {
            y1 += a * (x - y1);
            // The second stage filters the first one's output, which makes the fall-off above the
            // corner steeper.
            y2 += a * (y1 - y2);
            low += y2 * (double)y2;
            all += x * (double)x;
        }
        // The clip must not be silent: zero divided by zero gives NaN, and comparisons with NaN
        // are false.
        return (float)(low / all);
    }
}
