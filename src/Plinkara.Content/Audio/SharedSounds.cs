namespace Plinkara.Content.Audio;

/// <summary>The sound kit every scene plays from. It is synthesized once per process and shared:
/// clips are plain data that every run can play.</summary>
public static class SharedSounds
{
    private static readonly Lazy<SoundKit> kit = new(SoundKit.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundKit Kit => kit.Value;

    /// <summary>Starts synthesizing the kit on a worker thread, so it overlaps the window opening;
    /// the first scene that needs it waits for the same result.</summary>
    public static void Prewarm() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = kit.Value, null);
}
