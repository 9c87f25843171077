/*
 * Checks that an aimed gun leaves the crosshair free while still showing below it. For a gun index
 * from Guns, the test arms a PlayerScene, holds zoom until the aim has settled, then projects the
 * triangles of the weapon model to screen pixels through the rig's camera. A triangle near the
 * centre fails at once, and the highest point found is judged at the end.
 */
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Player;

namespace Plinkara.Game.Tests.Player;

public class AimedViewTests
{
    /// <summary>The window's shape: 16:9.</summary>
    private static readonly Vector2 Screen = new(1920f, 1080f);
    /// <summary>Half the side of the square round the crosshair no part of an aimed gun may cover, in pixels.</summary>
    private const float Margin = 32f;

    public static TheoryData<int> Guns()
    {
        // -1 stands for the fallback gun, which has no place in the shop list; the test turns it
        // into null preferences, so nothing is selected or owned.
        var data = new TheoryData<int> { -1 };
        foreach (var gun in GunCatalogue.Shop) data.Add(gun.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void Aimed_EveryGun_LeavesTheCentreOfTheViewClearWithTheGunBelowIt(int index)
    {
        var gun = index < 0 ? GunCatalogue.Fallback : GunCatalogue.Shop[index];
        var s = PlayerScene.Create(index < 0 ? null : PlayerScene.Armed(index), wall: false);
        Assert.Equal(gun.Name, s.Weapon.Name);

        s.Hold(PlayerInput.Zoom);
        // The zoom must be complete before measuring, which the exact zoomAmount of 1 below
        // confirms.
        s.StepSeconds(0.8f);
        var camera = s.Rig.Camera;
        Assert.Equal(1f, s.Rig.Player.GetComponent<Ironsights>()!.zoomAmount);
        Assert.Equal(gun.ZoomFov, camera.FieldOfView, 2);

        // Every triangle of the gun's model (hidden behind the scope or not), as the camera draws it.
        var centre = Screen * 0.5f;
        var renderers = new List<MeshRenderer>();
        s.Weapon.weaponParts.weaponObject!.GetComponentsInChildren(renderers, true);
        float top = float.MaxValue;
        int drawn = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.Visible) continue;
            var world = r.Transform.LocalToWorld;
            var v = r.Mesh.Vertices;
            var idx = r.Mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                int inFront = 0;
                for (int k = 0; k < 3; k++)
                {
                    var p = camera.WorldToScreenPoint(Vector3.Transform(v[idx[i + k]], world), Screen);
                    // A corner nearer than the near plane has no usable screen position, so a
                    // triangle that crosses the plane is judged by its remaining corners.
                    if (p.Z < camera.NearClip) continue;
                    inFront++;
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
                if (inFront == 0) continue;
                drawn++;
                top = MathF.Min(top, min.Y);
                // Compares bounding boxes, which is stricter than the triangle's true outline. At
                // 1920 by 1080 the kept square runs from 928 to 992 across and 508 to 572 down.
                bool covers = min.X < centre.X + Margin && max.X > centre.X - Margin && min.Y < centre.Y + Margin && max.Y > centre.Y - Margin;
                Assert.False(covers, $"{gun.Name}: a triangle spans ({min.X:0}, {min.Y:0})-({max.X:0}, {max.Y:0}) round the crosshair at {centre}");
            }
        }
        // The gun still shows: its top just under the crosshair, the rest of it below.
        Assert.True(drawn > 0, $"{gun.Name} draws nothing in front of the camera");
        // Screen Y grows downward, so the smallest Y is the gun's top: it must lie between 572 and
        // 702 pixels.
        Assert.InRange(top, centre.Y + Margin, centre.Y + 0.15f * Screen.Y);
    }
}
