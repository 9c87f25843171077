using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

/// <summary>Turns an art-kit part tree into objects: one per part, named after it, placed as the
/// part is, with a mesh renderer where the part has a mesh. Parts that animate keep their own
/// objects, so a component can turn a leg or a wheel by name.</summary>
public static class ModelSpawner
{
    public static GameObject Spawn(Runtime rt, ModelPart part, Transform? parent)
    {
        var go = new GameObject(rt, part.Name, parent);
        go.Transform.LocalPosition = part.LocalPosition;
        go.Transform.LocalRotation = part.LocalRotation;
        go.Transform.LocalScale = part.LocalScale;
        if (part.Mesh != null)
        {
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.Material = part.Material;
            renderer.Detail = part.Detail;
        }
        foreach (var child in part.Children) Spawn(rt, child, go.Transform);
        return go;
    }

    /// <summary>Spawns under <paramref name="parent"/>, in its runtime.</summary>
    public static GameObject Spawn(ModelPart part, Transform parent) => Spawn(parent.GameObject.Runtime, part, parent);
}
