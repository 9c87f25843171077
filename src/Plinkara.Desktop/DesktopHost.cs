using System.Numerics;
using Plinkara.Content.Scenes;
using Plinkara.Desktop.Audio;
using Plinkara.Desktop.Input;
using Plinkara.Desktop.Rendering;
using Plinkara.Desktop.Ui;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Storage;
using Raylib_cs;

namespace Plinkara.Desktop;

/// <summary>
/// The program around a <see cref="Runtime"/>: opens the window, the audio device and the stores,
/// then runs the same frame loop as the headless host with the measured frame time, and draws
/// each frame (scene, UI, immediate-mode UI). Returns the process exit code.
/// </summary>
public static partial class DesktopHost
{
    public const string GalleryScene = "Gallery";
    public const string WindowTitle = "Plinkara";

    public static int Run(LaunchOptions options)
    {
        var folders = UserPaths.Resolve(options.DataDir);
        // Taken before anything in the folders is opened, and held until the process ends: a second
        // copy would write the same progress, settings and log and lose the first one's coins.
        using var folderLock = LockFolders(folders);
        if (folderLock == null) return 2;
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        ContentWarmup.Start();
        var log = new DebugLog();
        using var fileLog = new FileLogSink(folders.State);
        if (fileLog.IsOpen) log.AddSink(fileLog);
        else Console.Error.WriteLine($"no log file in {folders.State}: {fileLog.OpenError}");
        // The terminal shows what a player must act on; everything else is in the log file.
        log.AddSink(new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning });

        StartupTimeline.Mark("log open");
        var settings = SettingsFile.Load(folders.Config, log);
        StartupTimeline.Mark("settings read");
        if (options.Scene != null && !SceneNames().Contains(options.Scene))
        {
            Console.Error.WriteLine($"--scene: there is no scene named '{options.Scene}'; the scenes are {string.Join(", ", SceneNames())}");
            return 2;
        }

        // The preference store (SQLite's library, the file, its journal), the runtime over it and
        // the online services open on a worker while the window opens here: neither waits for the other.
        var opening = Task.Run(() => OpenRun(options, settings, folders, log));
        RaylibLog.Attach(log);
        OpenWindow(options, settings, log);
        bool windowOpen = Raylib.IsWindowReady();
        StartupTimeline.Mark("window open");
        using var run = opening.GetAwaiter().GetResult();
        StartupTimeline.Mark("runtime ready");
        if (!windowOpen)
        {
            log.Error("the window could not be opened (see raylib's messages above)");
            return 1;
        }
        try
        {
            return new Session(run.Runtime, options, settings, folders, log).Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"the game stopped on an error: {e}");
            return 3;
        }
    }

    /// <summary>What a run holds besides its window: the preference store, the runtime over it and
    /// the online services; disposing it closes the services, then the store.</summary>
    private sealed class OpenedRun(SqlitePreferenceStore preferences, Runtime runtime, IDisposable services) : IDisposable
    {
        public Runtime Runtime { get; } = runtime;

        public void Dispose()
        {
            services.Dispose();
            preferences.Dispose();
        }
    }

    private static OpenedRun OpenRun(LaunchOptions options, DesktopSettings settings, UserPaths.Folders folders, DebugLog log)
    {
        var preferences = OpenPreferences(folders, log);
        var platform = new PlatformServices(new OverridableReachabilityProbe(new InterfaceReachabilityProbe()), new SystemLinkOpener(log), new DesktopMonotonicClock());
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Preferences = ScriptPreferences(preferences, options, log),
            Platform = platform,
            Seed = options.Seed ?? 12345,
        });
        var services = DesktopServices.Register(runtime, settings, folders, log);
        return new OpenedRun(preferences, runtime, services);
    }

    /// <summary>The lock on the run's folders; null (after one line on the terminal) when another
    /// copy of the game holds them. A folder that cannot be locked at all does not stop the game.</summary>
    private static IDisposable? LockFolders(UserPaths.Folders folders)
    {
        switch (DataFolderLock.TryAcquire(folders.State, out var held, out var problem))
        {
            case DataFolderLock.Outcome.Acquired:
                return held;
            case DataFolderLock.Outcome.HeldElsewhere:
                Console.Error.WriteLine($"Plinkara is already running on this data folder ({folders.Data}); close it first, or give another --data-dir");
                return null;
            default:
                Console.Error.WriteLine($"cannot lock {folders.State} ({problem}); a second copy of the game would not be stopped");
                return new NoLock();
        }
    }

    private sealed class NoLock : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>The scenes <c>--scene</c> may name, in build order.</summary>
    private static List<string> SceneNames() => [.. GameScenes.Names, GalleryScene];

    /// <summary>The player's progress, in the data folder; the store falls back on its own (a
    /// file it cannot open is read as far as it can be, a damaged one moved aside).</summary>
    private static SqlitePreferenceStore OpenPreferences(UserPaths.Folders folders, DebugLog log)
    {
        try { Directory.CreateDirectory(folders.Data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"data folder {folders.Data} cannot be made: {e.Message}");
        }
        return SqlitePreferenceStore.Open(Path.Combine(folders.Data, SqlitePreferenceStore.DefaultFileName), log);
    }

    /// <summary>One run of the window: everything that lives between opening and closing it.</summary>
    private sealed partial class Session
    {
        private readonly Runtime runtime;
        private readonly LaunchOptions options;
        private readonly DesktopSettings settings;
        private readonly UserPaths.Folders folders;
        private readonly DebugLog log;
        private bool prepareScene, showStats, pointerAway = true;
        private Vector2 lastPointer = new(float.NaN);

        public Session(Runtime runtime, LaunchOptions options, DesktopSettings settings, UserPaths.Folders folders, DebugLog log)
        {
            this.runtime = runtime;
            this.options = options;
            this.settings = settings;
            this.folders = folders;
            this.log = log;
        }

        public int Run()
        {
            // The runtime was made on a worker; from here on it runs on this thread.
            runtime.MakeCurrent();
            GameScenes.Register(runtime, settings.LoadingSeconds, settings.Ads);
            runtime.Scenes.Add(GalleryScene, Plinkara.Content.Scenes.GalleryScene.Build);
            Raylib.SetExitKey(KeyboardKey.Null);
            runtime.Platform.ScreenDpi = 96f * Raylib.GetWindowScaleDPI().X;

            var fontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
            var scene = new SceneRenderer(log);
            var ui = new UiRenderer(fontFolder, log);
            StartupTimeline.Mark("renderers");
            var input = new RaylibInputBackend();
            RaylibAudioBackend? audio = null;
            try
            {
                runtime.Input.Backend = input;
                DefaultBindings.Apply(runtime.Input, settings, log);
                audio = OpenAudio();
                StartupTimeline.Mark("audio open");
                runtime.Settings = OpenSettings();

                runtime.Scenes.SceneLoaded += _ => prepareScene = true;
                runtime.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (!LoadFirstScene()) return 2;
                StartupTimeline.Mark("first scene built");
                return Loop(scene, ui, input, audio);
            }
            finally
            {
                runtime.Settings.Save();
                input.Release();
                ui.Dispose();
                scene.Dispose();
                audio?.Dispose();
                if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
                Raylib.CloseWindow();
            }
        }
    }
}
