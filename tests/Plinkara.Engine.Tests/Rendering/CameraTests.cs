/*
 * Checks the conversions between world points, screen pixels and rays, and how RenderWorld picks
 * and orders cameras. Pixels count from the top left of a 1280 by 720 screen, while z is the
 * distance in front of the camera and goes negative behind it. Expected positions come from the
 * field of view, from a round trip through a ray, or from the camera's own matrices, so the
 * separate paths have to agree.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    /// <summary>
    /// Tangent of half the 60 degree field of view that NewCamera sets. At distance d the view
    /// reaches d · Tan30 up and down, and 16/9 times that to each side.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);

    /// <summary>
    /// Pass a runtime when several cameras must share one RenderWorld; without it the camera gets a
    /// runtime of its own.
    /// </summary>
    private static Camera NewCamera(Runtime? rt = null, string name = "Camera")
    {
        rt ??= new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var cam = new GameObject(rt, name).AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        return cam;
    }

    public static TheoryData<Vector3, Vector3> PointsSeenFromTheOrigin => new()
    {
        // world point, expected (pixel x, pixel y from the top, distance in front)
        { new(0, 0, -10), new(640, 360, 10) },
        { new(0, 10 * Tan30, -10), new(640, 0, 10) },                      // top edge
        { new(0, -5 * Tan30, -5), new(640, 720, 5) },                      // bottom edge
        { new(10 * Tan30 * 16f / 9f, 0, -10), new(1280, 360, 10) },        // right edge
        { new(-2 * Tan30 * 16f / 9f, 0, -4), new(320, 360, 4) },           // half-way to the left edge
        { new(0, 0, 10), new(640, 360, -10) },                             // straight behind: negative z
    };

    [Theory]
    [MemberData(nameof(PointsSeenFromTheOrigin))]
    public void WorldToScreenPoint_FromTheOriginLookingDownMinusZ_MatchesTheFieldOfView(Vector3 world, Vector3 expected)
    {
        var cam = NewCamera();
        var p = cam.WorldToScreenPoint(world, Screen);
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Y, p.Y, 2);
        Assert.Equal(expected.Z, p.Z, 4);
    }

    [Fact]
    public void WorldToScreenPoint_BehindTheCamera_IsNegativeAndMirrored()
    {
        var cam = NewCamera();
        cam.Transform.Position = new Vector3(5, 1, 3);
        cam.Transform.LookAt(new Vector3(5, 1, -10));
        // Both points lie 1 right and 1 up of the camera, 10 in front and 10 behind. Dividing by
        // the negative depth flips both axes: the front point lands near (702, 298), the back one
        // near (578, 422).
        var front = cam.WorldToScreenPoint(new Vector3(6, 2, -7), Screen);
        var back = cam.WorldToScreenPoint(new Vector3(6, 2, 13), Screen);

        Assert.True(front.Z > 0 && back.Z < 0);
        Assert.True(front.X > 640 && front.Y < 360);
        Assert.True(back.X < 640 && back.Y > 360);
    }

    /// <summary>
    /// The last point must lie in its viewport: 0.7 to 0.95 of 1280 is x 896 to 1216, and 0.05 to
    /// 0.35 of 720 is y 36 to 252.
    /// </summary>
    public static TheoryData<Vector2, Rect> ScreenPoints => new()
    {
        { new(640, 360), new(0, 0, 1, 1) },
        { new(17, 703), new(0, 0, 1, 1) },
        { new(1200, 40), new(0, 0, 1, 1) },
        { new(1000, 150), new(0.7f, 0.05f, 0.25f, 0.3f) }, // picture-in-picture top-right
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenPointToRay_PointsAlongTheRay_ProjectBackToTheSamePixel(Vector2 screenPoint, Rect viewport)
    {
        var cam = NewCamera();
        cam.Viewport = viewport;
        cam.Transform.Position = new Vector3(3, 2, -1);
        // Pitch, yaw and roll together, so that an error in the order of rotations cannot cancel
        // out.
        cam.Transform.LocalEulerAngles = new Vector3(-20, 35, 5);

        var ray = cam.ScreenPointToRay(screenPoint, Screen);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The ray starts on the near plane, not at the eye, so the depth of its origin equals
        // NearClip.
        Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin, Screen).Z, 4);
        foreach (var d in new[] { 1f, 10f, 80f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d), Screen);
            Assert.Equal(screenPoint.X, back.X, 2);
            Assert.Equal(screenPoint.Y, back.Y, 2);
            Assert.True(back.Z > 0);
        }
    }

    [Fact]
    public void ViewportPointToRay_Centre_RunsAlongTheCameraForward()
    {
        var cam = NewCamera();
        // At the centre the aspect ratio plays no part, which is why this call needs no screen
        // size.
        cam.Transform.LocalEulerAngles = new Vector3(10, 200, 0);
        var ray = cam.ViewportPointToRay(0.5f, 0.5f);
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, ray.Origin) < 1e-5f);
    }

    [Fact]
    public void WorldToScreenPoint_AgreesWithViewAndProjectionMatrices()
    {
        var cam = NewCamera();
        cam.Transform.Position = new Vector3(-2, 4, 6);
        cam.Transform.LocalEulerAngles = new Vector3(15, -40, 0);
        var world = new Vector3(-8, 1, -3);

        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.View * cam.Projection(16f / 9f));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var p = cam.WorldToScreenPoint(world, Screen);

        Assert.Equal((ndc.X * 0.5f + 0.5f) * 1280f, p.X, 2);
        // Clip space has y pointing up and pixels count down, hence the minus; for x the sign
        // stays.
        Assert.Equal((0.5f - ndc.Y * 0.5f) * 720f, p.Y, 2);
        // In a perspective projection W carries the distance in front of the camera, the same
        // value WorldToScreenPoint returns as z.
        Assert.Equal(clip.W, p.Z, 3);
    }

    [Fact]
    public void MainCamera_IsTheEnabledTaggedCameraWithTheLowestDepth()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var world = RenderWorld.Of(rt);
        Assert.Null(world.MainCamera);

        var untagged = NewCamera(rt, "Untagged");
        // The lowest depth of all, yet without the tag this camera must not become the main one.
        untagged.Depth = -10;
        var high = NewCamera(rt, "High");
        high.GameObject.Tag = Camera.MainCameraTag;
        high.Depth = 5;
        var low = NewCamera(rt, "Low");
        low.GameObject.Tag = Camera.MainCameraTag;
        low.Depth = 1;
        Assert.Same(low, world.MainCamera);

        low.Enabled = false;
        Assert.Same(high, world.MainCamera);
        low.Enabled = true;
        // Switching off the whole object must work like switching off the component, so low is
        // enabled again first to test this alone.
        low.GameObject.SetActive(false);
        Assert.Same(high, world.MainCamera);
        Assert.Same(world, RenderWorld.Of(rt));
        // A runtime keeps a single RenderWorld, and another runtime has a different one.
        Assert.NotSame(world, RenderWorld.Of(new Runtime()));

        var ordered = new List<Camera>();
        world.CollectCameras(ordered);
        // Ordered by depth, -10 before 5, with or without the tag; low is absent because its
        // object is inactive.
        Assert.Equal(new[] { untagged, high }, ordered);
    }
}
