using System.Runtime.CompilerServices;

namespace Plinkara.Content.Audio;

internal enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// Small DSP toolbox the sound recipes are built from. Everything works in place on spans of mono
/// samples at <see cref="Rate"/>; generators add into what is already there so layers stack up
/// without extra buffers. Nothing here allocates per sample.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    // Modulated filters recompute coefficients this often; cheap and still smooth to the ear.
    private const int ControlBlock = 32;

    public static int Len(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    public static float[] Buffer(float seconds) => new float[Len(seconds)];

    /// <summary>The part of <paramref name="buffer"/> from <paramref name="start"/> seconds, at most
    /// <paramref name="duration"/> long, clipped to the buffer's end.</summary>
    public static Span<float> At(float[] buffer, float start, float duration)
    {
        int from = Math.Min(buffer.Length, Len(start));
        int count = Math.Min(buffer.Length - from, Len(duration));
        return buffer.AsSpan(from, count);
    }

    public static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    // ---- oscillators ---------------------------------------------------------------------------

    /// <summary>
    /// Adds a tone whose frequency glides exponentially from <paramref name="f0"/> to
    /// <paramref name="f1"/> (<paramref name="curve"/> &gt; 1 holds the start longer, &lt; 1 drops
    /// quickly), with optional vibrato given as a fraction of the frequency.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> dst, Wave wave, float f0, float f1, float amp,
        float vibratoHz = 0f, float vibratoDepth = 0f, float curve = 1f, float phase = 0f)
    {
        int n = dst.Length;
        if (n == 0) return;
        double ph = phase - Math.Floor(phase);
        double logRatio = Math.Log(f1 / (double)f0);
        double vibStep = vibratoHz / (double)Rate;
        double vibPh = 0;
        // Frequency is stepped geometrically; a shaped sweep is evaluated per control block and
        // stepped geometrically inside it, so no exp/pow runs per sample.
        for (int block = 0; block < n; block += ControlBlock)
        {
            int end = Math.Min(n, block + ControlBlock);
            double pa = block / (double)n, pb = end / (double)n;
            if (curve != 1f)
            {
                pa = Math.Pow(pa, curve);
                pb = Math.Pow(pb, curve);
            }
            double f = f0 * Math.Exp(logRatio * pa);
            double k = Math.Exp(logRatio * (pb - pa) / (end - block));
            for (int i = block; i < end; i++)
            {
                double fi = f;
                if (vibratoDepth != 0f)
                {
                    fi *= 1.0 + vibratoDepth * SineAt(vibPh);
                    vibPh += vibStep;
                    if (vibPh >= 1) vibPh -= 1;
                }
                double dt = fi / Rate;
                dst[i] += amp * Osc(wave, ph, dt);
                ph += dt;
                if (ph >= 1) ph -= Math.Floor(ph);
                f *= k;
            }
        }
    }

    /// <summary>Adds a tone that follows an arbitrary pitch curve (seconds → Hz), evaluated per
    /// control block and interpolated, so contours like roars need no per-sample delegate calls.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ToneCurve(Span<float> dst, Wave wave, Func<float, float> pitch, float amp, float phase = 0f)
    {
        int n = dst.Length;
        double ph = phase - Math.Floor(phase);
        float fPrev = pitch(0f);
        for (int block = 0; block < n; block += ControlBlock)
        {
            int end = Math.Min(n, block + ControlBlock);
            float fNext = pitch(end / (float)Rate);
            float step = (fNext - fPrev) / (end - block);
            float f = fPrev;
            for (int i = block; i < end; i++)
            {
                double dt = f / (double)Rate;
                dst[i] += amp * Osc(wave, ph, dt);
                ph += dt;
                if (ph >= 1) ph -= Math.Floor(ph);
                f += step;
            }
            fPrev = fNext;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Osc(Wave wave, double ph, double dt)
    {
        switch (wave)
        {
            case Wave.Sine:
                return SineAt(ph);
            case Wave.Saw:
                return (float)(2 * ph - 1 - PolyBlep(ph, dt));
            case Wave.Square:
                {
                    double v = ph < 0.5 ? 1 : -1;
                    double ph2 = ph + 0.5;
                    if (ph2 >= 1) ph2 -= 1;
                    return (float)(v + PolyBlep(ph, dt) - PolyBlep(ph2, dt));
                }
            default:
                return (float)(1 - 4 * Math.Abs(ph - 0.5));
        }
    }

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = MathF.Sin(TwoPi * i / SineTableSize);
        return t;
    }

    /// <summary>sin(2π·phase) for phase in [0, 1), from an interpolated table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SineAt(double phase)
    {
        double x = phase * SineTableSize;
        int i = (int)x;
        if ((uint)i >= SineTableSize) i &= SineTableSize - 1;
        float frac = (float)(x - Math.Floor(x));
        return SineTable[i] + frac * (SineTable[i + 1] - SineTable[i]);
    }

    // Band-limits the saw and square edges so high notes don't alias into whistles.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    // ---- noise ---------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void White(Span<float> dst, Random rng, float amp)
    {
        for (int i = 0; i < dst.Length; i++)
            dst[i] += amp * (float)(rng.NextDouble() * 2 - 1);
    }

    /// <summary>Pink noise from white through a three-pole filter (about -3 dB/octave).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pink(Span<float> dst, Random rng, float amp)
    {
        float b0 = 0, b1 = 0, b2 = 0;
        float g = amp * 0.3f;
        for (int i = 0; i < dst.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            dst[i] += g * (b0 + b1 + b2 + w * 0.1848f);
        }
    }

    /// <summary>Brown noise: white through a leaky integrator (about -6 dB/octave).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Brown(Span<float> dst, Random rng, float amp)
    {
        float b = 0;
        float g = amp * 3.5f;
        for (int i = 0; i < dst.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            b = (b + 0.02f * w) / 1.02f;
            dst[i] += g * b;
        }
    }

    // ---- filters -------------------------------------------------------------------------------

    private static float OnePoleCoefficient(float cutoff) =>
        1f - MathF.Exp(-TwoPi * Math.Clamp(cutoff, 1f, Rate * 0.45f) / Rate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(Span<float> s, float cutoff)
    {
        float a = OnePoleCoefficient(cutoff);
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(Span<float> s, float cutoff)
    {
        float a = OnePoleCoefficient(cutoff);
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] -= y;
        }
    }

    /// <summary>One-pole low-pass whose cutoff glides exponentially from c0 to c1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassSweep(Span<float> s, float c0, float c1)
    {
        int n = s.Length;
        if (n == 0) return;
        float logRatio = MathF.Log(c1 / c0);
        float y = 0;
        for (int block = 0; block < n; block += ControlBlock)
        {
            float a = OnePoleCoefficient(c0 * MathF.Exp(logRatio * block / n));
            int end = Math.Min(n, block + ControlBlock);
            for (int i = block; i < end; i++)
            {
                y += a * (s[i] - y);
                s[i] = y;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BandPass(Span<float> s, float center, float q)
    {
        var f = new Biquad();
        f.SetBandPass(center, q);
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    /// <summary>Band-pass whose centre glides exponentially from c0 to c1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BandPassSweep(Span<float> s, float c0, float c1, float q, float curve = 1f)
    {
        int n = s.Length;
        if (n == 0) return;
        float logRatio = MathF.Log(c1 / c0);
        var f = new Biquad();
        for (int block = 0; block < n; block += ControlBlock)
        {
            float p = block / (float)n;
            if (curve != 1f) p = MathF.Pow(p, curve);
            f.SetBandPass(c0 * MathF.Exp(logRatio * p), q);
            int end = Math.Min(n, block + ControlBlock);
            for (int i = block; i < end; i++) s[i] = f.Process(s[i]);
        }
    }

    /// <summary>Band-pass whose centre follows a curve (seconds → Hz), e.g. a slow wind LFO.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BandPassCurve(Span<float> s, Func<float, float> center, float q)
    {
        var f = new Biquad();
        for (int block = 0; block < s.Length; block += ControlBlock)
        {
            f.SetBandPass(center(block / (float)Rate), q);
            int end = Math.Min(s.Length, block + ControlBlock);
            for (int i = block; i < end; i++) s[i] = f.Process(s[i]);
        }
    }

    /// <summary>One-pole low-pass whose cutoff follows a curve (seconds → Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassCurve(Span<float> s, Func<float, float> cutoff)
    {
        float y = 0;
        for (int block = 0; block < s.Length; block += ControlBlock)
        {
            float a = OnePoleCoefficient(cutoff(block / (float)Rate));
            int end = Math.Min(s.Length, block + ControlBlock);
            for (int i = block; i < end; i++)
            {
                y += a * (s[i] - y);
                s[i] = y;
            }
        }
    }

    /// <summary>Direct-form-I biquad; survives coefficient changes mid-stream without blowing up.</summary>
    private struct Biquad
    {
        private float b0, b1, b2, a1, a2;
        private float x1, x2, y1, y2;

        // Constant 0 dB peak gain band-pass.
        public void SetBandPass(float center, float q)
        {
            float w0 = TwoPi * Math.Clamp(center, 10f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w0) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b1 = 0f;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w0) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>Feedback echo with a damped return, for tails and distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> s, float delaySeconds, float feedback, float damping = 3000f)
    {
        int d = Len(delaySeconds);
        if (d <= 0) return;
        float a = OnePoleCoefficient(damping);
        float lp = 0;
        for (int i = d; i < s.Length; i++)
        {
            lp += a * (s[i - d] - lp);
            s[i] += feedback * lp;
        }
    }

    // ---- envelopes -----------------------------------------------------------------------------

    /// <summary>Linear attack and decay, sustain held until the release that ends the span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Adsr(Span<float> s, float attack, float decay, float sustain, float release)
    {
        int n = s.Length;
        int a = Math.Min(n, Len(attack));
        int d = Math.Min(n - a, Len(decay));
        int r = Math.Min(n - a - d, Len(release));
        int relStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)d);
            else g = sustain;
            if (i >= relStart) g *= (n - i) / (float)r;
            s[i] *= g;
        }
    }

    /// <summary>Short linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Decay(Span<float> s, float attack, float tau)
    {
        int a = Math.Min(s.Length, Len(attack));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        float k = MathF.Exp(-1f / (tau * Rate));
        float g = 1f;
        for (int i = a; i < s.Length; i++)
        {
            s[i] *= g;
            g *= k;
        }
    }

    /// <summary>Smooth rise and fall over the whole span (a raised-sine hump, skewed by <paramref name="peakAt"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Swell(Span<float> s, float peakAt = 0.5f)
    {
        int n = s.Length;
        int peak = Math.Clamp((int)(n * peakAt), 1, Math.Max(1, n - 1));
        for (int i = 0; i < n; i++)
        {
            float p = i < peak ? i / (float)peak : 1f - (i - peak) / (float)(n - peak);
            s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * p);
        }
    }

    /// <summary>Multiplies by a gain curve (seconds → gain), evaluated per control block and
    /// interpolated linearly in between.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Envelope(Span<float> s, Func<float, float> gain)
    {
        float gPrev = gain(0f);
        for (int block = 0; block < s.Length; block += ControlBlock)
        {
            int end = Math.Min(s.Length, block + ControlBlock);
            float gNext = gain(end / (float)Rate);
            float step = (gNext - gPrev) / (end - block);
            float g = gPrev;
            for (int i = block; i < end; i++)
            {
                s[i] *= g;
                g += step;
            }
            gPrev = gNext;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(Span<float> s, float fadeIn, float fadeOut)
    {
        int n = s.Length;
        int fi = Math.Min(n, Len(fadeIn));
        int fo = Math.Min(n, Len(fadeOut));
        for (int i = 0; i < fi; i++) s[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) s[n - 1 - i] *= i / (float)fo;
    }

    /// <summary>Tremolo: multiplies by 1 - depth·(0.5 + 0.5·sin). Fast rates give growl roughness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AmpMod(Span<float> s, float rateHz, float depth)
    {
        float step = TwoPi * rateHz / Rate;
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(ph));
            ph += step;
            if (ph > TwoPi) ph -= TwoPi;
        }
    }

    // ---- mixing and mastering ------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += gain * src[i];
    }

    /// <summary>Mixes <paramref name="src"/> into <paramref name="dst"/> from <paramref name="start"/> seconds on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixAt(float[] dst, float start, ReadOnlySpan<float> src, float gain)
    {
        int from = Len(start);
        if (from >= dst.Length) return;
        Mix(dst.AsSpan(from), src, gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a > p) p = a;
        }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p <= 0) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>tanh saturation of a signal already normalised to ±1; rounds off the loudest peaks
    /// so the body can sit louder after the final normalise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> s, float drive)
    {
        float norm = 1f / FastTanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = FastTanh(drive * s[i]) * norm;
    }

    // [7/6] Padé approximant of tanh: within 1e-4 of it up to the clamp, with the same gentle
    // slope near the top, and several times cheaper than MathF.Tanh.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float FastTanh(float x)
    {
        if (x >= 4.97f) return 1f;
        if (x <= -4.97f) return -1f;
        float x2 = x * x;
        return x * (135135f + x2 * (17325f + x2 * (378f + x2))) / (135135f + x2 * (62370f + x2 * (3150f + x2 * 28f)));
    }

    /// <summary>Masters a one-shot: DC removed, saturated, normalised to ~0.9, faded at both ends
    /// so playback never starts or stops on a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(float[] s, float drive = 1.5f, float fadeIn = 0.0015f, float fadeOut = -1f)
    {
        HighPass(s, 20f);
        Normalize(s, 1f);
        SoftClip(s, drive);
        Normalize(s, 0.9f);
        if (fadeOut < 0) fadeOut = Math.Clamp(s.Length / (float)Rate * 0.1f, 0.005f, 0.06f);
        Fade(s, fadeIn, fadeOut);
        return s;
    }

    /// <summary>
    /// Turns <paramref name="raw"/> (loop length plus an extra tail) into a seamless loop: the tail
    /// that runs past the loop point is crossfaded, equal-power, over the start. The loop's last
    /// sample is then followed by the one that naturally came after it, so the wrap cannot click.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FinishLoop(float[] raw, float loopSeconds, float drive = 1.2f)
    {
        HighPass(raw, 20f);
        int n = Len(loopSeconds);
        int x = raw.Length - n;
        if (x <= 0) throw new ArgumentException("Loop source needs a tail to crossfade.", nameof(raw));
        var loop = new float[n];
        raw.AsSpan(0, n).CopyTo(loop);
        for (int i = 0; i < x; i++)
        {
            float t = MathF.PI * 0.5f * i / x;
            loop[i] = raw[i] * MathF.Sin(t) + raw[n + i] * MathF.Cos(t);
        }
        Normalize(loop, 1f);
        SoftClip(loop, drive);
        Normalize(loop, 0.9f);
        return loop;
    }
}
