/*
 * Checks the transform hierarchy: world and local poses, Euler angles, turning, and searches for
 * children and components. Tests build small chains of objects on a headless host and compare the
 * results with values worked out by hand. Forward is -Z and up is +Y, which the expected vectors
 * depend on.
 */
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;

namespace Plinkara.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldValues_FollowParent_AndSetParentKeepsWorldPose()
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "p");
        var child = new GameObject(host.Runtime, "c", parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        // The parent's yaw turns this offset into (-1, 0, 0); added to the parent's (10, 0, 0) it
        // gives (9, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, -1); // one metre ahead of the parent
        // Yaw +90 turns forward (-Z) towards -X.
        Near(new Vector3(9, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), parent.Transform.Forward);
        // Detaching keeps the world pose, so with no parent the local position takes on the world
        // value.
        child.Transform.SetParent(null);
        Near(new Vector3(9, 0, 0), child.Transform.Position);
        Near(new Vector3(9, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(-30f, 0f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(10f, 200f, 5f)]
    [InlineData(0f, 0f, 350f)]
    public void LocalEulerAngles_ReadBackIn0To360(float x, float y, float z)
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "g");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = go.Transform.LocalEulerAngles;
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Negative input comes back wrapped: -30 reads 330 and -90 reads 270. Pitch stays within
        // 90 degrees either way in these rows; beyond that, the same rotation can be written with
        // other angles.
        Assert.Equal(EulerMath.Wrap360(x), e.X, 2);
        Assert.Equal(EulerMath.Wrap360(y), e.Y, 2);
        Assert.Equal(EulerMath.Wrap360(z), e.Z, 2);
    }

    [Fact]
    public void RotateSelf_TurnsAboutOwnAxes_LookAtPointsForward()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "g");
        go.Transform.Rotate(new Vector3(0, 90, 0));
        // After the yaw, forward is -X, and pitching about the object's own right axis lifts it to
        // +Y. A pitch about the world X axis would leave it at -X.
        go.Transform.Rotate(new Vector3(90, 0, 0)); // pitch about the already-turned right axis
        Near(new Vector3(0, 1, 0), go.Transform.Forward);
        go.Transform.Position = new Vector3(1, 2, 3);
        // The target lies 10 units along +Z from the object. Up must return to +Y, so the earlier
        // pitch is gone.
        go.Transform.LookAt(new Vector3(1, 2, 13));
        Near(new Vector3(0, 0, 1), go.Transform.Forward);
        Near(new Vector3(0, 1, 0), go.Transform.Up);
    }

    [Fact]
    public void FindByPath_AndLookupsUpAndDown()
    {
        var host = new HeadlessHost();
        var a = new GameObject(host.Runtime, "a");
        var b = new GameObject(host.Runtime, "b", a.Transform);
        var c = new GameObject(host.Runtime, "c", b.Transform);
        var marker = a.AddComponent<Marker>();
        var deep = c.AddComponent<Marker>();
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        // Find follows the path one child at a time, and c is a grandchild; FindDeep searches the
        // levels below as well.
        Assert.Null(a.Transform.Find("c"));
        Assert.Same(c.Transform, a.Transform.FindDeep("c"));
        // The upward search starts at the object itself, so c finds its own marker; b has none and
        // climbs to a.
        Assert.Same(deep, c.GetComponentInParent<Marker>());
        Assert.Same(marker, b.GetComponentInParent<Marker>());
        Assert.Same(deep, b.GetComponentInChildren<Marker>());
        c.SetActive(false);
        Assert.Null(b.GetComponentInChildren<Marker>());
        Assert.Same(deep, b.GetComponentInChildren<Marker>(includeInactive: true));
    }

    private sealed class Marker : Component { }
}
