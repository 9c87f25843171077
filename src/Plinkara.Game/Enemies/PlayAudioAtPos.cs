using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;

namespace Plinkara.Game.Enemies;

/// <summary>One-shot sounds at a point in the world, with their own pitch and fall-off.</summary>
public static class PlayAudioAtPos
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on an object of its own that
    /// goes when the sound ends. <paramref name="blend"/> is 0 for a flat sound, 1 for a fully
    /// positioned one; the sound fades from <paramref name="minDistance"/> out to <paramref name="maxDistance"/>.
    /// </summary>
    public static AudioSource? PlayClipAt(Runtime runtime, AudioClip? clip, Vector3 position, float volume, float blend, float pitch,
        float minDistance, float maxDistance)
    {
        if (clip == null) return null;
        var go = new GameObject(runtime, "One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = volume;
        source.SpatialBlend = blend;
        source.Pitch = pitch;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Clip = clip;
        source.Play();
        runtime.Destroy(go, clip.Length / source.Pitch + 0.1f);
        return source;
    }
}
