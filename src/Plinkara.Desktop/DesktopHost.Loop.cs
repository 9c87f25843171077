/*
 * Runs the window's frames and measures them. Loop stores the renderers, input and audio in
 * fields, then hands control to RunFree or to a script's PlayScript; both end up in RunFrame,
 * which updates the game, draws the scene, draws the UI over it and presents. A caller asks for a
 * screenshot or a frame dump by setting a field before the frame, and RunFrame clears it once
 * handled. After the last frame Loop logs the totals and turns failed outputs into exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plinkara.Desktop.Audio;
using Plinkara.Desktop.Input;
using Plinkara.Desktop.Rendering;
using Plinkara.Desktop.Ui;
using Plinkara.Engine.Rendering;
using Raylib_cs;
using MouseButton = Raylib_cs.MouseButton;

namespace Plinkara.Desktop;

public static partial class DesktopHost
{
    private sealed partial class Session
    {
        // State of the frame loop, shared by the free-running loop and a script's frames.
        private SceneRenderer scene = null!;
        private UiRenderer ui = null!;
        private RaylibInputBackend input = null!;
        private RaylibAudioBackend? audio;
        private FrameTimes stats = new();
        private readonly Stopwatch watch = new();
        /// <summary>
        /// The focus last told to the runtime; RunFrame compares against it so that only changes
        /// are passed on.
        /// </summary>
        private bool focused;
        /// <summary>
        /// Goes up after the update and before the drawing, so it already reads 1 while the first
        /// picture is drawn.
        /// </summary>
        private int frames;
        private string? shotThisFrame;
        private FrameRecorder? recorder;
        private bool dumpThisFrame;
        /// <summary>
        /// Set only by a requested screenshot; a failed F12 picture leaves the exit code alone.
        /// </summary>
        private bool shotFailed;
        /// <summary>
        /// Null unless phase times are asked for, so an ordinary run never stalls for the GPU.
        /// </summary>
        private GlEntryPoints? gpuWait;
        private TimeSpan lastCpuEnd;

        private bool menuReadyLogged;

        /// <summary>Writes, once, how long after the process started the menu first offered a
        /// button a player could press: the start-up time players feel.</summary>
        private void LogMenuReady()
        {
            // Called each frame until both conditions hold at once; only then is the flag set and
            // the time logged.
            if (runtime.Scenes.ActiveScene.Name != Plinkara.Content.Scenes.GameScenes.Menu || runtime.UI.DefaultFocus() == null) return;
            menuReadyLogged = true;
            StartupTimeline.Mark("menu takes input");
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"menu takes input {since.TotalMilliseconds:0} ms after the process started"));
            log.Info(StartupTimeline.Describe());
        }

        private int Loop(SceneRenderer scene, UiRenderer ui, RaylibInputBackend input, RaylibAudioBackend? audio)
        {
            this.scene = scene;
            this.ui = ui;
            this.input = input;
            this.audio = audio;
            if (options.Warmup != null) stats = new FrameTimes { Warmup = options.Warmup.Value };
            if (options.PhaseTimes)
            {
                // This replaces the object made just above, so the warm-up has to be given again.
                stats = new FrameTimes { PhasesWait = true, Warmup = options.Warmup ?? FrameTimes.DefaultWarmup };
                gpuWait = new GlEntryPoints();
                if (!gpuWait.CanFinish) log.Warning("--phase-times: the GPU cannot be waited for here; the phase times are the CPU side only");
            }
            focused = Raylib.IsWindowFocused();
            // RunFrame reports changes only, so a window that opens without focus must be reported
            // here or the runtime would not hear of it.
            if (!focused) runtime.SetFocus(false);
            if (options.DumpFrame != null) recorder = new FrameRecorder();
            int exit = options.Script != null ? PlayScript() : RunFree();
            // LogMenuReady has already written the timeline if the menu was reached; this covers
            // runs that never got there.
            if (!menuReadyLogged) log.Info(StartupTimeline.Describe());
            if (recorder is { Recorded: true } && !WriteFrame(options.DumpFrame!)) exit = 1;

            var last = scene.LastFrame;
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames: {stats.Summary()}; last frame {last.Triangles} triangles in {last.DrawCalls} draw calls ({last.Visible} visible, {last.Culled} culled, {last.DistanceCulled} too small to draw, {last.Simplified} drawn simpler, {last.Meshes} meshes on the GPU){(audio != null ? $", {audio.ActiveVoices} voices" : "")}"));
            return shotFailed ? 1 : exit;
        }

        private int RunFree()
        {
            int limit = options.Frames ?? int.MaxValue;
            while (frames < limit && !Raylib.WindowShouldClose() && !runtime.Platform.QuitRequested)
            {
                // frames counts finished frames, so with a limit of 100 the request is made at 99,
                // just before the hundredth frame.
                if (frames == limit - 1 && options.Screenshot != null) shotThisFrame = options.Screenshot;
                if (frames == limit - 1) dumpThisFrame = recorder != null;
                RunFrame(Raylib.GetFrameTime());
            }
            return 0;
        }

        /// <summary>One frame: input and focus, the game's frame, then the picture.</summary>
        private bool RunFrame(float seconds)
        {
            // Checked here as well as in RunFree because a script's Step calls this directly and
            // stops on false. Nothing is counted or drawn in that case.
            if (Raylib.WindowShouldClose() || runtime.Platform.QuitRequested) return false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.SetFocus(focused);
                if (!focused) input.Release();
            }
            runtime.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Pointer events go in before the update, so the game reacts to a click in the same
            // frame.
            ReportPointer(input);

            watch.Restart();
            runtime.Frame(seconds);
            double update = watch.Elapsed.TotalMilliseconds;
            var cpuUpdate = Environment.CpuUsage.TotalTime;
            long afterUpdate = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            if (!menuReadyLogged) LogMenuReady();
            // After the update, so a cursor lock the game has just changed takes effect in this
            // frame.
            input.ApplyCursor(runtime.Input.CursorLock, runtime.Input.CursorVisible, focused);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) showStats = !showStats;

            var world = RenderWorld.Of(runtime);
            // Not restarted again before the UI, so draw3D and draw share one start: 5 ms at
            // draw3D and 7 ms at draw mean 2 ms of UI. Preparing a scene counts as 3D time.
            watch.Restart();
            if (prepareScene)
            {
                prepareScene = false;
                scene.Prepare(world);
            }
            Raylib.BeginDrawing();
            // dumpThisFrame is set only when a recorder exists. The recorder is attached for this
            // one draw and taken off right after it, so it holds a single frame.
            if (dumpThisFrame) { recorder!.Begin(); scene.Recorder = recorder; }
            scene.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            scene.Recorder = null;
            dumpThisFrame = false;
            // Waiting here charges the GPU's scene work to the 3D phase instead of letting it
            // spill into the UI's time.
            gpuWait?.Finish();
            double draw3D = watch.Elapsed.TotalMilliseconds;
            var cpuScene = Environment.CpuUsage.TotalTime;
            long afterScene = GC.GetAllocatedBytesForCurrentThread();
            float dpi = Raylib.GetWindowScaleDPI().X;
            // Written as a negation so that NaN falls back to 1 too, along with zero and negative
            // scales.
            if (!(dpi > 0f)) dpi = 1f;
            ui.Draw(runtime.UI, scene, dpi);
            runtime.DrawGui();
            ui.DrawGui(runtime.Gui, dpi);
            if (showStats) ui.DrawOverlay(stats.Text(scene.LastFrame), new Vector2(8f, 8f), 16f, dpi);
            ui.EndFrame();
            // The UI's batch goes out here, so its submission counts as UI rather than as the present.
            Rlgl.DrawRenderBatchActive();
            gpuWait?.Finish();
            // Must come after the UI's batch is sent and before EndDrawing swaps the buffers, so
            // that the picture holds the whole frame.
            if (shotThisFrame != null)
            {
                if (!SaveScreenshot(shotThisFrame)) shotFailed = true;
                shotThisFrame = null;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(ScreenshotPath());
            double draw = watch.Elapsed.TotalMilliseconds;
            var cpuUi = Environment.CpuUsage.TotalTime;
            // Measured after cpuUi is read, so the extra wait stays out of the UI's CPU time.
            double idleWait = gpuWait != null ? IdleWait(gpuWait, cpuUi) : 0;
            long afterUi = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            if (frames == 1) StartupTimeline.Mark("first frame drawn");
            var cpuEnd = Environment.CpuUsage.TotalTime;
            // Read after EndDrawing, this is the length of the frame just finished, including any
            // wait for its turn; the seconds parameter can be a script's fixed step instead.
            stats.Add(Raylib.GetFrameTime(), update, draw3D, draw - draw3D, frames, scene.LastFrame.Covered > 0);
            // The whole process from one frame's end to the next: the game, and the software rasteriser's threads where the GPU is one.
            if (lastCpuEnd != TimeSpan.Zero) stats.AddCpu((cpuScene - cpuUpdate).TotalMilliseconds, (cpuUi - cpuScene).TotalMilliseconds, (cpuEnd - lastCpuEnd).TotalMilliseconds, idleWait);
            // Zero until the first frame has ended, which is why that frame adds no CPU figures:
            // there is no earlier end to measure from.
            lastCpuEnd = cpuEnd;
            stats.AddAllocations(afterUpdate - before, afterScene - afterUpdate, afterUi - afterScene, GC.GetAllocatedBytesForCurrentThread() - afterUi);
            return true;
        }

        /// <summary>
        /// What a wait for the GPU costs by itself: one invisible pixel drawn and waited for, in
        /// process CPU milliseconds. Each timed phase pays one such wait that a free-running frame
        /// does not (a software rasteriser wakes all its threads for it), so the split leaves it out.
        /// </summary>
        private static double IdleWait(GlEntryPoints gl, TimeSpan start)
        {
            Raylib.DrawRectangle(0, 0, 1, 1, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            gl.Finish();
            return (Environment.CpuUsage.TotalTime - start).TotalMilliseconds;
        }

        /// <summary>
        /// An I/O or access error is logged and returned as false, which Loop turns into exit code
        /// 1; other exceptions are not caught.
        /// </summary>
        private bool WriteFrame(string path)
        {
            try
            {
                recorder!.Write(Path.GetFullPath(path), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), settings.Msaa);
                log.Info($"the last frame's draw list ({recorder.DrawCount} draws) is in {path}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"--dump-frame: cannot write {path}: {e.Message}");
                return false;
            }
        }

        /// <summary>The UI gets the pointer while it is free; a captured cursor is mouse look, not pointing.</summary>
        private void ReportPointer(RaylibInputBackend input)
        {
            // This local hides the ui field: it is the game's UI, which takes the events, not the
            // renderer that draws it.
            var ui = runtime.UI;
            if (input.CursorCaptured || !Raylib.IsCursorOnScreen())
            {
                // Sent once, on the frame the pointer goes away, not on every frame it stays away.
                if (!pointerAway) ui.PointerLeave();
                pointerAway = true;
                // NaN equals no position, so the first frame back always sends a PointerMove, even
                // at the old spot.
                lastPointer = new Vector2(float.NaN);
                return;
            }
            pointerAway = false;
            var p = Raylib.GetMousePosition();
            // The move goes first, so a press lands where the UI already knows the pointer to be.
            if (p != lastPointer) { ui.PointerMove(p); lastPointer = p; }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ui.PointerDown(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ui.PointerUp(p);
        }
    }
}
