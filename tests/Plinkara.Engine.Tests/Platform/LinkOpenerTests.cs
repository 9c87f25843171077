/*
 * Checks which links an ILinkOpener-style opener accepts, using the recording opener and, for
 * refusals, the system one as well. Absolute http and https links pass; other schemes, plain
 * paths, and text with spaces or control characters are refused with a reason and a logged
 * warning. The system opener is given nothing but refused links here, so running the tests starts
 * no browser.
 */
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Tests.Platform;

public class LinkOpenerTests
{
    // Refusal happens before any process is started, so the system opener is safe to check here.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://x")]
    [InlineData("mailto:someone@ok.example")]
    [InlineData("not a url")]
    [InlineData("http://ok.example/ with space")]
    [InlineData("https://ok.example/\nsecond-line")]
    [InlineData("https://ok.example/\t")]
    [InlineData("//ok.example/no-scheme")]
    [InlineData("")]
    public void Open_NotHttpLink_RefusedAndLogged(string url)
    {
        var capture = new CaptureLogSink();
        var log = new DebugLog();
        log.AddSink(capture);
        var recording = new RecordingLinkOpener(log);
        var system = new SystemLinkOpener(log);

        Assert.False(recording.Open(url));
        Assert.False(system.Open(url));

        Assert.Empty(recording.Opened);
        var refusal = Assert.Single(recording.Refused);
        Assert.Equal(url, refusal.Url);
        Assert.NotEmpty(refusal.Reason);
        // Both openers write to the same log, so one refusal from each makes two warnings.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("refused")));
        // A refused link may itself contain a line break; the message must not carry it into the
        // log, where it would look like a separate entry.
        Assert.DoesNotContain(capture.Lines, l => l.Message.Contains('\n'));
    }

    [Theory]
    [InlineData("http://ok.example/")]
    [InlineData("https://ok.example/store?id=plinkara&ref=menu#reviews")]
    [InlineData("HTTPS://OK.EXAMPLE:8443/path")]
    public void Open_HttpOrHttpsLink_Recorded(string url)
    {
        var opener = new RecordingLinkOpener();

        Assert.True(opener.Open(url));

        // The link is recorded exactly as passed: the upper-case scheme and host are accepted but
        // not rewritten.
        Assert.Equal(new[] { url }, opener.Opened);
        Assert.Empty(opener.Refused);
    }
}
