using System.Numerics;
using Plinkara.Engine.Animation;

namespace Plinkara.Content.Art;

public static partial class ArtKit
{
    // The raptor's joints at rest, as the model places them.
    private static readonly Vector3 DinoBodyRest = new(0, 1.35f, 0);
    /// <summary>Hip to sole with the leg straight: the radius the stance leg swings the body over.</summary>
    private const float DinoLegLength = 1.33f;

    private const float WalkCycle = 1.1f, WalkSwing = 20f;
    private const float RunCycle = 0.62f, RunSwing = 28f;

    /// <summary>
    /// Ground speed (m/s, at scale 1) at which one play of the walk keeps the planted foot still:
    /// each foot is down half the cycle, sweeping back 2·L·sin(swing) under the hip.
    /// </summary>
    public static float DinosaurWalkSpeed => Stride(WalkSwing) / (WalkCycle * 0.5f);
    public static float DinosaurRunSpeed => Stride(RunSwing) / (RunCycle * 0.5f);

    private static float Stride(float swingDegrees) => 2f * DinoLegLength * MathF.Sin(Rad(swingDegrees));

    /// <summary>
    /// The raptor's state machine for an <c>Animator</c> on the model's root: "idle", "walk", "run",
    /// "attack", "hit" and "death", driven by the float "speed" (m/s), the triggers "attack" and "hit"
    /// and the bool "dead". Every clip poses the same parts, so any two blend cleanly.
    /// </summary>
    public static AnimatorController DinosaurAnimator()
    {
        var c = new AnimatorController("Dinosaur");
        c.AddFloat("speed").AddTrigger("attack").AddTrigger("hit").AddBool("dead");
        var idle = c.AddState("idle", DinosaurIdle());
        var walk = c.AddState("walk", DinosaurGait("walk", WalkCycle, WalkSwing, 38f, 0.06f));
        var run = c.AddState("run", DinosaurGait("run", RunCycle, RunSwing, 55f, 0.1f));
        var attack = c.AddState("attack", DinosaurAttack(), loop: false);
        var hit = c.AddState("hit", DinosaurHit(), loop: false);
        var death = c.AddState("death", DinosaurDeath(), loop: false);

        c.AddAnyStateTransition(death).If("dead").WithDuration(0.15f);
        c.AddAnyStateTransition(attack).If("attack").IfNot("dead").WithDuration(0.12f);
        c.AddAnyStateTransition(hit).If("hit").IfNot("dead").WithDuration(0.05f).CanTransitionToSelf = true;
        attack.AddTransition(idle).WithExitTime(1f).WithDuration(0.15f);
        hit.AddTransition(idle).WithExitTime(1f).WithDuration(0.12f);
        idle.AddTransition(run).Greater("speed", 3f).WithDuration(0.25f);
        idle.AddTransition(walk).Greater("speed", 0.15f).WithDuration(0.25f);
        walk.AddTransition(run).Greater("speed", 3f).WithDuration(0.25f);
        walk.AddTransition(idle).Less("speed", 0.08f).WithDuration(0.25f);
        run.AddTransition(walk).Less("speed", 2.6f).WithDuration(0.25f);
        run.AddTransition(idle).Less("speed", 0.08f).WithDuration(0.2f);
        return c;
    }

    /// <summary>Breathing on the spot: the chest rises, the head looks about, the tail sways.</summary>
    private static AnimationClip DinosaurIdle() => DinoClip("idle", 2.4f, WrapMode.Loop, (t, p) =>
    {
        float w = t / 2.4f * MathF.Tau;
        p.BodyLift = 0.015f * MathF.Sin(w);
        p.NeckPitch = 3f * MathF.Sin(w);
        p.HeadYaw = 14f * MathF.Sin(w * 0.5f);
        p.Jaw = -4f * (0.5f + 0.5f * MathF.Sin(w * 2f));
        p.TailYaw = 6f * MathF.Sin(w * 0.5f + 1f);
        p.TailTipYaw = 9f * MathF.Sin(w * 0.5f + 0.4f);
        p.Arms = 4f * MathF.Sin(w);
    });

