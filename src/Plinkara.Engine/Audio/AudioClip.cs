namespace Plinkara.Engine.Audio;

/// <summary>
/// A sound held as mono float samples in [-1, 1]. Clips are made once (usually synthesized at
/// start-up) and referred to by the objects that play them; the audio backend uploads each once.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Unique per process; backends key their uploaded copies by it.</summary>
    public int Id { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
