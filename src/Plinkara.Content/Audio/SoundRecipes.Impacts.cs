/*
 * Synthesises breaking, popping, splashing and exploding sounds as float sample arrays. A recipe
 * seeds its own Random, builds each layer in a temporary buffer with its own filter and decay,
 * mixes the layers into the main buffer at chosen times in seconds, and returns the result of
 * Finish. Grain and Droplet add one small event each and are called in loops to scatter debris or
 * drips, while Explosion lays down the layers that CannonBoom and BombBlast share. Noise and
 * random placement come from the same Random, so the order of calls is part of the sound.
 */
using static Plinkara.Content.Audio.Synth;

namespace Plinkara.Content.Audio;

internal static partial class SoundRecipes
{
    /// <summary>A single noise grain: a short band-passed burst, the unit of crumble and debris.</summary>
    private static void Grain(float[] dst, float at, float duration, float center, float q, float tau, float gain, Random rng)
    {
        // The noise comes from the caller's rng, so each grain differs but also moves the sequence
        // on for whatever is drawn next.
        var g = Buffer(duration);
        White(g, rng, 1f);
        BandPass(g, center, q);
        Decay(g, 0.0005f, tau);
        MixAt(dst, at, g, gain);
    }

    /// <summary>A water droplet: a short sine chirp sweeping upward.</summary>
    private static void Droplet(float[] dst, float at, float f0, float f1, float duration, float gain)
    {
        var d = Buffer(duration);
        Tone(d, Wave.Sine, f0, f1, 1f, curve: 0.7f);
        // The decay follows the length, so short and long drops keep the same shape: 0.04 s gives
        // a tau of 0.014 s.
        Decay(d, 0.002f, duration * 0.35f);
        MixAt(dst, at, d, gain);
    }

    public static float[] BreakGlass()
    {
        var rng = new Random(301);
        var buf = Buffer(1.2f);

        var impact = Buffer(0.12f);
        White(impact, rng, 1f);
        HighPass(impact, 2500f);
        Decay(impact, 0f, 0.018f);
        MixAt(buf, 0f, impact, 1.0f);

        var crunch = Buffer(0.2f);
        White(crunch, rng, 1f);
        BandPass(crunch, 1600f, 1.2f);
        Decay(crunch, 0.001f, 0.035f);
        MixAt(buf, 0f, crunch, 1.2f);

        // Inharmonic partials: pieces ringing at unrelated pitches, some a moment after the break.
        var part = Buffer(1.0f);
        for (int k = 0; k < 12; k++)
        {
            // The first four partials start within 10 ms and form the break itself. The other
            // eight come in between 0.02 and 0.35 s and ring for 0.6 of the time.
            float at = k < 4 ? Range(rng, 0f, 0.01f) : Range(rng, 0.02f, 0.35f);
            float f = Range(rng, 2100f, 7000f);
            float tau = Range(rng, 0.04f, 0.22f) * (k < 4 ? 1f : 0.6f);
            // One buffer serves all twelve partials and Tone adds to what is there, so without
            // this the previous ring would sound again inside the next.
            Array.Clear(part);
            // Only about seven decay times are rendered, capped at the buffer: tau 0.04 gives 0.28
            // s, while tau 0.22 would need 1.54 s and is cut to 1 s.
            var span = part.AsSpan(0, Math.Min(part.Length, Len(tau * 7f)));
            Tone(span, Wave.Sine, f, f * Range(rng, 0.985f, 1f), 1f, phase: Range(rng, 0f, 1f));
            // The overtone is left out when it would reach 15 kHz, which happens for f above
            // roughly 5435 Hz.
            if (f * 2.76f < 15000f) Tone(span, Wave.Sine, f * 2.76f, f * 2.74f, 0.3f);
            Decay(span, 0.0005f, tau);
            // Later pieces are quieter: one starting at 0.35 s is scaled by 0.65.
            MixAt(buf, at, span, Range(rng, 0.12f, 0.3f) * (1f - at));
        }

        // Shards: tiny bright ticks as fragments hit the ground and each other.
        for (int k = 0; k < 26; k++)
        {
            float r = Range(rng, 0f, 1f);
            // Squaring r crowds the ticks towards the start. They can fall anywhere from 0.04 to
            // 0.84 s, yet half are expected before 0.24 s (r = 0.5).
            float at = 0.04f + 0.8f * r * r;
            // The same r lowers the level, so late ticks are faint: the ceiling drops from 0.55 at
            // r = 0 to 0.11 at r = 1.
            float gain = 0.55f * (1f - 0.8f * r) * Range(rng, 0.4f, 1f);
            Grain(buf, at, 0.03f, Range(rng, 3500f, 9000f), 4f, Range(rng, 0.003f, 0.008f), gain * 2f, rng);
            // About half of the ticks also get a pure ping at the same moment, tied to the tick's
            // gain so that it never stands out from it.
            if (rng.NextDouble() < 0.5)
            {
                var ping = Buffer(0.07f);
                float f = Range(rng, 4000f, 10000f);
                Tone(ping, Wave.Sine, f, f, 1f);
                Decay(ping, 0.0003f, Range(rng, 0.01f, 0.03f));
                MixAt(buf, at, ping, gain * 0.35f);
            }
        }
        Echo(buf, 0.045f, 0.2f, 6000f);
        return Finish(buf, 1.6f, fadeIn: 0.0008f);
    }

