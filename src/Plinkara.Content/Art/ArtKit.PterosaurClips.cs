using System.Numerics;
using Plinkara.Engine.Animation;

namespace Plinkara.Content.Art;

public static partial class ArtKit
{
    /// <summary>Where the pterosaur's head sits on its body at rest.</summary>
    private static readonly Vector3 PteroHeadRest = new(0, 0.20f, -0.49f);

    /// <summary>
    /// The pterosaur's flight, for an <c>Animation</c> on the model's root: three wing beats, then a
    /// glide with the wings held a little raised; the body bobs against the beats. Loops every 3 s.
    /// Every clip of the pterosaur poses the same parts, so switching clips never leaves one half-posed.
    /// </summary>
    public static AnimationClip PterosaurFly()
    {
        const float beat = 0.75f, flapping = 2.25f;
        return PteroClip("fly", 3f, WrapMode.Loop, (t, pose) =>
        {
            float phase = t < flapping ? t / beat * MathF.Tau : 0f;
            float s = MathF.Sin(phase);
            pose.Wings = 12f + (t < flapping ? 38f * s : 0f);
            pose.BodyLift = -0.04f * s;
            pose.BodyPitch = 2f * s;
            pose.HeadPitch = 3f * MathF.Sin(phase + 0.5f);
            pose.TailPitch = 5f * MathF.Sin(phase + 1f);
        });
    }

    /// <summary>
    /// The strike, looped while the pterosaur is close enough to hit: fast, high beats to hold its
    /// place, then a lunge that dips the body and snaps the beak down at the 0.6 s mark.
    /// </summary>
    public static AnimationClip PterosaurAttack() => PteroClip("attackfly", 1f, WrapMode.Loop, (t, pose) =>
    {
        float s = MathF.Sin(t / 0.5f * MathF.Tau);
        // A bump from 0.3 s to 0.9 s, highest at 0.6 s.
        float x = Math.Clamp((t - 0.3f) / 0.6f, 0f, 1f);
        float lunge = MathF.Sin(x * MathF.PI);
        lunge *= lunge;
        pose.Wings = 22f + 45f * s - 30f * lunge;
        pose.BodyLift = -0.03f * s;
        pose.BodyForward = 0.6f * lunge;
        pose.BodyPitch = -22f * lunge;
        pose.HeadPitch = -20f * lunge;
        pose.TailPitch = 12f * lunge + 4f * s;
    });

    /// <summary>
    /// Shot down: the body tumbles nose over, the wings flop and then hang limp, the head lolls.
    /// Plays once over 2 s and holds its last pose while the body falls.
    /// </summary>
    public static AnimationClip PterosaurDeath() => PteroClip("deathfly", 2f, WrapMode.Once, (t, pose) =>
    {
        float settle = 1f - MathF.Exp(-2.5f * t);
        float flutter = MathF.Exp(-2f * t) * MathF.Sin(17f * t);
        pose.Wings = -55f * settle + 25f * flutter;
        pose.WingSplit = 14f * flutter + 10f * settle;
        pose.BodyPitch = -200f * t;
        pose.BodyRoll = 130f * t;
        pose.HeadPitch = -45f * settle;
        pose.HeadRoll = 25f * settle;
        pose.TailPitch = 30f * settle;
    });

    private sealed class PteroPose : IClipPose
    {
        /// <summary>Wing raise, degrees (negative droops); <see cref="WingSplit"/> raises the left one more.</summary>
        public float Wings, WingSplit;
        public float BodyLift, BodyForward, BodyPitch, BodyRoll;
        public float HeadPitch, HeadRoll, TailPitch;

        public void Clear() => Wings = WingSplit = BodyLift = BodyForward = BodyPitch = BodyRoll = HeadPitch = HeadRoll = TailPitch = 0f;
    }

    private static AnimationClip PteroClip(string name, float length, WrapMode wrap, Action<float, PteroPose> fill)
    {
        var sampled = new SampledPose<PteroPose>(fill);
        PteroPose At(float t) => sampled.At(t);

        var clip = new AnimationClip(name, length, wrap);
        clip.AddProcedural("Body", (target, t) =>
        {
            var p = At(t);
            target.LocalPosition = new Vector3(0f, p.BodyLift, -p.BodyForward);
            target.LocalRotation = RotZ(p.BodyRoll) * RotX(p.BodyPitch);
        });
        // The left wing reaches along -X, so raising it is a turn about -Z; the right one mirrors it.
        clip.AddProcedural("Body/WingLeft", (target, t) => { var p = At(t); target.LocalRotation = RotZ(-(p.Wings + p.WingSplit)); });
        clip.AddProcedural("Body/WingRight", (target, t) => { var p = At(t); target.LocalRotation = RotZ(p.Wings - p.WingSplit); });
        clip.AddProcedural("Body/Head", (target, t) =>
        {
            var p = At(t);
            target.LocalPosition = PteroHeadRest;
            target.LocalRotation = RotZ(p.HeadRoll) * RotX(p.HeadPitch);
        });
        clip.AddProcedural("Body/Tail", (target, t) => { var p = At(t); target.LocalRotation = RotX(p.TailPitch); });
        clip.Length = length;
        return clip;
    }
}
