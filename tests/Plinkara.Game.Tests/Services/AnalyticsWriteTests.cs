/*
 * Checks that LocalAnalyticsSink keeps its events while another SQLite connection holds the
 * queue's write lock. One event is written unhindered, two more are logged under the lock and wait
 * in memory, and then the lock ends. The Then value picks what writes them out, a further LogEvent
 * or Dispose. Reopening the file shows what reached the disk and in what order.
 */
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

/// <summary>An event that cannot be written at once (another program holds the queue's lock) waits
/// in memory, without holding up the frame, and is written later; it is never dropped.</summary>
public sealed class AnalyticsWriteTests
{
    /// <summary>
    /// BEGIN IMMEDIATE takes SQLite's write lock at once, before any write. The caller owns the
    /// returned connection: disposing it rolls the open transaction back and, with Pooling=False,
    /// closes the file too.
    /// </summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }

    public enum Then { NextEvent, Exit }

    [Theory]
    [InlineData(Then.NextEvent)]
    [InlineData(Then.Exit)]
    public void LogEvent_QueueLockedByAnotherProgram_WaitsInMemoryAndIsWrittenOnceFree(Then then)
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        var log = new DebugLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var sink = LocalAnalyticsSink.Open(path, log);
        sink.LogEvent("level_start", AnalyticsParameter.Integer("level", 1));

        using (HoldWriteLock(path))
        {
            sink.LogEvent("level_start", AnalyticsParameter.Integer("level", 2));
            sink.LogEvent("level_up", AnalyticsParameter.Integer("level", 2));
            Assert.Equal(2, sink.Unwritten);
            Assert.Equal(1, sink.Count);
            Assert.Single(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("wait in memory", StringComparison.Ordinal));
            Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("dropped", StringComparison.Ordinal));
        }

        // In the Exit case nothing is logged after the release, so Dispose alone has to write the
        // two waiting events.
        if (then == Then.NextEvent)
        {
            sink.LogEvent("level_start", AnalyticsParameter.Integer("level", 3));
            Assert.Equal(0, sink.Unwritten);
        }
        sink.Dispose();

        using var reopened = LocalAnalyticsSink.Open(path, new DebugLog());
        var names = reopened.Read().Select(e => e.Name + " " + e.Number("level")).ToArray();
        var expected = new List<string> { "level_start 1", "level_start 2", "level_up 2" };
        // The new event comes last, so the waiting ones must be written before it.
        if (then == Then.NextEvent) expected.Add("level_start 3");
        Assert.Equal(expected, names);
    }
}
