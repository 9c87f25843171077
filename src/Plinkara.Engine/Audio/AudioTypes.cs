using System.Numerics;

namespace Plinkara.Engine.Audio;

/// <summary>Which volume slider a sound answers to.</summary>
public enum AudioChannel : byte { Effects, Music, Ui }

/// <summary>
/// What a voice plays with. <see cref="Gain"/> and <see cref="Pan"/> are already worked out by the
/// engine from the source volume, the distance to the listener and the spatial blend; the backend
/// multiplies them by the channel and master volumes of the last <see cref="AudioMix"/>. The rest
/// describes the request, for recordings and logs.
/// </summary>
public readonly record struct VoiceParams
{
    public AudioChannel Channel { get; init; }
    /// <summary>Source volume × one-shot scale, before distance and channel volumes.</summary>
    public float Volume { get; init; }
    public float Pitch { get; init; }
    public bool Loop { get; init; }
    /// <summary>Volume after distance attenuation and muting of the source, 0…1.</summary>
    public float Gain { get; init; }
    /// <summary>−1 full left … 1 full right.</summary>
    public float Pan { get; init; }
    /// <summary>World position for 3D sounds (spatial blend above 0); null for 2D.</summary>
    public Vector3? Position { get; init; }
    public Vector3 ListenerPosition { get; init; }
    /// <summary>Name of the object whose source plays it; null for a sound played at a point.</summary>
    public string? SourceName { get; init; }
    public bool OneShot { get; init; }
    public double GameTime { get; init; }
    public double RealTime { get; init; }
}

/// <summary>Master and channel volumes, 0…1, and the global mute.</summary>
public readonly record struct AudioMix(float Master, float Music, float Effects, float Ui, bool Muted)
{
    /// <summary>The factor a voice on <paramref name="channel"/> is played with.</summary>
    public float GainFor(AudioChannel channel)
    {
        if (Muted) return 0f;
        float c = channel switch { AudioChannel.Music => Music, AudioChannel.Ui => Ui, _ => Effects };
        return Master * c;
    }
}

/// <summary>One sound started, as the headless backend records it.</summary>
public readonly record struct PlayedSound(
    string ClipName,
    double GameTime,
    double RealTime,
    float Volume,
    Vector3? Position,
    string? SourceName,
    AudioChannel Channel,
    float Pitch,
    bool Loop,
    bool OneShot);
