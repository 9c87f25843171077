/*
 * Runs the audio system against a headless backend that records each play call and the voices
 * still sounding, so no device is needed. The constructor gives each test a new runtime and
 * captured log; `Source` builds a configured sound source and `Frames` advances the runtime by
 * 0.02 s steps. Tests play sounds, step, and then compare the backend's records with what the
 * source reports. One test swaps in `ThrowingBackend` to see how a failing device is handled.
 */
using System.Numerics;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Tests.Audio;

public class AudioSystemTests
{
    private readonly CaptureLogSink log = new();
    private readonly Runtime rt;
    private readonly HeadlessAudioBackend backend;
    // 0.09 s: still playing after four 0.02 s frames, over after five.
    private readonly AudioClip beep = new("beep", new float[3969]);
    /// <summary>
    /// At the rate that makes 3969 samples last 0.09 s, this clip lasts 0.1 s.
    /// </summary>
    private readonly AudioClip shot = new("shot", new float[4410]);

    public AudioSystemTests()
    {
        var debugLog = new DebugLog();
        debugLog.AddSink(log);
        rt = new Runtime(new RuntimeOptions { Log = debugLog, ThrowOnComponentException = true });
        // The cast relies on a runtime made with these options having a headless backend. Any
        // other default would fail here, in each test of the class.
        backend = (HeadlessAudioBackend)rt.Audio.Backend;
    }

    private void Frames(int n = 1) { for (int i = 0; i < n; i++) rt.Frame(0.02f); }

    private AudioSource Source(string name, Action<AudioSource> setup, Vector3 position = default)
    {
        AudioSource s = null!;
        // Building in a batch delays waking until the callback returns, so the clip, the awake
        // flag and the position are set before the source acts on them.
        rt.Build(() =>
        {
            var go = new GameObject(rt, name);
            go.Transform.Position = position;
            s = go.AddComponent<AudioSource>();
            s.Clip = beep;
            s.PlayOnAwake = false;
            // `setup` runs last so that a test can override the default clip and the awake flag.
            setup(s);
        });
        return s;
    }

    [Fact]
    public void Source_PlayOneShotStop_RecordedWithTimesAndStopsAll()
    {
        var gun = Source("Gun", s => s.Volume = 0.8f);
        rt.Clock.TimeScale = 0.5f;
        // Three frames at half speed put game time at 0.03 s and real time at 0.06 s, which lets
        // the two recorded times be told apart.
        Frames(3);

        gun.Play();
        gun.PlayOneShot(shot, 0.5f);

        Assert.Equal(2, backend.Played.Count);
        var main = backend.Played[0];
        Assert.Equal(("beep", "Gun", false, false), (main.ClipName, main.SourceName, main.OneShot, main.Loop));
        Assert.Equal(0.03, main.GameTime, 5);
        Assert.Equal(0.06, main.RealTime, 5);
        Assert.Null(main.Position);
        Assert.Equal(0.8f, main.Volume, 4);
        var one = backend.Played[1];
        Assert.Equal(("shot", true), (one.ClipName, one.OneShot));
        // A one-shot's own volume is multiplied by that of the source: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, one.Volume, 4);
        Assert.True(gun.IsPlaying);

        // Stopping the source ends its one-shot as well as its main clip, so no voice is left.
        gun.Stop();
        Assert.False(gun.IsPlaying);
        Assert.Empty(backend.Voices);
        Assert.Equal(0, rt.Audio.VoiceCount);
    }

    [Fact]
    public void RecipeClip_PlayedHeadless_IsNeverMadeAndEndsAfterItsDeclaredLength()
    {
        int made = 0;
        // The recipe counts its runs. Its declared length alone decides when playback ends, so
        // headless play has no need of the samples.
        var recipe = new AudioClip("recipe", 3969, () => { made++; return new float[3969]; });
        var gun = Source("Gun", s => s.Clip = recipe);

        gun.Play();
        Frames(4);
        Assert.True(gun.IsPlaying);
        Frames(1);
        Assert.False(gun.IsPlaying);
        Assert.Equal(0, made);
        Assert.False(recipe.IsLoaded);

        // Reading the samples runs the recipe. The second read uses the kept result, so the count
        // stays at 1.
        Assert.Equal(3969, recipe.Samples.Length);
        _ = recipe.Samples;
        Assert.Equal(1, made);
    }

