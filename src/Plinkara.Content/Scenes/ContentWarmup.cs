using Plinkara.Content.Audio;

namespace Plinkara.Content.Scenes;

/// <summary>Work the program can start before its window is up.</summary>
public static class ContentWarmup
{
    /// <summary>Synthesizes the sound kit in the background; scenes built later get the same clips.</summary>
    public static void Start() => SharedSounds.Prewarm();
}
