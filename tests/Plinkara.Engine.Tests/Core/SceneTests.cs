/*
 * Exercises scene switching and object templates on a headless runtime. HostWithScenes registers
 * three scenes whose builders each create one named object, so finding that name tells which scene
 * is live. Tests load a starting scene through the host, ask Runtime.Scenes for the change, step
 * frames and then look at the active scene and its objects.
 */
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Scenes;

namespace Plinkara.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The order of the Add calls sets the build index: Loading is 0, Menu 1 and GamePlay 2. The
    /// test that loads by number depends on it.
    /// </summary>
    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        host.Runtime.Scenes.Add("Loading", rt => new GameObject(rt, "loader"));
        host.Runtime.Scenes.Add("Menu", rt => new GameObject(rt, "menuRoot"));
        host.Runtime.Scenes.Add("GamePlay", rt => new GameObject(rt, "level"));
        return host;
    }

    [Fact]
    public void PersistentObject_SurvivesLoad_OthersAreDestroyed()
    {
        var host = HostWithScenes();
        host.LoadScene("Loading");
        var keep = new GameObject(host.Runtime, "keep");
        host.Runtime.DontDestroyOnLoad(keep);
        var loader = host.Runtime.Find("loader")!;
        Assert.True(host.Runtime.Scenes.LoadScene(1));
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.True(loader.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keep, host.Runtime.Find("keep"));
        Assert.NotNull(host.Runtime.Find("menuRoot"));
    }

    [Fact]
    public void UnknownSceneName_IsLoggedAndIgnored()
    {
        var host = HostWithScenes();
        host.LoadScene("Menu");
        // A refused load returns false and writes the name to the log, leaving the active scene in
        // place.
        Assert.False(host.Runtime.Scenes.LoadScene("Nowhere"));
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(host.Capture.Contains("Nowhere"));
    }

    [Fact]
    public void AsyncLoad_ReportsProgress_WaitsForActivation_RaisesLoaded()
    {
        var host = HostWithScenes();
        host.LoadScene("Menu");
        string? loaded = null;
        host.Runtime.Scenes.SceneLoaded += s => loaded = s.Name;
        var op = host.Runtime.Scenes.LoadSceneAsync("GamePlay")!;
        // Set before the first step, so the load cannot activate while the test is still looking
        // at the waiting state.
        op.AllowSceneActivation = false;
        host.Step(5);
        // Progress stops at 0.9 while activation is withheld; one frame after it is allowed,
        // progress reads 1 and the scene is live.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(host.Runtime.Find("level")); // staged objects are asleep and not findable
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("GamePlay", loaded);
        Assert.NotNull(host.Runtime.Find("level"));
    }

    [Fact]
    public void Template_Copies_AreIndependent_AndRegistryFindsByName()
    {
        var host = HostWithScenes();
        host.LoadScene("Menu");
        // Get hands back something to copy, and Instantiate makes the copies. Both the child and
        // the given position must arrive in them.
        host.Runtime.Templates.Register("Crate", rt =>
        {
            var root = new GameObject(rt, "Crate") { Tag = "Box" };
            new GameObject(rt, "Lid", root.Transform);
            return root;
        });
        var t = host.Runtime.Templates.Get("Crate")!;
        var a = host.Runtime.Instantiate(t, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity);
        var b = host.Runtime.Instantiate(t, new System.Numerics.Vector3(2, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(2f, b.Transform.Position.X);
        Assert.NotNull(a.Transform.Find("Lid"));
        Assert.Null(host.Runtime.Templates.Get("Missing"));
    }
}
