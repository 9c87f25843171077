using System.CommandLine;
using System.Text;
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services.Local;

namespace Plinkara.Desktop;

/// <summary>
/// "analytics --export FILE": writes the local analytics queue (the events waiting in the state
/// folder) as JSON lines, one event an object, oldest first. Reads the queue only; loads no window.
/// The output is written beside and moved into place, so a failed export (a full disk) leaves both
/// the queue and any earlier file as they were; it is never the queue, its journals or another
/// database.
/// </summary>
internal static partial class AnalyticsCommand
{
    public static Command Create()
    {
        var export = new Option<string>("--export") { Description = "Write the queued events to this file as JSON lines", Required = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "The folder given to the game with --data-dir, if any" };

        var cmd = new Command("analytics", "Work with the analytics events queued on this machine") { export, dataDir };
        cmd.SetAction(result =>
        {
            var folders = UserPaths.Resolve(result.GetValue(dataDir));
            var queuePath = Path.Combine(folders.State, LocalAnalyticsSink.DefaultFileName);
            // Held while the export runs, so no game starts on the folder meanwhile; a game that
            // already runs keeps it, and the export reads a copy of its queue instead.
            bool running = DataFolderLock.TryAcquire(folders.State, out var folderLock, out _) == DataFolderLock.Outcome.HeldElsewhere;
            using var held = folderLock;
            if (running)
                Console.WriteLine($"Plinkara is running on this data folder; exporting a copy of its queue taken now (events queued from here on are not in it)");
            return Export(result.GetValue(export)!, queuePath, Console.Out, Console.Error, copyToMemory: running);
        });
        return cmd;
    }

    /// <summary>Exports the queue at <paramref name="queuePath"/> to <paramref name="target"/>: 0 when
    /// written, 2 when the output is refused before anything is read, 1 when the export failed.
    /// <paramref name="create"/> opens the file written beside the output (tests give one that fills up);
    /// <paramref name="copyToMemory"/> reads a copy of a queue that a running game goes on writing.</summary>
    internal static int Export(string target, string queuePath, TextWriter output, TextWriter errors, Func<string, Stream>? create = null, bool copyToMemory = false)
    {
        string full;
        try { full = Path.GetFullPath(target); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"analytics --export: '{target}' is not a usable path ({e.Message})");
            return 2;
        }
        queuePath = Path.GetFullPath(queuePath);
        if (Refusal(full, queuePath) is { } refused)
        {
            errors.WriteLine($"analytics --export: {refused}; nothing was written");
            return 2;
        }

        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        string? partial = null;
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            using var queue = LocalAnalyticsSink.OpenForReading(queuePath, log, copyToMemory);
            partial = Path.Combine(dir, "." + Path.GetFileName(full) + ".export-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            long n, skipped = 0;
            using (var stream = create?.Invoke(partial) ?? new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using var writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
                n = queue?.ExportJsonLines(writer, out skipped) ?? 0;
                writer.Flush();
                if (stream is FileStream file) file.Flush(flushToDisk: true);
            }
            File.Move(partial, full, overwrite: true);
            partial = null;
            string events = $"{n} event{(n == 1 ? "" : "s")}";
            output.WriteLine(queue == null
                ? $"no analytics queue at {queuePath}; wrote an empty {full}"
                : $"wrote {events} from {queuePath} to {full}" + (skipped > 0 ? $"; skipped {skipped} row{(skipped == 1 ? "" : "s")} that could not be read as events" : ""));
            return 0;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            errors.WriteLine($"analytics --export: the queue {queuePath} cannot be read ({e.Message}); it is left as it is and {full} was not written");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"analytics --export: writing {full} failed ({e.Message}); it was not written, and the queue is kept as it was");
            return 1;
        }
        finally
        {
            if (partial != null)
            {
                try { File.Delete(partial); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static readonly string[] Journals = { "", "-wal", "-shm", "-journal" };

    /// <summary>Why <paramref name="full"/> must not be written: the queue or one of its journals, a
    /// folder, something that is not a regular file, or an existing database. Null when it may.</summary>
    private static string? Refusal(string full, string queuePath)
    {
        var output = Resolve(full);
        var queue = Resolve(queuePath);
        foreach (var journal in Journals)
            if (string.Equals(output, queue + journal, StringComparison.Ordinal))
                return journal.Length == 0 ? $"{full} is the analytics queue itself" : $"{full} is a journal of the analytics queue";
        if (Directory.Exists(full)) return $"{full} is a folder";
        if (!File.Exists(full)) return null;
        if (!IsRegularFile(full)) return $"{full} is not a regular file";
        try
        {
            Span<byte> header = stackalloc byte[16];
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            int read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read == header.Length && header.SequenceEqual("SQLite format 3\0"u8)) return $"{full} is a database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{full} cannot be read to see what it is ({e.Message})";
        }
        return null;
    }

    // Links followed to the file they name, so a link to the queue is the queue.
    private static string Resolve(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (dir != null && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } realDir)
                path = Path.Combine(realDir.FullName, Path.GetFileName(path));
            if (new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is { } target) return Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return path;
    }

    /// <summary>False for a named pipe, a device or a socket. The type is asked of the system by name,
    /// without opening the file: opening a named pipe waits for a writer.</summary>
    private static unsafe bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        byte* buffer = stackalloc byte[256];
        new Span<byte>(buffer, 256).Clear();
        const int AtCurrentFolder = -100, StatxType = 0x1, TypeMask = 0xF000, Regular = 0x8000;
        try
        {
            // struct statx has one layout on every architecture: stx_mode (2 bytes) at 28.
            return StatX(AtCurrentFolder, path, 0, StatxType, buffer) == 0 && (*(ushort*)(buffer + 28) & TypeMask) == Regular;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "statx", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int folder, string path, int flags, uint mask, byte* buffer);
}