    public static float[] BreakClay()
    {
        var rng = new Random(302);
        var buf = Buffer(0.8f);

        var thud = Buffer(0.4f);
        Tone(thud, Wave.Sine, 150f, 65f, 1f, curve: 0.4f);
        Decay(thud, 0.001f, 0.055f);
        MixAt(buf, 0f, thud, 1.0f);

        var dull = Buffer(0.3f);
        White(dull, rng, 1f);
        LowPass(dull, 600f);
        // A second pass makes the cut steeper than one filter alone, taking the hiss out of the
        // noise so it reads as dull.
        LowPass(dull, 900f);
        Decay(dull, 0.001f, 0.045f);
        MixAt(buf, 0f, dull, 2.5f);

        var crack = Buffer(0.12f);
        White(crack, rng, 1f);
        BandPass(crack, 950f, 1.3f);
        Decay(crack, 0.0005f, 0.018f);
        MixAt(buf, 0f, crack, 1.6f);

        // Crumbles: dense at first, thinning out, like fragments falling away.
        for (int k = 0; k < 34; k++)
        {
            float r = Range(rng, 0f, 1f);
            // The squared r packs the crumbles early, as in BreakGlass. The last possible one
            // starts at 0.51 s and ends by 0.545 s, inside the 0.8 s buffer.
            float at = 0.01f + 0.5f * r * r;
            float gain = (1f - 0.85f * r) * Range(rng, 0.3f, 1f);
            Grain(buf, at, 0.035f, Range(rng, 500f, 2400f), 2.5f, Range(rng, 0.004f, 0.01f), gain * 1.3f, rng);
        }
        return Finish(buf, 1.8f, fadeIn: 0.0008f);
    }

    public static float[] BreakFruit()
    {
        var rng = new Random(303);
        var buf = Buffer(0.6f);

        // Squelch: band-passed noise whose centre falls fast, with a wet gurgle on top.
        var squelch = Buffer(0.35f);
        White(squelch, rng, 1f);
        BandPassSweep(squelch, 2400f, 220f, 3f, curve: 0.5f);
        AmpMod(squelch, 45f, 0.55f);
        Decay(squelch, 0.002f, 0.08f);
        MixAt(buf, 0f, squelch, 2.2f);

        var body = Buffer(0.3f);
        Tone(body, Wave.Sine, 340f, 70f, 1f, curve: 0.4f);
        // A weaker triangle about one and a half times higher falls alongside the sine and gives
        // the thump some edge.
        Tone(body, Wave.Triangle, 520f, 110f, 0.25f, curve: 0.4f);
        Decay(body, 0.001f, 0.06f);
        MixAt(buf, 0f, body, 0.9f);

        var splat = Buffer(0.2f);
        Pink(splat, rng, 1f);
        LowPass(splat, 1600f);
        Decay(splat, 0.0008f, 0.035f);
        MixAt(buf, 0f, splat, 1.4f);

        for (int k = 0; k < 6; k++)
        {
            // The start pitch is drawn first because the end pitch is a multiple of it, so every
            // drop chirps upward. The remaining draws happen in argument order, left to right, so
            // swapping them changes the sound.
            float f0 = Range(rng, 700f, 1300f);
            Droplet(buf, Range(rng, 0.06f, 0.38f), f0, f0 * Range(rng, 1.6f, 2.2f), Range(rng, 0.02f, 0.04f), Range(rng, 0.08f, 0.2f));
        }
        return Finish(buf, 1.6f, fadeIn: 0.0008f);
    }

