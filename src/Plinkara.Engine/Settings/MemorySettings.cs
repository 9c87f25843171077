namespace Plinkara.Engine.Settings;

/// <summary>Settings held in memory: applied to the runtime's audio and input as the desktop does,
/// saved nowhere. Counts its saves, so tests can see that a change would have been written.</summary>
public sealed class MemorySettings : IGameSettings
{
    private readonly Runtime runtime;
    private SettingsValues values;

    public MemorySettings(Runtime runtime, SettingsValues? values = null)
    {
        this.runtime = runtime;
        this.values = values?.Clone() ?? new SettingsValues();
        this.values.Clamp();
    }

    public SettingsValues Values => values;
    public int Revision { get; private set; }
    public IReadOnlyList<Resolution> Resolutions { get; } = Resolution.Fitting(1920, 1080, new Resolution(1280, 720));
    public string? DisplayNote => null;
    /// <summary>How many times the values were saved (here: would have been).</summary>
    public int Saves { get; private set; }
    private bool dirty;

    public void Apply(SettingsValues next)
    {
        var previous = values;
        values = next.Clone();
        values.Clamp();
        SettingsApplier.ApplyToRuntime(runtime, previous, values);
        Revision++;
        dirty = true;
    }

    public void Save()
    {
        if (!dirty) return;
        dirty = false;
        Saves++;
    }
}
