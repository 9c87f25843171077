namespace Plinkara.Engine.Platform;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on a small file in the state folder,
/// held from start to exit. The operating system drops the lock when the process ends, however it
/// ends, so a crashed or killed copy never leaves the folder locked. On Unix the lock is an
/// advisory whole-file lock, which every copy of the game takes the same way.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plinkara.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Acquired,
        /// <summary>Another running copy holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock could be made (a read-only or missing folder): nothing says another copy runs.</summary>
        Unavailable,
    }

    private FileStream? stream;

    private DataFolderLock(string path, FileStream? stream)
    {
        Path = path;
        this.stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    public bool IsHeld => stream != null;

    /// <summary>Tries to take the lock in <paramref name="stateFolder"/> (made if missing); never waits.
    /// <paramref name="problem"/> says why when the outcome is <see cref="Outcome.Unavailable"/>.</summary>
    public static Outcome TryAcquire(string stateFolder, out DataFolderLock? held, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(stateFolder);
        held = null;
        problem = null;
        string path;
        try
        {
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(stateFolder), FileName);
            Directory.CreateDirectory(stateFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        try
        {
            // FileShare.None is an exclusive lock: a share violation on Windows, flock on Unix.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(path, stream);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: the flock's EWOULDBLOCK,
    // which .NET passes on as the exception's HResult (11 on Linux, 35 on the BSDs and macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
