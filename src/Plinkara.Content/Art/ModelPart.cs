using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

/// <summary>
/// One node of a model: an optional mesh with its material, placed relative to its parent. A part's
/// origin is its pivot, so parts that animate sit at their joint (a leg's origin is the hip). A part
/// without a mesh is a marker (muzzle, grip) or a plain group.
/// </summary>
public sealed class ModelPart
{
    public ModelPart(string name, Mesh? mesh = null, Material? material = null)
    {
        Name = name;
        Mesh = mesh;
        Material = material;
    }

    public string Name { get; set; }
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Simpler meshes for when the part looks small (scenery only); shared by every copy.</summary>
    public DetailLevels? Detail { get; set; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public List<ModelPart> Children { get; } = new();

    /// <summary>Scale, rotation, then position: this part's space inside its parent's.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Adds children and returns this part, so trees read top-down.</summary>
    public ModelPart Add(params ModelPart[] children)
    {
        Children.AddRange(children);
        return this;
    }

    /// <summary>This part or the first descendant (depth first) with the name, or null.</summary>
    public ModelPart? Find(string name)
    {
        if (Name == name) return this;
        foreach (var child in Children)
        {
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but a missing part is an error naming both.</summary>
    public ModelPart Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"model '{Name}' has no part named '{name}'");

    /// <summary>Triangles of this part and everything under it.</summary>
    public int TriangleCount
    {
        get
        {
            int total = Mesh?.TriangleCount ?? 0;
            foreach (var child in Children) total += child.TriangleCount;
            return total;
        }
    }

    /// <summary>Where the named part's space sits in this part's space, at the current pose.</summary>
    public bool TryGetTransform(string name, out Matrix4x4 transform)
    {
        if (Name == name)
        {
            transform = Matrix4x4.Identity;
            return true;
        }
        foreach (var child in Children)
        {
            if (child.TryGetTransform(name, out var inChild))
            {
                transform = inChild * child.LocalMatrix;
                return true;
            }
        }
        transform = Matrix4x4.Identity;
        return false;
    }

    /// <summary>The named part's pivot in this part's space (a muzzle's tip, a hip joint).</summary>
    public Vector3 PositionOf(string name) =>
        TryGetTransform(name, out var m) ? m.Translation : throw new KeyNotFoundException($"model '{Name}' has no part named '{name}'");

    /// <summary>
    /// Box around every mesh under this part, in this part's space and current pose (markers add
    /// nothing). Zero when there is no mesh.
    /// </summary>
    public (Vector3 Min, Vector3 Max) ComputeBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Grow(Matrix4x4.Identity, ref min, ref max);
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    private void Grow(Matrix4x4 toRoot, ref Vector3 min, ref Vector3 max)
    {
        if (Mesh != null && Mesh.Vertices.Length > 0)
        {
            foreach (var v in Mesh.Vertices)
            {
                var p = Vector3.Transform(v, toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        foreach (var child in Children) child.Grow(child.LocalMatrix * toRoot, ref min, ref max);
    }

    /// <summary>Every part of the tree, this one first.</summary>
    public IEnumerable<ModelPart> Descendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var part in child.Descendants())
                yield return part;
    }

    public override string ToString() => Name;
}
