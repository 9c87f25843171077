/*
 * Synthesises gunshots, reload and empty-gun clicks and a melee swing as float sample arrays. All
 * the guns go through Shot, which turns a ShotVoice of plain numbers into five layers (click,
 * crack, body, boom, tail), so a gun is tuned by its numbers alone. Reload and EmptyClick are
 * timed sequences of MechClick and MechSlide, which add one event each to the caller's buffer.
 * Each sound seeds its own Random and shares it among its layers, so the order of the layers
 * matters as well as their settings.
 */
using static Plinkara.Content.Audio.Synth;

namespace Plinkara.Content.Audio;

internal static partial class SoundRecipes
{
    /// <summary>What sets one gun class apart: crack brightness, body pitch and weight, room tail.</summary>
    private readonly record struct ShotVoice(
        float Length,
        float CrackHz, float CrackQ, float CrackTau, float CrackGain,
        float BodyHz0, float BodyHz1, float BodyTau, float BodyGain,
        float BoomCutoff, float BoomTau, float BoomGain,
        float TailCutoff, float TailTau, float TailGain,
        float EchoDelay, float EchoFeedback,
        float Drive, int Seed);

    /// <summary>
    /// Times are in seconds and frequencies in Hz. Length also caps the layers: the boom would run
    /// 0.07 × 8 = 0.56 s and is cut to 0.55 s.
    /// </summary>
    public static float[] ShotPistol() => Shot(new ShotVoice(
        Length: 0.55f,
        CrackHz: 2600f, CrackQ: 1.4f, CrackTau: 0.018f, CrackGain: 1.0f,
        BodyHz0: 170f, BodyHz1: 62f, BodyTau: 0.055f, BodyGain: 0.75f,
        BoomCutoff: 1400f, BoomTau: 0.07f, BoomGain: 0.6f,
        TailCutoff: 900f, TailTau: 0.16f, TailGain: 0.22f,
        EchoDelay: 0.11f, EchoFeedback: 0.25f,
        Drive: 1.8f, Seed: 101));

    public static float[] ShotRevolver() => Shot(new ShotVoice(
        Length: 0.85f,
        CrackHz: 1900f, CrackQ: 1.1f, CrackTau: 0.024f, CrackGain: 1.0f,
        BodyHz0: 140f, BodyHz1: 46f, BodyTau: 0.09f, BodyGain: 0.95f,
        BoomCutoff: 1100f, BoomTau: 0.12f, BoomGain: 0.8f,
        TailCutoff: 700f, TailTau: 0.26f, TailGain: 0.3f,
        EchoDelay: 0.16f, EchoFeedback: 0.32f,
        Drive: 2.2f, Seed: 102));

    /// <summary>
    /// The boom's eight decay times come to 0.28 s, exactly the Length, so a shorter Length would
    /// start cutting into it.
    /// </summary>
    public static float[] ShotSmg() => Shot(new ShotVoice(
        Length: 0.28f,
        CrackHz: 3300f, CrackQ: 1.6f, CrackTau: 0.011f, CrackGain: 1.0f,
        BodyHz0: 210f, BodyHz1: 95f, BodyTau: 0.028f, BodyGain: 0.6f,
        BoomCutoff: 1800f, BoomTau: 0.035f, BoomGain: 0.5f,
        TailCutoff: 1200f, TailTau: 0.06f, TailGain: 0.15f,
        EchoDelay: 0.07f, EchoFeedback: 0.18f,
        Drive: 1.6f, Seed: 103));

    /// <summary>
    /// Body (1.36 s) and boom (1.76 s) both exceed the 1.15 s Length and are cut to it; raising
    /// their taus further makes them fade more slowly but not last longer.
    /// </summary>
    public static float[] ShotShotgun() => Shot(new ShotVoice(
        Length: 1.15f,
        CrackHz: 1300f, CrackQ: 0.7f, CrackTau: 0.04f, CrackGain: 1.0f,
        BodyHz0: 105f, BodyHz1: 34f, BodyTau: 0.17f, BodyGain: 1.3f,
        BoomCutoff: 700f, BoomTau: 0.22f, BoomGain: 1.1f,
        TailCutoff: 500f, TailTau: 0.34f, TailGain: 0.4f,
        EchoDelay: 0.19f, EchoFeedback: 0.35f,
        Drive: 2.6f, Seed: 104));

    public static float[] ShotRifle() => Shot(new ShotVoice(
        Length: 0.75f,
        CrackHz: 3100f, CrackQ: 1.3f, CrackTau: 0.015f, CrackGain: 1.1f,
        BodyHz0: 150f, BodyHz1: 52f, BodyTau: 0.07f, BodyGain: 0.85f,
        BoomCutoff: 1300f, BoomTau: 0.11f, BoomGain: 0.75f,
        TailCutoff: 800f, TailTau: 0.24f, TailGain: 0.3f,
        EchoDelay: 0.15f, EchoFeedback: 0.3f,
        Drive: 2.0f, Seed: 105));

