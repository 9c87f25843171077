using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plinkara.Content.Scenarios;
using Plinkara.Content.Scenes;
using Plinkara.Desktop.Audio;
using Plinkara.Desktop.Input;
using Plinkara.Desktop.Rendering;
using Plinkara.Desktop.Ui;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Storage;
using Plinkara.Game.State;
using Raylib_cs;
using MouseButton = Raylib_cs.MouseButton;

namespace Plinkara.Desktop;

/// <summary>
/// The program around a <see cref="Runtime"/>: opens the window, the audio device and the stores,
/// then runs the same frame loop as the headless host with the measured frame time, and draws
/// each frame (scene, UI, immediate-mode UI). Returns the process exit code.
/// </summary>
public static class DesktopHost
{
    public const string GalleryScene = "Gallery";
    public const string WindowTitle = "Plinkara";

    public static int Run(LaunchOptions options)
    {
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        ContentWarmup.Start();
        var folders = UserPaths.Resolve(options.DataDir);
        var log = new DebugLog();
        using var fileLog = new FileLogSink(folders.State);
        if (fileLog.IsOpen) log.AddSink(fileLog);
        else Console.Error.WriteLine($"no log file in {folders.State}: {fileLog.OpenError}");
        log.AddSink(new ConsoleLogSink());

        var settings = SettingsFile.Load(folders.Config, log);
        try { Directory.CreateDirectory(folders.Data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"data folder {folders.Data} cannot be made: {e.Message}");
        }
        using var preferences = SqlitePreferenceStore.Open(Path.Combine(folders.Data, SqlitePreferenceStore.DefaultFileName), log);
        var platform = new PlatformServices(new InterfaceReachabilityProbe(), new SystemLinkOpener(log));
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Preferences = preferences,
            Platform = platform,
            Seed = options.Seed ?? 12345,
        });

        try
        {
            return new Session(runtime, options, settings, folders, log).Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"the game stopped on an error: {e}");
            return 3;
        }
    }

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

    /// <summary>One run of the window: everything that lives between opening and closing it.</summary>
    private sealed class Session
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
            GameScenes.Register(runtime, settings.LoadingSeconds);
            runtime.Scenes.Add(GalleryScene, Plinkara.Content.Scenes.GalleryScene.Build);
            if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
            {
                var names = new List<string>();
                foreach (var d in runtime.Scenes.BuildList) names.Add(d.Name);
                Console.Error.WriteLine($"--scene: there is no scene named '{options.Scene}'; the scenes are {string.Join(", ", names)}");
                return 2;
            }

            RaylibLog.Attach(log);
            OpenWindow();
            if (!Raylib.IsWindowReady())
            {
                log.Error("the window could not be opened (see raylib's messages above)");
                return 1;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            runtime.Platform.ScreenDpi = 96f * Raylib.GetWindowScaleDPI().X;

            var fontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
            var scene = new SceneRenderer(log);
            var ui = new UiRenderer(fontFolder, log);
            var input = new RaylibInputBackend();
            RaylibAudioBackend? audio = null;
            try
            {
                runtime.Input.Backend = input;
                DefaultBindings.Apply(runtime.Input, settings, log);
                audio = OpenAudio();

                runtime.Scenes.SceneLoaded += _ => prepareScene = true;
                runtime.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (!LoadFirstScene()) return 2;
                return Loop(scene, ui, input, audio);
            }
            finally
            {
                input.Release();
                ui.Dispose();
                scene.Dispose();
                audio?.Dispose();
                if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
                Raylib.CloseWindow();
            }
        }

        private void OpenWindow()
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

        private RaylibAudioBackend? OpenAudio()
        {
            Raylib.InitAudioDevice();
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
            if (options.Scene != null) return runtime.Scenes.LoadSceneNow(options.Scene);
            if (options.Mode != null)
            {
                Constants.selectedMode = options.Mode;
                Constants.level = options.Level ?? 1;
                return runtime.Scenes.LoadSceneNow(GameScenes.GamePlay);
            }
            return runtime.Scenes.LoadSceneNow(0);
        }

        // State of the frame loop, shared by the free-running loop and a script's frames.
        private SceneRenderer scene = null!;
        private UiRenderer ui = null!;
        private RaylibInputBackend input = null!;
        private RaylibAudioBackend? audio;
        private readonly FrameTimes stats = new();
        private readonly Stopwatch watch = new();
        private bool focused;
        private int frames;
        private string? shotThisFrame;
        private bool shotFailed;

        private int Loop(SceneRenderer scene, UiRenderer ui, RaylibInputBackend input, RaylibAudioBackend? audio)
        {
            this.scene = scene;
            this.ui = ui;
            this.input = input;
            this.audio = audio;
            focused = Raylib.IsWindowFocused();
            if (!focused) runtime.SetFocus(false);
            int exit = options.Script != null ? PlayScript() : RunFree();

            var last = scene.LastFrame;
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames: {stats.Summary()}; last frame {last.Triangles} triangles in {last.DrawCalls} draw calls ({last.Visible} visible, {last.Culled} culled, {last.Meshes} meshes on the GPU){(audio != null ? $", {audio.ActiveVoices} voices" : "")}"));
            return shotFailed ? 1 : exit;
        }

        private int RunFree()
        {
            int limit = options.Frames ?? int.MaxValue;
            while (frames < limit && !Raylib.WindowShouldClose() && !runtime.Platform.QuitRequested)
            {
                if (frames == limit - 1 && options.Screenshot != null) shotThisFrame = options.Screenshot;
                RunFrame(Raylib.GetFrameTime());
            }
            return 0;
        }

        /// <summary>One frame: input and focus, the game's frame, then the picture.</summary>
        private bool RunFrame(float seconds)
        {
            if (Raylib.WindowShouldClose() || runtime.Platform.QuitRequested) return false;
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.SetFocus(focused);
                if (!focused) input.Release();
            }
            runtime.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReportPointer(input);

            watch.Restart();
            runtime.Frame(seconds);
            double update = watch.Elapsed.TotalMilliseconds;
            frames++;
            input.ApplyCursor(runtime.Input.CursorLock, runtime.Input.CursorVisible, focused);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) showStats = !showStats;

            var world = RenderWorld.Of(runtime);
            watch.Restart();
            if (prepareScene)
            {
                prepareScene = false;
                scene.Prepare(world);
            }
            Raylib.BeginDrawing();
            scene.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            double draw3D = watch.Elapsed.TotalMilliseconds;
            float dpi = Raylib.GetWindowScaleDPI().X;
            ui.Draw(runtime.UI, scene, dpi > 0f ? dpi : 1f);
            runtime.DrawGui();
            if (showStats) ui.DrawOverlay(stats.Text(scene.LastFrame), new Vector2(8f, 8f), 16f, dpi > 0f ? dpi : 1f);
            if (shotThisFrame != null)
            {
                if (!SaveScreenshot(shotThisFrame)) shotFailed = true;
                shotThisFrame = null;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(ScreenshotPath());
            double draw = watch.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            stats.Add(Raylib.GetFrameTime(), update, draw3D, draw - draw3D, frames);
            return true;
        }

        /// <summary>Plays the script in the window on a fixed clock of 60 frames a second, saving a
        /// picture at each snapshot when --screenshot names a file, and the last frame there.</summary>
        private int PlayScript()
        {
            var host = new WindowFrameHost(this);
            var runner = new ScenarioRunner(host, new ScenarioOptions
            {
                Mode = options.Mode ?? Constants.selectedMode,
                Level = options.Level ?? Constants.level,
                Seed = options.Seed ?? 12345,
                FrameSeconds = WindowFrameHost.Seconds,
            });
            if (options.Screenshot != null)
            {
                var full = Path.GetFullPath(options.Screenshot);
                var stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
                runner.SnapshotTaken += label =>
                {
                    shotThisFrame = $"{stem}-{SafeName(label)}.png";
                    host.Step();
                };
            }
            // The scene's first frame runs before the first step, as it does headless.
            host.Step();
            runner.Run(options.ScriptSteps!);
            if (options.Screenshot != null) shotThisFrame = options.Screenshot;
            host.Step();
            foreach (var e in runner.Errors) log.Error($"script: {e}");
            return runner.Errors.Count == 0 ? 0 : 1;
        }

        private static string SafeName(string label)
        {
            var chars = label.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
                if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '-' && chars[i] != '_') chars[i] = '_';
            return new string(chars);
        }

        /// <summary>The window as a frame host: each step is one drawn frame of a fixed length.</summary>
        private sealed class WindowFrameHost : IFrameHost
        {
            public const float Seconds = 1f / 60f;
            private readonly Session session;

            public WindowFrameHost(Session session)
            {
                this.session = session;
                Capture = new CaptureLogSink();
                session.log.AddSink(Capture);
            }

            public Runtime Runtime => session.runtime;
            public float FrameSeconds => Seconds;
            public CaptureLogSink Capture { get; }

            public void Step(int frames = 1)
            {
                for (int i = 0; i < frames; i++)
                    if (!session.RunFrame(Seconds)) return;
            }
        }

        /// <summary>The UI gets the pointer while it is free; a captured cursor is mouse look, not pointing.</summary>
        private void ReportPointer(RaylibInputBackend input)
        {
            var ui = runtime.UI;
            if (input.CursorCaptured || !Raylib.IsCursorOnScreen())
            {
                if (!pointerAway) ui.PointerLeave();
                pointerAway = true;
                lastPointer = new Vector2(float.NaN);
                return;
            }
            pointerAway = false;
            var p = Raylib.GetMousePosition();
            if (p != lastPointer) { ui.PointerMove(p); lastPointer = p; }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ui.PointerDown(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ui.PointerUp(p);
        }

        private string ScreenshotPath() =>
            Path.Combine(folders.Data, "screenshots", $"plinkara-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");

        /// <summary>Saves what has been drawn so far this frame. Raylib's own screenshot call drops the
        /// folder of the path and writes into the working directory, so this reads the pixels itself.</summary>
        private bool SaveScreenshot(string path)
        {
            string full;
            try
            {
                full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"screenshot {path} cannot be written: {e.Message}");
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved: {full}");
            else log.Error($"screenshot {full} could not be written");
            return ok;
        }
    }

    /// <summary>Frame, update and draw times, for the F3 overlay and the summary at exit.</summary>
    private sealed class FrameTimes
    {
        // The first frames pay for the JIT and uploads; they would hide the steady cost.
        private const int Warmup = 10;
        private double frameSum, updateSum, sceneSum, uiSum, worst;
        private int count;
        private double lastFrame, lastUpdate, lastScene, lastUi;
        private string text = "";
        private int textFrame = -1000;
        private long allocatedAtWarmup, allocatedSince;
        private int frameNumber;

        public void Add(float frameSeconds, double updateMs, double sceneMs, double uiMs, int frame)
        {
            frameNumber = frame;
            lastFrame = frameSeconds * 1000.0;
            lastUpdate = updateMs;
            lastScene = sceneMs;
            lastUi = uiMs;
            if (frame <= Warmup)
            {
                allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            allocatedSince = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmup;
            count++;
            frameSum += lastFrame;
            updateSum += updateMs;
            sceneSum += sceneMs;
            uiSum += uiMs;
            worst = Math.Max(worst, lastFrame);
        }

        public string Summary() => count == 0
            ? "too few frames to time"
            : string.Create(CultureInfo.InvariantCulture,
                $"mean frame {frameSum / count:0.0} ms (worst {worst:0.0}), update {updateSum / count:0.00} ms, scene {sceneSum / count:0.00} ms, UI {uiSum / count:0.00} ms (CPU side), {allocatedSince / count} bytes allocated a frame");

        /// <summary>The overlay's text, rebuilt a few times a second rather than every frame.</summary>
        public string Text(RenderStats s)
        {
            if (frameNumber - textFrame < 15) return text;
            textFrame = frameNumber;
            text = string.Create(CultureInfo.InvariantCulture,
                $"{1000.0 / Math.Max(lastFrame, 0.001):0} fps  frame {lastFrame:0.0} ms  update {lastUpdate:0.00} ms  scene {lastScene:0.00} ms  UI {lastUi:0.00} ms\n{s.Triangles} triangles  {s.DrawCalls} draw calls  {s.Visible} visible  {s.Culled} culled  {s.Cameras} cameras");
            return text;
        }
    }
}