    /// <summary>
    /// A gait: each leg is planted half the cycle, sweeping back at an even rate from +swing to -swing
    /// while the body rides over it (lowest at the ends of the sweep), then swings forward with the knee
    /// folded to lift the foot. The foot is kept level. The tail and neck sway against the steps.
    /// </summary>
    private static AnimationClip DinosaurGait(string name, float cycle, float swing, float kneeLift, float bob) =>
        DinoClip(name, cycle, WrapMode.Loop, (t, p) =>
        {
            float phase = t / cycle;
            Leg(phase, swing, kneeLift, out p.LegLeft, out p.KneeLeft);
            Leg(phase + 0.5f, swing, kneeLift, out p.LegRight, out p.KneeRight);
            p.FootLeft = -(p.LegLeft + p.KneeLeft);
            p.FootRight = -(p.LegRight + p.KneeRight);
            p.BodyPitch = -2f - bob * 15f;
            // The hip rides the planted leg, the body's lean included: as high as the leg is long when it is upright.
            float planted = phase % 1f < 0.5f ? p.LegLeft : p.LegRight;
            p.BodyLift = -DinoLegLength * (1f - MathF.Cos(Rad(planted + p.BodyPitch)));
            float step = MathF.Sin(phase * MathF.Tau);
            p.BodyRoll = 1f * step;
            p.BodyYaw = 1.5f * step;
            p.NeckPitch = -4f + 5f * MathF.Sin(phase * MathF.Tau * 2f + 0.6f);
            p.HeadYaw = -2f * step;
            p.TailYaw = -7f * step;
            p.TailTipYaw = -11f * MathF.Sin(phase * MathF.Tau - 0.7f);
            p.TailPitch = 3f * MathF.Sin(phase * MathF.Tau * 2f);
            p.Arms = 10f * step;
        });

    private static void Leg(float phase, float swing, float kneeLift, out float thigh, out float knee)
    {
        phase %= 1f;
        if (phase < 0.5f)
        {
            thigh = swing - 2f * swing * (phase / 0.5f);
            knee = 0f;
            return;
        }
        float s = (phase - 0.5f) / 0.5f;
        thigh = -swing + 2f * swing * (0.5f - 0.5f * MathF.Cos(MathF.PI * s));
        knee = -kneeLift * MathF.Sin(MathF.PI * s);
    }

    /// <summary>
    /// The bite, 0.9 s: the head rears back with the jaws opening (to 0.35 s), lunges down and forward
    /// and snaps shut at 0.45 s (when the bite lands), then recovers.
    /// </summary>
    private static AnimationClip DinosaurAttack() => DinoClip("attack", 0.9f, WrapMode.Once, (t, p) =>
    {
        float rear = Smooth(t / 0.35f) * (1f - Smooth((t - 0.35f) / 0.1f));
        float lunge = Smooth((t - 0.32f) / 0.13f) * (1f - Smooth((t - 0.55f) / 0.35f));
        p.NeckPitch = 22f * rear - 38f * lunge;
        p.HeadPitch = 12f * rear - 18f * lunge;
        p.BodyPitch = 4f * rear - 9f * lunge;
        p.BodyForward = 0.25f * lunge;
        float open = Smooth(t / 0.3f) * (1f - Smooth((t - 0.38f) / 0.07f));
        p.Jaw = -42f * open;
        p.TailPitch = -6f * lunge;
        p.Arms = 25f * lunge;
    });

    /// <summary>A flinch, 0.4 s: the body jerks back, the head is thrown up with the jaws open, then it recovers.</summary>
    private static AnimationClip DinosaurHit() => DinoClip("hit", 0.4f, WrapMode.Once, (t, p) =>
    {
        float k = Smooth(t / 0.06f) * MathF.Exp(-7f * MathF.Max(0f, t - 0.06f));
        p.BodyPitch = 9f * k;
        p.BodyForward = -0.12f * k;
        p.NeckPitch = 24f * k;
        p.HeadPitch = 14f * k;
        p.Jaw = -28f * k;
        p.TailPitch = 10f * k;
        p.Arms = -20f * k;
    });

