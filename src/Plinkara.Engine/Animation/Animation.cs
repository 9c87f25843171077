namespace Plinkara.Engine.Animation;

/// <summary>
/// Plays named clips on its object and the objects under it: panel slides, the shop's gun clip,
/// simple creature clips. Each clip has an <see cref="AnimationState"/> (speed, time, wrap mode).
/// Samples after the per-frame calls, on game time, or on real time with
/// <see cref="UseUnscaledTime"/> so menus animate while the game is paused.
/// </summary>
public sealed class Animation : Component
{
    private const float EndTolerance = 1e-5f;

    private readonly List<AnimationState> states = new(4);
    private AnimationClip? clip;
    private AnimationState? queued;

    /// <summary>Plays <see cref="Clip"/> when the object starts.</summary>
    public bool PlayAutomatically = true;
    /// <summary>Runs on real time, untouched by the time scale.</summary>
    public bool UseUnscaledTime;

    /// <summary>The default clip, played by <see cref="Play()"/>; setting it also adds it.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value != null && FindState(value.Name) == null) AddClip(value);
        }
    }

    public IReadOnlyList<AnimationState> States => states;
    public int ClipCount => states.Count;

    /// <summary>The state of the clip with that name, or null.</summary>
    public AnimationState? this[string name] => FindState(name);

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => FindState(name)?.Enabled ?? false;

    /// <summary>Adds a clip under its own name, or <paramref name="name"/>; a state of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = new AnimationState(name, clip);
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) { states[i] = state; return state; }
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        for (int i = states.Count - 1; i >= 0; i--)
            if (states[i].Name == name) states.RemoveAt(i);
        if (queued != null && queued.Name == name) queued = null;
    }

    public bool Play() => clip != null && Play(clip.Name);

    /// <summary>Plays the clip and stops the others. A clip already playing keeps its time; a
    /// stopped one starts from its current time (0 unless set, as for playing backwards).</summary>
    public bool Play(string name)
    {
        var state = FindState(name);
        if (state == null)
        {
            Runtime.Log.Warning($"Animation on '{GameObject.Name}': no clip named '{name}'");
            return false;
        }
        for (int i = 0; i < states.Count; i++)
            if (states[i] != state && states[i].Enabled) Halt(states[i]);
        queued = null;
        state.Enabled = true;
        return true;
    }

    /// <summary>Plays the clip once the ones playing now have finished.</summary>
    public bool PlayQueued(string name)
    {
        if (!IsPlaying) return Play(name);
        var state = FindState(name);
        if (state == null) return false;
        queued = state;
        return true;
    }

    /// <summary>Switches to the clip at once; these clips do not blend.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    /// <summary>Stops every clip and rewinds it; the pose stays where it was.</summary>
    public void Stop()
    {
        for (int i = 0; i < states.Count; i++) Halt(states[i]);
        queued = null;
    }

    public void Stop(string name)
    {
        var state = FindState(name);
        if (state != null) Halt(state);
    }

    public void Rewind()
    {
        for (int i = 0; i < states.Count; i++) states[i].Time = 0f;
    }

    public void Rewind(string name)
    {
        var state = FindState(name);
        if (state != null) state.Time = 0f;
    }

    /// <summary>Poses the object from the playing clips at their current times, without advancing.</summary>
    public void Sample()
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled) Apply(s);
        }
    }

    /// <summary>Looks the clips' targets up again after the object's children changed.</summary>
    public void Rebind()
    {
        for (int i = 0; i < states.Count; i++) states[i].Targets = null;
    }

    public override void Start()
    {
        if (PlayAutomatically && clip != null && !IsPlaying) Play();
    }

    public override void LateUpdate()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        bool anyPlaying = false;
        int count = states.Count;
        for (int i = 0; i < count && i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            float from = s.Time;
            float to = from + dt * s.Speed;
            bool ended = false;
            if (s.WrapMode == WrapMode.Once)
            {
                // Frame times summed in floats fall a hair short of the end: count that as there.
                if (s.Speed > 0f && to >= s.Length - EndTolerance) { to = s.Length; ended = true; }
                else if (s.Speed < 0f && to <= EndTolerance) { to = 0f; ended = true; }
            }
            s.Time = to;
            Apply(s);
            bool first = s.JustStarted;
            s.JustStarted = false;
            s.Clip.FireEvents(GameObject, from, to, s.WrapMode, first);
            if (ended && s.Time == to) Halt(s);
            if (s.Enabled) anyPlaying = true;
        }
        if (!anyPlaying && queued != null)
        {
            var next = queued;
            queued = null;
            next.Enabled = true;
        }
    }

    private void Apply(AnimationState s)
    {
        s.Targets ??= s.Clip.Bind(Transform);
        s.Clip.Apply(s.Targets, AnimationClip.WrapTime(s.Time, s.Length, s.WrapMode));
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    private AnimationState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }
}
