using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Game.Services;

namespace Plinkara.Game.Mission;

/// <summary>The shared player of one-shot sounds (breaks, cannon shots).</summary>
public sealed class SoundsManager : Component
{
    public static SoundsManager? instance;

    public AudioSource? audioSource;

    public override void Start()
    {
        // A player left over from the previous scene is dead; a live one in this scene stays.
        if (!Live.Is(instance)) instance = this;
    }
}
