using Plinkara.Engine.Audio;

namespace Plinkara.Content.Audio;

/// <summary>The sound kit every scene plays from. Each clip is synthesized once per process and
/// shared: clips are plain data that every run can play.</summary>
public static class SharedSounds
{
    private static readonly Lazy<SoundKit> kit = new(SoundKit.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundKit Kit => kit.Value;

    /// <summary>Starts synthesizing the clips on one worker thread, so the kit is made while the window
    /// opens without taking more than one core from it: first the forest bed the main menu plays from
    /// its first frame, then the rest shortest first. A clip needed before the worker gets to it is
    /// made (or waited for) then.</summary>
    public static void Prewarm()
    {
        var clips = new List<AudioClip>(Kit.All);
        clips.Sort(static (a, b) => a.SampleCount.CompareTo(b.SampleCount));
        clips.Remove(Kit.AmbienceForest);
        clips.Insert(0, Kit.AmbienceForest);
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            foreach (var clip in list) clip.Load();
        }, clips, preferLocal: false);
    }
}
