/*
 * Writes animated values onto a transform for a given time. A keyed track sorts its keys once,
 * when built, into two parallel arrays; Apply then calls Evaluate, which finds the two keys around
 * the time and hands them to the subclass's Interpolate. A procedural track has no keys and passes
 * the time straight to a delegate. Reach tells Animator which transforms to save and mix during a
 * cross-fade, so it has to cover what Apply can pose.
 */
using System.Numerics;

namespace Plinkara.Engine.Animation;

/// <summary>One animated property of one object of a clip, found by <see cref="Path"/>.</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) { Path = path ?? ""; }

    /// <summary>Child path from the animated object; "" is the object itself.</summary>
    public string Path { get; }

    /// <summary>Time of the last key (0 for curves without keys).</summary>
    public abstract float EndTime { get; }

    /// <summary>Which transforms the track may pose; cross-fades blend those.</summary>
    internal virtual PoseReach Reach => PoseReach.Target;

    internal abstract void Apply(Transform target, float time);
}

/// <summary>
/// Animator.BuildChannels reads this: Target saves one transform, Subtree that transform and its
/// descendants, None nothing. What a None track writes is not mixed in a fade, so the clip applied
/// last decides it.
/// </summary>
internal enum PoseReach { None, Target, Subtree }

/// <summary>Keys sorted by time, looked up by binary search.</summary>
public abstract class KeyedTrack<T> : AnimationTrack where T : struct
{
    /// <summary>
    /// Entry i of both arrays is one key, in ascending time.
    /// </summary>
    private readonly float[] times;
    private readonly T[] values;

    protected KeyedTrack(string path, Keyframe<T>[] keys) : base(path)
    {
        // EndTime and Evaluate index the first and last entries unchecked, so an empty track must
        // not get past here.
        if (keys == null || keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        // Sorting a copy leaves the caller's array in its own order.
        var sorted = (Keyframe<T>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        times = new float[sorted.Length];
        values = new T[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { times[i] = sorted[i].Time; values[i] = sorted[i].Value; }
    }

    public int KeyCount => times.Length;
    public Keyframe<T> GetKey(int index) => new(times[index], values[index]);
    public override float EndTime => times[^1];

    /// <summary>The value at <paramref name="time"/>: held before the first and after the last key.</summary>
    public T Evaluate(float time)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        // Keeps times[lo] <= time < times[hi] while halving the gap. With keys at 0, 1 and 3 and
        // time 2, mid is 1, lo becomes 1 and the loop ends on keys 1 and 3; t is then (2 - 1) / 2
        // = 0.5. At a time shared by two keys, lo ends on the later entry.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 1f;
        return Interpolate(values[lo], values[hi], t);
    }

    protected abstract T Interpolate(T a, T b, float t);
}

public sealed class PositionTrack : KeyedTrack<Vector3>
{
    public PositionTrack(string path, Keyframe<Vector3>[] keys) : base(path, keys) { }
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
    internal override void Apply(Transform target, float time) => target.LocalPosition = Evaluate(time);
}

public sealed class RotationTrack : KeyedTrack<Quaternion>
{
    public RotationTrack(string path, Keyframe<Quaternion>[] keys) : base(path, keys) { }
    protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    internal override void Apply(Transform target, float time) => target.LocalRotation = Evaluate(time);
}

public sealed class ScaleTrack : KeyedTrack<Vector3>
{
    public ScaleTrack(string path, Keyframe<Vector3>[] keys) : base(path, keys) { }
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
    internal override void Apply(Transform target, float time) => target.LocalScale = Evaluate(time);
}

/// <summary>Steps, never blends: each key holds until the next.</summary>
public sealed class ActiveTrack : KeyedTrack<bool>
{
    public ActiveTrack(string path, Keyframe<bool>[] keys) : base(path, keys) { }
    internal override PoseReach Reach => PoseReach.None;
    /// <summary>
    /// Evaluate moves lo onto a key as soon as its time is reached, so between keys t stays below 1
    /// and the earlier value holds.
    /// </summary>
    protected override bool Interpolate(bool a, bool b, float t) => t >= 1f ? b : a;
    internal override void Apply(Transform target, float time) => target.GameObject.SetActive(Evaluate(time));
}

public sealed class FloatTrack : KeyedTrack<float>
{
    private readonly Action<Transform, float> setter;

    public FloatTrack(string path, Action<Transform, float> setter, Keyframe<float>[] keys) : base(path, keys)
    {
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    internal override PoseReach Reach => PoseReach.None;
    protected override float Interpolate(float a, float b, float t) => a + (b - a) * t;
    internal override void Apply(Transform target, float time) => setter(target, Evaluate(time));
}

/// <summary>A curve in code, e.g. a creature's gait: (target, clip time) → pose.</summary>
public sealed class ProceduralTrack : AnimationTrack
{
    private readonly Action<Transform, float> curve;

    public ProceduralTrack(string path, Action<Transform, float> curve) : base(path)
    {
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    /// <summary>
    /// Code has no last key to report, so this track gives no hint of how long the motion lasts.
    /// </summary>
    public override float EndTime => 0f;
    /// <summary>
    /// The delegate receives the transform and can reach its children, so a fade has to save them
    /// all.
    /// </summary>
    internal override PoseReach Reach => PoseReach.Subtree;
    internal override void Apply(Transform target, float time) => curve(target, time);
}
