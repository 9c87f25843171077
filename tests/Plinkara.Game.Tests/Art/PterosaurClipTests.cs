using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Engine;
using Plinkara.Engine.Animation;

namespace Plinkara.Game.Tests.Art;

/// <summary>The pterosaur's clips, sampled on its spawned parts: where the wing tips, the head and the body go.</summary>
public sealed class PterosaurClipTests
{
    private static Transform Spawn()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        return ModelSpawner.Spawn(rt, ArtKit.Pterosaur(), null).Transform;
    }

    // Wing tips are 1.5 m out along ∓X from the shoulders.
    private static Vector3 TipLeft(Transform root) => root.Find("Body/WingLeft")!.TransformPoint(new Vector3(-1.5f, 0f, 0f));
    private static Vector3 TipRight(Transform root) => root.Find("Body/WingRight")!.TransformPoint(new Vector3(1.5f, 0f, 0f));
    private static float BodyY(Transform root) => root.Find("Body")!.Position.Y;

    [Fact]
    public void Fly_Loops_BeatingBothWingsTogetherWellAboveAndBelowTheBody_ThenGlides()
    {
        var root = Spawn();
        var fly = ArtKit.PterosaurFly();
        Assert.Equal(("fly", WrapMode.Loop), (fly.Name, fly.WrapMode));

        float high = float.MinValue, low = float.MaxValue;
        for (float t = 0f; t < 2.25f; t += 0.05f)
        {
            fly.Sample(root, t);
            float left = TipLeft(root).Y - BodyY(root), right = TipRight(root).Y - BodyY(root);
            Assert.Equal(left, right, 3);
            high = MathF.Max(high, left);
            low = MathF.Min(low, left);
        }
        Assert.True(high > 0.9f && low < -0.3f, $"the beat spans {low} to {high} m");

        // The glide holds the wings still, a little raised.
        fly.Sample(root, 2.5f);
        float glide = TipLeft(root).Y;
        fly.Sample(root, 2.9f);
        Assert.Equal(glide, TipLeft(root).Y, 4);
        Assert.True(glide - BodyY(root) > 0.1f);
    }

    [Fact]
    public void Attack_Lunges_DippingBodyAndBeakForwardAtTheStrike()
    {
        var root = Spawn();
        var attack = ArtKit.PterosaurAttack();
        Assert.Equal(("attackfly", WrapMode.Loop), (attack.Name, attack.WrapMode));
        var head = root.Find("Body/Head")!;
        // The beak's tip, half a metre ahead of the head's pivot.
        Vector3 Beak() => head.TransformPoint(new Vector3(0f, -0.02f, -0.52f));

        attack.Sample(root, 0.1f);
        var before = Beak();
        attack.Sample(root, 0.6f);
        var strike = Beak();
        Assert.True(strike.Z < before.Z - 0.2f, $"the beak does not reach forward: {before} to {strike}");
        Assert.True(strike.Y < before.Y - 0.2f, "the beak does not stab down");
    }

    [Fact]
    public void Death_PlaysOnceTumblingAndEndsWithBothWingsHangingLimp()
    {
        var root = Spawn();
        var death = ArtKit.PterosaurDeath();
        Assert.Equal(("deathfly", WrapMode.Once), (death.Name, death.WrapMode));

        death.Sample(root, death.Length);
        var body = root.Find("Body")!;
        // In the body's own frame the wings droop far below the shoulders.
        var left = body.InverseTransformPoint(TipLeft(root));
        var right = body.InverseTransformPoint(TipRight(root));
        Assert.True(left.Y < -0.8f && right.Y < -0.8f, $"wing tips at {left.Y} and {right.Y}");
        // And the body has turned over: its nose no longer points ahead.
        Assert.True(Vector3.Dot(body.Forward, -Vector3.UnitZ) < 0.9f);
    }
}
