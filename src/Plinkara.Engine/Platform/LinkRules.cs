/*
 * Decides whether a link may be opened and makes any link fit to log. TryAccept stops at the first
 * failed check, whose reason the openers log beside ForLog's shortened copy.
 */
using System.Text;

namespace Plinkara.Engine.Platform;

/// <summary>The one check every link opener applies before anything leaves the game.</summary>
internal static class LinkRules
{
    public static bool TryAccept(string? url, out Uri uri, out string reason)
    {
        // Stays null on every refusal despite the non-nullable type, so callers may use it only
        // after true.
        uri = null!;
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty link";
            return false;
        }
        // Runs on the raw text, because Uri parsing trims outer white space and would hide it.
        foreach (char ch in url)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch))
            {
                reason = "the link contains spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute link";
            return false;
        }
        // Uri lower-cases the scheme, so "HTTPS" passes too.
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "the link has no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The link as it may appear in the log: short, control characters replaced.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "(null)";
        const int max = 200;
        var sb = new StringBuilder(Math.Min(url.Length, max) + 3);
        for (int i = 0; i < url.Length && i < max; i++)
            sb.Append(char.IsControl(url[i]) ? '?' : url[i]);
        // A 250-character link logs as 203: the first 200 and the dots.
        if (url.Length > max) sb.Append("...");
        return sb.ToString();
    }
}
