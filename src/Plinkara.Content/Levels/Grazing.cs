using System.Numerics;
using Plinkara.Engine;

namespace Plinkara.Content.Levels;

/// <summary>
/// A protected animal's idle life: now and then it lowers its head to graze and lifts it again,
/// each at its own moment, so a field of sheep never nods in step.
/// </summary>
public sealed class Grazing : Component
{
    /// <summary>Seconds from one bite to the next.</summary>
    public float period = 6f;
    /// <summary>How far the head goes down, degrees.</summary>
    public float depth = 38f;

    private Transform? head;
    private Quaternion rest;
    private float phase;

    public override void Awake()
    {
        head = Transform.FindDeep("Head");
        if (head != null) rest = head.LocalRotation;
        // Where it stands decides when it bites first.
        var p = Transform.Position;
        phase = MathF.Abs(p.X * 1.7f + p.Z * 2.3f) % period;
    }

    public override void Update()
    {
        if (head == null) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        phase = (phase + dt) % period;
        // Down, a moment at the grass, up; then head held high for the rest of the period.
        float t = phase / period;
        float down = t < 0.1f ? t / 0.1f : t < 0.35f ? 1f : t < 0.45f ? 1f - (t - 0.35f) / 0.1f : 0f;
        down = down * down * (3f - 2f * down);
        head.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -depth * down * MathF.PI / 180f);
    }
}
