/*
 * Checks when a later camera hides an earlier one completely, so that the earlier one need not be
 * shown. CollectCameras fills a list in drawing order, and FirstShownScreenCamera returns the
 * index in it of the first camera that still shows on screen: 1 means main is hidden behind top, 0
 * means main is seen.
 */
using Plinkara.Engine.Rendering;

namespace Plinkara.Engine.Tests.Rendering;

public class CameraCoverTests
{
    // The later camera of two, by what it is: does it hide the one drawn before it?
    [Theory]
    [InlineData("sky, full screen", 1)]
    [InlineData("opaque colour, full screen", 1)]
    [InlineData("see-through colour, full screen", 0)]
    [InlineData("depth only, full screen", 0)]
    [InlineData("sky, picture in picture", 0)]
    [InlineData("sky, into a texture", 0)]
    public void FirstShownScreenCamera_LaterCameraCoveringTheScreen_HidesTheEarlierOne(string later, int expected)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var main = new GameObject(rt, "main").AddComponent<Camera>();
        var top = new GameObject(rt, "top").AddComponent<Camera>();
        // The greater depth puts top after main in the list, which the expected indexes rely on.
        top.Depth = 10f;
        // The labels must match these cases exactly. "sky, full screen" has no case because it is
        // the camera's default state, and any unmatched label would leave top in that state too.
        switch (later)
        {
            case "opaque colour, full screen": top.ClearFlags = CameraClearFlags.SolidColor; break;
            case "see-through colour, full screen":
                top.ClearFlags = CameraClearFlags.SolidColor;
                // Half alpha lets the earlier image through, so a solid colour clear hides it only
                // when the colour is opaque.
                top.BackgroundColor = new Color(0f, 0f, 0f, 0.5f);
                break;
            case "depth only, full screen": top.ClearFlags = CameraClearFlags.DepthOnly; break;
            case "sky, picture in picture": top.Viewport = new Rect(0.7f, 0.05f, 0.25f, 0.25f); break;
            case "sky, into a texture": top.RenderTarget = new RenderTexture("pip", 64, 64); break;
        }
        var cameras = new List<Camera>();
        RenderWorld.Of(rt).CollectCameras(cameras);

        // Both cameras are collected in every case, even the one drawing into a texture; whether
        // it covers the screen is decided afterwards.
        Assert.Equal([main, top], cameras);
        Assert.Equal(expected, RenderWorld.FirstShownScreenCamera(cameras));

        // Switched off, it hides nothing.
        top.Enabled = false;
        RenderWorld.Of(rt).CollectCameras(cameras);
        Assert.Equal(0, RenderWorld.FirstShownScreenCamera(cameras));
    }
}
