using System.CommandLine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services.Local;

namespace Plinkara.Desktop;

/// <summary>
/// "analytics --export FILE": writes the local analytics queue (the events waiting in the state
/// folder) as JSON lines, one event an object, oldest first. Reads the queue only; loads no window.
/// </summary>
internal static class AnalyticsCommand
{
    public static Command Create()
    {
        var export = new Option<string>("--export") { Description = "Write the queued events to this file as JSON lines", Required = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "The folder given to the game with --data-dir, if any" };

        var cmd = new Command("analytics", "Work with the analytics events queued on this machine") { export, dataDir };
        cmd.SetAction(result =>
        {
            var target = result.GetValue(export)!;
            var folders = UserPaths.Resolve(result.GetValue(dataDir));
            var queuePath = Path.Combine(folders.State, LocalAnalyticsSink.DefaultFileName);
            var log = new DebugLog();
            log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
            // Held while the export runs, so no game starts on the folder meanwhile; a game that
            // already runs keeps it, and the export reads a copy of its queue instead.
            bool running = DataFolderLock.TryAcquire(folders.State, out var folderLock, out _) == DataFolderLock.Outcome.HeldElsewhere;
            using var held = folderLock;
            if (running)
                Console.WriteLine($"Plinkara is running on this data folder; exporting a copy of its queue taken now (events queued from here on are not in it)");
            try
            {
                var full = Path.GetFullPath(target);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var queue = LocalAnalyticsSink.OpenForReading(queuePath, log, copyToMemory: running);
                using var writer = new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false));
                long n = queue?.ExportJsonLines(writer) ?? 0;
                Console.WriteLine(queue == null
                    ? $"no analytics queue at {queuePath}; wrote an empty {full}"
                    : $"wrote {n} event{(n == 1 ? "" : "s")} from {queuePath} to {full}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"analytics --export: {e.Message}");
                return 2;
            }
        });
        return cmd;
    }
}
