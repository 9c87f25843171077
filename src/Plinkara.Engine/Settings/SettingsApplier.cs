using Plinkara.Engine.Input;

namespace Plinkara.Engine.Settings;

/// <summary>The part of applying settings that every host shares: the volumes and the bindings.</summary>
public static class SettingsApplier
{
    public static void ApplyAudio(Runtime runtime, SettingsValues values)
    {
        var audio = runtime.Audio;
        audio.MasterVolume = values.MasterVolume;
        audio.MusicVolume = values.MusicVolume;
        audio.EffectsVolume = values.EffectsVolume;
        audio.UiVolume = values.EffectsVolume;
    }

    /// <summary>Volumes, and the bindings: every name that had or has an override goes back to its
    /// defaults, then takes its override, so one that went away or no longer parses has its defaults.</summary>
    public static void ApplyToRuntime(Runtime runtime, SettingsValues previous, SettingsValues next)
    {
        ApplyAudio(runtime, next);
        var input = runtime.Input;
        foreach (var name in previous.Bindings.Keys) input.ResetBindings(name);
        foreach (var name in next.Bindings.Keys) input.ResetBindings(name);
        BindingOverrides.Apply(input, next.Bindings, runtime.Log);
    }
}
