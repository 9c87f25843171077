using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Scenes;

/// <summary>Models and sounds for the scene builders. The sound kit is synthesized once per process
/// and shared: clips are plain data that every run can play.</summary>
internal static class SceneArt
{
    private static readonly Lazy<SoundKit> sounds = new(SoundKit.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundKit Sounds => sounds.Value;

    /// <summary>Starts synthesizing the sound kit on a worker thread, so it overlaps the window
    /// opening; the first scene that needs it waits for the same result.</summary>
    public static void PrewarmSounds() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = sounds.Value, null);

    /// <summary>Puts the art kit's model <paramref name="model"/> under <paramref name="parent"/>. A model
    /// the kit does not have yet leaves an empty, named spot where it will stand.</summary>
    public static GameObject Place(string model, Transform parent, Vector3 position, float yawDegrees = 0f, float scale = 1f, string? name = null)
    {
        var part = Find(model);
        GameObject go = part != null ? Spawn(part, parent) : new GameObject(parent.GameObject.Runtime, model, parent);
        if (name != null) go.Name = name;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    private static ModelPart? Find(string model)
    {
        foreach (var (name, build) in ArtKit.Catalogue)
            if (name == model) return build();
        return null;
    }

    /// <summary>One object per part, with a renderer where the part has a mesh.</summary>
    public static GameObject Spawn(ModelPart part, Transform? parent)
    {
        var rt = parent?.GameObject.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime");
        var go = new GameObject(rt, part.Name, parent);
        go.Transform.LocalPosition = part.LocalPosition;
        go.Transform.LocalRotation = part.LocalRotation;
        go.Transform.LocalScale = part.LocalScale;
        if (part.Mesh != null)
        {
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.Material = part.Material;
        }
        foreach (var child in part.Children) Spawn(child, go.Transform);
        return go;
    }
}
