using System.Runtime.InteropServices;

namespace Plinkara.Engine.Tests.Files;

/// <summary>What a hostile or unlucky player leaves where the game expects one of its files.</summary>
public enum Hostile
{
    /// <summary>A named pipe with no writer: a plain open waits for one forever.</summary>
    Fifo,
    /// <summary>A link to /dev/zero: its length reads 0 and it never ends.</summary>
    DevZero,
    /// <summary>A regular file one byte past the format's cap.</summary>
    Oversized,
    /// <summary>A folder where the file belongs.</summary>
    Folder,
    /// <summary>A file the player may not read (left by a run as another user).</summary>
    Unreadable,
}

/// <summary>Makes the hostile things on Linux and tells afterwards whether they are still as made.</summary>
public static partial class HostileFiles
{
    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; <paramref name="oversized"/>
    /// and <paramref name="unreadable"/> give the text of the regular-file kinds.</summary>
    public static void Make(Hostile kind, string path, Func<string> oversized, string unreadable)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Hostile.Fifo:
                if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
                break;
            case Hostile.DevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.Oversized:
                File.WriteAllText(path, oversized());
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(path);
                break;
            case Hostile.Unreadable:
                File.WriteAllText(path, unreadable);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
    }

    /// <summary>What stands at the path, in a form to compare before and after: its type and, for a
    /// regular file, its length and a hash of its bytes; for a link, where it points.</summary>
    public static string Fingerprint(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder of " + Directory.GetFileSystemEntries(path).Length;
        if (!info.Exists) return "nothing";
        int type = TypeOf(path);
        if (type != 0x8000) return "type " + type.ToString("X");
        var mode = File.GetUnixFileMode(path);
        byte[] bytes;
        try
        {
            // Reading needs the permission the file may lack; the mode and length say enough then.
            bytes = File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException) { return $"file {mode} {info.Length}"; }
        return $"file {mode} {bytes.Length} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))}";
    }

    /// <summary>Whether permissions stop a read here: not for root.</summary>
    public static bool PermissionsBite => !Environment.IsPrivilegedProcess;

    public const string RootSkip = "running as root, where file permissions do not stop a read; the folder and named-pipe rows cover a file that is there but cannot be read";

    /// <summary>Gives back the read permission <see cref="Hostile.Unreadable"/> took, so the folder can be removed.</summary>
    public static void Restore(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (new FileInfo(f).LinkTarget == null) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Runs <paramref name="action"/> and fails, rather than hangs, when it does not end in time.</summary>
    public static T Within<T>(TimeSpan limit, Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(limit), $"did not return within {limit.TotalSeconds} s: a read blocks");
        return task.GetAwaiter().GetResult();
    }

    public static void Within(TimeSpan limit, Action action) => Within(limit, () => { action(); return 0; });

    private static unsafe int TypeOf(string path)
    {
        byte* buffer = stackalloc byte[512];
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1;
        return StatX(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) == 0 ? *(ushort*)(buffer + 28) & 0xF000 : -1;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int dirfd, string path, int flags, uint mask, byte* buffer);
}

/// <summary>A table of hostile files: the named pipes and links need Linux.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes and the file-type checks of these tests are made with Linux calls";
    }
}

/// <summary>A table whose rows need file permissions to stop a read: skipped as root.</summary>
public sealed class PermissionTheoryAttribute : TheoryAttribute
{
    public PermissionTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the unreadable-file rows are made with Linux permissions";
        else if (!HostileFiles.PermissionsBite) Skip = HostileFiles.RootSkip;
    }
}
