using System.Numerics;

namespace Plinkara.Engine.Animation;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays to the end and keeps holding the last pose while still playing.</summary>
    ClampForever,
}

public readonly record struct Keyframe<T>(float Time, T Value) where T : struct;

public static class Keyframe
{
    /// <summary>A key with its type inferred; a lone key cannot be written as <c>new(t, v)</c>.</summary>
    public static Keyframe<T> At<T>(float time, T value) where T : struct => new(time, value);
}

/// <summary>A callback at a clip time, given the animated object.</summary>
public readonly record struct AnimationClipEvent(float Time, Action<GameObject> Callback);

/// <summary>
/// A named animation: tracks of keyframed local position, rotation, scale, an active flag or a
/// float property for objects found by path under the animated object ("" is the object itself,
/// "Body/Leg" a grandchild), procedural curves for gaits, and events at times. Keys interpolate
/// linearly (rotations by slerp). Clips are shared data: sampling never changes them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationClipEvent> events = new();
    private float length;

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        this.length = MathF.Max(0f, length);
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    public IReadOnlyList<AnimationClipEvent> Events => events;

    /// <summary>Seconds; grows to the last key added.</summary>
    public float Length
    {
        get => length;
        set => length = MathF.Max(0f, value);
    }

    public AnimationClip AddPosition(string path, params Keyframe<Vector3>[] keys) => Add(new PositionTrack(path, keys));
    public AnimationClip AddRotation(string path, params Keyframe<Quaternion>[] keys) => Add(new RotationTrack(path, keys));
    public AnimationClip AddScale(string path, params Keyframe<Vector3>[] keys) => Add(new ScaleTrack(path, keys));
    /// <summary>Switches the target on and off; each key holds until the next.</summary>
    public AnimationClip AddActive(string path, params Keyframe<bool>[] keys) => Add(new ActiveTrack(path, keys));
    /// <summary>A float property of the target, written through <paramref name="setter"/>.</summary>
    public AnimationClip AddFloat(string path, Action<Transform, float> setter, params Keyframe<float>[] keys) =>
        Add(new FloatTrack(path, setter, keys));
    /// <summary>A curve computed in code: called with the target and the clip time on every sample.</summary>
    public AnimationClip AddProcedural(Action<Transform, float> curve) => Add(new ProceduralTrack("", curve));
    public AnimationClip AddProcedural(string path, Action<Transform, float> curve) => Add(new ProceduralTrack(path, curve));

    public AnimationClip AddEvent(float time, Action<GameObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, new AnimationClipEvent(time, callback));
        return this;
    }

    private AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        if (track.EndTime > length) length = track.EndTime;
        return this;
    }

    /// <summary>The clip time a playing time maps to under <paramref name="mode"/>.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (!(length > 0f) || !float.IsFinite(time)) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                {
                    float t = time % length;
                    return t < 0f ? t + length : t;
                }
            case WrapMode.PingPong:
                {
                    float period = 2f * length;
                    float t = time % period;
                    if (t < 0f) t += period;
                    return t <= length ? t : period - t;
                }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>Poses <paramref name="root"/>'s tree at <paramref name="time"/> under the clip's own
    /// wrap mode. Finds the targets on every call: players bind once and use their own path.</summary>
    public void Sample(Transform root, float time) => Apply(Bind(root), WrapTime(time, length, WrapMode));

    /// <summary>The target of each track under <paramref name="root"/>; null where the path finds nothing.</summary>
    internal Transform?[] Bind(Transform root)
    {
        var targets = new Transform?[tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            var path = tracks[i].Path;
            targets[i] = string.IsNullOrEmpty(path) ? root : root.Find(path);
        }
        return targets;
    }

    /// <summary>Applies every track at a clip time (already wrapped).</summary>
    internal void Apply(Transform?[] targets, float clipTime)
    {
        int n = Math.Min(targets.Length, tracks.Count);
        for (int i = 0; i < n; i++)
        {
            var target = targets[i];
            if (target != null) tracks[i].Apply(target, clipTime);
        }
    }

    /// <summary>
    /// Calls the events whose times the playing time passed going from <paramref name="from"/> to
    /// <paramref name="to"/> (unwrapped times). <paramref name="includeStart"/> also takes an
    /// event exactly at <paramref name="from"/>, for the first step after playing starts.
    /// </summary>
    internal void FireEvents(GameObject owner, float from, float to, WrapMode mode, bool includeStart)
    {
        if (events.Count == 0 || (from == to && !includeStart)) return;
        bool forward = to >= from;
        if (mode == WrapMode.Once || mode == WrapMode.ClampForever || !(length > 0f))
        {
            from = Math.Clamp(from, 0f, length);
            to = Math.Clamp(to, 0f, length);
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (Crossed(e.Time, from, to, forward, includeStart)) e.Callback(owner);
            }
            return;
        }

        float period = mode == WrapMode.Loop ? length : 2f * length;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        int k0 = (int)MathF.Floor(lo / period), k1 = (int)MathF.Floor(hi / period);
        // A very long frame plays at most a few cycles' worth of events.
        if (k1 - k0 > 4) { if (forward) k0 = k1 - 4; else k1 = k0 + 4; }
        for (int step = 0; step <= k1 - k0; step++)
        {
            int k = forward ? k0 + step : k1 - step;
            float baseTime = k * period;
            for (int j = 0; j < events.Count; j++)
            {
                int i = forward ? j : events.Count - 1 - j;
                var e = events[i];
                if (mode == WrapMode.Loop)
                {
                    if (Crossed(baseTime + e.Time, from, to, forward, includeStart)) e.Callback(owner);
                    continue;
                }
                // Ping-pong meets each event once going out and once coming back.
                float outbound = baseTime + e.Time, inbound = baseTime + period - e.Time;
                bool single = e.Time <= 0f || e.Time >= length;
                if (forward)
                {
                    if (Crossed(outbound, from, to, true, includeStart)) e.Callback(owner);
                    if (!single && Crossed(inbound, from, to, true, includeStart)) e.Callback(owner);
                }
                else
                {
                    if (!single && Crossed(inbound, from, to, false, includeStart)) e.Callback(owner);
                    if (Crossed(outbound, from, to, false, includeStart)) e.Callback(owner);
                }
            }
        }
    }

    private static bool Crossed(float t, float from, float to, bool forward, bool includeStart) =>
        forward
            ? (includeStart ? t >= from : t > from) && t <= to
            : (includeStart ? t <= from : t < from) && t >= to;
}