    [Fact]
    public void RecipeClip_MakingAnotherLength_FailsNamingTheClip()
    {
        // Construction does not run the recipe, so the mismatch of 99 against 100 samples comes to
        // light only when they are read.
        var wrong = new AudioClip("wrong_length", 100, () => new float[99]);
        var e = Assert.Throws<InvalidOperationException>(() => wrong.Samples);
        Assert.Contains("wrong_length", e.Message);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void PlayOnAwake_SourceActivated_PlaysAsFlagged(bool playOnAwake, int expected)
    {
        var s = Source("Ambience", x => x.PlayOnAwake = playOnAwake);
        Assert.Equal(expected, backend.Played.Count);

        // Each activation plays it again, as it would on a reused object.
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.GameObject.SetActive(true);
        // Two activations give two plays when the flag is on, and 0 × 2 is still none when it is
        // off.
        Assert.Equal(expected * 2, backend.Played.Count);
    }

    [Theory]
    [InlineData(false, 1f, 5)]
    [InlineData(false, 2f, 3)]  // twice as fast: 0.045 s
    [InlineData(true, 1f, -1)]  // never ends
    public void ClipLength_Passed_IsPlayingFalse(bool loop, float pitch, int framesToEnd)
    {
        var s = Source("Horn", x => { x.Loop = loop; x.Pitch = pitch; });
        s.Play();
        int frames = 0;
        // The limit of 50 frames ends the loop for the looping source, which would otherwise keep
        // it going forever.
        while (s.IsPlaying && frames < 50) { Frames(); frames++; }

        // A negative count marks the case that never ends. Its playback position has to stay
        // within the clip, although a whole second has passed.
        if (framesToEnd < 0)
        {
            Assert.True(s.IsPlaying);
            Assert.Single(backend.Voices);
            Assert.InRange(s.Time, 0f, beep.Length);
        }
        else
        {
            Assert.Equal(framesToEnd, frames);
            Assert.Empty(backend.Voices);
            Assert.Equal(0f, s.Time);
        }
    }

    /// <summary>
    /// The expected values fit min / distance × (max − distance) / (max − min). At 2 that is 1/2 ×
    /// 8/9 = 0.4444, and at 5 it is 1/5 × 5/9 = 0.1111. Below the minimum the gain stays 1, and
    /// from the maximum on it is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.444444f)]
    [InlineData(5f, 0.111111f)]
    [InlineData(10f, 0f)]
    [InlineData(30f, 0f)]
    public void Attenuation_MinToMax_FullThenFallsToSilence(float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(distance, 1f, 10f), 4);
    }

