using System.Runtime.InteropServices;

namespace Plinkara.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's standard error while one call
/// runs. The sound system's device probing (ALSA on Linux) prints pages of lines there when no
/// device answers; they belong in the log file, not in the player's terminal. The game's own
/// console lines are unaffected: .NET writes them through its own copy of the handle.
/// </summary>
internal static partial class NativeErrorOutput
{
    private const int StandardError = 2;

    /// <summary>Runs <paramref name="call"/> and returns the lines native code wrote to standard
    /// error meanwhile; on systems where that cannot be caught it just runs the call.</summary>
    public static IReadOnlyList<string> Capture(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            call();
            return Array.Empty<string>();
        }

        string path;
        FileStream sink;
        try
        {
            path = Path.Combine(Path.GetTempPath(), $"plinkara-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            sink = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            call();
            return Array.Empty<string>();
        }

        using (sink)
        {
            // Makes sure .NET holds its own handle to standard error before the swap.
            Console.Error.Flush();
            int saved = Swap((int)sink.SafeFileHandle.DangerousGetHandle());
            try { call(); }
            finally { Restore(saved); }

            sink.Position = 0;
            using var reader = new StreamReader(sink, leaveOpen: true);
            var lines = new List<string>();
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
                if (line.Length > 0) lines.Add(line);
            return lines;
        }
    }

    /// <summary>Points standard error at <paramref name="fd"/>; returns the saved original, or −1 when nothing changed.</summary>
    private static int Swap(int fd)
    {
        try
        {
            Flush(IntPtr.Zero);
            int saved = Dup(StandardError);
            if (saved < 0) return -1;
            if (Dup2(fd, StandardError) >= 0) return saved;
            Close(saved);
            return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void Restore(int saved)
    {
        if (saved < 0) return;
        Flush(IntPtr.Zero);
        Dup2(saved, StandardError);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}
