/*
 * Holds one scene object's own state and its component list, and leaves waking, sleeping and
 * destruction to Lifecycle. SetActive records the object's own wish in activeSelf; Lifecycle
 * combines that with the parent chain and writes activeInHierarchy. Both ways of adding a
 * component end in AttachComponent, and the searches walk the component lists along the Transform
 * tree.
 */
using System.Diagnostics.CodeAnalysis;
using Plinkara.Engine.Scenes;

namespace Plinkara.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer (0–31), an active flag, a transform and
/// components. Objects created with <c>new</c> join the scene being built, or the active scene.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    /// <summary>
    /// Written by Lifecycle. While activation is suspended it can stay false although the object's
    /// flag and parents would allow true.
    /// </summary>
    internal bool activeInHierarchy;
    /// <summary>
    /// destroyQueued is set when destruction is requested and destroyed once Lifecycle has carried
    /// it out, so a queued object keeps working until the flush.
    /// </summary>
    internal bool destroyed, destroyQueued;
    private int layer;

    public GameObject(string name, Transform? parent = null) : this(Runtime.Current ?? throw new InvalidOperationException("no runtime is running on this thread"), name, parent) { }

    public GameObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? runtime.Scenes.ConstructionScene;
        if (parent != null) Transform.SetParent(parent, false);
        else Scene.AddRoot(this);
        // Must come after the object is linked to its parent or scene, because Lifecycle reads
        // that link to decide whether it should be active.
        runtime.Lifecycle.RefreshObject(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;
    /// <summary>False once the object has been destroyed or is queued for destruction this frame.</summary>
    public bool IsAlive => !destroyed && !destroyQueued;

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns negatives into huge values, so one test covers both ends: -1 becomes
            // 4294967295 and is refused.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-filters the object's bodies).</summary>
    internal event Action<GameObject>? LayerChanged;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        // Under an inactive parent this changes nothing yet; the stored flag is read again when
        // the parent becomes active.
        Runtime.Lifecycle.RefreshObject(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.GameObject = this;
        c.Info = ComponentType.Of(c.GetType());
        components.Add(c);
        // GameObject and Info must be set by now, since Lifecycle reads both. On an active object
        // Awake runs inside this call, and OnEnable too if the component is enabled, so both
        // precede the caller's next line; Start waits for RunStarts.
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended; whatever results already holds stays.
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object's component, else the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // In a scene that is not live a root cannot become active, so the inactive check is
        // dropped there and objects under construction can still be searched.
        if (!includeInactive && !activeInHierarchy && Scene.IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene.IsLive) return;
        GetComponents(results);
        // An inactive child ends only its own branch; its siblings are still searched.
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public override string ToString() => Name;
}
