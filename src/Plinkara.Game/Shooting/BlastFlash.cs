using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The flash of a blast: a point light that flares and dies away on game time from the moment the
/// effect appears, lighting what stands around the fire.
/// </summary>
public sealed class BlastFlash : Component
{
    /// <summary>Seconds the light lasts.</summary>
    public float duration = 0.45f;
    public float peakIntensity = 7f;
    public Light? flashLight;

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
    }
}