    /// <summary>Falling where it stands, 1.3 s: it sinks, rolls onto its side and goes limp; the last pose holds.</summary>
    private static AnimationClip DinosaurDeath() => DinoClip("death", 1.3f, WrapMode.Once, (t, p) =>
    {
        float fall = Smooth(t / 1.1f);
        float sink = fall * fall;
        p.BodyLift = -0.95f * sink;
        p.BodyRoll = 82f * sink;
        p.BodyPitch = 6f * fall;
        p.NeckPitch = -25f * fall;
        p.HeadPitch = -15f * fall;
        p.Jaw = -18f * fall;
        p.TailPitch = -8f * fall;
        p.LegLeft = 18f * fall;
        p.KneeLeft = -30f * fall;
        p.LegRight = -12f * fall;
        p.KneeRight = -45f * fall;
        p.FootLeft = 20f * fall;
        p.FootRight = 25f * fall;
        p.Arms = 30f * fall;
    });

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private sealed class DinoPose : IClipPose
    {
        public float BodyLift, BodyForward, BodyPitch, BodyRoll, BodyYaw;
        public float NeckPitch, HeadPitch, HeadYaw, Jaw;
        public float TailYaw, TailPitch, TailTipYaw;
        public float LegLeft, LegRight, KneeLeft, KneeRight, FootLeft, FootRight, Arms;

        public void Clear() =>
            BodyLift = BodyForward = BodyPitch = BodyRoll = BodyYaw = NeckPitch = HeadPitch = HeadYaw = Jaw = TailYaw = TailPitch =
                TailTipYaw = LegLeft = LegRight = KneeLeft = KneeRight = FootLeft = FootRight = Arms = 0f;
    }

    private static AnimationClip DinoClip(string name, float length, WrapMode wrap, Action<float, DinoPose> fill)
    {
        var sampled = new SampledPose<DinoPose>(fill);
        DinoPose At(float t) => sampled.At(t);

        var clip = new AnimationClip(name, length, wrap);
        clip.AddProcedural("Body", (target, t) =>
        {
            var p = At(t);
            target.LocalPosition = DinoBodyRest + new Vector3(0f, p.BodyLift, -p.BodyForward);
            target.LocalRotation = RotY(p.BodyYaw) * RotZ(p.BodyRoll) * RotX(p.BodyPitch);
        });
        clip.AddProcedural("Body/Neck", (target, t) => target.LocalRotation = RotX(At(t).NeckPitch));
        clip.AddProcedural("Body/Neck/Head", (target, t) => { var p = At(t); target.LocalRotation = RotY(p.HeadYaw) * RotX(p.HeadPitch); });
        clip.AddProcedural("Body/Neck/Head/Jaw", (target, t) => target.LocalRotation = RotX(At(t).Jaw));
        clip.AddProcedural("Body/TailBase", (target, t) => { var p = At(t); target.LocalRotation = RotY(p.TailYaw) * RotX(p.TailPitch); });
        clip.AddProcedural("Body/TailBase/TailTip", (target, t) => target.LocalRotation = RotY(At(t).TailTipYaw));
        clip.AddProcedural("Body/LegLeft", (target, t) => target.LocalRotation = RotX(At(t).LegLeft));
        clip.AddProcedural("Body/LegLeft/ShinLeft", (target, t) => target.LocalRotation = RotX(At(t).KneeLeft));
        clip.AddProcedural("Body/LegLeft/ShinLeft/FootLeft", (target, t) => target.LocalRotation = RotX(At(t).FootLeft));
        clip.AddProcedural("Body/LegRight", (target, t) => target.LocalRotation = RotX(At(t).LegRight));
        clip.AddProcedural("Body/LegRight/ShinRight", (target, t) => target.LocalRotation = RotX(At(t).KneeRight));
        clip.AddProcedural("Body/LegRight/ShinRight/FootRight", (target, t) => target.LocalRotation = RotX(At(t).FootRight));
        clip.AddProcedural("Body/ArmLeft", (target, t) => target.LocalRotation = RotX(At(t).Arms));
        clip.AddProcedural("Body/ArmRight", (target, t) => target.LocalRotation = RotX(-At(t).Arms));
        clip.Length = length;
        return clip;
    }
}
