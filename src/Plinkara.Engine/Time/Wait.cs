namespace Plinkara.Engine;

/// <summary>What a timed step can wait for. Yield null to wait one frame.</summary>
public abstract class WaitInstruction { }

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Shorthands for the waits of a timed step.</summary>
public static class Wait
{
    /// <summary>Game seconds: does not advance while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float s) => new(s);
    /// <summary>Real seconds: runs on while the game is paused.</summary>
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static object? NextFrame => null;
}
