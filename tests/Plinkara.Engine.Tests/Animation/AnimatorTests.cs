/*
 * Checks the `Animator` state machine by setting parameters, stepping the runtime in 0.02 s frames
 * and reading back the current state, normalized time and pose. `Creature` builds the controller
 * that most tests use, and `Rig` attaches a controller to a fresh object in its own runtime. Clips
 * from `Hold` keep the object at one fixed x, so the position alone tells which state is posing it
 * or how far a blend has come. Parameters are set between frames and take effect on the next one.
 */
using System.Numerics;
using Plinkara.Engine.Animation;

namespace Plinkara.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A clip that holds the object at x with a yaw, for telling poses apart.</summary>
    private static AnimationClip Hold(string name, float x, float yawDegrees = 0f, float length = 1f) =>
        new AnimationClip(name, length)
            .AddPosition("", new(0f, new Vector3(x, 0, 0)), new(length, new Vector3(x, 0, 0)))
            .AddRotation("", Keyframe.At(0f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f)));

    /// <summary>Idle ⇄ Walk on "walking", Walk ⇄ Run on "speed" about 3, Idle → Attack on the
    /// "attack" trigger and back at 0.9 of its half second, any state → Dead on "die".</summary>
    private static AnimatorController Creature()
    {
        var c = new AnimatorController("creature")
            .AddBool("walking").AddFloat("speed").AddTrigger("attack").AddTrigger("die");
        // `Idle` is added first, and an animator given this controller begins there.
        var idle = c.AddState("Idle", Hold("idle", 0f));
        var walk = c.AddState("Walk", Hold("walk", 10f));
        var run = c.AddState("Run", Hold("run", 20f));
        var attack = c.AddState("Attack", Hold("attack", 30f, length: 0.5f), loop: false);
        var dead = c.AddState("Dead", Hold("dead", 40f), loop: false);
        // The transitions here have zero duration, so a switch completes in the frame that takes
        // it and the pose belongs to one clip only. Blending has its own test below.
        idle.AddTransition(walk).If("walking").WithDuration(0f);
        walk.AddTransition(idle).IfNot("walking").WithDuration(0f);
        walk.AddTransition(run).Greater("speed", 3f).WithDuration(0f);
        run.AddTransition(walk).Less("speed", 3f).WithDuration(0f);
        idle.AddTransition(attack).If("attack").WithDuration(0f);
        // No parameter is involved: 0.9 of the half-second clip is 0.45 s, and passing that time
        // is enough to go back.
        attack.AddTransition(idle).WithExitTime(0.9f).WithDuration(0f);
        c.AddAnyStateTransition(dead).If("die").WithDuration(0f);
        return c;
    }

    private static (Runtime rt, Animator animator) Rig(AnimatorController controller)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var animator = new GameObject(rt, "creature").AddComponent<Animator>();
        animator.Controller = controller;
        return (rt, animator);
    }

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(0.02f);
    }

    [Fact]
    public void BoolParameter_SwitchesStatesBothWaysAndPosesTheClip()
    {
        var (rt, animator) = Rig(Creature());
        // The starting state is already in place once the controller is assigned, before any frame
        // has run.
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("walking", true);
        Run(rt, 1);
        Assert.True(animator.IsInState("Walk"));
        Assert.Equal(10f, animator.Transform.LocalPosition.X);

        animator.SetBool("walking", false);
        Run(rt, 1);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(2f, "Walk")]
    [InlineData(3f, "Walk")]    // greater, not equal
    [InlineData(3.5f, "Run")]
    public void FloatParameter_GreaterThanThreshold_Runs(float speed, string expected)
    {
        var (rt, animator) = Rig(Creature());
        animator.SetBool("walking", true);
        animator.SetFloat("speed", speed);
        // Going from Idle to Walk and on to Run takes a frame for each step, so a single frame
        // would not reach Run. At exactly 3 neither the greater nor the less condition holds, and
        // Walk stays.
        Run(rt, 3);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Equal(speed, animator.GetFloat("speed"));
    }

    [Fact]
    public void Trigger_IsUsedUpByItsTransitionThenExitTimeReturns()
    {
        var (rt, animator) = Rig(Creature());
        animator.SetTrigger("attack");
        Run(rt, 1);
        Assert.True(animator.IsInState("Attack"));
        // The transition clears the trigger it used. If it stayed set, the return to Idle would
        // start the attack again.
        Assert.False(animator.GetBool("attack"));

        // The frame that entered Attack left its time at 0, so 22 frames give 0.44 s, and 0.44 /
        // 0.5 is 0.88. One more frame makes 0.46 s, past the exit time.
        Run(rt, 22);    // 0.44 s of 0.45
        Assert.True(animator.IsInState("Attack"));
        Assert.Equal(0.88f, animator.NormalizedTime, 3);
        Run(rt, 1);
        Assert.True(animator.IsInState("Idle"));
        // These extra frames would expose a leftover trigger, since Idle would then go straight
        // back to Attack.
        Run(rt, 5);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Trigger_NoTransitionWantsItYet_StaysSetUntilOneDoes()
    {
        var (rt, animator) = Rig(Creature());
        animator.SetBool("walking", true);
        Run(rt, 1);
        // Walk has no transition on this trigger, so nothing uses it up and it waits through the
        // following frames.
        animator.SetTrigger("attack");
        Run(rt, 5);
        Assert.True(animator.IsInState("Walk"));
        Assert.True(animator.GetBool("attack"));

        animator.SetBool("walking", false);
        // One frame takes one transition: this one goes from Walk to Idle, and only the next finds
        // the waiting trigger and goes on to Attack.
        Run(rt, 1);
        Assert.True(animator.IsInState("Idle"));
        Run(rt, 1);
        Assert.True(animator.IsInState("Attack"));

        animator.SetTrigger("die");
        // Withdrawing the trigger before a frame has run leaves the any-state transition nothing
        // to act on.
        animator.ResetTrigger("die");
        Run(rt, 1);
        Assert.True(animator.IsInState("Attack"));
    }

    [Fact]
    public void AnyStateTransition_FromEveryState_DoesNotRestartItsOwnDestination()
    {
        var (rt, animator) = Rig(Creature());
        animator.SetBool("walking", true);
        animator.SetFloat("speed", 5f);
        Run(rt, 3);
        Assert.True(animator.IsInState("Run"));

        animator.SetTrigger("die");
        Run(rt, 1);
        Assert.True(animator.IsInState("Dead"));
        Run(rt, 10);
        animator.SetTrigger("die");
        Run(rt, 1);
        Assert.True(animator.IsInState("Dead"));
        // After the entering frame come 10 + 1 frames, and 11 × 0.02 s is 0.22 of the one-second
        // clip. A restart on the second trigger would have put the time back to 0.
        Assert.Equal(0.22f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void ExitTimeOnLoopingState_WaitsForTheNextPassOfThatTime()
    {
        var c = new AnimatorController().AddBool("stop");
        var spin = c.AddState("Spin", Hold("spin", 1f));
        var rest = c.AddState("Rest", Hold("rest", 2f));
        spin.AddTransition(rest).If("stop").WithExitTime(0.5f).WithDuration(0f);
        var (rt, animator) = Rig(c);

        Run(rt, 35);    // 0.7 of the first loop: past the exit time
        animator.SetBool("stop", true);
        // The condition became true at 0.7, after the exit time of this pass, so the switch has to
        // wait for 1.5. The state is still Spin at 1.48 and has left by 1.52.
        Run(rt, 39);    // 1.48
        Assert.True(animator.IsInState("Spin"));
        Run(rt, 2);     // 1.52
        Assert.True(animator.IsInState("Rest"));
    }

    [Fact]
    public void CrossFade_HalfWayThroughTheDuration_BlendsPositionAndRotationEvenly()
    {
        var c = new AnimatorController().AddBool("go");
        var a = c.AddState("A", Hold("a", 0f));
        var b = c.AddState("B", Hold("b", 10f, yawDegrees: 90f));
        a.AddTransition(b).If("go").WithDuration(0.2f);
        var (rt, animator) = Rig(c);
        Run(rt, 3);

        animator.SetBool("go", true);
        Run(rt, 1);
        // The destination becomes the current state as soon as the fade begins, while the pose is
        // still entirely that of the old state: its weight starts at 0.
        Assert.True(animator.IsInState("B"));
        Assert.True(animator.IsInTransition);
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 4);

        // Halfway through the fade, x lies midway between 0 and 10 and the yaw midway between 0
        // and 90 degrees.
        Run(rt, 5);     // 0.1 s of 0.2
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 3);
        Assert.Equal(45f, EulerMath.ToEuler(animator.Transform.LocalRotation).Y, 1);

        // 11 frames after the start make 0.22 s, past the 0.2 s fade, so only the new clip is
        // left.
        Run(rt, 6);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 4);
        Assert.Equal(90f, EulerMath.ToEuler(animator.Transform.LocalRotation).Y, 2);
    }

    [Fact]
    public void Play_JumpsAtOnceAndUnknownNamesAreRefused()
    {
        var (rt, animator) = Rig(Creature());
        Run(rt, 1);
        // `Play` changes the state without waiting for a frame, but the pose is checked only after
        // the next one. An unknown name returns false and leaves the current state alone.
        Assert.True(animator.Play("Dead"));
        Assert.True(animator.IsInState("Dead"));
        Assert.False(animator.Play("Fly"));
        Assert.True(animator.IsInState("Dead"));
        Run(rt, 1);
        Assert.Equal(40f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void Running_WithTransitionsAndCrossFades_AllocatesNothingPerFrame()
    {
        var c = Creature();
        // The zero durations are replaced by 0.1 s so that the measured frames include blending
        // between two clips.
        foreach (var s in c.States)
            foreach (var t in s.Transitions) t.Duration = 0.1f;
        var (rt, animator) = Rig(c);
        void Cycle(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The inputs repeat every 40 passes. The first half leads from Idle through Walk
                // to Run; the second drops the speed and later the walking flag, which leads back
                // to Idle.
                animator.SetBool("walking", i % 20 < 10);
                animator.SetFloat("speed", i % 40 < 20 ? 5f : 1f);
                // Calling the animator directly keeps the rest of the runtime's frame out of the
                // allocation count.
                animator.LateUpdate();
            }
        }
        Run(rt, 1);
        // Two full rounds of the inputs come first, so that one-time allocations are over before
        // the counting starts.
        Cycle(80);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
