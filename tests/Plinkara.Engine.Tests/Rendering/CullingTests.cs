using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Tests.Rendering;

public class CullingTests
{
    private static readonly Mesh Cube = new("cube",
        new Vector3[] { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f) },
        new Vector3[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new ushort[] { 0, 1, 2, 0, 2, 3 });

    private sealed class Scene
    {
        public readonly Runtime Runtime = new(new RuntimeOptions { ThrowOnComponentException = true });
        public readonly Camera Camera;
        public RenderWorld World => RenderWorld.Of(Runtime);

        public Scene()
        {
            Runtime.UI.SetScreenSize(1280, 720);
            Camera = new GameObject(Runtime, "Camera").AddComponent<Camera>();
            Camera.FieldOfView = 60;
            Camera.NearClip = 0.1f;
            Camera.FarClip = 100f;
        }

        public MeshRenderer Add(string name, Vector3 position, float scale = 1f, Transform? parent = null)
        {
            var go = new GameObject(Runtime, name, parent);
            go.Transform.LocalPosition = position;
            go.Transform.LocalScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Cube;
            return r;
        }

        public List<string> Visible()
        {
            var list = new List<MeshRenderer>();
            World.CollectVisible(Camera, list);
            return list.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        }
    }

    [Fact]
    public void CollectVisible_ObjectsBehindBesideAndBeyond_AreDroppedAndCounted()
    {
        var s = new Scene();
        s.Add("ahead", new(0, 0, -10));
        s.Add("ahead-edge", new(10 * MathF.Tan(MathF.PI / 6f) * 16f / 9f + 0.4f, 0, -10)); // centre off-screen, corner in view
        s.Add("big-beside", new(0, 40, -10), 40f);
        s.Add("behind", new(0, 0, 10));
        s.Add("far-left", new(-60, 0, -10));
        s.Add("above", new(0, 30, -10));
        s.Add("beyond-far", new(0, 0, -130));
        s.Add("at-near", new(0, 0, 0.3f)); // behind the eye but touching the near plane
        s.Add("just-behind", new(0, 0, 1f)); // inside the side planes' wedge, wholly behind the near plane
        var hidden = s.Add("hidden", new(0, 0, -5));
        hidden.Visible = false;

        var list = new List<MeshRenderer>();
        var stats = s.World.CollectVisible(s.Camera, list);

        Assert.Equal(new[] { "ahead", "ahead-edge", "at-near", "big-beside" }, list.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new CullingStats(Considered: 10, Visible: 4, Culled: 5, Triangles: 8, DrawCalls: 4), stats);
        Assert.Equal(stats, s.World.FrameStats);
        s.World.CollectVisible(s.Camera, list);
        Assert.Equal(8, s.World.FrameStats.Visible);
        s.World.ResetFrameStats();
        Assert.Equal(default, s.World.FrameStats);
    }

    [Fact]
    public void CollectVisible_CameraTurnsOrParentMoves_BoundsFollow()
    {
        var s = new Scene();
        var rig = new GameObject(s.Runtime, "Rig");
        s.Add("child", new(0, 0, -10), parent: rig.Transform);
        Assert.Equal(new[] { "child" }, s.Visible());

        s.Camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Empty(s.Visible());

        s.Camera.Transform.LocalEulerAngles = Vector3.Zero;
        rig.Transform.Position = new Vector3(0, 0, 30); // the child is now behind
        Assert.Empty(s.Visible());
        rig.Transform.Position = new Vector3(0, 0, 2);
        Assert.Equal(new[] { "child" }, s.Visible());
        Assert.Equal(new Vector3(0, 0, -8), s.World.Renderers[0].WorldBounds.Center);
    }

    [Fact]
    public void CollectVisible_LayerOutsideTheCullingMask_IsNotDrawnNorCountedAsCulled()
    {
        var s = new Scene();
        var weapon = s.Add("weapon", new(0, 0, -2));
        weapon.GameObject.Layer = 8;
        s.Add("world", new(0, 0, -5));
        s.Camera.CullingMask = ~(1 << 8);

        var list = new List<MeshRenderer>();
        var stats = s.World.CollectVisible(s.Camera, list);

        Assert.Equal("world", Assert.Single(list).Name);
        Assert.Equal(0, stats.Culled);
    }

    [Fact]
    public void CollectVisible_RenderersDisabledOrDestroyed_LeaveTheWorld()
    {
        var s = new Scene();
        var a = s.Add("a", new(0, 0, -5));
        var b = s.Add("b", new(1, 0, -5));
        s.Add("c", new(-1, 0, -5));

        a.Enabled = false;
        s.Runtime.Destroy(b.GameObject);
        s.Runtime.Frame(0.02f);
        Assert.Equal(new[] { "c" }, s.Visible());
        a.Enabled = true;
        Assert.Equal(new[] { "a", "c" }, s.Visible());
    }

    [Fact]
    public void CollectVisible_SteadyState_AllocatesNothing()
    {
        var s = new Scene();
        for (int i = 0; i < 100; i++) s.Add("r" + i, new(i % 10 - 5, i / 10 - 5, -20 + (i % 7) * 6));
        var list = new List<MeshRenderer>(128);
        s.World.CollectVisible(s.Camera, list);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            s.Camera.Transform.Rotate(new Vector3(0, 1, 0));
            s.World.CollectVisible(s.Camera, list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
