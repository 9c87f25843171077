namespace Plinkara.Engine.Audio;

/// <summary>
/// Plays nothing but keeps account: every sound started is recorded, and voices end when their
/// clip's length (at their pitch) has passed in real time, as a device would end them.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<PlayedSound> played = new();
    private readonly List<HeadlessVoice> voices = new();
    private readonly Stack<HeadlessVoice> free = new();
    private int nextHandle;

    /// <summary>Recording keeps at most this many entries; the older half goes when it is full.</summary>
    public int RecordLimit { get; set; } = 65536;

    public IReadOnlyList<PlayedSound> Played => played;
    /// <summary>Voices still playing or paused.</summary>
    public IReadOnlyList<HeadlessVoice> Voices => voices;
    public AudioMix Mix { get; private set; } = new(1f, 1f, 1f, 1f, false);

    public void ClearRecord() => played.Clear();

    public int Play(AudioClip clip, in VoiceParams voice)
    {
        if (played.Count >= RecordLimit) played.RemoveRange(0, Math.Max(1, played.Count / 2));
        played.Add(new PlayedSound(clip.Name, voice.GameTime, voice.RealTime, voice.Volume, voice.Position,
            voice.SourceName, voice.Channel, voice.Pitch, voice.Loop, voice.OneShot));
        var v = free.Count > 0 ? free.Pop() : new HeadlessVoice();
        v.Handle = ++nextHandle;
        v.Clip = clip;
        v.Parameters = voice;
        v.Time = 0f;
        v.Paused = false;
        voices.Add(v);
        return v.Handle;
    }

    public void Update(int voice, in VoiceParams parameters)
    {
        var v = Find(voice);
        if (v != null) v.Parameters = parameters;
    }

    public void Pause(int voice) { var v = Find(voice); if (v != null) v.Paused = true; }
    public void Resume(int voice) { var v = Find(voice); if (v != null) v.Paused = false; }

    public void Stop(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Handle == voice) { Release(i); return; }
    }

    public bool IsPlaying(int voice) => Find(voice) != null;

    public void SetMix(in AudioMix mix) => Mix = mix;

    public void Tick(float realDeltaSeconds)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused) continue;
            v.Time += realDeltaSeconds * v.Parameters.Pitch;
            float length = v.Clip.Length;
            if (v.Time < length) continue;
            if (v.Parameters.Loop && length > 0f) v.Time %= length;
            else Release(i);
        }
    }

    /// <summary>The voice's gain as a device would play it (after channel, master and mute).</summary>
    public float HeardGain(int voice)
    {
        var v = Find(voice);
        return v == null ? 0f : v.Parameters.Gain * Mix.GainFor(v.Parameters.Channel);
    }

    public HeadlessVoice? Find(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Handle == voice) return voices[i];
        return null;
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        v.Handle = 0;
        free.Push(v);
    }
}

/// <summary>A voice of the headless backend.</summary>
public sealed class HeadlessVoice
{
    internal HeadlessVoice() { }
    public int Handle { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public VoiceParams Parameters { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool Paused { get; internal set; }
}
