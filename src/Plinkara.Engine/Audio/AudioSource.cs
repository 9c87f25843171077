namespace Plinkara.Engine.Audio;

/// <summary>
/// Plays clips from an object. A 3D source (spatial blend above 0) follows its transform and fades
/// with the distance to the listener. Disabling or destroying the source stops what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays <see cref="Clip"/> each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Keeps playing, silently.</summary>
    public bool Mute { get; set; }
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    /// <summary>True (the default): plays on while the game is paused. False: pauses while the time scale is 0.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public float Volume { get => volume; set => volume = Clamp(value, 0f, 1f, 1f); }
    /// <summary>Playback speed; 1 is as recorded.</summary>
    public float Pitch { get => pitch; set => pitch = Clamp(value, 0.05f, 3f, 1f); }
    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Clamp(value, 0f, 1f, 0f); }
    /// <summary>Closer than this the sound is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Clamp(value, 0.01f, 1e6f, 1f); }
    /// <summary>Beyond this the sound is silent.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Clamp(value, 0.01f, 1e6f, 500f); }

    /// <summary>Any of its voices (the clip or one-shots) is playing and not paused by <see cref="Pause"/>
    /// (held for a zero time scale still counts as playing).</summary>
    public bool IsPlaying => Runtime.Audio.IsPlaying(this);
    /// <summary>Seconds into <see cref="Clip"/> of the current play; 0 when stopped.</summary>
    public new float Time => Runtime.Audio.MainVoiceTime(this);

    internal AudioSystem.Voice? MainVoice;

    /// <summary>Plays <see cref="Clip"/> from the start (restarts it if it is playing).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Runtime.Audio.PlayMain(this, Clip);
    }

    /// <summary>Plays <paramref name="clip"/> over whatever the source plays; it does not loop.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Runtime.Audio.PlayOneShot(this, clip, Clamp(volumeScale, 0f, 10f, 1f));
    }

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop() => Runtime.Audio.StopAll(this);
    public void Pause() => Runtime.Audio.SetPaused(this, true);
    public void UnPause() => Runtime.Audio.SetPaused(this, false);

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() => Stop();

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
