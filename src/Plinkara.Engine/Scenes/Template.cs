using System.Numerics;

namespace Plinkara.Engine.Scenes;

/// <summary>
/// A named builder of an object tree; copies are made from it with
/// <see cref="Runtime.Instantiate(Template, Transform?)"/>. The builder runs with activation held
/// back, so every component is configured before its creation call.
/// </summary>
public sealed class Template
{
    private readonly Func<Runtime, GameObject> build;

    public Template(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(Runtime runtime) => build(runtime);

    public override string ToString() => Name;
}

/// <summary>Templates by name: the stand-in for loading a template from the game's resources.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    public void Register(Template template) => byName[template.Name] = template;
    public Template Register(string name, Func<Runtime, GameObject> build)
    {
        var t = new Template(name, build);
        Register(t);
        return t;
    }

    public Template? Get(string name) => byName.TryGetValue(name, out var t) ? t : null;
    public bool Contains(string name) => byName.ContainsKey(name);
}

internal static class TemplateExtensions
{
    public static void Place(this GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
    }
}
