/*
 * Synthesises menu, score and mission-result sounds as float sample arrays, built mostly from
 * pitched tones with short noise ticks for attack. Simple cues layer tones straight into a buffer
 * or mix in a few short notes, while UiSuccess and UiFail place notes in sequence through the
 * helpers Bell and Wah. Both helpers render one note in their own buffer and add it to the
 * caller's at a time in seconds, so notes may overlap freely. Every recipe ends by returning the
 * result of Finish.
 */
using static Plinkara.Content.Audio.Synth;

namespace Plinkara.Content.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// Note frequencies in Hz, equal-tempered from A4 = 440; C6 is exactly twice C5.
    /// </summary>
    private const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, C6 = 1046.5f;
    private const float G4 = 392.0f, Fs4 = 369.99f, F4 = 349.23f, E4 = 329.63f;

    /// <summary>A soft bell: fundamental, a quicker octave and a faint inharmonic shimmer.</summary>
    private static void Bell(float[] dst, float at, float hz, float duration, float tau, float gain)
    {
        var b = Buffer(duration);
        Tone(b, Wave.Sine, hz, hz, 1f, vibratoHz: 5f, vibratoDepth: 0.002f);
        Tone(b, Wave.Triangle, hz, hz, 0.25f);
        Decay(b, 0.004f, tau);
        // The overtones need their own buffer because they decay in 0.4 of the time: with tau 0.42
        // they use 0.168, so the bell starts bright and mellows.
        var overtone = Buffer(duration);
        Tone(overtone, Wave.Sine, hz * 2f, hz * 2f, 0.4f);
        Tone(overtone, Wave.Sine, hz * 3.01f, hz * 3.01f, 0.12f);
        Decay(overtone, 0.003f, tau * 0.4f);
        Mix(b, overtone, 1f);
        MixAt(dst, at, b, gain);
    }

    public static float[] Coin()
    {
        var buf = Buffer(0.6f);
        var first = Buffer(0.09f);
        Tone(first, Wave.Square, 987.77f, 987.77f, 0.35f);
        Tone(first, Wave.Sine, 987.77f, 987.77f, 0.7f);
        Adsr(first, 0.002f, 0.02f, 0.8f, 0.01f);
        MixAt(buf, 0f, first, 1f);

        var second = Buffer(0.52f);
        Tone(second, Wave.Square, 1318.5f, 1318.5f, 0.35f);
        Tone(second, Wave.Sine, 1318.5f, 1318.5f, 0.7f);
        Tone(second, Wave.Sine, 2637f, 2637f, 0.2f);
        Decay(second, 0.002f, 0.13f);
        // The higher note enters 15 ms before the first one's 0.09 s are up, so there is no gap,
        // and it ends at 0.595 s, just inside the buffer.
        MixAt(buf, 0.075f, second, 1f);
        LowPass(buf, 7000f);
        Echo(buf, 0.06f, 0.18f, 5000f);
        return Finish(buf, 1.2f, fadeIn: 0.001f);
    }

    public static float[] HitMarker()
    {
        var rng = new Random(501);
        var buf = Buffer(0.12f);
        Tone(buf, Wave.Sine, 2700f, 2500f, 1f);
        Tone(buf, Wave.Sine, 4050f, 3900f, 0.4f);
        Decay(buf, 0.0008f, 0.018f);
        // The noise tick is kept apart from the tones so that it can die far faster than they do
        // and mark only the attack.
        var tick = Buffer(0.01f);
        White(tick, rng, 1f);
        HighPass(tick, 5000f);
        Decay(tick, 0f, 0.0015f);
        MixAt(buf, 0f, tick, 0.8f);
        return Finish(buf, 1.2f, fadeIn: 0.0005f);
    }

    public static float[] UiClick()
    {
        var rng = new Random(502);
        var buf = Buffer(0.07f);
        Tone(buf, Wave.Sine, 1500f, 1050f, 1f, curve: 0.5f);
        Tone(buf, Wave.Triangle, 3000f, 2100f, 0.15f, curve: 0.5f);
        Decay(buf, 0.0008f, 0.009f);
        var tick = Buffer(0.01f);
        White(tick, rng, 1f);
        BandPass(tick, 3200f, 2f);
        Decay(tick, 0f, 0.0015f);
        MixAt(buf, 0f, tick, 1.5f);
        return Finish(buf, 1.1f, fadeIn: 0.0005f);
    }

    public static float[] UiBack()
    {
        var buf = Buffer(0.2f);
        var a = Buffer(0.08f);
        Tone(a, Wave.Sine, 700f, 660f, 1f);
        Tone(a, Wave.Triangle, 700f, 660f, 0.2f);
        Decay(a, 0.002f, 0.018f);
        MixAt(buf, 0f, a, 0.8f);
        // The second note is lower and starts while the first is still sounding, which gives the
        // cue its downward step.
        var b = Buffer(0.13f);
        Tone(b, Wave.Sine, 470f, 430f, 1f);
        Tone(b, Wave.Triangle, 470f, 430f, 0.2f);
        Decay(b, 0.002f, 0.03f);
        MixAt(buf, 0.06f, b, 1f);
        return Finish(buf, 1.1f, fadeIn: 0.0008f);
    }

    public static float[] CountdownTick()
    {
        var rng = new Random(503);
        var buf = Buffer(0.22f);
        Tone(buf, Wave.Sine, 880f, 880f, 1f);
        Tone(buf, Wave.Sine, 1760f, 1760f, 0.3f);
        Tone(buf, Wave.Triangle, 880f, 880f, 0.15f);
        Decay(buf, 0.002f, 0.045f);
        var tick = Buffer(0.01f);
        White(tick, rng, 1f);
        HighPass(tick, 4000f);
        Decay(tick, 0f, 0.0015f);
        MixAt(buf, 0f, tick, 0.5f);
        return Finish(buf, 1.1f, fadeIn: 0.0008f);
    }

    /// <summary>Mission complete: a rising arpeggio landing on a ringing major chord.</summary>
    public static float[] UiSuccess()
    {
        var rng = new Random(504);
        var buf = Buffer(1.6f);
        // The notes start 0.11 s apart, the last at 0.33 s, and each rings for 0.5 s, so all four
        // are still sounding when the chord arrives at 0.46 s.
        float[] arp = [C5, E5, G5, C6];
        for (int i = 0; i < arp.Length; i++)
            Bell(buf, i * 0.11f, arp[i], 0.5f, 0.16f, 0.6f);

        const float chordAt = 0.46f;
        float[] chord = [C5, E5, G5, C6];
        // Each chord note lasts 1.6 - 0.46 = 1.14 s, which fills the buffer exactly to its end.
        foreach (float hz in chord)
            Bell(buf, chordAt, hz, 1.6f - chordAt, 0.42f, 0.4f);

        var pad = Buffer(1.1f);
        Tone(pad, Wave.Saw, C5 / 2f, C5 / 2f, 0.5f);
        // The second saw is 0.5% sharp, about 1.3 Hz at 261.6 Hz, and the slow beating softens the
        // pad.
        Tone(pad, Wave.Saw, C5 / 2f * 1.005f, C5 / 2f * 1.005f, 0.5f);
        LowPass(pad, 900f);
        LowPass(pad, 900f);
        Adsr(pad, 0.05f, 0.2f, 0.6f, 0.7f);
        MixAt(buf, chordAt, pad, 0.5f);

        // Sparkle above the chord.
        float[] steps = [0f, 4f, 7f, 12f, 7f, 12f];
        for (int i = 0; i < steps.Length; i++)
        {
            // Steps are semitones above the note an octave over C6: step 7 gives 2093 × 1.498,
            // about 3136 Hz.
            float hz = C6 * 2f * MathF.Pow(2f, steps[i] / 12f);
            // The jitter of up to 10 ms is smaller than the 60 ms spacing, so the notes keep their
            // order.
            Bell(buf, chordAt + 0.05f + i * 0.06f + Range(rng, 0f, 0.01f), hz, 0.3f, 0.06f, 0.12f);
        }
        return Finish(buf, 1.3f, fadeIn: 0.001f);
    }

    /// <summary>Mission failed: a drooping four-note "wah" line that wobbles out.</summary>
    public static float[] UiFail()
    {
        var buf = Buffer(1.6f);
        float[] notes = [G4, Fs4, F4];
        for (int i = 0; i < notes.Length; i++)
            Wah(buf, i * 0.3f, notes[i], 0.32f, vibrato: 0f);
        // The last note runs from 0.9 to 1.6 s, the end of the buffer, and is the only one with
        // vibrato. The three before it are 0.32 s long but 0.3 s apart, so each overlaps the next
        // by 20 ms.
        Wah(buf, 0.9f, E4, 0.7f, vibrato: 0.025f);
        return Finish(buf, 1.4f, fadeIn: 0.002f);
    }

    private static void Wah(float[] dst, float at, float hz, float duration, float vibrato)
    {
        var n = Buffer(duration);
        Tone(n, Wave.Saw, hz, hz * 0.985f, 0.7f, vibratoHz: 5f, vibratoDepth: vibrato);
        Tone(n, Wave.Square, hz * 0.5f, hz * 0.5f * 0.985f, 0.2f, vibratoHz: 5f, vibratoDepth: vibrato);
        float d = duration;
        // The cutoff opens from 500 to 1900 Hz and closes again by 0.7 of the note, which makes
        // the "wah". The clamp then holds it at 500 Hz; unclamped, the sine would go negative and
        // pull it lower. A 0.7 s note is widest at 0.245 s and closed at 0.49 s.
        LowPassCurve(n, t => 500f + 1400f * MathF.Sin(MathF.PI * MathF.Min(1f, t / (d * 0.7f))));
        LowPass(n, 2500f);
        // The release scales with the note so that it fits in short ones: 0.144 s for 0.32 s,
        // 0.315 s for 0.7 s. The 0.4 s cap only matters above about 0.89 s.
        Adsr(n, 0.03f, 0.08f, 0.75f, MathF.Min(0.4f, duration * 0.45f));
        MixAt(dst, at, n, 1f);
    }
}
