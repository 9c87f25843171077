using Plinkara.Content.Scenarios;
using Plinkara.Content.Scenes;
using Plinkara.Desktop.Audio;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Settings;
using Plinkara.Game.State;
using Raylib_cs;

namespace Plinkara.Desktop;

public static partial class DesktopHost
{
    /// <summary>Raylib's window library crashes the process when there is no display to open on.</summary>
    private static bool HasDisplay(out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        message = "Plinkara needs a display to open its window, and neither DISPLAY nor WAYLAND_DISPLAY is set.\n"
                  + "Start it from a desktop session, or under a virtual X server: xvfb-run -a dotnet Plinkara.dll\n"
                  + "(the 'sim' command plays a mission without any window).";
        return false;
    }

    /// <summary>Opens the window the options and settings ask for; <see cref="Raylib.IsWindowReady"/>
    /// says whether it opened.</summary>
    private static void OpenWindow(LaunchOptions options, DesktopSettings settings, DebugLog log)
    {
        var mode = options.Fullscreen ? WindowMode.Fullscreen : options.Windowed ? WindowMode.Windowed : settings.WindowMode;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int width = options.Width ?? settings.Width, height = options.Height ?? settings.Height;
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetWindowMinSize(640, 360);
        if (mode == WindowMode.Windowed && options.Width == null && options.Height == null)
        {
            // A size saved on a bigger screen must not open a window past this one's edges.
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = settings.WindowSizeOn(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (w != width || h != height)
            {
                log.Info($"settings: the window of {width}x{height} is larger than the monitor; it opens at {w}x{h}");
                Raylib.SetWindowSize(w, h);
            }
        }
        if (mode == WindowMode.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (options.Width == null) Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        // Vsync does the pacing where it works; the cap keeps a fast machine from spinning without it.
        if (settings.FrameCap > 0) Raylib.SetTargetFPS(settings.FrameCap);
    }

    private sealed partial class Session
    {
        /// <summary>The settings the panel changes, over the file; a script's run does not write the file.</summary>
        private DesktopGameSettings OpenSettings()
        {
            int monitor = Raylib.GetCurrentMonitor();
            var resolutions = Resolution.Fitting(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), new Resolution(settings.Width, settings.Height));
            string? note = options.Fullscreen ? "--fullscreen chose the window for this start; a change here applies now and is kept."
                : options.Windowed ? "--windowed chose the window for this start; a change here applies now and is kept."
                : null;
            return new DesktopGameSettings(runtime, settings, folders.Config, log, saves: options.Script == null, resolutions, ApplyDisplay)
            {
                DisplayNote = note,
            };
        }

        /// <summary>Puts the window in the mode, size and pacing of <paramref name="next"/>, changing
        /// only what differs from <paramref name="previous"/>.</summary>
        private void ApplyDisplay(SettingsValues previous, SettingsValues next)
        {
            if (previous.VSync != next.VSync)
            {
                if (next.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (previous.FrameCap != next.FrameCap) Raylib.SetTargetFPS(next.FrameCap);
            if (previous.WindowMode == next.WindowMode && previous.Width == next.Width && previous.Height == next.Height) return;

            // Back to a plain window first, then into the mode asked for.
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            int monitor = Raylib.GetCurrentMonitor();
            switch (next.WindowMode)
            {
                case WindowMode.Windowed:
                    var (w, h) = settings.WindowSizeOn(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                    Raylib.SetWindowSize(w, h);
                    break;
                case WindowMode.Fullscreen:
                    Raylib.SetWindowSize(next.Width, next.Height);
                    Raylib.ToggleFullscreen();
                    break;
                case WindowMode.Borderless:
                    Raylib.ToggleBorderlessWindowed();
                    break;
            }
            log.Info($"settings: the window is now {next.WindowMode} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        }

        private RaylibAudioBackend? OpenAudio()
        {
            // The sound system's probing of devices goes to the log file, not the terminal.
            foreach (var line in NativeErrorOutput.Capture(Raylib.InitAudioDevice)) log.Info("audio device: " + line);
            RaylibAudioBackend? audio = null;
            if (Raylib.IsAudioDeviceReady())
            {
                audio = new RaylibAudioBackend(log);
                runtime.Audio.Backend = audio;
            }
            else
            {
                log.Warning("no audio device could be opened; the game runs without sound");
                runtime.Audio.Backend = new HeadlessAudioBackend();
            }
            runtime.Audio.MasterVolume = settings.MasterVolume;
            runtime.Audio.MusicVolume = settings.MusicVolume;
            runtime.Audio.EffectsVolume = settings.EffectsVolume;
            runtime.Audio.UiVolume = settings.EffectsVolume;
            runtime.Audio.Mute = options.Mute;
            return audio;
        }

        private bool LoadFirstScene()
        {
            runtime.MakeCurrent();
            // A script's setup says where it starts when the command line does not, and its
            // preferences go in before the first frame.
            var setup = options.Scenario?.Setup ?? ScenarioSetup.Empty;
            setup.Apply(runtime);
            var (mode, level) = new ScenarioOptions { Mode = options.Mode, Level = options.Level, Setup = setup }.Start;
            if (mode != null) GameModes.Select(mode, level ?? 1);
            var scene = options.Scene ?? setup.Scene;
            if (scene != null) return runtime.Scenes.LoadSceneNow(scene);
            if (mode != null) return runtime.Scenes.LoadSceneNow(GameScenes.GamePlay);
            return runtime.Scenes.LoadSceneNow(0);
        }
    }
}
