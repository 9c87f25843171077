using Plinkara.Content.Scenarios;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Storage;
using Plinkara.Game.State;

namespace Plinkara.Desktop;

public static partial class DesktopHost
{
    /// <summary>
    /// The store a run plays with: the saved one, or, when the script's setup writes preferences,
    /// a copy of it in memory, so that neither the setup nor the scripted play overwrites the
    /// player's progress.
    /// </summary>
    private static IPreferenceStore ScriptPreferences(IPreferenceStore saved, LaunchOptions options, DebugLog log)
    {
        if (options.Scenario is not { Setup.Prefs.Count: > 0 }) return saved;
        var copy = new MemoryPreferenceStore();
        foreach (var key in saved.Keys)
        {
            if (!saved.TryGetRaw(key, out var value)) continue;
            if (value.Kind == PreferenceKind.Int && value.TryGetInt(out var i)) copy.SetInt(key, i);
            else if (value.Kind == PreferenceKind.Float && value.TryGetFloat(out var f)) copy.SetFloat(key, f);
            else copy.SetString(key, value.Text);
        }
        log.Info("script: its setup writes preferences, so this run plays on a copy of the saved progress and saves nothing");
        return copy;
    }

    private sealed partial class Session
    {
        /// <summary>Plays the script in the window on the fixed clock a headless run plays it on, saving a
        /// picture at each snapshot when --screenshot names a file, and the last frame there.</summary>
        private int PlayScript()
        {
            var host = new WindowFrameHost(this);
            var monotonic = runtime.Platform.Monotonic as DesktopMonotonicClock;
            monotonic?.UseScriptedFrames();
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
            // Logged as they happen, so a watcher of a long run sees a failure when it comes.
            runner.StepFailed += e => log.Error($"script: {e}");
            // The scene's first frame runs before the first step, as it does headless.
            host.Step();
            runner.Run(options.Scenario!.Steps);
            // Before the frame that saves the last picture, so the report ends where a headless run's does.
            var report = options.Report != null ? ScenarioRunner.ToJson(runner.Report()) : null;
            if (options.Screenshot != null) shotThisFrame = options.Screenshot;
            dumpThisFrame = recorder != null;
            host.Step();
            if (report != null)
            {
                try { File.WriteAllText(options.Report!, report); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Error($"script: cannot write the report {options.Report}: {e.Message}");
                    return 1;
                }
            }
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
            public const float Seconds = ScenarioOptions.ScriptFrameSeconds;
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
                var monotonic = session.runtime.Platform.Monotonic as DesktopMonotonicClock;
                for (int i = 0; i < frames; i++)
                {
                    monotonic?.AdvanceScripted(Seconds);
                    if (!session.RunFrame(Seconds)) return;
                }
            }
        }
    }
}
