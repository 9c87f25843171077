using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The flash of a blast: a point light that flares and dies away, and a ball of fire that swells
/// and fades, both on game time from the moment the effect appears.
/// </summary>
public sealed class BlastFlash : Component
{
    /// <summary>Seconds the light and the fireball last.</summary>
    public float duration = 0.45f;
    public float peakIntensity = 7f;
    public Light? flashLight;
    public Transform? fireball;
    /// <summary>The fireball's own material, faded by the flash (never a shared one).</summary>
    public Material? fireballMaterial;
    /// <summary>Fireball diameter at its largest, metres.</summary>
    public float fireballSize = 3.5f;

    private float age;

    public override void OnEnable()
    {
        age = 0f;
        Show(0f);
    }

    public override void Update()
    {
        if (age > duration) return;
        age += Time.DeltaTime;
        Show(MathF.Min(age / MathF.Max(duration, 1e-3f), 1f));
    }

    private void Show(float t)
    {
        float fade = 1f - t;
        if (flashLight != null) flashLight.Intensity = peakIntensity * fade * fade;
        if (fireball != null)
        {
            // Swells fast, then hangs while it fades.
            float grow = 1f - (1f - MathF.Min(t * 2.5f, 1f)) * (1f - MathF.Min(t * 2.5f, 1f));
            fireball.LocalScale = new Vector3(fireballSize * (0.25f + 0.75f * grow));
            if (t >= 1f && fireball.GameObject.ActiveSelf) fireball.GameObject.SetActive(false);
        }
        if (fireballMaterial != null)
        {
            var c = fireballMaterial.Color;
            // Dense while it swells, thinning as it dies.
            fireballMaterial.Color = new Color(c.R, c.G, c.B, MathF.Sqrt(fade) * 0.95f);
            fireballMaterial.Emission = new Color(0.25f * fade, 0.08f * fade, 0f, 1f);
        }
    }
}
