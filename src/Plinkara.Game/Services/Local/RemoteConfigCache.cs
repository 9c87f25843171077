using Plinkara.Engine.Diagnostics;

namespace Plinkara.Game.Services.Local;

/// <summary>Keeps the last configuration fetched, for runs that cannot fetch.</summary>
public interface IRemoteConfigCache
{
    /// <summary>The cached document, or null when there is none (or it cannot be read).</summary>
    string? Read();

    void Write(string document);
}

/// <summary>The cache as a file in the state folder, replaced atomically on every write.</summary>
public sealed class FileRemoteConfigCache : IRemoteConfigCache
{
    public const string DefaultFileName = "remote-config-cache.json";

    private readonly DebugLog log;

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
        try
        {
            return AtomicFile.ReadAllText(Path, RemoteConfigDocument.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Remote config: the cache {Path} cannot be read ({e.Message}); it is ignored");
            return null;
        }
    }

    public void Write(string document)
    {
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
