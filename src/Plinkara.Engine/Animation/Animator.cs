/*
 * Advances a state machine once per LateUpdate: clocks move on, a transition may be taken if no
 * fade is running, the pose is written, then the current clip's events fire. Calls that need the
 * controller first go through EnsurePrepared, which matches the caches to the controller's
 * Version, or EnsureReady, which also enters the default state. Playback has two slots, current
 * with time and previous with previousTime; previous is non-null only during a fade. Clip targets
 * are bound on first use, and the list of transforms to mix is built at the first blend after it
 * was cleared.
 */
using System.Numerics;

namespace Plinkara.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds the parameter values, takes
/// transitions when their conditions hold, and poses the object from the current state's clip,
/// blending from the previous one over the transition's duration (positions and scales lerp,
/// rotations slerp). Runs after the per-frame calls, so parameters set there count this frame.
/// Nothing is allocated per frame once every state has played.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    /// <summary>
    /// The controller's Version starts at 0 and only rises, so -1 forces a preparation.
    /// </summary>
    private int preparedVersion = -1;
    /// <summary>
    /// One number per parameter, by parameter index; bools and triggers are stored as 0 or 1.
    /// </summary>
    private float[] values = Array.Empty<float>();
    /// <summary>
    /// Bound clip targets by state index, null until that state is first applied or the channels
    /// are built.
    /// </summary>
    private Transform?[]?[] bindings = Array.Empty<Transform?[]?>();

    private AnimatorState? current;
    private float time;
    /// <summary>
    /// Set on entering a state and cleared once events have fired, so that first step is reported
    /// to the clip as a start.
    /// </summary>
    private bool fresh;
    private AnimatorState? previous;
    private float previousTime;
    private float fadeElapsed, fadeDuration;

    // The transforms clips may pose, and scratch copies of their local values for cross-fades.
    private Transform[]? channels;
    /// <summary>
    /// These scratch arrays share their index with channels, and BuildChannels sizes them together
    /// with it.
    /// </summary>
    private Vector3[] basePos = Array.Empty<Vector3>(), baseScale = Array.Empty<Vector3>();
    private Quaternion[] baseRot = Array.Empty<Quaternion>();
    private Vector3[] fromPos = Array.Empty<Vector3>(), fromScale = Array.Empty<Vector3>();
    private Quaternion[] fromRot = Array.Empty<Quaternion>();

    /// <summary>
    /// Parameter and state names already reported, so a wrong name used every frame logs once.
    /// </summary>
    private HashSet<string>? warned;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;
    /// <summary>Runs on real time, untouched by the time scale.</summary>
    public bool UseUnscaledTime;

    /// <summary>Setting a controller resets the parameters and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Emptying values makes EnsurePrepared fill in the defaults, and a null current makes
            // EnsureReady enter the default state. Both happen on the next call that needs them,
            // and assigning the same controller again resets it too.
            controller = value;
            preparedVersion = -1;
            values = Array.Empty<float>();
            bindings = Array.Empty<Transform?[]?>();
            channels = null;
            current = null;
            previous = null;
        }
    }

    public AnimatorState? CurrentState { get { EnsureReady(); return current; } }
    public string CurrentStateName { get { EnsureReady(); return current?.Name ?? ""; } }
    public bool IsInState(string name) { EnsureReady(); return current != null && current.Name == name; }
    public bool IsInTransition => previous != null;

    /// <summary>Plays of the current state so far: 0.5 is half way through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get { EnsureReady(); return current == null ? 0f : time / current.Length; } }

    // --- parameters ----------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    /// <summary>Stays set until a transition that needs it is taken.</summary>
    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);

    private void Set(string name, float value)
    {
        int i = Index(name);
        if (i >= 0) values[i] = value;
    }

    private float Get(string name)
    {
        int i = Index(name);
        return i >= 0 ? values[i] : 0f;
    }

    private int Index(string name)
    {
        // Without a controller there is nothing to look up: writes are dropped and reads give 0,
        // with no warning.
        if (!EnsurePrepared()) return -1;
        int i = controller!.ParameterIndex(name);
        if (i < 0 && (warned ??= new HashSet<string>()).Add(name))
            Runtime.Log.Warning($"Animator on '{GameObject.Name}': no parameter named '{name}'");
        return i;
    }

    // --- states --------------------------------------------------------------------------------

    /// <summary>Jumps to the state at once; a state already playing carries on.</summary>
    public bool Play(string stateName)
    {
        EnsureReady();
        // During a fade this shortcut is skipped, so playing the state being faded into ends the
        // fade and restarts it at 0.
        if (current != null && current.Name == stateName && previous == null) return true;
        return Play(stateName, 0f);
    }

    /// <summary>Jumps to the state at once, at <paramref name="normalizedTime"/>.</summary>
    public bool Play(string stateName, float normalizedTime)
    {
        var state = FindState(stateName);
        if (state == null) return false;
        previous = null;
        // Converts plays to seconds: 0.25 in a state of length 2 starts at 0.5.
        Enter(state, normalizedTime * state.Length);
        return true;
    }

    /// <summary>Blends from the current state into another over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string stateName, float seconds)
    {
        var state = FindState(stateName);
        if (state == null) return false;
        BeginFade(state, seconds);
        return true;
    }

    /// <summary>Looks the clips' targets up again after the object's children changed.</summary>
    public void Rebind()
    {
        // Keeps the state, time and parameters; targets are bound again when next needed.
        Array.Clear(bindings);
        channels = null;
    }

    public override void LateUpdate()
    {
        if (!EnsureReady()) return;
        var state = current!;
        // The animator's Speed scales fades as well as states, so at Speed 2 a fade of 0.5 seconds
        // takes 0.25. A state's own speed moves only its own clock.
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;

        float from = time;
        float prevNorm = time / state.Length;
        time += dt * state.Speed;
        float curNorm = time / state.Length;

        // Transitions are looked for only when no fade was running at the start of the step, so a
        // trigger set during a fade stays set until a later frame.
        if (previous != null)
        {
            previousTime += dt * previous.Speed;
            fadeElapsed += dt;
            // Summed frame times fall a hair short of the duration: count that as done.
            if (fadeElapsed >= fadeDuration - 1e-5f) previous = null;
        }
        else
        {
            var taken = FindTransition(state, prevNorm, curNorm);
            if (taken != null)
            {
                ConsumeTriggers(taken);
                BeginFade(taken.Destination, taken.Duration);
                // BeginFade has put time back to 0; keeping the old state's time here would give
                // the new clip an event range that belongs to another clip.
                from = 0f;
            }
        }

        Pose();
        // Read again because a transition may have replaced the state held above.
        var now = current!;
        if (now.Clip != null)
        {
            bool first = fresh;
            fresh = false;
            // The range is passed in unwrapped seconds along with the wrap mode, whereas Apply
            // wraps the time before sampling.
            now.Clip.FireEvents(GameObject, from, time, now.Loop ? WrapMode.Loop : WrapMode.ClampForever, first);
        }
    }

    // --- machinery -----------------------------------------------------------------------------

    private AnimatorState? FindState(string name)
    {
        if (!EnsureReady()) return null;
        var state = controller!.FindState(name);
        if (state == null && (warned ??= new HashSet<string>()).Add(name))
            Runtime.Log.Warning($"Animator on '{GameObject.Name}': no state named '{name}'");
        return state;
    }

    private bool EnsurePrepared()
    {
        if (controller == null) return false;
        // Cheap exit for the usual frame, in which the controller has not changed.
        if (preparedVersion == controller.Version) return true;
        var ps = controller.Parameters;
        if (values.Length != ps.Count)
        {
            var next = new float[ps.Count];
            // Parameters are only ever appended, so old indices stay valid. With two values held
            // and a third parameter added, the first two keep their values and the third takes its
            // default.
            for (int i = 0; i < ps.Count; i++) next[i] = i < values.Length ? values[i] : ps[i].DefaultValue;
            values = next;
        }
        if (bindings.Length != controller.States.Count) Array.Resize(ref bindings, controller.States.Count);
        // Turns condition names into indices for Holds. Transitions are shared between animators,
        // and each skips the work if it is already up to date.
        foreach (var t in controller.AnyStateTransitions) t.Prepare();
        foreach (var s in controller.States)
            foreach (var t in s.Transitions) t.Prepare();
        // A new state may pose other transforms, so the list is rebuilt; existing bindings stay,
        // since a state's index and clip do not change.
        channels = null;
        preparedVersion = controller.Version;
        return true;
    }

    private bool EnsureReady()
    {
        if (!EnsurePrepared()) return false;
        if (current == null && controller!.DefaultState != null) Enter(controller.DefaultState, 0f);
        return current != null;
    }

    /// <summary>
    /// Leaves previous alone, so the caller decides whether a fade is running.
    /// </summary>
    private void Enter(AnimatorState state, float startTime)
    {
        current = state;
        time = startTime;
        fresh = true;
    }

    private void BeginFade(AnimatorState to, float seconds)
    {
        if (seconds > 0f && current != null)
        {
            // Only one outgoing state is kept: starting a fade during another drops the older
            // state and blends from the current one.
            previous = current;
            previousTime = time;
            fadeElapsed = 0f;
            fadeDuration = seconds;
        }
        else previous = null;
        Enter(to, 0f);
    }

    /// <summary>
    /// The first transition that holds wins: those from any state come first, then the state's own,
    /// each in the order added.
    /// </summary>
    private AnimatorTransition? FindTransition(AnimatorState state, float prevNorm, float curNorm)
    {
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a bool that stays true would restart its destination again and again.
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Holds(t, state, prevNorm, curNorm)) return t;
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], state, prevNorm, curNorm)) return own[i];
        return null;
    }

    /// <summary>
    /// With neither an exit time nor conditions, a transition holds at the first check.
    /// </summary>
    private bool Holds(AnimatorTransition t, AnimatorState state, float prevNorm, float curNorm)
    {
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            if (curNorm < e) return false;
            // A looping state offers an exit time below one play once per loop, as it passes.
            if (state.Loop && e < 1f && MathF.Floor(prevNorm - e) == MathF.Floor(curNorm - e)) return false;
        }
        var conditions = t.Conditions;
        var indices = t.ParameterIndices;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = i < indices.Length ? indices[i] : -1;
            // A name the controller does not know has index -1 and blocks the transition.
            if (p < 0) return false;
            var c = conditions[i];
            float v = values[p];
            // Greater and Less are strict, so a value equal to the threshold satisfies neither.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only the triggers this transition names; others stay set for later transitions.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var ps = controller!.Parameters;
        var indices = t.ParameterIndices;
        for (int i = 0; i < indices.Length; i++)
        {
            int p = indices[i];
            if (p >= 0 && ps[p].Type == AnimatorParameterType.Trigger) values[p] = 0f;
        }
    }

    private void Pose()
    {
        var state = current!;
        if (previous != null && fadeDuration > 0f)
        {
            float w = fadeElapsed / fadeDuration;
            // At w = 0, the frame a fade begins, the result is wholly the previous state's pose.
            if (w < 1f) { Blend(previous, previousTime, state, time, w); return; }
        }
        Apply(state, time);
    }

    private void Apply(AnimatorState state, float t)
    {
        var clip = state.Clip;
        // A state without a clip writes nothing, so the transforms stay as they are.
        if (clip == null) return;
        var targets = bindings[state.Index] ??= clip.Bind(Transform);
        clip.Apply(targets, AnimationClip.WrapTime(t, clip.Length, state.Loop ? WrapMode.Loop : WrapMode.ClampForever));
    }

    /// <summary>Samples both clips over the same starting pose and mixes them by <paramref name="w"/>.</summary>
    private void Blend(AnimatorState a, float ta, AnimatorState b, float tb, float w)
    {
        var ch = channels ??= BuildChannels();
        int n = ch.Length;
        for (int i = 0; i < n; i++)
        {
            var c = ch[i];
            basePos[i] = c.LocalPosition; baseRot[i] = c.LocalRotation; baseScale[i] = c.LocalScale;
        }
        Apply(a, ta);
        for (int i = 0; i < n; i++)
        {
            var c = ch[i];
            fromPos[i] = c.LocalPosition; fromRot[i] = c.LocalRotation; fromScale[i] = c.LocalScale;
            // Puts the starting pose back so the second clip does not inherit the first one's
            // values. If x starts at 0, the first clip sets 4 and the second has no track for it,
            // w = 0.25 gives 3; without the reset it would stay at 4.
            c.LocalPosition = basePos[i]; c.LocalRotation = baseRot[i]; c.LocalScale = baseScale[i];
        }
        Apply(b, tb);
        for (int i = 0; i < n; i++)
        {
            var c = ch[i];
            c.LocalPosition = Vector3.Lerp(fromPos[i], c.LocalPosition, w);
            c.LocalRotation = Quaternion.Slerp(fromRot[i], c.LocalRotation, w);
            c.LocalScale = Vector3.Lerp(fromScale[i], c.LocalScale, w);
        }
    }

    /// <summary>
    /// Covers all states, not just the two fading, so one list serves each later fade. It needs
    /// bindings already sized by EnsurePrepared.
    /// </summary>
    private Transform[] BuildChannels()
    {
        var set = new HashSet<Transform>();
        var list = new List<Transform>();
        var states = controller!.States;
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            if (clip == null) continue;
            var targets = bindings[s] ??= clip.Bind(Transform);
            for (int i = 0; i < targets.Length && i < clip.Tracks.Count; i++)
            {
                var target = targets[i];
                if (target == null) continue;
                switch (clip.Tracks[i].Reach)
                {
                    // The set keeps a transform from being listed, and so mixed, twice.
                    case PoseReach.Target: if (set.Add(target)) list.Add(target); break;
                    case PoseReach.Subtree: AddSubtree(target, set, list); break;
                }
            }
        }
        int n = list.Count;
        basePos = new Vector3[n]; baseScale = new Vector3[n]; baseRot = new Quaternion[n];
        fromPos = new Vector3[n]; fromScale = new Vector3[n]; fromRot = new Quaternion[n];
        return list.ToArray();
    }

    private static void AddSubtree(Transform t, HashSet<Transform> set, List<Transform> list)
    {
        if (set.Add(t)) list.Add(t);
        // Children are visited even if the parent was already listed, since another track may have
        // added it alone.
        for (int i = 0; i < t.ChildCount; i++) AddSubtree(t.GetChild(i), set, list);
    }
}
