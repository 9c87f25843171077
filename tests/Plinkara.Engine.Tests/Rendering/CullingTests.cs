/*
 * Checks which renderers RenderWorld.CollectVisible hands to a camera, which level of detail they
 * draw with and what the returned CullingStats count. Scene supplies a runtime and a camera at the
 * origin looking down minus z. A renderer is dropped by its layer, by the view frustum or by its
 * size on screen, and the statistics keep the last two apart. CollectVisible also sets each drawn
 * renderer's DrawnMesh and adds to FrameStats until ResetFrameStats is called. Most scenes need no
 * Frame call, since bounds follow the transforms at once.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// Two triangles whose four corners span a unit cube, not a closed cube. The bounds are
    /// therefore -0.5 to 0.5 on all axes, the enclosing sphere has radius √0.75 = 0.866, and a
    /// drawn one adds 2 to the triangle count. Static fields are set in textual order, so this must
    /// stay above the meshes built by Named, which read it.
    /// </summary>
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
            // Gives the 16:9 aspect that the sideways positions in the tests are worked out for.
            Runtime.UI.SetScreenSize(1280, 720);
            Camera = new GameObject(Runtime, "Camera").AddComponent<Camera>();
            Camera.FieldOfView = 60;
            Camera.NearClip = 0.1f;
            Camera.FarClip = 100f;
        }

        /// <summary>
        /// The position is local, so with a parent it is an offset from that parent.
        /// </summary>
        public MeshRenderer Add(string name, Vector3 position, float scale = 1f, Transform? parent = null)
        {
            var go = new GameObject(Runtime, name, parent);
            go.Transform.LocalPosition = position;
            go.Transform.LocalScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Cube;
            return r;
        }

        /// <summary>
        /// Names are sorted, so the tests that use this do not depend on the order in which
        /// renderers are collected.
        /// </summary>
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
        // Kept because of its bounding sphere: the centre is 40 · cos 30° - 10 · sin 30° = 29.6
        // outside the top plane, less than the radius of 0.866 · 40 = 34.6. Its box alone,
        // starting at y = 20, would lie wholly outside.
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
        // The hidden renderer is considered but counts neither as visible nor as culled, so 4 + 5
        // makes 9 of 10. Four drawn meshes of 2 triangles give 8.
        Assert.Equal(new CullingStats(Considered: 10, Visible: 4, Culled: 5, Triangles: 8, DrawCalls: 4), stats);
        Assert.Equal(stats, s.World.FrameStats);
        // A second collection adds to the frame's totals, as several cameras would: 4 + 4 = 8
        // visible.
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
        // The child's world z becomes 30 - 10 = 20.
        rig.Transform.Position = new Vector3(0, 0, 30); // the child is now behind
        Assert.Empty(s.Visible());
        rig.Transform.Position = new Vector3(0, 0, 2);
        Assert.Equal(new[] { "child" }, s.Visible());
        // The rig at z = 2 and the local offset of -10 put the centre at -8.
        Assert.Equal(new Vector3(0, 0, -8), s.World.Renderers[0].WorldBounds.Center);
    }

    [Fact]
    public void CollectVisible_LayerOutsideTheCullingMask_IsNotDrawnNorCountedAsCulled()
    {
        var s = new Scene();
        var weapon = s.Add("weapon", new(0, 0, -2));
        weapon.GameObject.Layer = 8;
        s.Add("world", new(0, 0, -5));
        // All layer bits are set except bit 8, the weapon's layer.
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
        // The destroyed object is checked after a frame has run, while disabling and enabling
        // below need none.
        s.Runtime.Destroy(b.GameObject);
        s.Runtime.Frame(0.02f);
        Assert.Equal(new[] { "c" }, s.Visible());
        a.Enabled = true;
        Assert.Equal(new[] { "a", "c" }, s.Visible());
    }

    /// <summary>
    /// Builds a mesh recognisable by name and triangle count. The indices repeat 0, 1, 2, so all
    /// its triangles coincide; the tests look at the count, not the shape.
    /// </summary>
    private static Mesh Named(string name, int triangles)
    {
        var indices = new ushort[triangles * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)(i % 3);
        return new Mesh(name, Cube.Vertices[..3], Cube.Normals[..3], indices);
    }

    /// <summary>
    /// The different triangle counts let the statistics show which mesh was chosen.
    /// </summary>
    private static readonly Mesh Near = Named("near", 100), Middle = Named("middle", 30), Far = Named("far", 8);

    /// <summary>Middle below 20 % of the screen's height, far below 5 %, gone below 1 %.</summary>
    private static readonly DetailLevels Thinning = new([new DetailLevel(Middle, 0.2f), new DetailLevel(Far, 0.05f)], cullBelow: 0.01f);

    /// <summary>
    /// Puts the renderer straight ahead of an unturned camera. Near is its full mesh, used from 20
    /// % of the screen's height upwards, and Thinning takes over below that.
    /// </summary>
    private static MeshRenderer Detailed(Scene s, float distance, float scale = 1f)
    {
        var r = s.Add("detailed", new(0, 0, -distance), scale);
        r.Mesh = Near;
        r.Detail = Thinning;
        return r;
    }

    /// <summary>
    /// The share of the screen is radius / (distance · tan(half the field of view)), so a narrow
    /// view raises the detail as coming closer does. At 99 with 10 degrees it is 0.1, which gives
    /// middle; with 2 degrees it is 0.5, which gives near.
    /// </summary>
    [Theory]
    // field of view, distance, the mesh drawn (null: culled). The cube's sphere has a radius of 0.866.
    [InlineData(60f, 3f, "near")]
    [InlineData(60f, 10f, "middle")]   // 0.866 / (10 · tan 30°) = 0.15
    [InlineData(60f, 40f, "far")]      // 0.0375
    [InlineData(60f, 140f, "far")]     // 0.0107
    [InlineData(60f, 160f, null)]      // 0.0094: below 1 %
    [InlineData(10f, 40f, "near")]     // a zoomed sight: 0.866 / (40 · tan 5°) = 0.25
    [InlineData(10f, 99f, "middle")]
    [InlineData(2f, 99f, "near")]
    public void CollectVisible_RendererWithDetail_DrawsTheMeshItsSizeOnScreenCalls(float fov, float distance, string? drawn)
    {
        var s = new Scene();
        s.Camera.FieldOfView = fov;
        // Far enough that even the renderer at 160 stays inside the frustum and can be dropped
        // only for its size.
        s.Camera.FarClip = 1000f;
        var r = Detailed(s, distance);

        var list = new List<MeshRenderer>();
        var stats = s.World.CollectVisible(s.Camera, list);

        if (drawn == null)
        {
            Assert.Empty(list);
            Assert.Equal((1, 0), (stats.DistanceCulled, stats.Triangles));
            return;
        }
        Assert.Same(r, Assert.Single(list));
        Assert.Equal(drawn, r.DrawnMesh!.Name);
        Assert.Equal(r.DrawnMesh.TriangleCount, stats.Triangles);
        // Simplified counts renderers drawn with a level other than their full mesh.
        Assert.Equal(drawn == "near" ? 0 : 1, stats.Simplified);
        Assert.Equal(0, stats.DistanceCulled);
    }

    [Theory]
    [InlineData(1f, 150f)]
    [InlineData(3f, 450f)]
    public void CollectVisible_SmallerThanTheCullSize_IsDroppedWhereItsSizeSaysSo(float scale, float beyond)
    {
        // radius 0.866 · scale, culled below 1 %: beyond 0.866 · scale / (0.01 · tan 30°) = 150 · scale m.
        var s = new Scene();
        s.Camera.FarClip = 2000f;
        // Three percent inside the limit the share is about 0.0103 and the renderer is drawn;
        // three percent beyond it is about 0.0097 and it is dropped.
        var r = Detailed(s, beyond * 0.97f, scale);
        var list = new List<MeshRenderer>();
        Assert.Equal(0, s.World.CollectVisible(s.Camera, list).DistanceCulled);
        r.Transform.LocalPosition = new Vector3(0, 0, -beyond * 1.03f);
        var stats = s.World.CollectVisible(s.Camera, list);
        Assert.Equal((1, 0, 0), (stats.DistanceCulled, stats.Culled, stats.Visible));

        // Out of the frustum it counts as the frustum's, whatever its size.
        s.Camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        stats = s.World.CollectVisible(s.Camera, list);
        Assert.Equal((0, 1), (stats.DistanceCulled, stats.Culled));
    }

    [Fact]
    public void CollectVisible_RendererWithoutDetail_IsDrawnInFullAtAnyDistanceInTheFrustum()
    {
        var s = new Scene();
        s.Camera.FarClip = 5000f;
        // At this distance the share is about 0.00004, far below the limits in Thinning; without
        // Detail no size limit applies.
        var target = s.Add("target", new(0, 0, -4000), 0.1f);
        target.Mesh = Near;
        var list = new List<MeshRenderer>();
        var stats = s.World.CollectVisible(s.Camera, list);
        Assert.Same(target, Assert.Single(list));
        Assert.Same(Near, target.DrawnMesh);
        Assert.Equal((100, 0, 0), (stats.Triangles, stats.Simplified, stats.DistanceCulled));
    }

    [Fact]
    public void CollectVisible_LevelChangesForTheSameCamera_AreCountedAsSwitches()
    {
        var s = new Scene();
        s.Camera.FarClip = 1000f;
        var r = Detailed(s, 3f);
        var list = new List<MeshRenderer>();
        // The first choice for a camera has nothing to be compared with and is no switch; the
        // second repeats the same level.
        Assert.Equal(0, s.World.CollectVisible(s.Camera, list).LevelSwitches);
        Assert.Equal(0, s.World.CollectVisible(s.Camera, list).LevelSwitches);

        // At 40 with 60 degrees the share is 0.0375, so near gives way to far: one switch.
        r.Transform.LocalPosition = new Vector3(0, 0, -40);
        Assert.Equal(1, s.World.CollectVisible(s.Camera, list).LevelSwitches);
        // Zooming in is a switch back to full detail.
        s.Camera.FieldOfView = 5f;
        var zoomed = s.World.CollectVisible(s.Camera, list);
        Assert.Equal((1, 0), (zoomed.LevelSwitches, zoomed.Simplified));

        // Another camera choosing otherwise in the same frame is not a switch of either.
        var wide = new GameObject(s.Runtime, "Wide").AddComponent<Camera>();
        wide.FarClip = 1000f;
        Assert.Equal(0, s.World.CollectVisible(wide, list).LevelSwitches);
        // DrawnMesh holds the choice of the latest collection, so it has to be used before
        // collecting for another camera. The level compared for switches is remembered per camera,
        // which is why the next call counts none.
        Assert.Same(Far, r.DrawnMesh);
        Assert.Equal(0, s.World.CollectVisible(s.Camera, list).LevelSwitches);
        Assert.Same(Near, r.DrawnMesh);
    }

    /// <summary>
    /// Sizes must fall strictly from one level to the next, so equal ones are refused as well, and
    /// the cull size must not exceed the smallest level. Negative sizes and NaN are refused too;
    /// the empty list shows that the cull size is checked even without levels.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.2f }, 0f)]
    [InlineData(new[] { 0.1f, 0.2f }, 0f)]
    [InlineData(new[] { 0.2f }, 0.3f)]
    [InlineData(new[] { -0.1f }, 0f)]
    [InlineData(new float[0], -1f)]
    [InlineData(new[] { float.NaN }, 0f)]
    public void DetailLevels_SizesOutOfOrderOrOutOfRange_AreRefused(float[] sizes, float cullBelow)
    {
        var levels = sizes.Select(size => new DetailLevel(Middle, size)).ToArray();
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => new DetailLevels(levels, cullBelow));
    }

    [Theory]
    // distance, field of view, radius, share of the viewport's height
    [InlineData(10f, 90f, 1f, 0.1f)]
    [InlineData(10f, 60f, 1f, 0.1732f)]
    [InlineData(100f, 14f, 3f, 0.2443f)]
    public void ScreenSize_OfASphere_IsItsDiameterOverTheHeightTheViewSpansThere(float distance, float fov, float radius, float share)
    {
        var s = new Scene();
        s.Camera.FieldOfView = fov;
        s.Camera.Transform.Position = new Vector3(5, 1, 2);
        // The sphere lies off the axis on purpose: the size follows from the straight distance,
        // not the depth, so turning the camera does not change the level. For the second row, 1 /
        // (10 · tan 30°) = 0.1732.
        var centre = s.Camera.Transform.Position + Vector3.Normalize(new Vector3(1, 0.2f, -3)) * distance;
        Assert.Equal(share, s.Camera.ScreenSize(centre, radius), 3);
        // At distance zero the size is infinite rather than NaN, so an object at the eye compares
        // as larger than any limit.
        Assert.Equal(float.PositiveInfinity, s.Camera.ScreenSize(s.Camera.Transform.Position, radius));
    }

    [Fact]
    public void CollectVisible_SteadyState_AllocatesNothing()
    {
        var s = new Scene();
        for (int i = 0; i < 100; i++) s.Add("r" + i, new(i % 10 - 5, i / 10 - 5, -20 + (i % 7) * 6));
        for (int i = 0; i < 50; i++) Detailed(s, 2f + i * 2f);
        // The ready capacity and the one call before measuring keep list growth and first-use
        // allocations out of the count.
        var list = new List<MeshRenderer>(128);
        s.World.CollectVisible(s.Camera, list);

        // Counted for this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Turning the camera changes the view on each pass, so the frustum and the visible set
            // are worked out anew and still must not allocate.
            s.Camera.Transform.Rotate(new Vector3(0, 1, 0));
            s.World.CollectVisible(s.Camera, list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
