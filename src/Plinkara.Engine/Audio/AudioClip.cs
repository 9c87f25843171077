namespace Plinkara.Engine.Audio;

/// <summary>
/// A sound held as mono float samples in [-1, 1]. Clips are made once (usually synthesized) and
/// referred to by the objects that play them; the audio backend uploads each once. A clip can be
/// given its length and a recipe instead of its samples: the samples are then made on first use
/// (or by <see cref="Load"/> on a worker), so a run that never hears a sound never pays for it.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;
    private readonly Lazy<float[]>? recipe;
    private readonly float[]? samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        this.samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes
    /// when they are first needed (once, whichever thread asks first); a recipe that makes another
    /// number of samples is a fault, reported when it runs.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentNullException.ThrowIfNull(make);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
        recipe = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"the sound '{name}' was made with {made.Length} samples, not the {sampleCount} it declares");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    /// <summary>The samples; a clip made on first use makes them now (and waits while another thread does).</summary>
    public float[] Samples => samples ?? recipe!.Value;
    /// <summary>How many samples the clip has, known before they are made.</summary>
    public int SampleCount { get; }
    public int SampleRate { get; }
    /// <summary>Unique per process; backends key their uploaded copies by it.</summary>
    public int Id { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Whether the samples are there without making them.</summary>
    public bool IsLoaded => samples != null || recipe!.IsValueCreated;

    /// <summary>Makes the samples now if they are made on first use (a worker's way to get ahead).</summary>
    public void Load() => _ = Samples;

    public override string ToString() => Name;
}
