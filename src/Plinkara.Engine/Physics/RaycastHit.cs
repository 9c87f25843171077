using System.Numerics;

namespace Plinkara.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Vector3 Point { get; }
    /// <summary>The surface normal at <see cref="Point"/>, facing the caster.</summary>
    public Vector3 Normal { get; }
    /// <summary>From the origin to the hit (to the sphere's centre at impact for sphere casts).</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    /// <summary>The body the collider moves with; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
    /// <summary>The object of the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Whether a query reports triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Layer numbers the engine knows and layer masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Ray and sphere casts skip this layer unless their mask asks for it.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>A mask with the given layers set.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), "layers are 0 to 31");
            mask |= 1 << l;
        }
        return mask;
    }
}
