/*
 * Builds small animation clips, samples them at chosen times on a tree of game objects and checks
 * the transforms that result. No frame loop runs: Sample writes to the targets at once, so a test
 * can read them straight after the call. Expected values follow from linear steps between
 * neighbouring keys, after the time has been wrapped into the clip's length.
 */
using System.Numerics;
using Plinkara.Engine.Animation;

namespace Plinkara.Engine.Tests.Animation;

public class AnimationClipTests
{
    private static Transform NewRoot(out Runtime rt)
    {
        // With this option an exception in a component reaches the test instead of being passed
        // over.
        rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        return new GameObject(rt, "root").Transform;
    }

    /// <summary>Two seconds: +X by 10 in the first, then +Y by 10.</summary>
    private static AnimationClip Path(WrapMode mode) =>
        new AnimationClip("path", 2f, mode).AddPosition("",
            new(0f, Vector3.Zero), new(1f, new Vector3(10, 0, 0)), new(2f, new Vector3(10, 10, 0)));

    /// <summary>
    /// The clip lasts 2 s. Once and ClampForever hold the nearest end: 3 becomes 2, -1 becomes 0.
    /// Loop takes off whole lengths: 5.5 becomes 1.5, and -0.5 also becomes 1.5. PingPong runs back
    /// in every second pass: 2.5 becomes 4 - 2.5 = 1.5, and 5.5 is 1.5 into the next round trip.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 0.5f, 5f, 0f)]
    [InlineData(WrapMode.Once, 1.5f, 10f, 5f)]
    [InlineData(WrapMode.Once, 3f, 10f, 10f)]
    [InlineData(WrapMode.Once, -1f, 0f, 0f)]
    [InlineData(WrapMode.ClampForever, 7f, 10f, 10f)]
    [InlineData(WrapMode.Loop, 2.5f, 5f, 0f)]
    [InlineData(WrapMode.Loop, 5.5f, 10f, 5f)]
    [InlineData(WrapMode.Loop, -0.5f, 10f, 5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 10f, 5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 5f, 0f)]
    [InlineData(WrapMode.PingPong, 5.5f, 10f, 5f)]
    public void Sample_AtTime_InterpolatesKeysAfterWrapping(WrapMode mode, float time, float x, float y)
    {
        var root = NewRoot(out _);
        Path(mode).Sample(root, time);
        Assert.Equal(x, root.LocalPosition.X, 4);
        Assert.Equal(y, root.LocalPosition.Y, 4);
    }

    [Fact]
    public void Sample_EveryTrackKind_WritesItsTargetUnderThePath()
    {
        var root = NewRoot(out var rt);
        var arm = new GameObject(rt, "Arm", root).Transform;
        var hand = new GameObject(rt, "Hand", arm).Transform;
        // Starts at a value the track cannot produce, so a setter that was never called shows up.
        float glow = -1f;
        Transform? glowTarget = null;
        var clip = new AnimationClip("all", 1f)
            .AddRotation("Arm", new(0f, Quaternion.Identity), new(1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)))
            .AddScale("Arm/Hand", new(0f, Vector3.One), new(1f, new Vector3(3, 3, 3)))
            .AddActive("Arm/Hand", new(0f, true), new(0.75f, false))
            .AddFloat("Arm", (t, v) => { glowTarget = t; glow = v; }, new(0f, 0f), new(1f, 2f))
            .AddPosition("Missing/Child", Keyframe.At(0f, Vector3.One))
            .AddProcedural((r, t) => r.LocalPosition = new Vector3(0, t * 4f, 0));

        // Halfway through, each track gives its middle value: 45 of 90 degrees, scale 2 between 1
        // and 3, float 1 between 0 and 2. The path that matches no child is passed over without an
        // exception.
        clip.Sample(root, 0.5f);

        Assert.Equal(45f, EulerMath.ToEuler(arm.LocalRotation).Y, 2);
        Assert.Equal(new Vector3(2, 2, 2), hand.LocalScale);
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.Equal(1f, glow, 5);
        Assert.Same(arm, glowTarget);
        Assert.Equal(2f, root.LocalPosition.Y, 5);

        // Active keys switch and do not blend: the object stays on until 0.75 and is off at 0.8.
        clip.Sample(root, 0.8f);
        Assert.False(hand.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keys_AddedOutOfOrder_AreSortedAndLengthGrowsToTheLastKey()
    {
        var root = NewRoot(out _);
        var clip = new AnimationClip("late", 0.5f)
            .AddPosition("", new(3f, new Vector3(30, 0, 0)), new(0f, Vector3.Zero), new(1f, new Vector3(10, 0, 0)));

        // The last key, at 3 s, outweighs the length of 0.5 given to the constructor. Time 2 then
        // falls midway between the keys at 1 and 3, so X is 20, halfway from 10 to 30.
        Assert.Equal(3f, clip.Length);
        clip.Sample(root, 2f);
        Assert.Equal(20f, root.LocalPosition.X, 4);
    }
}
