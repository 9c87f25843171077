/*
 * Checks the local analytics queue: events go in through LogEvent, are kept in memory or in a
 * database file, and come out by Read, as JSON lines or by a send to an https endpoint. Sending
 * tests plug a fake handler in place of the network and share the host's main thread with the
 * sink, so they step the host for results to take effect. An event leaves the queue when the
 * endpoint accepts it or when newer ones push it out over the limit.
 */
using System.Net;
using System.Text.Json;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public sealed class LocalAnalyticsSinkTests
{
    /// <summary>
    /// The array order matters, since the export test expects level_name before level.
    /// </summary>
    private static readonly AnalyticsParameter[] LevelFive =
    {
        AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, "Plinkara_QVD"),
        AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 5),
    };

    private static (DebugLog log, CaptureLogSink capture) Log()
    {
        var log = new DebugLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (log, capture);
    }

    [Fact]
    public void Queue_OnDisk_OutlivesTheRunAndExportsAsJsonLines()
    {
        using var dir = new TempFolder();
        var path = dir.File("state/" + LocalAnalyticsSink.DefaultFileName);
        var (log, _) = Log();
        var dates = new FixedDateSource(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        using (var sink = LocalAnalyticsSink.Open(path, log, new AnalyticsSinkOptions { Dates = dates }))
        {
            Assert.True(sink.IsPersistent);
            sink.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
            dates.Advance(TimeSpan.FromMinutes(3));
            sink.LogEvent(TelemonManager.ProgressEvent, TelemonManager.PercentParameter, 0.4f);
        }

        // The first sink is disposed by now, so both events come from the file. No date source is
        // passed, which shows that the times were stored with the events.
        using var reopened = LocalAnalyticsSink.Open(path, log);
        Assert.Equal(2, reopened.Count);
        var text = new StringWriter();
        Assert.Equal(2, reopened.ExportJsonLines(text));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"id\":1,\"time\":\"2026-03-04T05:06:07.890Z\",\"event\":\"level_start\",\"params\":{\"level_name\":\"Plinkara_QVD\",\"level\":5}}", lines[0]);
        // The float 0.4f is widened to a double, hence 0.4000000059604645. The time is 3 minutes
        // after the first event.
        Assert.Equal("{\"id\":2,\"time\":\"2026-03-04T05:09:07.890Z\",\"event\":\"progress\",\"params\":{\"percent\":0.4000000059604645}}", lines[1]);
    }

    [Fact]
    public void Text_FromTheGame_IsStoredAsGivenNeverAsSql()
    {
        var (log, _) = Log();
        using var sink = LocalAnalyticsSink.InMemory(log);
        // Quotes, a statement end, a comment mark and a newline go in both as a value and as an
        // event name, and must come back unchanged.
        const string hostile = "x'); DROP TABLE events; --\"\n";
        sink.LogEvent("level_start", AnalyticsParameter.Text("level_name", hostile));
        sink.LogEvent(hostile);

        var events = sink.Read();
        Assert.Equal(2, events.Count);
        Assert.Equal(hostile, events[0].Text("level_name"));
        Assert.Equal(hostile, events[1].Name);
    }

    /// <summary>
    /// Either switch alone stops recording. The file tells them apart: a player's refusal is known
    /// at Open, so no file is made, while the game's switch comes after the file exists.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Collection_OffByThePlayerOrTheGame_RecordsNothing(bool playerAllows, bool gameEnables)
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        var (log, _) = Log();
        using var sink = LocalAnalyticsSink.Open(path, log, new AnalyticsSinkOptions { CollectionAllowed = playerAllows });
        sink.SetAnalyticsCollectionEnabled(gameEnables);

        sink.LogEvent(AnalyticsNames.EventAppOpen);

        Assert.Equal(0, sink.Count);
        Assert.False(sink.IsCollecting);
        Assert.Equal(playerAllows, File.Exists(path));
    }

    [Fact]
    public void Queue_OverItsLimit_DropsTheOldestFirst()
    {
        var (log, _) = Log();
        using var sink = LocalAnalyticsSink.InMemory(log, new AnalyticsSinkOptions { MaxEvents = 10 });
        for (int i = 1; i <= 25; i++) sink.LogEvent("e" + i);

        var events = sink.Read();
        // The limit is 10, but the queue may run over it for a while before it is trimmed, so up
        // to 20 are accepted. The newest event must be last and the first gone.
        Assert.InRange(events.Count, 10, 20);
        Assert.Equal("e25", events[^1].Name);
        Assert.DoesNotContain(events, e => e.Name == "e1");
    }

    /// <summary>
    /// The text file cannot be opened as a database. It is kept under its name with .bad added, and
    /// a new file at the old path takes the event.
    /// </summary>
    [Fact]
    public void File_Unusable_IsMovedAsideAndAFreshQueueTakesEvents()
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        File.WriteAllText(path, "this is not a database, it only has its name");
        var (log, capture) = Log();

        using var sink = LocalAnalyticsSink.Open(path, log);
        sink.LogEvent(AnalyticsNames.EventAppOpen);

        Assert.True(sink.IsPersistent);
        Assert.Equal(1, sink.Count);
        Assert.True(File.Exists(path + ".bad"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved it to"));
    }

    private sealed class Endpoint : HttpMessageHandler
    {
        public HttpStatusCode Status = HttpStatusCode.OK;
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Sends may run off the test's thread, hence the lock. The body is kept whatever
            // Status says, so refused attempts can be counted too.
            lock (Bodies) Bodies.Add(body);
            return new HttpResponseMessage(Status);
        }
    }

    /// <summary>
    /// Steps the host on the calling thread before each look at the condition, because results
    /// posted to the main thread wait for a step. Gives false after 5000 ms.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition) =>
        SpinWait.SpinUntil(() => { host.Step(); return condition(); }, 5000);

    [Fact]
    public void Endpoint_Https_SendsQueuedEventsAndRemovesThemOnceTaken()
    {
        var host = new HeadlessHost();
        var endpoint = new Endpoint();
        using var sink = LocalAnalyticsSink.InMemory(host.Runtime.Log, new AnalyticsSinkOptions
        {
            Endpoint = new Uri("https://collect.example/events"),
            Handler = endpoint,
            MainThread = host.Runtime.MainThread,
        });

        sink.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
        Assert.True(StepUntil(host, () => sink.Count == 0));

        Assert.Equal(1, sink.Sent);
        var line = Assert.Single(endpoint.Bodies).TrimEnd('\n');
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("level_start", doc.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void Endpoint_Refuses_EventsStayQueuedAndOneWarningIsLogged()
    {
        var host = new HeadlessHost();
        var endpoint = new Endpoint { Status = HttpStatusCode.ServiceUnavailable };
        using var sink = LocalAnalyticsSink.InMemory(host.Runtime.Log, new AnalyticsSinkOptions
        {
            Endpoint = new Uri("https://collect.example/events"),
            Handler = endpoint,
            MainThread = host.Runtime.MainThread,
        });

        sink.LogEvent(AnalyticsNames.EventAppOpen);
        Assert.True(StepUntil(host, () => host.Capture.Contains("events stay queued")));
        // Logged after the refusal was reported: the one body and one warning show that a new
        // event does not set off another attempt at once.
        sink.LogEvent(AnalyticsNames.EventAppOpen);
        host.Step(10);

        Assert.Equal(2, sink.Count);
        Assert.Single(endpoint.Bodies);
        Assert.Single(host.Capture.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("http://collect.example/events")]
    [InlineData("ftp://collect.example/events")]
    public void Endpoint_NotHttps_NothingLeavesTheMachine(string url)
    {
        var host = new HeadlessHost();
        var endpoint = new Endpoint();
        using var sink = LocalAnalyticsSink.InMemory(host.Runtime.Log, new AnalyticsSinkOptions
        {
            Endpoint = new Uri(url),
            Handler = endpoint,
            MainThread = host.Runtime.MainThread,
        });

        sink.LogEvent(AnalyticsNames.EventAppOpen);
        // The steps give a send time to reach the handler. The endpoint has been dropped, so the
        // event just stays queued.
        host.Step(20);

        Assert.Null(sink.Endpoint);
        Assert.Empty(endpoint.Bodies);
        Assert.Equal(1, sink.Count);
        Assert.Contains(host.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not https"));
    }
}
