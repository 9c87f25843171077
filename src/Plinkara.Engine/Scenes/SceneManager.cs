namespace Plinkara.Engine.Scenes;

/// <summary>A scene the build list knows: its name and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Runtime> Build);

/// <summary>Progress of a scene that loads in the background.</summary>
public sealed class SceneLoadOperation
{
    internal SceneDefinition Definition = null!;
    internal Scene? Staged;
    internal int FramesWaited;

    /// <summary>0 to 0.9 while loading; 1 when the scene is live.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the loaded scene waits at 0.9 instead of replacing the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The build list and the scene that is live. Loads by name or index; a synchronous load
/// happens at the end of the frame, an asynchronous one builds over the next frames and then
/// replaces the current scene. Objects marked persistent move to a scene of their own and survive.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> build = new();
    private SceneDefinition? pendingSync;
    private readonly List<SceneLoadOperation> pendingAsync = new();
    private Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLive = true, IsLoaded = true };
        ActiveScene = new Scene("Empty", -1) { IsLive = true, IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<SceneDefinition> BuildList => build;
    public int SceneCount => build.Count;

    /// <summary>Raised after a scene went live and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene ConstructionScene => building ?? ActiveScene;

    public void Add(string name, Action<Runtime> builder) => build.Add(new SceneDefinition(name, builder));

    public int IndexOf(string name) => build.FindIndex(d => d.Name == name);

    public bool LoadScene(string name) => Queue(Lookup(name));
    public bool LoadScene(int index) => Queue(Lookup(index));

    public SceneLoadOperation? LoadSceneAsync(string name) => QueueAsync(Lookup(name));
    public SceneLoadOperation? LoadSceneAsync(int index) => QueueAsync(Lookup(index));

    /// <summary>Builds and activates a scene at once (hosts and tests; game code uses LoadScene).</summary>
    public bool LoadSceneNow(string name)
    {
        var def = Lookup(name);
        if (def == null) return false;
        Activate(Stage(def));
        return true;
    }

    public bool LoadSceneNow(int index)
    {
        var def = Lookup(index);
        if (def == null) return false;
        Activate(Stage(def));
        return true;
    }

    private SceneDefinition? Lookup(string name)
    {
        foreach (var d in build) if (d.Name == name) return d;
        runtime.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list");
        return null;
    }

    private SceneDefinition? Lookup(int index)
    {
        if (index >= 0 && index < build.Count) return build[index];
        runtime.Log.Error($"Scene with build index {index} couldn't be loaded: the build list has {build.Count} scenes");
        return null;
    }

    private bool Queue(SceneDefinition? def)
    {
        if (def == null) return false;
        pendingSync = def;
        return true;
    }

    private SceneLoadOperation? QueueAsync(SceneDefinition? def)
    {
        if (def == null) return null;
        var op = new SceneLoadOperation { Definition = def };
        pendingAsync.Add(op);
        return op;
    }

    /// <summary>Called at the end of each frame.</summary>
    internal void ProcessLoads()
    {
        if (pendingSync != null)
        {
            var def = pendingSync;
            pendingSync = null;
            Activate(Stage(def));
            return;
        }
        for (int i = 0; i < pendingAsync.Count; i++)
        {
            var op = pendingAsync[i];
            if (op.Staged == null)
            {
                // One frame shows a start, the next builds; progress moves like a real load.
                op.FramesWaited++;
                op.Progress = 0.1f;
                if (op.FramesWaited < 2) continue;
                op.Staged = Stage(op.Definition);
                op.Progress = 0.9f;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            pendingAsync.RemoveAt(i);
            Activate(op.Staged);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
    }

    private Scene Stage(SceneDefinition def)
    {
        var scene = new Scene(def.Name, build.IndexOf(def));
        var previous = building;
        building = scene;
        runtime.Lifecycle.Suspend();
        try { def.Build(runtime); }
        catch (Exception e)
        {
            runtime.Log.Error($"building scene '{def.Name}' failed: {e}");
            if (runtime.ThrowOnComponentException) throw;
        }
        finally
        {
            building = previous;
            runtime.Lifecycle.Resume();
        }
        scene.IsLoaded = true;
        return scene;
    }

    private void Activate(Scene next)
    {
        var old = ActiveScene;
        for (int i = old.roots.Count - 1; i >= 0; i--) runtime.Lifecycle.DestroyNow(old.roots[i]);
        old.IsLive = false;
        old.IsLoaded = false;
        foreach (var op in pendingAsync) if (op.Staged != null && op.Staged != next) { /* stays staged */ }
        ActiveScene = next;
        next.IsLive = true;
        runtime.Lifecycle.Suspend();
        foreach (var root in next.roots.ToArray()) runtime.Lifecycle.RefreshObject(root);
        runtime.Lifecycle.Resume();
        runtime.SceneActivated(next);
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Moves a root object and its tree to the persistent scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        MoveTree(root, Persistent);
    }

    internal void MoveTree(GameObject root, Scene target)
    {
        if (root.Scene == target) return;
        if (root.Transform.Parent == null) root.Scene.RemoveRoot(root);
        SetScene(root, target);
        if (root.Transform.Parent == null) target.AddRoot(root);
        runtime.Lifecycle.RefreshObject(root);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.children) SetScene(c.GameObject, scene);
    }
}