    [Fact]
    public void Source3D_MovesAway_GainAndPanFollowTransform()
    {
        // Gain and pan are relative to this listener, which stays at the origin, so the distances
        // below are simply the source's x.
        rt.Build(() => new GameObject(rt, "Camera").AddComponent<AudioListener>());
        var s = Source("Dino", x => { x.SpatialBlend = 1f; x.MinDistance = 1f; x.MaxDistance = 10f; x.Loop = true; },
            new Vector3(2f, 0f, 0f));
        s.Play();
        Frames();

        var voice = Assert.Single(backend.Voices);
        Assert.Equal(new Vector3(2f, 0f, 0f), backend.Played[0].Position);
        Assert.Equal(0.4444f, voice.Parameters.Gain, 3);
        Assert.Equal(1f, voice.Parameters.Pan, 4); // to the listener's right

        s.Transform.Position = new Vector3(-5f, 0f, 0f);
        // The effects volume does not change the voice's own gain of 0.1111. It is applied in the
        // mix, so the heard gain is half of that, 0.0556.
        rt.Audio.EffectsVolume = 0.5f;
        Frames();
        Assert.Equal(0.1111f, voice.Parameters.Gain, 3);
        Assert.Equal(-1f, voice.Parameters.Pan, 4);
        Assert.Equal(0.0556f, backend.HeardGain(voice.Handle), 3);

        rt.Audio.Mute = true;
        Frames();
        Assert.Equal(0f, backend.HeardGain(voice.Handle));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TimeScaleZero_Source_PausesOnlyWhenNotIgnoringTimeScale(bool ignoreTimeScale, bool expectPaused)
    {
        var s = Source("Music", x => { x.IgnoreTimeScale = ignoreTimeScale; x.Loop = true; });
        s.Play();
        Frames();

        rt.Clock.TimeScale = 0f;
        Frames();
        Assert.Equal(expectPaused, backend.Voices[0].Paused);
        // Being paused by the time scale is not the same as being stopped: the source counts as
        // playing in both cases.
        Assert.True(s.IsPlaying);

        rt.Clock.TimeScale = 1f;
        Frames();
        Assert.False(backend.Voices[0].Paused);
    }

    [Fact]
    public void PlayClipAtPoint_NoSource_RecordedAt3DPosition()
    {
        rt.Audio.PlayClipAtPoint(shot, new Vector3(0f, 0f, -3f), 0.7f);

        var p = Assert.Single(backend.Played);
        Assert.Equal(("shot", (string?)null, 0.7f), (p.ClipName, p.SourceName, p.Volume));
        Assert.Equal(new Vector3(0f, 0f, -3f), p.Position);
        // Six frames are 0.12 s, enough to outlast the 0.1 s clip.
        Frames(6);
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void Backend_Throws_LogsOnceGoesSilentSourcesStillEnd()
    {
        var thrower = new ThrowingBackend();
        rt.Audio.Backend = thrower;
        var s = Source("Gun", _ => { });

        s.Play();
        s.PlayOneShot(shot);
        rt.Audio.PlayClipAtPoint(shot, Vector3.One);
        // Three plays and ten frames would reach the backend many times. One recorded call shows
        // that the first exception cuts it off for good.
        Frames(10);

        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Audio backend failed", error.Message);
        Assert.True(rt.Audio.Silenced);
        Assert.Equal(1, thrower.Calls);
        Assert.False(s.IsPlaying); // ended by clip length on the engine's clock
    }

    [Fact]
    public void Update_SteadyState_AllocatesNothing()
    {
        rt.Build(() => new GameObject(rt, "Camera").AddComponent<AudioListener>());
        var sources = new AudioSource[4];
        for (int i = 0; i < sources.Length; i++)
        {
            // Looping 3D sources never run out, and each update has gain and pan to work out for
            // them.
            sources[i] = Source("S" + i, x => { x.SpatialBlend = 1f; x.Loop = true; });
            sources[i].Play();
        }
        // The voices are started and one-time allocations made before the counting begins.
        Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // Moving the sources on each pass gives the update new parameters to send.
            for (int i = 0; i < sources.Length; i++) sources[i].Transform.Position = new Vector3(f, i, 0f);
            rt.Audio.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public int Calls;
        /// <summary>
        /// The call is counted before the throw, so `Calls` tells how often the engine reached the
        /// backend even though no call succeeds.
        /// </summary>
        private void Boom() { Calls++; throw new InvalidOperationException("no audio device"); }
        public int Play(AudioClip clip, in VoiceParams voice) { Boom(); return 0; }
        public void Update(int voice, in VoiceParams parameters) => Boom();
        public void Pause(int voice) => Boom();
        public void Resume(int voice) => Boom();
        public void Stop(int voice) => Boom();
        public bool IsPlaying(int voice) { Boom(); return false; }
        public void SetMix(in AudioMix mix) => Boom();
        public void Tick(float realDeltaSeconds) => Boom();
    }
}
