/*
 * Builds creature and hurt sounds as float sample arrays, synthesised from oscillators and noise.
 * Each recipe makes a buffer and a Random with a fixed seed, fills the buffer, shapes it with
 * envelopes, filters or echo where used, and returns what Finish gives back. The throat sounds go
 * through Voice, which takes pitch and vowel as functions of time; Wander and Hump supply the
 * moving parts of those functions. The Random is shared by all the noise in a recipe, so adding,
 * removing or reordering draws changes every noise layer after that point.
 */
using static Plinkara.Content.Audio.Synth;

namespace Plinkara.Content.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// Hz is the centre before the vowel multiplier is applied, Q sets how narrow the band is, and
    /// Gain is the level at which the filtered band joins the output.
    /// </summary>
    private readonly record struct Formant(float Hz, float Q, float Gain);

    /// <summary>
    /// A throat: detuned saws plus a sub, roughened by fast amplitude modulation, shaped by
    /// band-pass formants that move with <paramref name="vowel"/> (a multiplier over time), with
    /// band-passed breath noise for the growl. Added into <paramref name="dst"/>.
    /// </summary>
    private static void Voice(Span<float> dst, Random rng, Func<float, float> pitch, Func<float, float> vowel,
        ReadOnlySpan<Formant> formants, float growlHz, float growlDepth, float noiseHz, float noiseGain, float chestGain)
    {
        int n = dst.Length;
        var source = new float[n];
        ToneCurve(source, Wave.Saw, pitch, 0.6f);
        // The second saw runs 1.1% sharp, so at 100 Hz it sits at 101.1 Hz and the pair beats
        // about once a second, which thickens the tone.
        ToneCurve(source, Wave.Saw, t => pitch(t) * 1.011f, 0.4f, phase: 0.3f);
        ToneCurve(source, Wave.Square, t => pitch(t) * 0.5f, 0.25f);
        AmpMod(source, growlHz, growlDepth);

        var band = new float[n];
        foreach (var f in formants)
        {
            // Every formant filters a fresh copy of the source. Without the copy the bands would
            // run in series, each hearing only what the last one let through.
            source.CopyTo(band, 0);
            float hz = f.Hz;
            BandPassCurve(band, t => hz * vowel(t), f.Q);
            Mix(dst, band, f.Gain);
        }

        // The chest layer starts from the unfiltered source and keeps only the lows, so it stays
        // put while the vowel moves the formants.
        source.CopyTo(band, 0);
        LowPass(band, 260f);
        Mix(dst, band, chestGain);

        // Empties the chest copy out of the scratch array so that the breath starts from silence.
        Array.Clear(band);
        White(band, rng, 1f);
        AmpMod(band, growlHz * 0.5f, 0.7f);
        BandPassCurve(band, t => noiseHz * vowel(t), 1.4f);
        Mix(dst, band, noiseGain);
    }

    // Slow random wander so a held roar doesn't sound like an oscillator.
    private static Func<float, float> Wander(Random rng, float depth)
    {
        // The four draws happen here, once. The returned function draws nothing, so it gives the
        // same value for the same t, and since the weights 0.6 and 0.4 sum to 1 it stays within 1
        // ± depth: a depth of 0.03 gives 0.97 to 1.03.
        float p1 = Range(rng, 0f, 6.28f), p2 = Range(rng, 0f, 6.28f);
        float r1 = Range(rng, 2.1f, 3.3f), r2 = Range(rng, 4.7f, 6.9f);
        return t => 1f + depth * (0.6f * MathF.Sin(6.2832f * r1 * t + p1) + 0.4f * MathF.Sin(6.2832f * r2 * t + p2));
    }

    /// <summary>
    /// Rises along a quarter sine from 0 at p = 0 to 1 at the peak, then falls along a quarter
    /// cosine to 0 at p = 1. With peak 0.3, both p = 0.15 and p = 0.65 give about 0.71. The peak
    /// must lie strictly between 0 and 1, and p above 1 goes negative.
    /// </summary>
    private static float Hump(float p, float peak) =>
        p < peak ? MathF.Sin(MathF.PI * 0.5f * p / peak) : MathF.Cos(MathF.PI * 0.5f * (p - peak) / (1f - peak));

    /// <summary>
    /// Before wander and vibrato, the pitch climbs from 68 Hz to 110 Hz at 0.57 s (0.3 of 1.9 s)
    /// and sinks back to 68 Hz.
    /// </summary>
    public static float[] DinoRoar1()
    {
        var rng = new Random(401);
        const float len = 1.9f;
        var buf = Buffer(len);
        var wander = Wander(rng, 0.03f);
        Formant[] formants = [new(480f, 4f, 1.6f), new(1100f, 5f, 1.0f), new(2400f, 6f, 0.45f)];
        Voice(buf, rng,
            pitch: t => (68f + 42f * Hump(t / len, 0.3f)) * wander(t) * (1f + 0.035f * MathF.Sin(6.2832f * 5.5f * t)),
            vowel: t => 0.85f + 0.3f * Hump(t / len, 0.35f),
            formants, growlHz: 31f, growlDepth: 0.55f, noiseHz: 750f, noiseGain: 0.9f, chestGain: 0.7f);
        Adsr(buf, 0.16f, 0.3f, 0.8f, 0.7f);
        LowPass(buf, 5000f);
        Echo(buf, 0.21f, 0.22f, 1500f);
        return Finish(buf, 2.2f, fadeIn: 0.01f);
    }

    public static float[] DinoRoar2()
    {
        var rng = new Random(402);
        const float len = 2.3f;
        var buf = Buffer(len);
        var wander = Wander(rng, 0.035f);
        Formant[] formants = [new(380f, 4f, 1.7f), new(850f, 5f, 1.1f), new(2000f, 6f, 0.5f)];

        // A short intake huff, then the long bellow that opens from "oo" to "aa".
        var huff = Synth.At(buf, 0f, 0.35f);
        // The huff is a window onto buf, so Voice, Swell and the scaling loop change buf directly
        // and nothing is mixed back. It must be finished before the bellow is voiced, because the
        // two windows share the stretch from 0.32 to 0.35 s.
        Voice(huff, rng,
            pitch: t => 48f + 30f * t,
            vowel: _ => 0.8f,
            formants, growlHz: 24f, growlDepth: 0.7f, noiseHz: 500f, noiseGain: 1.4f, chestGain: 0.4f);
        Swell(huff, 0.6f);
        for (int i = 0; i < huff.Length; i++) huff[i] *= 0.45f;

        var bellow = Synth.At(buf, 0.32f, len - 0.32f);
        float bl = len - 0.32f;
        // Time restarts at 0 inside this window, hence the division by bl and not len. The vowel
        // opens from 0.75 to 1.2 over the first 40% (about 0.79 s) and then holds.
        Voice(bellow, rng,
            pitch: t => (55f + 30f * Hump(t / bl, 0.25f)) * wander(t) * (1f + 0.04f * MathF.Sin(6.2832f * 4.8f * t)),
            vowel: t => 0.75f + 0.45f * MathF.Min(1f, t / (bl * 0.4f)),
            formants, growlHz: 38f, growlDepth: 0.6f, noiseHz: 620f, noiseGain: 1.0f, chestGain: 0.8f);
        Adsr(bellow, 0.12f, 0.4f, 0.78f, 0.9f);
        LowPass(buf, 4500f);
        Echo(buf, 0.26f, 0.25f, 1200f);
        return Finish(buf, 2.3f, fadeIn: 0.01f);
    }

    /// <summary>The flying dinosaur's screech: high, rasping, with a fast wobble.</summary>
    public static float[] DinoRoarSmall()
    {
        var rng = new Random(403);
        const float len = 1.05f;
        var buf = Buffer(len);
        var wander = Wander(rng, 0.02f);
        Formant[] formants = [new(1700f, 5f, 1.3f), new(3000f, 5f, 1.0f), new(4600f, 7f, 0.5f)];
        // The clamp on t / len keeps Hump's position from passing 1, where its cosine would drop
        // below zero.
        Voice(buf, rng,
            pitch: t => (640f + 460f * Hump(MathF.Min(1f, t / len), 0.3f)) * wander(t) * (1f + 0.05f * MathF.Sin(6.2832f * 11f * t)),
            vowel: t => 0.9f + 0.2f * Hump(MathF.Min(1f, t / len), 0.3f),
            formants, growlHz: 67f, growlDepth: 0.45f, noiseHz: 3200f, noiseGain: 0.6f, chestGain: 0.05f);
        Adsr(buf, 0.04f, 0.2f, 0.75f, 0.45f);
        Echo(buf, 0.14f, 0.2f, 4000f);
        return Finish(buf, 2.2f, fadeIn: 0.005f);
    }

    public static float[] DinoDeath()
    {
        var rng = new Random(404);
        const float len = 2.8f;
        var buf = Buffer(len);
        var wander = Wander(rng, 0.04f);
        Formant[] formants = [new(450f, 4f, 1.6f), new(950f, 5f, 0.9f), new(2100f, 6f, 0.35f)];

        // A groan that sinks and wobbles more and more as the strength goes.
        var groan = Synth.At(buf, 0f, 2.2f);
        Voice(groan, rng,
            pitch: t =>
            {
                // Progress through the groan. The pitch falls slowly at first because p is
                // squared: 95 Hz at the start, 80 Hz halfway, 35 Hz at the end, while the wobble
                // depth grows from 3% to 9%.
                float p = t / 2.2f;
                float wobble = 1f + (0.03f + 0.06f * p) * MathF.Sin(6.2832f * (6f - 3.5f * p) * t);
                return (95f - 60f * p * p) * wander(t) * wobble;
            },
            vowel: t => 1.1f - 0.4f * (t / 2.2f),
            formants, growlHz: 28f, growlDepth: 0.6f, noiseHz: 600f, noiseGain: 1.0f, chestGain: 0.7f);
        Adsr(groan, 0.08f, 0.5f, 0.6f, 1.3f);
        LowPass(groan, 4500f);

        // Last breath out.
        var breath = Buffer(0.7f);
        // The breath enters at 1.7 s, under the last half second of the groan, so the voice fades
        // into air with no gap.
        White(breath, rng, 1f);
        BandPassSweep(breath, 900f, 400f, 1.2f);
        Swell(breath, 0.3f);
        MixAt(buf, 1.7f, breath, 0.5f);

        // The body hitting the ground.
        var thud = Buffer(0.6f);
        Tone(thud, Wave.Sine, 75f, 32f, 1f, curve: 0.5f);
        Decay(thud, 0.002f, 0.12f);
        MixAt(buf, 2.05f, thud, 1.0f);
        var dust = Buffer(0.6f);
        Brown(dust, rng, 1f);
        LowPass(dust, 300f);
        Decay(dust, 0.005f, 0.14f);
        MixAt(buf, 2.05f, dust, 1.6f);

        // Applied after all layers are in, so groan, breath and fall share one echo.
        Echo(buf, 0.24f, 0.22f, 1200f);
        return Finish(buf, 2.1f, fadeIn: 0.01f);
    }

    public static float[] PlayerHurt()
    {
        var rng = new Random(405);
        var buf = Buffer(0.45f);

        var thud = Buffer(0.3f);
        Tone(thud, Wave.Sine, 170f, 60f, 1f, curve: 0.45f);
        Decay(thud, 0.001f, 0.055f);
        MixAt(buf, 0f, thud, 1.0f);

        var hit = Buffer(0.2f);
        Pink(hit, rng, 1f);
        LowPass(hit, 900f);
        Decay(hit, 0.001f, 0.04f);
        MixAt(buf, 0f, hit, 1.8f);

        // A short grunt.
        var grunt = Synth.At(buf, 0.02f, 0.26f);
        Formant[] formants = [new(650f, 4f, 1.3f), new(1150f, 5f, 0.8f), new(2600f, 7f, 0.25f)];
        // The grunt is voiced in its own array because its window in buf already holds the thud
        // and the hit; running Adsr on the window would reshape those too.
        var g = new float[grunt.Length];
        Voice(g, rng, pitch: t => 200f - 160f * t, vowel: _ => 1f, formants,
            growlHz: 45f, growlDepth: 0.3f, noiseHz: 1400f, noiseGain: 0.4f, chestGain: 0.2f);
        Adsr(g, 0.012f, 0.06f, 0.6f, 0.12f);
        Mix(grunt, g, 0.6f);
        return Finish(buf, 1.8f, fadeIn: 0.001f);
    }
}