    /// <summary>
    /// The layers fit well inside 2 s (the boom ends by 1.44 s); the rest of the Length is there
    /// for the slow tail and its widely spaced echoes.
    /// </summary>
    public static float[] ShotSniper() => Shot(new ShotVoice(
        Length: 2.0f,
        CrackHz: 4200f, CrackQ: 1.8f, CrackTau: 0.013f, CrackGain: 1.25f,
        BodyHz0: 125f, BodyHz1: 40f, BodyTau: 0.11f, BodyGain: 1.0f,
        BoomCutoff: 1000f, BoomTau: 0.18f, BoomGain: 0.85f,
        TailCutoff: 600f, TailTau: 0.55f, TailGain: 0.42f,
        EchoDelay: 0.29f, EchoFeedback: 0.42f,
        Drive: 2.2f, Seed: 106));

    public static float[] ShotHeavy() => Shot(new ShotVoice(
        Length: 0.6f,
        CrackHz: 2200f, CrackQ: 1.0f, CrackTau: 0.02f, CrackGain: 1.0f,
        BodyHz0: 120f, BodyHz1: 44f, BodyTau: 0.075f, BodyGain: 1.15f,
        BoomCutoff: 1000f, BoomTau: 0.1f, BoomGain: 0.95f,
        TailCutoff: 650f, TailTau: 0.18f, TailGain: 0.3f,
        EchoDelay: 0.12f, EchoFeedback: 0.28f,
        Drive: 2.6f, Seed: 107));

    private static float[] Shot(in ShotVoice v)
    {
        // The seed belongs to the gun, so its noise repeats on each call. Click, crack, boom and
        // tail draw in that order, and a new noise layer placed among them would alter all the
        // later ones.
        var rng = new Random(v.Seed);
        var outBuf = Buffer(v.Length);

        // Muzzle click: a few ms of broadband noise gives the attack its edge.
        var click = Buffer(0.006f);
        White(click, rng, 1f);
        HighPass(click, 2500f);
        Decay(click, 0f, 0.0012f);
        MixAt(outBuf, 0f, click, 0.9f);

        // Crack: band-passed noise burst, plus an octave up for air.
        var crack = Buffer(MathF.Min(v.Length, v.CrackTau * 9f));
        White(crack, rng, 1f);
        // The copy is taken before filtering so that both bands are cut from the same raw noise.
        // Taken one line later, it would hold only what the first band-pass let through. For a
        // CrackHz of 2600 the upper band sits at 5460 Hz.
        var crackHi = (float[])crack.Clone();
        BandPass(crack, v.CrackHz, v.CrackQ);
        BandPass(crackHi, v.CrackHz * 2.1f, v.CrackQ * 1.3f);
        Mix(crack, crackHi, 0.45f);
        // The bands are joined first, so one decay shapes both and they die together.
        Decay(crack, 0.0005f, v.CrackTau);
        MixAt(outBuf, 0f, crack, 2.2f * v.CrackGain);

        // Body: a sine thump that drops fast, like a kick drum.
        var body = Buffer(MathF.Min(v.Length, v.BodyTau * 8f));
        Tone(body, Wave.Sine, v.BodyHz0, v.BodyHz1, 1f, curve: 0.35f);
        // A quiet triangle an octave above the sine falls with it, which helps the thump to be
        // heard where the deep fundamental is weak.
        Tone(body, Wave.Triangle, v.BodyHz0 * 2f, v.BodyHz1 * 2f, 0.18f, curve: 0.35f);
        Decay(body, 0.001f, v.BodyTau);
        MixAt(outBuf, 0f, body, v.BodyGain);

        // Boom: low-passed noise whose cutoff closes as it dies, the gas blast.
        var boom = Buffer(MathF.Min(v.Length, v.BoomTau * 8f));
        White(boom, rng, 1f);
        // The cutoff ends at a quarter of its start, 1400 to 350 Hz for the pistol, and the fixed
        // filter after it trims what leaks through above.
        LowPassSweep(boom, v.BoomCutoff, v.BoomCutoff * 0.25f);
        LowPass(boom, v.BoomCutoff * 1.5f);
        Decay(boom, 0.002f, v.BoomTau);
        MixAt(outBuf, 0f, boom, 1.6f * v.BoomGain);

        // Tail: dark noise with echoes, the space around the shooter.
        var tail = Buffer(v.Length);
        Brown(tail, rng, 0.7f);
        Pink(tail, rng, 0.5f);
        LowPass(tail, v.TailCutoff);
        Decay(tail, 0.015f, v.TailTau);
        // The boom goes in after the tail's own decay, so it keeps its own envelope, and before
        // the echo, so the blast is what repeats. This needs the finished boom, so the tail must
        // be built after it.
        Mix(tail, boom, 0.5f);
        Echo(tail, v.EchoDelay, v.EchoFeedback, 1500f);
        MixAt(outBuf, 0f, tail, v.TailGain * 2.5f);

        return Finish(outBuf, v.Drive, fadeIn: 0.0008f);
    }

