using System.Text;

namespace Plinkara.Game.Services.Local;

/// <summary>Small state files that are either wholly the old version or wholly the new one: the
/// text goes to a temporary file beside the target, is flushed to the disk, then renamed over it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { /* the next write replaces it anyway */ }
            throw;
        }
    }

    /// <summary>The file's text, or null when it does not exist. Files over <paramref name="maxBytes"/>
    /// are refused with an <see cref="InvalidDataException"/>.</summary>
    public static string? ReadAllText(string path, int maxBytes)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes) throw new InvalidDataException($"{Path.GetFileName(path)} is larger than {maxBytes} bytes");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
