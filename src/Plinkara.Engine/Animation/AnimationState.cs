namespace Plinkara.Engine.Animation;

/// <summary>
/// The playing state of one clip on one <see cref="Animation"/>: its time, speed and wrap mode.
/// A negative speed plays backwards; a panel slides out with Speed = -1 and Time = Length.
/// </summary>
public sealed class AnimationState
{
    private bool enabled;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Playing time in seconds; runs past the length for looping modes.</summary>
    public float Time { get; set; }
    public float Length => Clip.Length;
    public WrapMode WrapMode { get; set; }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>True while the state plays; setting it plays or halts it without touching others.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value && !enabled) JustStarted = true;
            enabled = value;
        }
    }

    /// <summary>Its first step after starting also fires events at the start time.</summary>
    internal bool JustStarted;
    internal Transform?[]? Targets;
}
