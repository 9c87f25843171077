using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Platform;

/// <summary>Applies the same rules as the system opener but only records what it would open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly DebugLog? log;
    private readonly List<string> opened = new();
    private readonly List<(string Url, string Reason)> refused = new();

    public RecordingLinkOpener(DebugLog? log = null)
    {
        this.log = log;
    }

    /// <summary>The accepted links, as they were given, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>The refused links, as they were given (null as empty), with the reason, in order.</summary>
    public IReadOnlyList<(string Url, string Reason)> Refused => refused;

    public bool Open(string url)
    {
        if (!LinkRules.TryAccept(url, out _, out string reason))
        {
            log?.Warning($"Links: refused to open '{LinkRules.ForLog(url)}': {reason}.");
            refused.Add((url ?? "", reason));
            return false;
        }
        opened.Add(url);
        return true;
    }
}
