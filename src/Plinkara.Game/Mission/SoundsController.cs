using Plinkara.Engine;
using Plinkara.Engine.Audio;

namespace Plinkara.Game.Mission;

/// <summary>Plays one ambient clip, picked at random, when the scene starts.</summary>
public sealed class SoundsController : Component
{
    public List<AudioClip> sounds = new();
    public AudioSource? audioSource;

    public override void Start()
    {
        var own = GetComponent<AudioSource>();
        if (own != null) audioSource = own;
        // Nothing to choose from is nothing to play.
        if (audioSource == null || sounds.Count == 0) return;
        audioSource.Clip = sounds[Runtime.Random.Range(0, sounds.Count)];
        audioSource.Play();
    }
}
