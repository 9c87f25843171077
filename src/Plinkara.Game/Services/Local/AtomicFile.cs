using System.Text;

namespace Plinkara.Game.Services.Local;

/// <summary>Small state files that are either wholly the old version or wholly the new one: the
/// text goes to a temporary file beside the target, is flushed to the disk, then renamed over it.
/// Reading goes through <see cref="Plinkara.Engine.Files.BoundedFile"/>.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            // A stale temporary is removed first, so whatever stands there (a pipe) is never opened.
            File.Delete(tmp);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
}
