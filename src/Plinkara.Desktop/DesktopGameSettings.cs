using Plinkara.Desktop.Input;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Settings;

namespace Plinkara.Desktop;

/// <summary>
/// The settings of a desktop run over its settings file: a change is applied at once (volumes,
/// bindings, and through <see cref="applyDisplay"/> the window's mode, size, vsync and frame cap)
/// and written to the file on <see cref="Save"/>, keeping the file's other values (mouse scale,
/// loading time, ads). A scripted run applies changes but leaves the player's file alone, and so
/// does a run whose file could not be read: its changes last for the run, and the panel says so.
/// </summary>
internal sealed class DesktopGameSettings : IGameSettings
{
    private readonly Runtime runtime;
    private readonly DesktopSettings file;
    private readonly string configFolder;
    private readonly DebugLog log;
    private readonly bool saves;
    private readonly Action<SettingsValues, SettingsValues>? applyDisplay;
    private SettingsValues values;
    private bool dirty, toldNotSaved;

    public DesktopGameSettings(Runtime runtime, DesktopSettings file, string configFolder, DebugLog log, bool saves,
        IReadOnlyList<Resolution> resolutions, Action<SettingsValues, SettingsValues>? applyDisplay)
    {
        this.runtime = runtime;
        this.file = file;
        this.configFolder = configFolder;
        this.log = log;
        this.saves = saves;
        this.applyDisplay = applyDisplay;
        Resolutions = resolutions;
        NotSavedReason = file.NotWrittenBecause;
        values = file.ToValues();
    }

    public SettingsValues Values => values;
    public int Revision { get; private set; }
    public IReadOnlyList<Resolution> Resolutions { get; }
    public string? DisplayNote { get; init; }
    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }
    /// <summary>Why the panel's changes are not in the file: it could not be read (and is never
    /// written over this run) or the last save failed. Null while they are saved.</summary>
    public string? NotSavedReason { get; private set; }

    public void Apply(SettingsValues next)
    {
        var previous = values;
        var v = next.Clone();
        v.Clamp();
        values = v;
        file.Take(v);
        SettingsApplier.ApplyAudio(runtime, v);
        // The desktop's defaults carry its mouse shaping: every binding is defined again, then the player's go on top.
        if (!SameBindings(previous, v)) DefaultBindings.Apply(runtime.Input, file, log);
        try { applyDisplay?.Invoke(previous, v); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"settings: the window could not be changed ({e.Message}); the change is saved for the next start");
        }
        Revision++;
        dirty = true;
    }

    public void Save()
    {
        if (!dirty) return;
        dirty = false;
        if (!saves)
        {
            if (!toldNotSaved) log.Info("script: settings the script changes are applied for this run and not saved");
            toldNotSaved = true;
            return;
        }
        if (file.NotWrittenBecause != null)
        {
            if (!toldNotSaved) log.Warning($"settings: {file.NotWrittenBecause}, so it is left as it is; the changes made here are kept for this run only");
            toldNotSaved = true;
            return;
        }
        NotSavedReason = SettingsFile.Save(configFolder, file, log);
        if (NotSavedReason == null) Writes++;
    }

    private static bool SameBindings(SettingsValues a, SettingsValues b)
    {
        if (a.Bindings.Count != b.Bindings.Count) return false;
        foreach (var (name, list) in a.Bindings)
            if (!b.Bindings.TryGetValue(name, out var other) || !list.AsSpan().SequenceEqual(other)) return false;
        return true;
    }
}
