/*
 * Defines the command line's analytics export. Create only describes the command and its options;
 * the work runs in the action, once a parsed command line is invoked. The action finds the queue
 * file in the state folder, copies its events to the target and reports through the exit code: 0
 * when the file was written, even an empty one for want of a queue, and 2 when a path, file or
 * database error stopped it.
 */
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
            try
            {
                // Resolved inside the try, so a malformed path also ends in a message and exit
                // code 2. A relative path counts from the current directory.
                var full = Path.GetFullPath(target);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var queue = LocalAnalyticsSink.OpenForReading(queuePath, log);
                // Opened even when the queue is null, so the target file exists either way. An
                // existing file is replaced, and no byte order mark is written, which would stand
                // before the first JSON object.
                using var writer = new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false));
                long n = queue?.ExportJsonLines(writer) ?? 0;
                Console.WriteLine(queue == null
                    ? $"no analytics queue at {queuePath}; wrote an empty {full}"
                    : $"wrote {n} event{(n == 1 ? "" : "s")} from {queuePath} to {full}");
                // Leaving the block closes the writer, then the queue; an I/O error while the last
                // text is flushed still reaches the catch.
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
