using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at the object's transform. Materials are shared: give a renderer
/// its own copy (<see cref="Material.Clone"/>) before changing its colour alone. World bounds follow
/// the transform and are worked out again only when it or the mesh changes.
/// </summary>
public sealed class MeshRenderer : Component
{
    private RenderWorld? world;
    internal int worldIndex = -1;

    private Mesh? cachedMesh;
    private int cachedVersion = -1;
    private Bounds worldBounds;
    private Vector3 sphereCenter;
    private float sphereRadius;

    public Mesh? Mesh { get; set; }

    /// <summary>Simpler meshes for when the renderer looks small, and the size below which it is not
    /// drawn; null draws <see cref="Mesh"/> at every size (targets, creatures and whatever must stay
    /// in sight keep it null).</summary>
    public DetailLevels? Detail { get; set; }

    /// <summary>What the last <see cref="RenderWorld.CollectVisible(Camera, List{MeshRenderer})"/> that kept
    /// this renderer chose for its camera: <see cref="Mesh"/> or one of <see cref="Detail"/>'s meshes.</summary>
    public Mesh? DrawnMesh { get; internal set; }

    /// <summary>The level last chosen, and for which camera: a change for the same camera is a switch.</summary>
    internal int lastLevel;
    internal Camera? lastLevelCamera;
    /// <summary>Null draws plain white.</summary>
    public Material? Material { get; set; }
    /// <summary>Hides the mesh without disabling the component.</summary>
    public bool Visible { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    /// <summary>The box around the mesh in world space.</summary>
    public Bounds WorldBounds { get { Refresh(); return worldBounds; } }

    /// <summary>The sphere around the mesh in world space, in one look-up (what culling tests).</summary>
    public void GetBoundingSphere(out Vector3 center, out float radius)
    {
        Refresh();
        center = sphereCenter;
        radius = sphereRadius;
    }

    /// <summary>Centre of the sphere around the mesh in world space (what culling tests).</summary>
    public Vector3 BoundingSphereCenter { get { Refresh(); return sphereCenter; } }
    public float BoundingSphereRadius { get { Refresh(); return sphereRadius; } }

    private void Refresh()
    {
        var t = Transform;
        var mesh = Mesh;
        if (ReferenceEquals(mesh, cachedMesh) && t.Version == cachedVersion) return;
        // Reading the matrix first leaves the transform clean, so its version moves on the next change above it.
        var m = t.LocalToWorld;
        cachedVersion = t.Version;
        cachedMesh = mesh;
        if (mesh == null)
        {
            worldBounds = new Bounds(m.Translation, Vector3.Zero);
            sphereCenter = m.Translation;
            sphereRadius = 0f;
            return;
        }
        var local = Bounds.FromMinMax(mesh.BoundsMin, mesh.BoundsMax);
        worldBounds = local.Transformed(m);
        sphereCenter = worldBounds.Center;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // The sphere round the local box, grown by the largest axis scale, is tighter than the
        // world box's for rotated objects; the world box's is tighter for stretched ones.
        sphereRadius = MathF.Min(local.Extents.Length() * MathF.Max(sx, MathF.Max(sy, sz)), worldBounds.Extents.Length());
    }

    public override void OnEnable() { world = RenderWorld.Of(Runtime); world.Add(this); }
    public override void OnDisable() => world?.Remove(this);
}
