using System.ComponentModel;
using System.Diagnostics;
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Platform;

/// <summary>
/// Hands accepted links to the desktop's own opener: xdg-open on Linux, open on macOS, the shell
/// on Windows. The link is always passed as one argument, never through a shell command line.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly DebugLog log;

    public SystemLinkOpener(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    public bool Open(string url)
    {
        if (!LinkRules.TryAccept(url, out var uri, out string reason))
        {
            log.Warning($"Links: refused to open '{LinkRules.ForLog(url)}': {reason}.");
            return false;
        }

        // The escaped form: nothing in it can be taken for an option or a second argument.
        string target = uri.AbsoluteUri;
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = target;
            start.UseShellExecute = true;
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(target);
        }

        try
        {
            using var process = Process.Start(start);
            log.Info($"Links: opened {target}.");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log.Error($"Links: cannot open {target} with {start.FileName} ({e.Message}).");
            return false;
        }
    }
}
