/*
 * Draws the visible results of a shot from objects that Awake creates up front. The methods called
 * for a shot emit from one of five particle bursts or take the next slot in a fixed array of marks
 * or tracers. Both arrays are used as rings, so a full one gives up its oldest entry. Update only
 * ages tracers, while marks stay until their slot is reused. Awake has to run before an impact,
 * shell or smoke call, because the burst fields are null until then.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Player;

/// <summary>
/// What shots leave in the world: impact bursts on surfaces, flesh and water, bullet marks, spent
/// shells, muzzle smoke and brief tracers. Everything is pooled when the component wakes, so
/// shooting creates nothing.
/// </summary>
public sealed class WeaponEffects : Component
{
    /// <summary>
    /// Read only in Awake, like tracerCount, so later changes do nothing. Zero or less gives an
    /// empty array, and BulletMark then returns at once.
    /// </summary>
    public int bulletMarkCount = 48;
    public int tracerCount = 6;
    public float tracerLife = 0.06f;
    public Color surfaceColor = new(0.78f, 0.72f, 0.6f, 1f);
    public Color sparkColor = new(1f, 0.86f, 0.5f, 1f);
    public Color fleshColor = new(0.62f, 0.05f, 0.04f, 1f);
    public Color waterColor = new(0.85f, 0.93f, 1f, 0.9f);
    public Color shellColor = new(0.85f, 0.66f, 0.25f, 1f);
    public Color smokeColor = new(0.8f, 0.8f, 0.8f, 0.35f);
    public Color tracerColor = new(1f, 0.9f, 0.6f, 0.55f);

    private ParticleBurst impacts = null!, flesh = null!, water = null!, shells = null!, smoke = null!;
    private MeshRenderer[] marks = Array.Empty<MeshRenderer>();
    private LineRenderer[] tracers = Array.Empty<LineRenderer>();
    /// <summary>
    /// Seconds since the tracer at the same index was drawn; positive infinity means that slot is
    /// idle.
    /// </summary>
    private float[] tracerAge = Array.Empty<float>();
    private int nextMark, nextTracer;

    public int MarksPlaced { get; private set; }
    /// <summary>
    /// Counts surface and water hits together; flesh hits have their own counter.
    /// </summary>
    public int ImpactsDrawn { get; private set; }
    public int FleshImpactsDrawn { get; private set; }

    public override void Awake()
    {
        impacts = Burst("SurfaceImpacts", 256, 0.45f);
        flesh = Burst("FleshImpacts", 128, 0.2f);
        water = Burst("WaterImpacts", 128, 0.1f);
        shells = Burst("Shells", 48, 0f);
        smoke = Burst("MuzzleSmoke", 96, 0.8f);
        smoke.EndSizeFactor = 2.5f;
        smoke.Sprite = ParticleBurst.PuffSprite;

        var markMesh = WeaponMeshes.BulletMark;
        var markMaterial = WeaponMeshes.BulletMarkMaterial();
        marks = new MeshRenderer[Math.Max(0, bulletMarkCount)];
        var markRoot = new GameObject(Runtime, "BulletMarks", Transform).Transform;
        for (int i = 0; i < marks.Length; i++)
        {
            var r = new GameObject(Runtime, "BulletMark", markRoot).AddComponent<MeshRenderer>();
            r.Mesh = markMesh;
            r.Material = markMaterial;
            r.CastShadows = false;
            r.Visible = false;
            marks[i] = r;
        }

        tracers = new LineRenderer[Math.Max(0, tracerCount)];
        tracerAge = new float[tracers.Length];
        for (int i = 0; i < tracers.Length; i++)
        {
            var line = new GameObject(Runtime, "Tracer", Transform).AddComponent<LineRenderer>();
            line.Width = 0.012f;
            line.Color = tracerColor;
            line.PositionCount = 0;
            tracers[i] = line;
            tracerAge[i] = float.PositiveInfinity;
        }
    }

    private ParticleBurst Burst(string name, int capacity, float drag)
    {
        var burst = new GameObject(Runtime, name, Transform).AddComponent<ParticleBurst>();
        burst.Capacity = capacity;
        burst.Drag = drag;
        return burst;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        // Written as a negated test so that NaN is rejected along with zero and negative steps.
        if (!(dt > 0f)) return;
        for (int i = 0; i < tracers.Length; i++)
        {
            if (float.IsPositiveInfinity(tracerAge[i])) continue;
            tracerAge[i] += dt;
            // Falls from 1 to 0 over tracerLife. With a life of 0.06 and steps of 0.016, the first
            // step leaves 0.73 and an alpha of about 0.40, and the fourth passes the end and
            // clears the line.
            float left = 1f - tracerAge[i] / tracerLife;
            if (left <= 0f)
            {
                tracers[i].PositionCount = 0;
                tracerAge[i] = float.PositiveInfinity;
            }
            else tracers[i].Color = tracerColor.WithAlpha(tracerColor.A * left);
        }
    }

    /// <summary>Dust and sparks where a shot strikes a surface facing <paramref name="normal"/>.</summary>
    public void SurfaceImpact(Vector3 point, Vector3 normal)
    {
        ImpactsDrawn++;
        impacts.Emit(7, point, normal * 2.2f, 1.4f, surfaceColor, 0.05f, 0.45f, 6f);
        impacts.Emit(4, point, normal * 4f, 3f, sparkColor, 0.025f, 0.18f, 2f);
    }

    /// <summary>A splash where a shot enters water.</summary>
    public void WaterImpact(Vector3 point, Vector3 normal)
    {
        ImpactsDrawn++;
        // The upward part dominates whatever the normal is: a level surface gives 3.7 straight up.
        water.Emit(12, point, Vector3.UnitY * 3.2f + normal * 0.5f, 1.2f, waterColor, 0.06f, 0.6f, 9.81f);
    }

    /// <summary>A spray of blood at <paramref name="point"/>, thrown back along the shot.</summary>
    public void FleshImpact(Vector3 point, Vector3 shotDirection)
    {
        FleshImpactsDrawn++;
        flesh.Emit(10, point, -shotDirection * 1.5f, 1.3f, fleshColor, 0.06f, 0.5f, 9.81f);
    }

    /// <summary>A dark mark on a surface, reusing the oldest once all are placed.</summary>
    public void BulletMark(Vector3 point, Vector3 normal)
    {
        // A normal shorter than 0.001 has no usable direction and would normalize to NaN or noise,
        // so no slot is used and nothing is counted.
        if (marks.Length == 0 || normal.LengthSquared() < 1e-6f) return;
        MarksPlaced++;
        var mark = marks[nextMark];
        nextMark = nextMark + 1 == marks.Length ? 0 : nextMark + 1;
        var n = Vector3.Normalize(normal);
        var t = mark.Transform;
        // The small lift keeps the flat disc from lying in the same plane as the surface and
        // flickering against it.
        t.Position = point + n * 0.008f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Runtime.Random.Range(0f, MathF.Tau));
        // The right-hand factor applies first: the disc spins about its own Z, then Z turns onto
        // the normal. Swapped, the spin would tilt the mark off the surface.
        t.Rotation = FromTo(Vector3.UnitZ, n) * spin;
        t.LocalScale = new Vector3(Runtime.Random.Range(0.75f, 1.15f));
        mark.Visible = true;
    }

    /// <summary>A spent case flying out of the weapon.</summary>
    public void Shell(Vector3 position, Vector3 velocity) =>
        shells.Emit(1, position, velocity, 0.4f, shellColor, 0.022f, 0.7f, 9.81f);

    /// <summary>A puff drifting up from the muzzle.</summary>
    public void MuzzleSmoke(Vector3 position, Vector3 direction) =>
        smoke.Emit(3, position, direction * 0.6f + Vector3.UnitY * 0.25f, 0.25f, smokeColor, 0.05f, 0.7f, -0.3f);

    /// <summary>A streak along the shot's path that fades within a few frames.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        if (tracers.Length == 0) return;
        int i = nextTracer;
        nextTracer = nextTracer + 1 == tracers.Length ? 0 : nextTracer + 1;
        var line = tracers[i];
        line.PositionCount = 2;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        // Update left this slot's colour faded, so full alpha has to be restored on reuse.
        line.Color = tracerColor;
        tracerAge[i] = 0f;
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // For opposite vectors the cross product and 1 + d both approach zero, leaving nothing to
        // normalize below. A half turn about any perpendicular axis serves instead, and UnitY
        // replaces UnitX when from lies close to X.
        if (d < -0.99999f)
        {
            var axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // The cross product and 1 + cosine are the half-angle quaternion up to scale, so
        // normalizing avoids any trigonometry. UnitZ to UnitY gives (-1, 0, 0, 1), which becomes
        // (-0.707, 0, 0, 0.707), a quarter turn about -X.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