    /// <summary>A mechanical click: a dry tick, a short metallic ring and a small knock.</summary>
    private static void MechClick(float[] dst, float at, float pitch, float gain, Random rng)
    {
        var tick = Buffer(0.01f);
        White(tick, rng, 1f);
        HighPass(tick, 2000f);
        Decay(tick, 0f, 0.0015f);
        MixAt(dst, at, tick, gain);

        var ring = Buffer(0.06f);
        White(ring, rng, 1f);
        BandPass(ring, pitch, 14f);
        var ring2 = Buffer(0.06f);
        White(ring2, rng, 1f);
        BandPass(ring2, pitch * 1.73f, 18f);
        // Two narrow bands of separate noise give a pitched ring. The ratio 1.73 is not a whole
        // number, so they do not blend into one note: 2600 Hz pairs with about 4498 Hz.
        Mix(ring, ring2, 0.6f);
        Decay(ring, 0.0005f, 0.01f);
        MixAt(dst, at, ring, gain * 3.5f);

        // The knock ignores pitch, so clicks of different pitch still share the same body.
        var knock = Buffer(0.04f);
        Tone(knock, Wave.Sine, 700f, 300f, 1f, curve: 0.5f);
        Decay(knock, 0.0005f, 0.006f);
        MixAt(dst, at, knock, gain * 0.5f);
    }

    /// <summary>Metal sliding on metal: swept band-passed noise with a ratchety flutter.</summary>
    private static void MechSlide(float[] dst, float at, float duration, float f0, float f1, float gain, Random rng)
    {
        var slide = Buffer(duration);
        White(slide, rng, 1f);
        // The direction of the sweep tells the movement: Reload passes 1300 to 700 Hz for the
        // magazine leaving and 700 to 1500 Hz for it going in.
        BandPassSweep(slide, f0, f1, 2.5f);
        AmpMod(slide, 85f, 0.5f);
        Swell(slide, 0.3f);
        MixAt(dst, at, slide, gain);
    }

    public static float[] Reload()
    {
        var rng = new Random(201);
        var buf = Buffer(1.1f);
        MechClick(buf, 0.03f, 2600f, 0.8f, rng);            // magazine catch
        MechSlide(buf, 0.08f, 0.18f, 1300f, 700f, 0.5f, rng); // magazine out
        MechSlide(buf, 0.42f, 0.13f, 700f, 1500f, 0.55f, rng); // magazine in
        // Timed to the moment the slide before it ends (0.42 + 0.13 = 0.55 s), so the magazine is
        // heard to stop against something.
        MechClick(buf, 0.55f, 1800f, 1.0f, rng);             // seated
        MechSlide(buf, 0.78f, 0.09f, 2100f, 1200f, 0.6f, rng); // slide back
        // Lands 10 ms before the slide sound ends at 0.87 s, so the two join into one motion.
        MechClick(buf, 0.86f, 3200f, 0.9f, rng);
        MechClick(buf, 0.92f, 2300f, 1.0f, rng);             // slide forward
        // Added once over the whole sequence, so all the parts seem to be in the same place.
        Echo(buf, 0.035f, 0.15f, 4000f);
        return Finish(buf, 1.3f);
    }

    public static float[] EmptyClick()
    {
        var rng = new Random(202);
        var buf = Buffer(0.14f);
        MechClick(buf, 0.002f, 3500f, 1f, rng);
        // A lower, much quieter second click 16 ms later makes it sound like a part settling and
        // not a single tap.
        MechClick(buf, 0.018f, 2100f, 0.35f, rng);
        return Finish(buf, 1.2f, fadeIn: 0.0008f);
    }

    public static float[] MeleeSwing()
    {
        var rng = new Random(203);
        const float len = 0.42f;
        var buf = Buffer(len);
        var air = Buffer(len);
        White(air, rng, 1f);
        // The centre rises from 350 Hz to 1850 Hz at 0.21 s and returns, so the whoosh is
        // brightest as the swing passes. The clamp keeps the sine from going negative past the
        // end.
        BandPassCurve(air, t => 350f + 1500f * MathF.Sin(MathF.PI * MathF.Min(1f, t / len)), 1.6f);
        Swell(air, 0.45f);
        Mix(buf, air, 1f);

        // A second, low layer with its own swell, peaking slightly differently from the air, gives
        // the swing some mass.
        var weight = Buffer(len);
        Pink(weight, rng, 1f);
        LowPass(weight, 450f);
        Swell(weight, 0.5f);
        Mix(buf, weight, 0.8f);
        return Finish(buf, 1.2f, fadeIn: 0.01f);
    }
}
