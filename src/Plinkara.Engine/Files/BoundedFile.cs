using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Plinkara.Engine.Files;

/// <summary>What became of one <see cref="BoundedFile.Read"/>.</summary>
public enum FileReadStatus
{
    /// <summary>The whole file was read: <see cref="FileRead.Bytes"/> holds it.</summary>
    Read,
    /// <summary>Nothing is at the path (or a folder on the way is missing).</summary>
    Missing,
    /// <summary>Something is at the path, but not a regular file: a folder, a named pipe, a device, a socket.</summary>
    NotAFile,
    /// <summary>A regular file longer than the cap; only the cap and one byte were read.</summary>
    TooLarge,
    /// <summary>A regular file that could not be opened or read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of a read: the bytes when it was read, otherwise why not, in words for the log.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Problem)
{
    public bool IsRead => Status == FileReadStatus.Read;

    /// <summary>Something is there that was not read whole: a caller must not write over it.</summary>
    public bool IsKept => Status is FileReadStatus.NotAFile or FileReadStatus.TooLarge or FileReadStatus.Unreadable;

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark says otherwise, as a text reader takes a file.</summary>
    public string Text()
    {
        using var reader = new StreamReader(new MemoryStream(Bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>
/// The one way the game reads a file it is given (settings, state files, remote configuration and
/// its cache, scripts, levels): only a regular file, opened so that a named pipe cannot block the
/// open, and never more than a cap however long the file says it is (a device such as /dev/zero
/// says 0). Never throws for what is at the path; the status says what was found.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>Reads the file at <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static FileRead Read(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        SafeFileHandle handle;
        try
        {
            var opened = Open(path, out handle);
            if (opened.HasValue) return opened.Value;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(FileReadStatus.Missing, [], $"{path} does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileReadStatus.Unreadable, [], $"{path} cannot be read: {e.Message}");
        }
        using (handle)
        {
            try { return ReadCapped(handle, path, maxBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return new FileRead(FileReadStatus.Unreadable, [], $"{path} cannot be read: {e.Message}");
            }
        }
    }

    private static FileRead ReadCapped(SafeFileHandle handle, string path, int maxBytes)
    {
        // The length is only a hint for the first buffer; the cap is enforced on what arrives.
        long hint = 0;
        try { hint = RandomAccess.GetLength(handle); }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException) { }
        if (hint > maxBytes) return TooLarge(path, maxBytes);
        int limit = maxBytes == int.MaxValue ? maxBytes : maxBytes + 1;
        var buffer = new byte[(int)Math.Min(limit, Math.Max(hint + 1, 4096))];
        int total = 0;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length >= limit) break;
                Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) return TooLarge(path, maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return new FileRead(FileReadStatus.Read, buffer, "");
    }

    private static FileRead TooLarge(string path, int maxBytes) =>
        new(FileReadStatus.TooLarge, [], $"{path} is larger than {maxBytes} bytes, more than any file of this kind holds");

    private static FileRead NotAFile(string path, string what) =>
        new(FileReadStatus.NotAFile, [], $"{path} is {what}, not a file");

    /// <summary>Opens the path for reading, or says why it is not read.</summary>
    private static FileRead? Open(string path, out SafeFileHandle handle)
    {
        handle = null!;
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return NotAFile(path, "a folder");
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Names such as CON or a pipe open as devices; only a disk file is read.
            if (Windows.GetFileType(handle) != Windows.FileTypeDisk)
            {
                handle.Dispose();
                return NotAFile(path, "a device");
            }
            return null;
        }
        return Unix.Open(path, out handle);
    }

    private static partial class Windows
    {
        public const int FileTypeDisk = 1;

        [LibraryImport("kernel32.dll")]
        public static partial int GetFileType(SafeFileHandle handle);
    }

    /// <summary>Linux and macOS: opened non-blocking (a named pipe without a writer would otherwise hold
    /// the open forever), then the type is asked of the open file itself, so nothing can be swapped in
    /// between the check and the read.</summary>
    private static unsafe partial class Unix
    {
        private const int Enoent = 2, Enotdir = 20;
        private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

        public static FileRead? Open(string path, out SafeFileHandle handle)
        {
            handle = null!;
            bool mac = OperatingSystem.IsMacOS();
            // O_RDONLY | O_NONBLOCK | O_CLOEXEC
            int flags = mac ? 0x0004 | 0x01000000 : 0x0800 | 0x80000;
            int fd = OpenFile(path, flags);
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                return error is Enoent or Enotdir
                    ? new FileRead(FileReadStatus.Missing, [], $"{path} does not exist")
                    : new FileRead(FileReadStatus.Unreadable, [], $"{path} cannot be read: {Marshal.GetPInvokeErrorMessage(error)}");
            }
            var opened = new SafeFileHandle(fd, ownsHandle: true);
            int type = TypeOf(fd, mac);
            // A type the system would not tell is read as a file: the open did not block and the cap still holds.
            if (type < 0 || type == Regular)
            {
                handle = opened;
                return null;
            }
            opened.Dispose();
            return NotAFile(path, type switch
            {
                Folder => "a folder",
                Fifo => "a named pipe",
                CharDevice or BlockDevice => "a device",
                Socket => "a socket",
                _ => "not a regular file",
            });
        }

        /// <summary>The file type bits of the open file, or -1 when they cannot be had.</summary>
        private static int TypeOf(int fd, bool mac)
        {
            byte* buffer = stackalloc byte[512];
            new Span<byte>(buffer, 512).Clear();
            try
            {
                if (mac)
                {
                    // struct stat (64-bit inodes): dev_t (4 bytes), then mode_t (2 bytes).
                    int r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FStatInode64(fd, buffer) : FStat(fd, buffer);
                    return r == 0 ? *(ushort*)(buffer + 4) & TypeMask : -1;
                }
                // struct statx has one layout on every architecture: stx_mode (2 bytes) at 28.
                byte empty = 0;
                const int AtEmptyPath = 0x1000, StatxType = 0x1;
                return StatX(fd, &empty, AtEmptyPath, StatxType, buffer) == 0 ? *(ushort*)(buffer + 28) & TypeMask : -1;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return -1;
            }
        }

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int OpenFile(string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx")]
        private static partial int StatX(int fd, byte* path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", EntryPoint = "fstat")]
        private static partial int FStat(int fd, byte* buffer);

        [LibraryImport("libc", EntryPoint = "fstat$INODE64")]
        private static partial int FStatInode64(int fd, byte* buffer);
    }
}
