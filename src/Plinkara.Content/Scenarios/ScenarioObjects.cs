using System.Text.Json.Nodes;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Content.Scenarios;

/// <summary>
/// Objects as scripts name them: a name ("exitPanel"), or a path ("Dino 1/Head") whose first part
/// is an object found anywhere and whose other parts are children, one level each. The active
/// scene is searched before the persistent objects.
/// </summary>
public static class ScenarioObjects
{
    /// <summary>The first object the name or path leads to; with <paramref name="activeOnly"/>, only an active one.</summary>
    public static GameObject? Find(Runtime runtime, string path, bool activeOnly)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string? rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.Persistent })
        {
            var found = Find(scene.RootObjects, first, rest, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? Find(IReadOnlyList<GameObject> roots, string first, string? rest, bool activeOnly)
    {
        foreach (var root in roots)
        {
            var found = Find(root, first, rest, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    // Depth-first: every object named like the first part is tried until the rest of the path leads somewhere.
    private static GameObject? Find(GameObject go, string first, string? rest, bool activeOnly)
    {
        if (go.IsDestroyed || (activeOnly && !go.ActiveSelf)) return null;
        if (go.Name == first)
        {
            var target = rest == null ? go : go.Transform.Find(rest)?.GameObject;
            if (target != null && !target.IsDestroyed && (!activeOnly || target.ActiveInHierarchy)) return target;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i].GameObject, first, rest, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// What a snapshot says of a named object: whether it was found, is active, is on screen (inside
    /// the screen for UI, in the main camera's view for the rest) and where it is in the world.
    /// </summary>
    public static JsonObject Describe(Runtime runtime, string path)
    {
        var go = Find(runtime, path, activeOnly: true) ?? Find(runtime, path, activeOnly: false);
        if (go == null) return new JsonObject { ["found"] = false, ["active"] = false, ["onScreen"] = false, ["position"] = null };
        var p = go.Transform.Position;
        return new JsonObject
        {
            ["found"] = true,
            ["active"] = go.ActiveInHierarchy,
            ["onScreen"] = go.ActiveInHierarchy && OnScreen(runtime, go),
            ["position"] = new JsonArray(Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3)),
        };
    }

    private static bool OnScreen(Runtime runtime, GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var screen = runtime.UI.ScreenSize;
            return r.XMax > 0f && r.YMax > 0f && r.XMin < screen.X && r.YMin < screen.Y && r.Width > 0f && r.Height > 0f;
        }
        var camera = RenderWorld.Of(runtime).MainCamera;
        if (camera == null || !camera.IsActiveAndEnabled) return false;
        var frustum = camera.GetFrustum(camera.Aspect);
        bool anyRenderer = false;
        foreach (var renderer in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || !renderer.Visible) continue;
            anyRenderer = true;
            var b = renderer.WorldBounds;
            if (frustum.Intersects(b.Center, b.Extents.Length())) return true;
        }
        return !anyRenderer && frustum.Contains(go.Transform.Position);
    }
}
