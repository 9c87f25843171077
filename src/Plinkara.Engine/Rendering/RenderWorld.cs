using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plinkara.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the enabled cameras, mesh renderers, lights, particle bursts and
/// lines, and the <see cref="Settings"/> of the world around them. Components join while they are
/// active and enabled. The host reads the spans below each frame (index them or use foreach; they
/// are valid until the next object changes) and culls with <see cref="CollectVisible(Camera, List{MeshRenderer})"/>.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> worlds = new();

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleBurst> particles = new();
    private readonly List<LineRenderer> lines = new();
    // Particle pools of destroyed bursts, by length, cleared and waiting for the next burst.
    private readonly Dictionary<int, Stack<Particle[]>> spareParticles = new();

    private RenderWorld(Runtime runtime) { Runtime = runtime; }

    /// <summary>The render world of <paramref name="runtime"/>, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime)
    {
        if (worlds.TryGetValue(runtime, out var world)) return world;
        return worlds.GetValue(runtime, static r => new RenderWorld(r));
    }

    public Runtime Runtime { get; }

    /// <summary>Pools kept per length: enough for the effects of a busy moment, not every one ever made.</summary>
    public const int SpareParticlePoolsPerLength = 32;

    internal Particle[] RentParticles(int length)
    {
        if (spareParticles.TryGetValue(length, out var spares) && spares.Count > 0) return spares.Pop();
        return new Particle[length];
    }

    internal void ReturnParticles(Particle[] pool)
    {
        if (!spareParticles.TryGetValue(pool.Length, out var spares))
            spareParticles[pool.Length] = spares = new Stack<Particle[]>();
        if (spares.Count >= SpareParticlePoolsPerLength) return;
        Array.Clear(pool);
        spares.Push(pool);
    }
    public RenderSettings Settings { get; } = new();

    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(cameras);
    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(renderers);
    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(lights);
    public ReadOnlySpan<ParticleBurst> ParticleBursts => CollectionsMarshal.AsSpan(particles);
    public ReadOnlySpan<LineRenderer> Lines => CollectionsMarshal.AsSpan(lines);

    /// <summary>Totals of every <see cref="CollectVisible(Camera, List{MeshRenderer})"/> since <see cref="ResetFrameStats"/>.</summary>
    public CullingStats FrameStats { get; private set; }

    /// <summary>The host calls this as it starts drawing a frame.</summary>
    public void ResetFrameStats() => FrameStats = default;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth (the first enabled of those on a tie).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.CompareTag(Camera.MainCameraTag) && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>Fills <paramref name="result"/> with the enabled cameras, lowest depth first (the order to draw them).</summary>
    public void CollectCameras(List<Camera> result)
    {
        result.Clear();
        foreach (var c in cameras)
        {
            // Insertion keeps equal depths in the order they were enabled.
            int i = result.Count;
            while (i > 0 && result[i - 1].Depth > c.Depth) i--;
            result.Insert(i, c);
        }
    }

    /// <summary>
    /// Of <paramref name="ordered"/> (as <see cref="CollectCameras"/> gives them), the index of the
    /// first screen camera that shows: a later screen camera that fills the whole screen and clears
    /// it (sky or an opaque colour) hides every screen camera before it, so those need not be drawn.
    /// Render-target cameras are never hidden this way.
    /// </summary>
    public static int FirstShownScreenCamera(List<Camera> ordered)
    {
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var c = ordered[i];
            if (c.RenderTarget != null) continue;
            var v = c.Viewport;
            bool full = v.X <= 0f && v.Y <= 0f && v.Width >= 1f && v.Height >= 1f;
            bool opaque = c.ClearFlags == CameraClearFlags.Skybox
                || (c.ClearFlags == CameraClearFlags.SolidColor && c.BackgroundColor.A >= 1f);
            if (full && opaque) return i;
        }
        return 0;
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> sees, by layer and frustum, for the aspect of its
    /// surface; a renderer with <see cref="MeshRenderer.Detail"/> is also dropped when it looks too
    /// small, or drawn simpler (<see cref="MeshRenderer.DrawnMesh"/> says which mesh).
    /// </summary>
    public CullingStats CollectVisible(Camera camera, List<MeshRenderer> result) => CollectVisible(camera, result, camera.Aspect);

    public CullingStats CollectVisible(Camera camera, List<MeshRenderer> result, float aspect)
    {
        result.Clear();
        var frustum = camera.GetFrustum(aspect);
        var eye = camera.Transform.Position;
        float tan = camera.TanHalfFieldOfView;
        float tanSquared = tan * tan;
        int considered = 0, culled = 0, triangles = 0, distanceCulled = 0, simplified = 0, switches = 0;
        foreach (var r in renderers)
        {
            considered++;
            var mesh = r.Mesh;
            if (mesh == null || !r.Visible || !camera.SeesLayer(r.GameObject.Layer)) continue;
            r.GetBoundingSphere(out var center, out float radius);
            if (!frustum.Intersects(center, radius)) { culled++; continue; }
            var detail = r.Detail;
            if (detail != null)
            {
                // Its size on screen is radius over distance times tan (see Camera.ScreenSize), compared squared.
                int level = detail.Choose(radius * radius, Vector3.DistanceSquared(center, eye) * tanSquared);
                if (level != r.lastLevel || !ReferenceEquals(r.lastLevelCamera, camera))
                {
                    if (ReferenceEquals(r.lastLevelCamera, camera)) switches++;
                    r.lastLevel = level;
                    r.lastLevelCamera = camera;
                }
                if (level < 0) { distanceCulled++; continue; }
                if (level > 0) { simplified++; mesh = detail.MeshOf(level, mesh); }
            }
            if (!ReferenceEquals(r.DrawnMesh, mesh)) r.DrawnMesh = mesh;
            result.Add(r);
            triangles += mesh.TriangleCount;
        }
        var stats = new CullingStats(considered, result.Count, culled, triangles, result.Count, distanceCulled, simplified, switches);
        FrameStats += stats;
        return stats;
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleBurst p) => particles.Add(p);
    internal void Remove(ParticleBurst p) => particles.Remove(p);
    internal void Add(LineRenderer l) => lines.Add(l);
    internal void Remove(LineRenderer l) => lines.Remove(l);

    // Renderers are many and come and go with every shot, so they leave in constant time.
    internal void Add(MeshRenderer r)
    {
        if (r.worldIndex >= 0) return;
        r.worldIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.worldIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.worldIndex = i;
        renderers.RemoveAt(last);
        r.worldIndex = -1;
    }
}
