using System.Numerics;

namespace Plinkara.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly }

/// <summary>
/// A perspective view from the object's transform, looking along its forward (-Z). Cameras draw
/// in <see cref="Depth"/> order (lower first) into their <see cref="Viewport"/> of the screen, or
/// into <see cref="RenderTarget"/>. Screen points are pixels, y down from the top-left; viewport
/// points are 0..1 of the camera's viewport, also y down. The main camera is the enabled one tagged
/// "MainCamera" with the lowest depth (<see cref="RenderWorld.MainCamera"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private const float Rad = MathF.PI / 180f;

    private float fieldOfView = 60f, nearClip = 0.1f, farClip = 1000f;
    private Rect viewport = new(0f, 0f, 1f, 1f);
    private RenderWorld? world;

    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClip
    {
        get => nearClip;
        set { if (float.IsFinite(value) && value > 0f) nearClip = value; }
    }

    public float FarClip
    {
        get => farClip;
        set { if (float.IsFinite(value) && value > 0f) farClip = value; }
    }

    public float Depth { get; set; }

    /// <summary>The part of the screen (or render target) drawn into, normalized (x, y, w, h) from the top-left.</summary>
    public Rect Viewport
    {
        get => viewport;
        set
        {
            float x = Math.Clamp(value.X, 0f, 1f), y = Math.Clamp(value.Y, 0f, 1f);
            viewport = new Rect(x, y, Math.Clamp(value.Width, 0f, 1f - x), Math.Clamp(value.Height, 0f, 1f - y));
        }
    }

    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? RenderTarget { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Bit per layer; objects on layers whose bit is clear are not drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    private float Far => MathF.Max(farClip, nearClip * 1.001f);

    /// <summary>World to camera space (camera at the origin looking down -Z); scale of the transform is ignored.</summary>
    public Matrix4x4 View
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    /// <summary>Camera space to clip space for an aspect (width / height); depth 0 at the near plane, 1 at the far one.</summary>
    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Rad, aspect > 0f && float.IsFinite(aspect) ? aspect : 1f, nearClip, Far);

    /// <summary>What the camera draws onto: its render target, else the screen the UI knows.</summary>
    public Vector2 SurfaceSize => RenderTarget != null ? new Vector2(RenderTarget.Width, RenderTarget.Height) : Runtime.UI.ScreenSize;

    /// <summary>Width over height of the viewport on a surface of <paramref name="surfaceSize"/>.</summary>
    public float AspectFor(Vector2 surfaceSize)
    {
        float w = viewport.Width * surfaceSize.X, h = viewport.Height * surfaceSize.Y;
        return w > 0f && h > 0f ? w / h : 1f;
    }

    public float Aspect => AspectFor(SurfaceSize);

    /// <summary>The viewport in pixels of a surface of <paramref name="surfaceSize"/>.</summary>
    public Rect PixelRect(Vector2 surfaceSize) =>
        new(viewport.X * surfaceSize.X, viewport.Y * surfaceSize.Y, viewport.Width * surfaceSize.X, viewport.Height * surfaceSize.Y);

    public Frustum GetFrustum(float aspect) => new(View * Projection(aspect));

    /// <summary>
    /// How tall a sphere looks from here, as a share of the viewport's height (1 fills it): its
    /// diameter over the height the view spans at its distance. It grows as the field of view narrows;
    /// a sphere round the camera is infinitely large.
    /// </summary>
    public float ScreenSize(Vector3 center, float radius)
    {
        float d = Vector3.Distance(center, Transform.Position);
        return d > 0f ? radius / (d * TanHalfFieldOfView) : float.PositiveInfinity;
    }

    internal float TanHalfFieldOfView => MathF.Tan(fieldOfView * 0.5f * Rad);

    /// <summary>
    /// Where <paramref name="world"/> appears on a surface of <paramref name="surfaceSize"/>: x, y in
    /// pixels from the top-left, z the distance in front of the camera along its forward. Behind the
    /// camera z is negative and x, y are mirrored, as a projection gives them.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 surfaceSize)
    {
        var v = WorldToViewportPoint(world, AspectFor(surfaceSize));
        return new Vector3((viewport.X + v.X * viewport.Width) * surfaceSize.X, (viewport.Y + v.Y * viewport.Height) * surfaceSize.Y, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, SurfaceSize);

    /// <summary>x, y as 0..1 of the viewport (y down), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    private Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float z = -local.Z;
        float d = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        float tan = MathF.Tan(fieldOfView * 0.5f * Rad);
        float ndcX = local.X / (d * tan * aspect);
        float ndcY = local.Y / (d * tan);
        return new Vector3(ndcX * 0.5f + 0.5f, 0.5f - ndcY * 0.5f, z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, y down) of a surface of <paramref name="surfaceSize"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 surfaceSize)
    {
        float u = viewport.Width > 0f ? (screenPoint.X / surfaceSize.X - viewport.X) / viewport.Width : 0.5f;
        float v = viewport.Height > 0f ? (screenPoint.Y / surfaceSize.Y - viewport.Y) / viewport.Height : 0.5f;
        return ViewportPointToRay(new Vector2(u, v), AspectFor(surfaceSize));
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, SurfaceSize);

    /// <summary>The ray from the near plane through a viewport point; (0.5, 0.5) is the crosshair.</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint) => ViewportPointToRay(viewportPoint, Aspect);

    public Ray ViewportPointToRay(float x, float y) => ViewportPointToRay(new Vector2(x, y));

    private Ray ViewportPointToRay(Vector2 p, float aspect)
    {
        var t = Transform;
        float tan = MathF.Tan(fieldOfView * 0.5f * Rad);
        var dir = new Vector3((p.X * 2f - 1f) * tan * aspect, (1f - p.Y * 2f) * tan, -1f);
        var rot = t.Rotation;
        return new Ray(t.Position + Vector3.Transform(dir * nearClip, rot), Vector3.Transform(dir, rot));
    }

    public override void OnEnable() { world = RenderWorld.Of(Runtime); world.Add(this); }
    public override void OnDisable() => world?.Remove(this);
}
