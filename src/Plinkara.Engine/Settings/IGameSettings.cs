namespace Plinkara.Engine.Settings;

/// <summary>
/// The player's settings of this run: read by the game (field of view, look inversion, crosshair
/// colour) and changed by the settings panel. The desktop host keeps them in its settings file and
/// applies what the window does (mode, size, vsync, frame cap); <see cref="MemorySettings"/> keeps
/// them in memory for tests and scripted runs. Both apply volumes and bindings to the runtime.
/// </summary>
public interface IGameSettings
{
    /// <summary>The values in force. Read them; change them through <see cref="Apply"/>.</summary>
    SettingsValues Values { get; }

    /// <summary>Bumped by every <see cref="Apply"/>, so a per-frame reader can tell a change by one compare.</summary>
    int Revision { get; }

    /// <summary>The window sizes the display panel offers.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>What the panel's display section should say about the window, or null (for example that
    /// the command line holds the window mode for this run).</summary>
    string? DisplayNote { get; }

    /// <summary>Clamps <paramref name="values"/>, makes them the values in force, applies them at once
    /// where they can be, and has them saved.</summary>
    void Apply(SettingsValues values);

    /// <summary>Writes what is not saved yet, now.</summary>
    void Save();

    /// <summary>Why changes are kept for this run only (the settings file could not be read, so it is
    /// not written over, or the last save failed), in a few words for the panel; null while they are saved.</summary>
    string? NotSavedReason => null;
}
