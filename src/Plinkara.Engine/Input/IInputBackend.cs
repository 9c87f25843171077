namespace Plinkara.Engine.Input;

/// <summary>Reads the devices. The desktop host implements it over its window library; tests and the
/// scenario runner use <see cref="HeadlessInputBackend"/>.</summary>
public interface IInputBackend
{
    /// <summary>Writes this frame's device state into <paramref name="state"/> (cleared beforehand).
    /// A key pressed and released since the last poll should be reported down, so quick taps on a
    /// slow frame are not lost.</summary>
    void Poll(InputState state);
}