    /// <summary>
    /// Snap, pop, thump and room all start at 0. The ticks follow from 0.012 s, the first exactly
    /// there because k = 0 cancels its random spacing, and the last by 0.054 s at the latest.
    /// </summary>
    public static float[] BalloonPop()
    {
        var rng = new Random(304);
        var buf = Buffer(0.35f);

        var snap = Buffer(0.08f);
        White(snap, rng, 1f);
        HighPass(snap, 900f);
        Decay(snap, 0f, 0.005f);
        MixAt(buf, 0f, snap, 1.0f);

        var pop = Buffer(0.12f);
        White(pop, rng, 1f);
        BandPass(pop, 1100f, 1.1f);
        Decay(pop, 0.0003f, 0.014f);
        MixAt(buf, 0f, pop, 1.6f);

        var thump = Buffer(0.15f);
        Tone(thump, Wave.Sine, 120f, 60f, 1f, curve: 0.5f);
        Decay(thump, 0.0008f, 0.025f);
        MixAt(buf, 0f, thump, 0.6f);

        // Rubber flapping back: a few soft ticks right after.
        for (int k = 0; k < 4; k++)
            Grain(buf, 0.012f + k * Range(rng, 0.008f, 0.014f), 0.02f, Range(rng, 500f, 900f), 3f, 0.004f, 0.5f / (k + 1), rng);

        var room = Buffer(0.3f);
        Pink(room, rng, 1f);
        LowPass(room, 2500f);
        Decay(room, 0.002f, 0.04f);
        // Only the room layer is echoed, which leaves the snap and pop dry and sharp.
        Echo(room, 0.05f, 0.3f, 3000f);
        MixAt(buf, 0f, room, 0.3f);
        return Finish(buf, 1.5f, fadeIn: 0.0005f);
    }

    public static float[] Splash()
    {
        var rng = new Random(305);
        var buf = Buffer(1.3f);

        var impact = Buffer(0.9f);
        White(impact, rng, 1f);
        LowPassSweep(impact, 7000f, 700f);
        Decay(impact, 0.006f, 0.14f);
        MixAt(buf, 0f, impact, 1.6f);

        var body = Buffer(1.0f);
        Pink(body, rng, 1f);
        BandPass(body, 420f, 0.8f);
        Decay(body, 0.01f, 0.2f);
        MixAt(buf, 0f, body, 1.6f);

        var plop = Buffer(0.3f);
        Tone(plop, Wave.Sine, 220f, 90f, 1f, curve: 0.5f);
        Decay(plop, 0.002f, 0.05f);
        MixAt(buf, 0f, plop, 0.7f);

        var fizz = Buffer(1.2f);
        White(fizz, rng, 1f);
        HighPass(fizz, 3000f);
        // Repeating the same high-pass steepens the cut, leaving a thin hiss above the body of the
        // splash.
        HighPass(fizz, 3000f);
        Decay(fizz, 0.03f, 0.3f);
        MixAt(buf, 0.02f, fizz, 0.3f);

        for (int k = 0; k < 20; k++)
        {
            // One r sets both time and level, so drips thin out and fade together: r = 0.5 lands
            // near 0.29 s at 0.65 of the drawn gain, r = 1 at 1.0 s at 0.3 of it.
            float r = Range(rng, 0f, 1f);
            float f0 = Range(rng, 600f, 1600f);
            Droplet(buf, 0.05f + 0.95f * r * r, f0, f0 * Range(rng, 1.5f, 2.4f), Range(rng, 0.02f, 0.045f),
                Range(rng, 0.1f, 0.3f) * (1f - 0.7f * r));
        }
        return Finish(buf, 1.6f, fadeIn: 0.002f);
    }

