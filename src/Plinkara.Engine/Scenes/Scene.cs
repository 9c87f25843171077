namespace Plinkara.Engine.Scenes;

/// <summary>A loaded scene: its root objects. Objects of a scene that is still being built stay
/// asleep until the scene goes live.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    /// <summary>Index in the build list; -1 for the scene of persistent objects.</summary>
    public int BuildIndex { get; }
    public bool IsLive { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    /// <summary>The first active object with the name, depth-first from the roots.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf) return null;
        if (go.Name == name && !go.IsDestroyed) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindIn(c.GameObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public void FindWithTag(string tag, List<GameObject> results)
    {
        foreach (var r in roots) CollectTag(r, tag, results);
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.CompareTag(tag)) results.Add(go);
        foreach (var c in go.Transform.children) CollectTag(c.GameObject, tag, results);
    }

    public override string ToString() => Name;
}
