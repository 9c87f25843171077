using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Platform;

/// <summary>Applies the same rules as the system opener but only records what it would open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly DebugLog? log;
    private readonly List<string> opened = new();

    public RecordingLinkOpener(DebugLog? log = null)
    {
        this.log = log;
    }

    /// <summary>The accepted links, as they were given, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        if (!LinkRules.TryAccept(url, out _, out string reason))
        {
            log?.Warning($"Links: refused to open '{LinkRules.ForLog(url)}': {reason}.");
            return false;
        }
        opened.Add(url);
        return true;
    }
}
