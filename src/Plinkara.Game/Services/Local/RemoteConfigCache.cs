using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Files;

namespace Plinkara.Game.Services.Local;

/// <summary>Keeps the last configuration fetched, for runs that cannot fetch.</summary>
public interface IRemoteConfigCache
{
    /// <summary>The cached document, or null when there is none (or it cannot be read).</summary>
    string? Read();

    void Write(string document);
}

/// <summary>The cache as a file in the state folder, replaced atomically on every write. One that is
/// too large or malformed is a bad cache: ignored, and replaced by the next good fetch. One that is
/// there but cannot be read (no permission, a folder or a pipe in its place) is left as it is.</summary>
public sealed class FileRemoteConfigCache : IRemoteConfigCache
{
    public const string DefaultFileName = "remote-config-cache.json";

    private readonly DebugLog log;
    private bool read, keep;

    public FileRemoteConfigCache(string path, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = path;
        this.log = log;
    }

    public string Path { get; }

    public string? Read()
    {
        read = true;
        var file = BoundedFile.Read(Path, RemoteConfigDocument.MaxBytes);
        switch (file.Status)
        {
            case FileReadStatus.Read:
                return file.Text();
            case FileReadStatus.TooLarge:
                log.Warning($"Remote config: the cache is ignored: {file.Problem}");
                return null;
            case FileReadStatus.Missing:
                return null;
            default:
                keep = true;
                log.Warning($"Remote config: the cache is ignored and left as it is: {file.Problem}");
                return null;
        }
    }

    public void Write(string document)
    {
        // A fetch can come before the cache was ever read: find out first whether it may be written over.
        if (!read) Read();
        if (keep) return;
        try
        {
            AtomicFile.WriteAllText(Path, document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Remote config: the cache {Path} cannot be written ({e.Message})");
        }
    }
}

/// <summary>A cache that lasts as long as the object: tests and scripts.</summary>
public sealed class MemoryRemoteConfigCache : IRemoteConfigCache
{
    public MemoryRemoteConfigCache(string? document = null)
    {
        Document = document;
    }

    public string? Document { get; private set; }

    public string? Read() => Document;

    public void Write(string document) => Document = document;
}