    /// <summary>Shared by cannon and bomb: crack, sub thump, closing noise boom, rolling rumble.</summary>
    private static void Explosion(float[] buf, Random rng, float crackHz, float bodyHz0, float bodyHz1,
        float bodyTau, float boomCutoff, float boomTau, float rumbleTau, float echoDelay)
    {
        var crack = Buffer(0.4f);
        White(crack, rng, 1f);
        BandPass(crack, crackHz, 0.7f);
        Decay(crack, 0.0005f, 0.035f);
        MixAt(buf, 0f, crack, 2.0f);

        // Dividing the sample count by Rate turns it into seconds. The layer lasts seven decay
        // times but no longer than buf: the cannon's body takes 2.24 s of 2.6 s, while its boom
        // would need 2.8 s and is cut to 2.6 s.
        var body = Buffer(MathF.Min(buf.Length / (float)Rate, bodyTau * 7f));
        Tone(body, Wave.Sine, bodyHz0, bodyHz1, 1f, curve: 0.45f);
        Tone(body, Wave.Triangle, bodyHz0 * 1.5f, bodyHz1 * 1.5f, 0.2f, curve: 0.45f);
        Decay(body, 0.002f, bodyTau);
        MixAt(buf, 0f, body, 1.4f);

        var boom = Buffer(MathF.Min(buf.Length / (float)Rate, boomTau * 7f));
        White(boom, rng, 1f);
        LowPassSweep(boom, boomCutoff, 150f);
        // The sweep closes from boomCutoff to 150 Hz; this fixed pass adds a steeper slope at the
        // bright start, where the sweep is still wide open.
        LowPass(boom, boomCutoff);
        Decay(boom, 0.003f, boomTau);
        MixAt(buf, 0f, boom, 2.6f);

        var rumble = Buffer(buf.Length / (float)Rate);
        Brown(rumble, rng, 1f);
        LowPass(rumble, 160f);
        AmpMod(rumble, 7f, 0.35f);
        Decay(rumble, 0.06f, rumbleTau);
        // The echo is put on the rumble alone, before mixing, so the crack and body are heard once
        // while the low end rolls on.
        Echo(rumble, echoDelay, 0.35f, 700f);
        MixAt(buf, 0f, rumble, 1.4f);
    }

    public static float[] CannonBoom()
    {
        var rng = new Random(306);
        var buf = Buffer(2.6f);
        Explosion(buf, rng, crackHz: 750f, bodyHz0: 80f, bodyHz1: 30f, bodyTau: 0.32f,
            boomCutoff: 1800f, boomTau: 0.4f, rumbleTau: 0.6f, echoDelay: 0.33f);
        return Finish(buf, 2.2f, fadeIn: 0.0008f);
    }

    /// <summary>
    /// Debris draws from the Random that Explosion has already used, so a change to the noise in
    /// Explosion also moves the debris here.
    /// </summary>
    public static float[] BombBlast()
    {
        var rng = new Random(307);
        var buf = Buffer(2.8f);
        Explosion(buf, rng, crackHz: 1200f, bodyHz0: 65f, bodyHz1: 26f, bodyTau: 0.38f,
            boomCutoff: 3200f, boomTau: 0.35f, rumbleTau: 0.75f, echoDelay: 0.27f);

        // Debris raining down after the blast.
        for (int k = 0; k < 40; k++)
        {
            float r = Range(rng, 0f, 1f);
            // Here r is not squared, so debris falls evenly from 0.15 to 1.85 s and only its level
            // tapers off.
            float at = 0.15f + 1.7f * r;
            float gain = (1f - 0.8f * r) * Range(rng, 0.2f, 0.7f);
            Grain(buf, at, 0.04f, Range(rng, 700f, 3800f), 2.5f, Range(rng, 0.004f, 0.012f), gain, rng);
        }
        return Finish(buf, 2.6f, fadeIn: 0.0008f);
    }
}
