/*
 * Synthesizes the three looping ambience beds. Each bed method seeds its own generator, renders
 * noise layers shaped by slow curves into a buffer longer than the loop, and mixes in calls that
 * are filtered and echoed in a buffer of their own. FinishLoop then turns the long buffer into the
 * loop. The order of random draws is part of the sound: adding or moving one changes everything
 * drawn after it.
 */
using static Plinkara.Content.Audio.Synth;

namespace Plinkara.Content.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// SoundKit declares the ambience clips with this length too. Changing it moves EventsUntil and
    /// the port's wave period, but not the fixed times of the hawk, gulls and horn.
    /// </summary>
    internal const float LoopSeconds = 10f;

    // Rendered past the loop point; this extra is crossfaded over the start.
    private const float LoopTail = 0.6f;

    // Events stay clear of the loop seam so both sides of it hold only the steady bed.
    private const float EventsFrom = 0.7f;
    /// <summary>
    /// Works out at 10 - 0.6 - 0.4 = 9 seconds.
    /// </summary>
    private const float EventsUntil = LoopSeconds - LoopTail - 0.4f;

    /// <summary>Slow gust strength between about 0.2 and 1.</summary>
    private static Func<float, float> Gust(Random rng)
    {
        // Random phases give each bed its own gust pattern. The returned function keeps them, so
        // layers sharing it swell together.
        float p1 = Range(rng, 0f, 6.28f), p2 = Range(rng, 0f, 6.28f), p3 = Range(rng, 0f, 6.28f);
        // The three swings add up to 0.4 around 0.6, hence 0.2 to 1. Their periods (about 9, 23
        // and 2.7 seconds) don't divide the loop, so the level differs at its two ends and the
        // crossfade has to hide that.
        return t => 0.6f
            + 0.22f * MathF.Sin(6.2832f * 0.11f * t + p1)
            + 0.13f * MathF.Sin(6.2832f * 0.043f * t + p2)
            + 0.05f * MathF.Sin(6.2832f * 0.37f * t + p3);
    }

    /// <summary>
    /// Glides from f0 to f1 with a faint octave above for brightness. A trillHz of zero leaves the
    /// level unmodulated.
    /// </summary>
    private static void Chirp(float[] dst, float at, float f0, float f1, float duration, float gain, float trillHz = 0f)
    {
        var c = Buffer(duration);
        Tone(c, Wave.Sine, f0, f1, 1f, curve: 0.8f);
        Tone(c, Wave.Sine, f0 * 2f, f1 * 2f, 0.12f, curve: 0.8f);
        if (trillHz > 0) AmpMod(c, trillHz, 0.85f);
        Swell(c, 0.3f);
        MixAt(dst, at, c, gain);
    }

    public static float[] AmbienceForest()
    {
        var rng = new Random(601);
        var buf = Buffer(LoopSeconds + LoopTail);
        var gust = Gust(rng);

        var wind = Buffer(LoopSeconds + LoopTail);
        Pink(wind, rng, 1f);
        // The gust moves the band centre from about 324 to 580 Hz as well as the loudness, so
        // stronger wind also sounds brighter.
        BandPassCurve(wind, t => 260f + 320f * gust(t), 0.8f);
        Envelope(wind, gust);
        Mix(buf, wind, 1f);

        // Leaves: a thin hiss that only comes up in the stronger gusts.
        Array.Clear(wind);
        White(wind, rng, 1f);
        HighPass(wind, 2500f);
        LowPass(wind, 9000f);
        // Cubing turns a gust of 0.6 into about 0.22 while 1 stays 1.
        Envelope(wind, t => { float g = gust(t); return g * g * g; });
        Mix(buf, wind, 0.12f);

        var birds = Buffer(LoopSeconds + LoopTail);
        for (int k = 0; k < 6; k++)
        {
            // Six slots 1.35 seconds apart; the last starts between 7.45 and 7.95, inside the 8.4
            // second limit tested next. Adding or widening slots brings that limit into play.
            float at = EventsFrom + k * 1.35f + Range(rng, 0f, 0.5f);
            if (at > EventsUntil - 0.6f || rng.NextDouble() < 0.15) continue;
            float level = Range(rng, 0.35f, 1f);
            // The slot number plus 0 or 1 picks the kind, so the choice varies but three
            // neighbouring slots can never all get the same one.
            switch ((k + rng.Next(2)) % 3)
            {
                case 0: // rising whistle phrase
                    {
                        float f = Range(rng, 2500f, 3300f);
                        int notes = 2 + rng.Next(2);
                        // Notes start 0.17 seconds apart and last 0.12, so a short gap separates
                        // them while each begins higher than the last.
                        for (int i = 0; i < notes; i++)
                            Chirp(birds, at + i * 0.17f, f * (1f + 0.08f * i), f * (1.3f + 0.08f * i), 0.12f, level);
                        break;
                    }
                case 1: // quick falling chips
                    {
                        float f = Range(rng, 4600f, 5600f);
                        int chips = 3 + rng.Next(3);
                        for (int i = 0; i < chips; i++)
                            Chirp(birds, at + i * 0.075f, f, f * 0.7f, 0.035f, level * 0.8f);
                        break;
                    }
                default: // short trill
                    Chirp(birds, at, Range(rng, 3900f, 4500f), Range(rng, 3600f, 4000f), 0.4f, level * 0.7f, trillHz: 26f);
                    break;
            }
        }
        LowPass(birds, 8000f);
        Echo(birds, 0.085f, 0.3f, 4000f);
        Mix(buf, birds, 0.55f);
        return FinishLoop(buf, LoopSeconds);
    }

    /// <summary>A hawk-like "kee-eeer": a quick rise, then a long raspy fall.</summary>
    private static void HawkCry(float[] dst, float at, float duration, float gain)
    {
        var cry = Buffer(duration);
        float d = duration;
        // Rises from 2300 to 3000 Hz in the first 7% of the cry, then falls to 3000 * 0.6 = 1800.
        // Both branches give 3000 at the join, so the pitch doesn't jump. A 22 Hz wobble of 1.5%
        // lies on top.
        Func<float, float> pitch = t =>
        {
            float p = t / d;
            float f = p < 0.07f ? 2300f + 700f * (p / 0.07f) : 3000f * MathF.Pow(0.6f, (p - 0.07f) / 0.93f);
            return f * (1f + 0.015f * MathF.Sin(6.2832f * 22f * t));
        };
        ToneCurve(cry, Wave.Sine, pitch, 1f);
        var rasp = Buffer(duration);
        ToneCurve(rasp, Wave.Saw, pitch, 1f);
        BandPass(rasp, 2600f, 1.2f);
        Mix(cry, rasp, 0.6f);
        AmpMod(cry, 55f, 0.25f);
        Adsr(cry, 0.03f, 0.1f, 0.8f, duration * 0.5f);
        LowPass(cry, 4500f);
        MixAt(dst, at, cry, gain);
    }

    public static float[] AmbienceDesert()
    {
        var rng = new Random(602);
        var buf = Buffer(LoopSeconds + LoopTail);
        var gust = Gust(rng);

        var layer = Buffer(LoopSeconds + LoopTail);
        Brown(layer, rng, 1f);
        LowPass(layer, 700f);
        // Stays between 0.6 and 1, so this low layer holds the bed up when the gust-driven layers
        // sink.
        Envelope(layer, t => 0.5f + 0.5f * gust(t));
        Mix(buf, layer, 0.9f);

        // The buffer is reused, and the generators add to what it holds, so the previous layer
        // must be cleared out first.
        Array.Clear(layer);
        Pink(layer, rng, 1f);
        BandPassCurve(layer, t => 380f + 380f * gust(t), 1.0f);
        Envelope(layer, gust);
        Mix(buf, layer, 1.1f);

        // The wind singing over dunes: a narrow, wandering whistle.
        Array.Clear(layer);
        White(layer, rng, 1f);
        BandPassCurve(layer, t => 700f + 600f * gust(t), 16f);
        Envelope(layer, t => { float g = gust(t); return g * g; });
        Mix(buf, layer, 1.2f);

        // Sand hiss.
        Array.Clear(layer);
        White(layer, rng, 1f);
        HighPass(layer, 3500f);
        Envelope(layer, t => { float g = gust(t); return g * g * g; });
        Mix(buf, layer, 0.06f);

        var cries = Buffer(LoopSeconds + LoopTail);
        HawkCry(cries, 2.4f, 1.0f, 1f);
        HawkCry(cries, 6.6f, 0.6f, 0.6f);
        Echo(cries, 0.38f, 0.35f, 2500f);
        Mix(buf, cries, 0.22f);
        return FinishLoop(buf, LoopSeconds);
    }

    /// <summary>Wave swell 0..1 with period <paramref name="period"/>: slow rise, break, wash back.</summary>
    private static float WaveShape(float t, float period, float offset)
    {
        const float crest = 0.55f;
        float ph = t / period + offset;
        ph -= MathF.Floor(ph);
        // The wash back ends at exp(-2.7), about 0.067. Starting the next rise from that same
        // value keeps the curve continuous where the phase wraps.
        float floor = MathF.Exp(-(1f - crest) * 6f);
        if (ph < crest)
        {
            float r = ph / crest;
            return floor + (1f - floor) * r * r;
        }
        return MathF.Exp(-(ph - crest) * 6f);
    }

    private static void GullCall(float[] dst, float at, float basePitch, float gain, Random rng)
    {
        const float len = 0.28f;
        var call = Buffer(len);
        Formant[] formants = [new(1800f, 3f, 1.2f), new(3200f, 4f, 0.7f)];
        Voice(call, rng,
            pitch: t => basePitch * (0.8f + 0.5f * Hump(MathF.Min(1f, t / len), 0.25f)),
            vowel: _ => 1f,
            formants, growlHz: 30f, growlDepth: 0.3f, noiseHz: 2500f, noiseGain: 0.2f, chestGain: 0f);
        Adsr(call, 0.02f, 0.05f, 0.7f, 0.12f);
        MixAt(dst, at, call, gain);
    }

    public static float[] AmbiencePort()
    {
        var rng = new Random(603);
        var buf = Buffer(LoopSeconds + LoopTail);

        // Three waves per loop, so the swell itself repeats with the loop.
        const float period = LoopSeconds / 3f;
        var layer = Buffer(LoopSeconds + LoopTail);
        Pink(layer, rng, 1f);
        White(layer, rng, 0.25f);
        LowPassCurve(layer, t => 250f + 2600f * MathF.Pow(WaveShape(t, period, 0f), 1.5f));
        Envelope(layer, t => 0.2f + 0.8f * WaveShape(t, period, 0f));
        Mix(buf, layer, 1.2f);

        Array.Clear(layer);
        Pink(layer, rng, 1f);
        // The 0.45 offset puts this layer's crest 0.33 seconds into each period, against 1.83 for
        // the first, so the two sets of waves alternate.
        LowPassCurve(layer, t => 200f + 1200f * WaveShape(t, period, 0.45f));
        Envelope(layer, t => 0.15f + 0.6f * WaveShape(t, period, 0.45f));
        Mix(buf, layer, 0.7f);

        // Water lapping against the quay.
        Array.Clear(layer);
        Brown(layer, rng, 1f);
        LowPass(layer, 260f);
        AmpMod(layer, 0.6f, 0.5f);
        Mix(buf, layer, 0.8f);

        var gulls = Buffer(LoopSeconds + LoopTail);
        // Even a third call in the last group starts by 7.5 + 2 * 0.38 = 8.26 seconds and is over
        // by 8.54, ahead of the seam.
        float[] groups = [1.1f, 5.3f, 7.5f];
        foreach (float g in groups)
        {
            int calls = 2 + rng.Next(2);
            float pitch = Range(rng, 1200f, 1500f);
            for (int i = 0; i < calls; i++)
                GullCall(gulls, g + i * Range(rng, 0.3f, 0.38f), pitch * (1f - 0.04f * i), Range(rng, 0.6f, 1f), rng);
        }
        LowPass(gulls, 5000f);
        Echo(gulls, 0.18f, 0.25f, 3000f);
        Mix(buf, gulls, 0.8f);

        // A ship's horn somewhere across the harbour, once per loop.
        var horn = Buffer(4.5f);
        // A view of the first 2.4 seconds of horn, so the tones land in that array. The remaining
        // 2.1 seconds stay silent until the echo, run over the whole buffer, rings into them.
        var note = horn.AsSpan(0, Len(2.4f));
        Tone(note, Wave.Saw, 98f, 98f, 0.6f, vibratoHz: 3f, vibratoDepth: 0.003f);
        Tone(note, Wave.Saw, 123.5f, 123.5f, 0.45f, vibratoHz: 3.3f, vibratoDepth: 0.003f);
        Tone(note, Wave.Square, 49f, 49f, 0.25f);
        LowPass(note, 900f);
        LowPass(note, 900f);
        Adsr(note, 0.3f, 0.3f, 0.85f, 0.7f);
        Echo(horn, 0.5f, 0.4f, 500f);
        MixAt(buf, 2.9f, horn, 0.9f);
        return FinishLoop(buf, LoopSeconds);
    }
}
