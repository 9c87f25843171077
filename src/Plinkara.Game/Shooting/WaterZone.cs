using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;

namespace Plinkara.Game.Shooting;

/// <summary>
/// A body of water: a trigger volume whose top is the water surface. Things that fall in make a
/// splash, a sound where they are and spray on the surface, at most once every
/// <see cref="splashInterval"/> seconds so a shower of debris is one splash.
/// </summary>
public sealed class WaterZone : Component
{
    public AudioClip? splashSound;
    /// <summary>Spray spawned on the surface above the object; removed after two seconds.</summary>
    public Template? splashEffect;
    /// <summary>Seconds that must pass between two splashes.</summary>
    public float splashInterval = 0.6f;
    /// <summary>How far below the surface an object may already be and still splash.</summary>
    public float splashDepth = 0.4f;

    // Balloons float off; everything else that lands in water splashes.
    private static readonly string[] splashTags = ["Usable", "Metal", "Wood", "Glass", "Flesh", GameTags.Bottle, GameTags.Plate, GameTags.Fruit, GameTags.Ball];

    private double lastSplash = double.NegativeInfinity;

    /// <summary>Whether an object of this tag and name splashes when it enters water.</summary>
    public static bool Splashes(string tag, string name)
    {
        if (name == "Chest") return true;
        foreach (var t in splashTags) if (t == tag) return true;
        return false;
    }

    /// <summary>The height of the water surface: the top of this object's trigger.</summary>
    public float WaterTop
    {
        get
        {
            var zone = GetComponent<Collider>();
            return zone != null && zone.TryGetBounds(out _, out var max) ? max.Y : Transform.Position.Y;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!Splashes(go.Tag, go.Name)) return;
        float top = WaterTop;
        var at = go.Transform.Position;
        if (at.Y <= top - splashDepth) return;
        double now = Time.TimeAsDouble;
        if (now - lastSplash < splashInterval) return;
        lastSplash = now;

        Runtime.Audio.PlayClipAtPoint(splashSound, at);
        if (splashEffect != null) Destroy(Instantiate(splashEffect, new Vector3(at.X, top, at.Z), Quaternion.Identity), 2f);
    }
}
