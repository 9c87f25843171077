using System.Globalization;
using Raylib_cs;

namespace Plinkara.Desktop;

public static partial class DesktopHost
{
    private sealed partial class Session
    {
        private string ScreenshotPath() =>
            Path.Combine(folders.Data, "screenshots", $"plinkara-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");

        /// <summary>Saves what has been drawn so far this frame. Raylib's own screenshot call drops the
        /// folder of the path and writes into the working directory, so this reads the pixels itself.</summary>
        private bool SaveScreenshot(string path)
        {
            string full;
            try
            {
                full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"screenshot {path} cannot be written: {e.Message}");
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved: {full}");
            else log.Error($"screenshot {full} could not be written");
            return ok;
        }
    }
}
