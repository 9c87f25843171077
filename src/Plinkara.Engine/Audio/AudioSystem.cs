using System.Numerics;

namespace Plinkara.Engine.Audio;

/// <summary>
/// Sources, one-shots and the listener, played through a backend. Once per frame (after the late
/// calls) it moves 3D voices with their sources, works out distance fades and panning, pauses
/// voices that follow the time scale, and ends voices whose clip has run out. A backend that
/// throws is logged once and then left alone; sounds go silent but sources still end on time.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly Runtime runtime;
    private readonly List<Voice> voices = new();
    private readonly Stack<Voice> pool = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioBackend backend = new HeadlessAudioBackend();
    private bool failed, mixDirty = true, warnedListeners;
    private float master = 1f, music = 1f, effects = 1f, ui = 1f;
    private bool mute;

    internal AudioSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>What plays the voices; a <see cref="HeadlessAudioBackend"/> until the host sets its own.
    /// Replacing it ends the voices of the old one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            for (int i = voices.Count - 1; i >= 0; i--) Release(i, stopOnBackend: true);
            backend = value;
            failed = false;
            mixDirty = true;
        }
    }

    /// <summary>True after the backend threw: nothing more is sent to it until a new one is set.</summary>
    public bool Silenced => failed;

    public float MasterVolume { get => master; set { master = Unit(value); mixDirty = true; } }
    public float MusicVolume { get => music; set { music = Unit(value); mixDirty = true; } }
    public float EffectsVolume { get => effects; set { effects = Unit(value); mixDirty = true; } }
    public float UiVolume { get => ui; set { ui = Unit(value); mixDirty = true; } }
    public bool Mute { get => mute; set { mute = value; mixDirty = true; } }
    public AudioMix Mix => new(master, music, effects, ui, mute);

    /// <summary>The listener heard from; without one, 3D sounds are heard from the world origin.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Voices playing or paused.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Plays <paramref name="clip"/> once, positioned in the world (effects channel).</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var v = Rent(clip, null, oneShot: true, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        v.AtPoint = true;
        v.Point = position;
        Start(v);
    }

    /// <summary>1 up to <paramref name="min"/>, 0 from <paramref name="max"/> on; between, the inverse
    /// distance law shifted to reach 0 at the far end, so nearby sounds fall off fast and far ones fade out.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        float far = min / max;
        return (min / distance - far) / (1f - far);
    }

    // --- per frame --------------------------------------------------------------------------

    /// <summary>After the late calls: moves 3D voices, applies the time scale, ends finished voices.</summary>
    internal void Update()
    {
        if (mixDirty)
        {
            mixDirty = false;
            var mix = Mix;
            if (!failed) try { backend.SetMix(mix); } catch (Exception e) { Fail(e); }
        }

        float dt = runtime.Clock.UnscaledDeltaTime;
        bool timeStopped = runtime.Clock.TimeScale == 0f;
        GetListener(out var lp, out var lr);

        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bool holdForTime = timeStopped && !v.IgnoreTimeScale;
            if (holdForTime != v.TimePaused)
            {
                v.TimePaused = holdForTime;
                if (!v.Paused) SendPause(v, holdForTime);
            }
            if (!v.Paused && !v.TimePaused) v.Time += dt * v.Pitch;

            float length = v.Clip.Length;
            if (v.Time >= length)
            {
                if (!v.Loop || length <= 0f) { Release(i, stopOnBackend: true); continue; }
                v.Time %= length;
            }

            var p = Describe(v, lp, lr);
            if (v.Handle != 0 && !failed && Changed(v.Sent, p))
            {
                v.Sent = p;
                try { backend.Update(v.Handle, p); } catch (Exception e) { Fail(e); }
            }
        }

        if (failed) return;
        try
        {
            backend.Tick(dt);
            // The device may end a voice a little before our clock does.
            for (int i = voices.Count - 1; i >= 0; i--)
                if (voices[i].Handle != 0 && !backend.IsPlaying(voices[i].Handle)) Release(i, stopOnBackend: false);
        }
        catch (Exception e) { Fail(e); }
    }

    // --- sources ----------------------------------------------------------------------------

    internal void PlayMain(AudioSource s, AudioClip clip)
    {
        if (s.MainVoice != null) Release(voices.IndexOf(s.MainVoice), stopOnBackend: true);
        var v = Rent(clip, s, oneShot: false, 1f);
        s.MainVoice = v;
        Start(v);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale) => Start(Rent(clip, s, oneShot: true, volumeScale));

    internal void StopAll(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == s) Release(i, stopOnBackend: true);
    }

    internal void SetPaused(AudioSource s, bool paused)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Source != s || v.Paused == paused) continue;
            v.Paused = paused;
            if (!v.TimePaused) SendPause(v, paused);
        }
    }

    internal bool IsPlaying(AudioSource s)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == s && !voices[i].Paused) return true;
        return false;
    }

    internal float MainVoiceTime(AudioSource s) => s.MainVoice?.Time ?? 0f;

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            runtime.Log.Warning($"{listeners.Count} audio listeners are enabled; '{l.GameObject.Name}' is heard");
        }
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // --- voices -----------------------------------------------------------------------------

    private Voice Rent(AudioClip clip, AudioSource? source, bool oneShot, float volumeScale)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.Clip = clip;
        v.Source = source;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.AtPoint = false;
        v.Point = default;
        v.Paused = false;
        v.TimePaused = false;
        v.Time = 0f;
        v.Handle = 0;
        v.Sent = default;
        return v;
    }

    private void Start(Voice v)
    {
        GetListener(out var lp, out var lr);
        var p = Describe(v, lp, lr) with
        {
            OneShot = v.OneShot,
            GameTime = runtime.Clock.TimeAsDouble,
            RealTime = runtime.Clock.UnscaledTimeAsDouble,
        };
        v.Sent = p;
        voices.Add(v);
        if (failed) return;
        try
        {
            v.Handle = backend.Play(v.Clip, p);
            if (v.Handle == 0) { Release(voices.Count - 1, stopOnBackend: false); return; }
            v.TimePaused = runtime.Clock.TimeScale == 0f && !v.IgnoreTimeScale;
            if (v.TimePaused) backend.Pause(v.Handle);
        }
        catch (Exception e) { Fail(e); }
    }

    private void Release(int index, bool stopOnBackend)
    {
        if (index < 0) return;
        var v = voices[index];
        voices.RemoveAt(index);
        if (stopOnBackend && v.Handle != 0 && !failed)
        {
            try { backend.Stop(v.Handle); } catch (Exception e) { Fail(e); }
        }
        if (v.Source != null && v.Source.MainVoice == v) v.Source.MainVoice = null;
        v.Source = null;
        v.Clip = null!;
        v.Handle = 0;
        pool.Push(v);
    }

    private void SendPause(Voice v, bool paused)
    {
        if (v.Handle == 0 || failed) return;
        try
        {
            if (paused) backend.Pause(v.Handle);
            else backend.Resume(v.Handle);
        }
        catch (Exception e) { Fail(e); }
    }

    private void GetListener(out Vector3 position, out Quaternion rotation)
    {
        var l = Listener;
        if (l != null && !l.IsDestroyed)
        {
            position = l.Transform.Position;
            rotation = l.Transform.Rotation;
        }
        else
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
    }

    /// <summary>The voice's parameters now: the source's settings, its position, the fade with distance and the pan.</summary>
    private static VoiceParams Describe(Voice v, Vector3 listener, Quaternion listenerRotation)
    {
        v.Refresh();
        float blend = v.SpatialBlend;
        Vector3 position = default;
        float attenuation = 1f, pan = 0f;
        if (blend > 0f)
        {
            position = v.AtPoint ? v.Point : v.Source!.Transform.Position;
            var offset = position - listener;
            float d = offset.Length();
            attenuation = 1f + (Attenuation(d, v.MinDistance, v.MaxDistance) - 1f) * blend;
            if (d > 1e-4f)
            {
                var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
                pan = Math.Clamp(Vector3.Dot(offset / d, right), -1f, 1f) * blend;
            }
        }
        float volume = v.BaseVolume * v.VolumeScale;
        return new VoiceParams
        {
            Channel = v.Channel,
            Volume = volume,
            Pitch = v.Pitch,
            Loop = v.Loop,
            Gain = v.Muted ? 0f : volume * attenuation,
            Pan = pan,
            Position = blend > 0f ? position : null,
            ListenerPosition = listener,
            SourceName = v.Source?.GameObject.Name,
            OneShot = v.OneShot,
            GameTime = v.Sent.GameTime,
            RealTime = v.Sent.RealTime,
        };
    }

    private static bool Changed(in VoiceParams a, in VoiceParams b) =>
        MathF.Abs(a.Gain - b.Gain) > 1e-4f || MathF.Abs(a.Pan - b.Pan) > 1e-4f || a.Pitch != b.Pitch
        || a.Position != b.Position || a.ListenerPosition != b.ListenerPosition || a.Volume != b.Volume;

    private void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        runtime.Log.Error($"Audio backend failed ({e.GetType().Name}: {e.Message}); sound is off");
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>A playing sound: a source's clip, one of its one-shots, or a sound at a point.</summary>
    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioSource? Source;
        public bool OneShot, AtPoint, Paused, TimePaused;
        public Vector3 Point;
        public float VolumeScale, Time;
        public int Handle;
        public VoiceParams Sent;
        // Taken from the source each frame, so changes made while playing are heard.
        public float BaseVolume, Pitch, SpatialBlend, MinDistance, MaxDistance;
        public bool Loop, Muted, IgnoreTimeScale;
        public AudioChannel Channel;

        public void Refresh()
        {
            var s = Source;
            if (s == null)
            {
                BaseVolume = 1f; Pitch = 1f; SpatialBlend = AtPoint ? 1f : 0f; MinDistance = 1f; MaxDistance = 500f;
                Loop = false; Muted = false; IgnoreTimeScale = true; Channel = AudioChannel.Effects;
                return;
            }
            BaseVolume = s.Volume;
            Pitch = s.Pitch;
            SpatialBlend = s.SpatialBlend;
            MinDistance = s.MinDistance;
            MaxDistance = s.MaxDistance;
            Loop = !OneShot && s.Loop;
            Muted = s.Mute;
            IgnoreTimeScale = s.IgnoreTimeScale;
            Channel = s.Channel;
        }
    }
}
