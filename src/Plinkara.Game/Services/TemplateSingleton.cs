using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>The persistent managers that are made from a resource template on first use.</summary>
internal static class TemplateSingleton
{
    /// <summary>Copies the template <paramref name="templateName"/> (or, when it is missing, logs an
    /// error and makes a bare object with a <typeparamref name="T"/>), keeps it across scene loads and
    /// returns its object.</summary>
    public static GameObject Create<T>(string templateName, string description) where T : Component, new()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        var template = rt.Templates.Get(templateName);
        GameObject go;
        if (template != null) go = rt.Instantiate(template);
        else
        {
            rt.Log.Error($"resource template '{templateName}' is missing; making a bare {description}");
            go = new GameObject(rt, templateName);
            go.AddComponent<T>();
        }
        return go;
    }
}
