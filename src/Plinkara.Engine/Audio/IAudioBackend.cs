namespace Plinkara.Engine.Audio;

/// <summary>
/// Plays voices. The desktop host implements it over its audio device; tests and the scenario
/// runner use <see cref="HeadlessAudioBackend"/>. The engine guards every call: a backend that
/// throws is logged once and then left alone, and the game carries on silent.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> on a new voice; returns its handle (0 when none is free).</summary>
    int Play(AudioClip clip, in VoiceParams voice);
    /// <summary>New gain, pan, pitch or position for a playing voice.</summary>
    void Update(int voice, in VoiceParams parameters);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>True while the voice exists, paused or not; false once it has ended (a clip without
    /// loop played to its end) or was stopped.</summary>
    bool IsPlaying(int voice);
    void SetMix(in AudioMix mix);
    /// <summary>Once per frame after the engine's audio work, with the real seconds of the frame
    /// (streams refill, finished voices are noticed).</summary>
    void Tick(float realDeltaSeconds);
}
