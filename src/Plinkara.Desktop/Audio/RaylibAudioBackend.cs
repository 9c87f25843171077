/*
 * Turns the engine's voice requests into raylib sounds and music streams. Play takes a free slot,
 * rents a sound or stream from the clip's ClipData and returns a handle; the other voice calls
 * look the slot up by that handle and ignore one that has expired. Tick has to run regularly: it
 * feeds the looping streams and gives back one-shots that have ended. Slots borrow, while ClipData
 * owns the device objects and keeps them for reuse until Dispose.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;
using Raylib_cs;

namespace Plinkara.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on raylib's audio device. Each clip is uploaded once (16-bit mono);
/// one-shot voices play the clip's sound or one of its aliases (copies sharing the samples), so
/// a clip can sound many times at once; looping voices play a music stream of the clip, which
/// loops without a gap. The engine works out distance attenuation and pan; this multiplies in the
/// channel and master volumes. Only for a device that is ready: raylib crashes making aliases of
/// sounds it could not load.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Also the base of the handle arithmetic in Play and Find, which must agree with the length of
    /// the slot array.
    /// </summary>
    public const int MaxVoices = 64;
    /// <summary>
    /// With the clip's own sound this allows 13 one-shots of a clip at once; a further one is
    /// refused.
    /// </summary>
    public const int MaxAliasesPerClip = 12;

    /// <summary>
    /// Keyed by clip id and filled on first play; entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<int, ClipData> clips = new();
    private readonly Slot[] slots = new Slot[MaxVoices];
    private readonly DebugLog log;
    private AudioMix mix = new(1f, 1f, 1f, 1f, false);
    /// <summary>
    /// Goes up with every voice started, so a reused slot gets a new handle and the old one stops
    /// matching.
    /// </summary>
    private int serial;
    private bool warnedFull;

    public RaylibAudioBackend(DebugLog log)
    {
        this.log = log;
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot();
    }

    /// <summary>
    /// Counts taken slots, so paused voices are included, and so is a finished one-shot until the
    /// next Tick.
    /// </summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s.Handle != 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Returns 0 when nothing was started: an empty clip, no free slot, a clip that failed to load,
    /// or one with all its aliases in use. A real handle is never 0.
    /// </summary>
    public int Play(AudioClip clip, in VoiceParams voice)
    {
        if (clip.Samples.Length == 0) return 0;
        int index = FreeSlot();
        if (index < 0)
        {
            if (!warnedFull) { warnedFull = true; log.Warning($"more than {MaxVoices} sounds at once; extra ones are skipped"); }
            return 0;
        }
        var data = ClipFor(clip);
        var slot = slots[index];
        if (voice.Loop)
        {
            // The slot's handle is still 0 here, so a refused rent leaves the slot free.
            if (!data.RentMusic(out slot.Music)) return 0;
            slot.IsMusic = true;
        }
        else
        {
            if (!data.RentSound(out slot.Sound, out slot.IsBase)) return 0;
            slot.IsMusic = false;
        }
        slot.Clip = data;
        slot.Channel = voice.Channel;
        slot.Paused = false;
        serial++;
        // Packs serial and slot index into one number. Serial 5 in slot 3 gives 5 * 64 + 3 + 1 =
        // 324, and Find gets back (324 - 1) % 64 = 3. The added 1 keeps 0 free to mean no voice.
        slot.Handle = serial * MaxVoices + index + 1;
        // Set before the start, as a reused alias or stream still carries the volume, pitch and
        // pan of its last voice.
        Apply(slot, voice);
        if (slot.IsMusic) Raylib.PlayMusicStream(slot.Music);
        else Raylib.PlaySound(slot.Sound);
        return slot.Handle;
    }

    public void Update(int voice, in VoiceParams parameters)
    {
        var slot = Find(voice);
        if (slot != null) Apply(slot, parameters);
    }

    /// <summary>
    /// A paused voice keeps its slot and its rented sound until it is resumed and ends, or is
    /// stopped.
    /// </summary>
    public void Pause(int voice)
    {
        var slot = Find(voice);
        if (slot == null || slot.Paused) return;
        slot.Paused = true;
        if (slot.IsMusic) Raylib.PauseMusicStream(slot.Music); else Raylib.PauseSound(slot.Sound);
    }

    public void Resume(int voice)
    {
        var slot = Find(voice);
        if (slot == null || !slot.Paused) return;
        slot.Paused = false;
        if (slot.IsMusic) Raylib.ResumeMusicStream(slot.Music); else Raylib.ResumeSound(slot.Sound);
    }

    public void Stop(int voice)
    {
        var slot = Find(voice);
        if (slot != null) Release(slot, stop: true);
    }

    /// <summary>
    /// Raylib reports a paused sound as not playing, so the slot's own flag is asked first.
    /// </summary>
    public bool IsPlaying(int voice)
    {
        var slot = Find(voice);
        return slot != null && (slot.Paused || Playing(slot));
    }

    /// <summary>
    /// Voices already sounding change at once, from the gain stored in their slots.
    /// </summary>
    public void SetMix(in AudioMix mix)
    {
        this.mix = mix;
        foreach (var s in slots)
            if (s.Handle != 0) SetVolume(s);
    }

    public void Tick(float realDeltaSeconds)
    {
        foreach (var s in slots)
        {
            if (s.Handle == 0) continue;
            // Raylib streams music in small buffers that run dry unless refilled here. A one-shot
            // needs no feeding, only its release at the end; paused ones are passed over because
            // they too report as not playing.
            if (s.IsMusic) Raylib.UpdateMusicStream(s.Music);
            else if (!s.Paused && !Raylib.IsSoundPlaying(s.Sound)) Release(s, stop: false);
        }
    }

    private static bool Playing(Slot s) => s.IsMusic ? Raylib.IsMusicStreamPlaying(s.Music) : Raylib.IsSoundPlaying(s.Sound);

    /// <summary>
    /// Makes the parameters fit for the device. A gain that is not finite becomes silence, and a
    /// pitch that is not finite or at most 0.01 becomes 1, with 4 as the ceiling. Pan is flipped
    /// and halved: -1 gives 1, 0 gives 0.5, and 0.5 gives 0.25.
    /// </summary>
    private void Apply(Slot slot, in VoiceParams p)
    {
        // Kept without the mix, so SetMix can work out the volume again later.
        slot.Gain = float.IsFinite(p.Gain) ? Math.Clamp(p.Gain, 0f, 1f) : 0f;
        float pitch = float.IsFinite(p.Pitch) && p.Pitch > 0.01f ? MathF.Min(p.Pitch, 4f) : 1f;
        // Raylib 5.5 mixes 1 fully left, 0.5 centred; the engine's pan is −1 left … 1 right.
        float pan = 0.5f - 0.5f * (float.IsFinite(p.Pan) ? Math.Clamp(p.Pan, -1f, 1f) : 0f);
        SetVolume(slot);
        if (slot.IsMusic)
        {
            Raylib.SetMusicPitch(slot.Music, pitch);
            Raylib.SetMusicPan(slot.Music, pan);
        }
        else
        {
            Raylib.SetSoundPitch(slot.Sound, pitch);
            Raylib.SetSoundPan(slot.Sound, pan);
        }
    }

    private void SetVolume(Slot slot)
    {
        float v = slot.Gain * mix.GainFor(slot.Channel);
        if (slot.IsMusic) Raylib.SetMusicVolume(slot.Music, v); else Raylib.SetSoundVolume(slot.Sound, v);
    }

    /// <summary>
    /// The index alone is not enough: the slot may have passed to a newer voice, so the whole
    /// handle must match.
    /// </summary>
    private Slot? Find(int handle)
    {
        if (handle <= 0) return null;
        var slot = slots[(handle - 1) % MaxVoices];
        return slot.Handle == handle ? slot : null;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Handle == 0) return i;
        return -1;
    }

    /// <summary>
    /// Tick passes stop as false because the sound has already ended. A stream is stopped in either
    /// case, which rewinds it for its next voice. The rented object goes back before the handle is
    /// cleared and the slot counts as free.
    /// </summary>
    private void Release(Slot slot, bool stop)
    {
        var data = slot.Clip!;
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            data.ReturnMusic(slot.Music);
        }
        else
        {
            if (stop) Raylib.StopSound(slot.Sound);
            data.ReturnSound(slot.Sound, slot.IsBase);
        }
        slot.Handle = 0;
        slot.Clip = null;
        slot.Paused = false;
    }

    /// <summary>
    /// A clip that failed to load is kept too, so its warning is logged once and not at every play.
    /// </summary>
    private ClipData ClipFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var data)) return data;
        data = new ClipData(clip, log);
        clips.Add(clip.Id, data);
        return data;
    }

    public void Dispose()
    {
        // Voices go first, since Release hands their sounds back to the ClipData objects disposed
        // next.
        foreach (var s in slots)
            if (s.Handle != 0) Release(s, stop: true);
        foreach (var c in clips.Values) c.Dispose();
        clips.Clear();
    }

    private sealed class Slot
    {
        /// <summary>
        /// 0 marks the slot as free; the other fields then hold leftovers of the last voice.
        /// </summary>
        public int Handle;
        public ClipData? Clip;
        /// <summary>
        /// IsBase tells ReturnSound whether the clip's own sound or an alias comes back; it has no
        /// meaning for music.
        /// </summary>
        public bool IsMusic, IsBase, Paused;
        public Sound Sound;
        public Music Music;
        public AudioChannel Channel;
        public float Gain;
    }

    /// <summary>The device's copies of one clip: its sound, the aliases made so far, and looping streams.</summary>
    private sealed class ClipData : IDisposable
    {
        private readonly AudioClip clip;
        private readonly DebugLog log;
        private readonly Sound sound;
        private readonly bool valid;
        private readonly Stack<Sound> freeAliases = new();
        /// <summary>
        /// Holds every alias made, for the limit and for unloading; freeAliases holds just those
        /// not in use. The two music collections are split the same way.
        /// </summary>
        private readonly List<Sound> aliases = new();
        private readonly Stack<Music> freeMusic = new();
        private readonly List<Music> music = new();
        private bool baseInUse;
        /// <summary>
        /// Built at the first looping play and shared by all streams of the clip.
        /// </summary>
        private byte* wav;
        private int wavBytes;

        public ClipData(AudioClip clip, DebugLog log)
        {
            this.clip = clip;
            this.log = log;
            var samples = new short[clip.Samples.Length];
            for (int i = 0; i < samples.Length; i++)
            {
                float s = clip.Samples[i];
                // Clamped first so that loud samples clip instead of wrapping round to the
                // opposite sign: 1.5 gives 32767, and 0.5 gives 16383.
                samples[i] = (short)(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) * 32767f : 0f);
            }
            fixed (short* p = samples)
            {
                // Raylib copies the samples, so the managed array can go afterwards.
                sound = Raylib.LoadSoundFromWave(new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                });
            }
            valid = Raylib.IsSoundValid(sound);
            if (!valid) log.Warning($"sound '{clip.Name}' could not be loaded; it stays silent");
        }

        /// <summary>
        /// Tries the clip's own sound, then a returned alias, and makes a new alias only when both
        /// are taken.
        /// </summary>
        public bool RentSound(out Sound s, out bool isBase)
        {
            isBase = false;
            s = default;
            if (!valid) return false;
            if (!baseInUse) { baseInUse = true; isBase = true; s = sound; return true; }
            if (freeAliases.TryPop(out s)) return true;
            if (aliases.Count >= MaxAliasesPerClip) return false;
            s = Raylib.LoadSoundAlias(sound);
            aliases.Add(s);
            return true;
        }

        public void ReturnSound(Sound s, bool isBase)
        {
            if (isBase) baseInUse = false;
            else freeAliases.Push(s);
        }

        /// <summary>
        /// Every looping voice needs a stream with its own play position, so streams are reused but
        /// never shared between voices.
        /// </summary>
        public bool RentMusic(out Music m)
        {
            if (freeMusic.TryPop(out m)) return true;
            m = default;
            if (!valid) return false;
            if (wav == null) BuildWav();
            // The u8 literal is stored with a terminating zero, as raylib wants its file type.
            fixed (byte* type = ".wav"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, wavBytes);
            if (!Raylib.IsMusicValid(m))
            {
                log.Warning($"looping sound '{clip.Name}' could not be started");
                return false;
            }
            m.Looping = true;
            music.Add(m);
            return true;
        }

        public void ReturnMusic(Music m) => freeMusic.Push(m);

        /// <summary>A WAV file of the clip in native memory: a music stream reads from it for as long as it lives.</summary>
        private void BuildWav()
        {
            int n = clip.Samples.Length;
            // A 44-byte header, then two bytes a sample: 1000 samples make 2044 bytes.
            wavBytes = 44 + n * 2;
            wav = (byte*)NativeMemory.Alloc((nuint)wavBytes);
            var span = new Span<byte>(wav, wavBytes);
            int rate = clip.SampleRate;
            "RIFF"u8.CopyTo(span);
            // The size field leaves out the 8 bytes of the tag and itself, so 2044 becomes 2036.
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], wavBytes - 8);
            "WAVEfmt "u8.CopyTo(span[8..]);
            // The format block: 16 bytes long, type 1 for plain PCM, one channel, sample rate,
            // bytes per second, bytes per frame and bits per sample. These must match the 16-bit
            // mono data below.
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
            BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
            BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
            "data"u8.CopyTo(span[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[40..], n * 2);
            for (int i = 0; i < n; i++)
            {
                float s = clip.Samples[i];
                BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) * 32767f : 0f));
            }
        }

        public void Dispose()
        {
            // Order matters: streams read from the wav memory and aliases share the sound's
            // samples, so both go before what they depend on.
            foreach (var m in music) Raylib.UnloadMusicStream(m);
            music.Clear();
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
            if (valid) Raylib.UnloadSound(sound);
            // Native memory is outside the garbage collector's care, so it is freed by hand.
            if (wav != null) { NativeMemory.Free(wav); wav = null; }
        }
    }
}
