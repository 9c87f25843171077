/*
 * Checks the SQLite-backed analytics queue from logging to export and sending. Some tests use a
 * file in a temporary folder, closing and reopening it to see what was kept; others use an
 * in-memory queue where the file does not matter. Damage prepares broken files, which the sink
 * must move aside before starting afresh, while a file that is merely locked or blocked must stay
 * untouched. The sending tests replace the network with the Endpoint handler and step a headless
 * host, so that the sink's work on the main thread can run.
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
    /// The export test expects these parameters in this order inside the params object, so
    /// reordering them changes its expected text.
    /// </summary>
    private static readonly AnalyticsParameter[] LevelFive =
    {
        AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, "Plinkara_QVD"),
        AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 5),
    };

    /// <summary>
    /// Returns the capture beside the log, so that a test can read back the lines the sink wrote.
    /// </summary>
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
        // A fixed time with 890 milliseconds makes the exported text exact and shows that
        // milliseconds are kept.
        var dates = new FixedDateSource(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        using (var sink = LocalAnalyticsSink.Open(path, log, new AnalyticsSinkOptions { Dates = dates }))
        {
            Assert.True(sink.IsPersistent);
            sink.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
            dates.Advance(TimeSpan.FromMinutes(3));
            sink.LogEvent(TelemonManager.ProgressEvent, TelemonManager.PercentParameter, 0.4f);
        }

        // The first sink is disposed by now, so what is read here comes from the file and not from
        // memory.
        using var reopened = LocalAnalyticsSink.Open(path, log);
        Assert.Equal(2, reopened.Count);
        var text = new StringWriter();
        Assert.Equal(2, reopened.ExportJsonLines(text));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"id\":1,\"time\":\"2026-03-04T05:06:07.890Z\",\"event\":\"level_start\",\"params\":{\"level_name\":\"Plinkara_QVD\",\"level\":5}}", lines[0]);
        // The clock moved 3 minutes between the events, hence 05:09. The value 0.4f is widened
        // from float to double, which gives 0.4000000059604645; rounding it to 0.4 on the way
        // would break this match.
        Assert.Equal("{\"id\":2,\"time\":\"2026-03-04T05:09:07.890Z\",\"event\":\"progress\",\"params\":{\"percent\":0.4000000059604645}}", lines[1]);
    }

    [Fact]
    public void Text_FromTheGame_IsStoredAsGivenNeverAsSql()
    {
        var (log, _) = Log();
        using var sink = LocalAnalyticsSink.InMemory(log);
        // The quote and bracket would end a string literal if the text were pasted into a
        // statement, and the double quote and newline test the JSON escaping. It is used both as a
        // parameter value and as an event name, since the two are stored in different columns.
        const string hostile = "x'); DROP TABLE events; --\"\n";
        sink.LogEvent("level_start", AnalyticsParameter.Text("level_name", hostile));
        sink.LogEvent(hostile);

        var events = sink.Read();
        Assert.Equal(2, events.Count);
        Assert.Equal(hostile, events[0].Text("level_name"));
        Assert.Equal(hostile, events[1].Name);
    }

    /// <summary>
    /// The player's choice is given when the sink opens and the game's switch is set afterwards;
    /// either one turned off stops recording, and neither overrides the other.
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
        // When the player has refused, not even an empty database file may appear. When only the
        // game switches collection off, the file was already made by Open and stays, with no
        // events in it.
        Assert.Equal(playerAllows, File.Exists(path));
    }

    [Fact]
    public void Queue_OverItsLimit_DropsTheOldestFirst()
    {
        var (log, _) = Log();
        using var sink = LocalAnalyticsSink.InMemory(log, new AnalyticsSinkOptions { MaxEvents = 10 });
        for (int i = 1; i <= 25; i++) sink.LogEvent("e" + i);

        var events = sink.Read();
        // The range allows the sink to trim now and then instead of after every event, so up to
        // twice the limit of 10 may remain. The newest event must survive, and e1 must be gone.
        Assert.InRange(events.Count, 10, 20);
        Assert.Equal("e25", events[^1].Name);
        Assert.DoesNotContain(events, e => e.Name == "e1");
    }

    /// <summary>
    /// A frozen clock, so that the name of the file moved aside can be worked out in advance: its
    /// suffix is 20260304-120000.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a damaged queue at <paramref name="path"/> of the named kind.</summary>
    private static void Damage(string path, string kind)
    {
        switch (kind)
        {
            case "not a database":
                File.WriteAllText(path, "this is not a database, it only has its name");
                break;
            case "a database of another program":
                // Without pooling, disposing the connection really closes the file, so the sink
                // can move it afterwards.
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var create = c.CreateCommand();
                    // A sound SQLite file that lacks the queue's tables: opening it succeeds, so
                    // the sink has to look at the schema to tell that it is not its own.
                    create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value); INSERT INTO prefs VALUES ('totalCoins', 0, 500)";
                    create.ExecuteNonQuery();
                }
                break;
            case "our tables with other columns":
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var create = c.CreateCommand();
                    // The table name matches, but time, name and params are missing, so a check
                    // for the name alone would accept it.
                    create.CommandText = "CREATE TABLE events (id INTEGER PRIMARY KEY, payload BLOB)";
                    create.ExecuteNonQuery();
                }
                break;
            case "an id that is not the row's key":
                // Every column there by name, but id no longer the row's key: events would be written
                // with an empty id and never read back in id order.
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var create = c.CreateCommand();
                    // SQLite reads the unknown word as part of the column's type, so the statement
                    // succeeds and id becomes an ordinary column that may be null.
                    create.CommandText = "CREATE TABLE events (id INTEGER XRIMARY KEY, time INTEGER NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL)";
                    create.ExecuteNonQuery();
                }
                break;
            case "a header of an unknown schema format":
            case "a header asking for a newer write format":
                {
                    // Starts from a sound queue, so that the one header byte changed below is the
                    // whole difference.
                    using (var sink = LocalAnalyticsSink.Open(path, new DebugLog())) sink.LogEvent("level_start");
                    // Closes connections that the pool still holds, so that nothing keeps the file
                    // open or writes to it while its bytes are replaced.
                    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                    var header = File.ReadAllBytes(path);
                    // Byte 47 is the low byte of the four-byte schema format number at offset 44.
                    // SQLite knows formats 1 to 4, so 9 makes it reject the file.
                    if (kind == "a header of an unknown schema format") header[47] = 9; // schema format number
                    else header[18] = 3; // file format write version
                    File.WriteAllBytes(path, header);
                    // A journal left from before the edit could be applied over the changed pages
                    // and hide the damage. File.Delete does nothing when the file is absent.
                    foreach (var journal in new[] { "-wal", "-shm" }) File.Delete(path + journal);
                }
                break;
            default:
                // A queue of ours with its pages scrambled past the header.
                using (var sink = LocalAnalyticsSink.Open(path, new DebugLog()))
                    for (int i = 0; i < 400; i++) sink.LogEvent("level_start", AnalyticsParameter.Text("level_name", new string('x', 200)));
                var bytes = File.ReadAllBytes(path);
                // Starting at 4104 leaves the file header readable, so the file still looks like
                // SQLite. XOR with a value other than zero alters every byte it touches, here one
                // in seven.
                for (int i = 4096 + 8; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a database of another program")]
    [InlineData("our tables with other columns")]
    [InlineData("an id that is not the row's key")]
    [InlineData("a header of an unknown schema format")]
    [InlineData("a header asking for a newer write format")]
    [InlineData("pages scrambled")]
    public void File_Damaged_IsMovedAsideWithItsJournalsAndAFreshQueueTakesEvents(string damage)
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        Damage(path, damage);
        // Taken before Open, to show later that the moved file is byte for byte the damaged one
        // and was not repaired or rewritten.
        var original = File.ReadAllBytes(path);
        // The journal has to move together with its database: left behind, it would sit beside the
        // fresh queue under the name SQLite looks for.
        File.WriteAllText(path + "-wal", "a journal of the damaged file");
        var (log, capture) = Log();

        using var sink = LocalAnalyticsSink.Open(path, log, new AnalyticsSinkOptions { Dates = new FixedDateSource(Noon) });
        sink.LogEvent(AnalyticsNames.EventAppOpen);

        Assert.True(sink.IsPersistent);
        // One event means that the fresh queue took the new event and carried nothing over from
        // the damaged file, even where that held events.
        Assert.Equal(1, sink.Count);
        var aside = path + ".corrupt-" + Noon.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal("a journal of the damaged file", File.ReadAllText(aside + "-wal"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("is damaged") && l.Message.Contains(aside));
    }

    /// <summary>
    /// The clock does not move, so three rounds ask for the same name. The first copy gets the bare
    /// stem, and later ones add -2 and -3 instead of replacing it.
    /// </summary>
    [Fact]
    public void File_DamagedAgainInTheSameSecond_NeverWritesOverTheEarlierCopy()
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        var (log, _) = Log();
        var options = new AnalyticsSinkOptions { Dates = new FixedDateSource(Noon) };
        var stem = path + ".corrupt-" + Noon.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= 3; i++)
        {
            // Overwrites the fresh queue left by the round before. That works because its sink is
            // disposed at the end of the loop body, before this line runs again.
            File.WriteAllText(path, "damaged, time " + i);
            using var sink = LocalAnalyticsSink.Open(path, log, options);
            Assert.True(sink.IsPersistent);
        }

        Assert.Equal("damaged, time 1", File.ReadAllText(stem));
        Assert.Equal("damaged, time 2", File.ReadAllText(stem + "-2"));
        Assert.Equal("damaged, time 3", File.ReadAllText(stem + "-3"));
    }

    /// <summary>
    /// Moving aside is for damaged files. A lock or a folder says nothing against the data, so here
    /// the sink must leave the path alone and fall back to memory for the run.
    /// </summary>
    [Theory]
    [InlineData("held by another program")]
    [InlineData("a folder in its place")]
    public void File_SoundButUnusable_StaysAsItIsAndTheRunKeepsEventsInMemory(string why)
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        Microsoft.Data.Sqlite.SqliteConnection? holder = null;
        if (why == "a folder in its place") Directory.CreateDirectory(path);
        else
        {
            // Creates the meta table that the holder inserts into below, and leaves one event on
            // disk to be found again at the end.
            using (var earlier = LocalAnalyticsSink.Open(path, new DebugLog()))
                earlier.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
            holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            holder.Open();
            using var take = holder.CreateCommand();
            // Another program's exclusive hold: neither reads nor writes get through.
            take.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO meta (key, value) VALUES ('other', 'x');";
            take.ExecuteNonQuery();
        }
        // Listed after the lock is taken, so that any journal files the holder made are already
        // included.
        var before = Directory.GetFileSystemEntries(dir.Path).Order().ToArray();
        var (log, capture) = Log();

        using (var sink = LocalAnalyticsSink.Open(path, log))
        {
            sink.LogEvent(AnalyticsNames.EventAppOpen);
            sink.LogEvent(AnalyticsNames.EventAppOpen);
            Assert.False(sink.IsPersistent);
            // Counts the two events in memory; the one in the locked file is out of reach and not
            // included.
            Assert.Equal(2, sink.Count);
        }
        // Compared before the holder is disposed, because closing it can add or remove journal
        // files by itself. An extra entry here would mean a copy moved aside or a new queue file.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().ToArray());
        holder?.Dispose();

        // Two events were logged but one line is expected: the fallback is reported once, not for
        // each event.
        Assert.Single(capture.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("kept in memory", capture.Lines.Single(l => l.Level >= LogLevel.Warning).Message);
        // The variable stays set after Dispose and so still marks the locked case. The holder
        // never committed, so its insert is rolled back, and the count of 1 is the earlier event
        // without the two from memory.
        if (holder != null)
        {
            using var reopened = LocalAnalyticsSink.Open(path, new DebugLog());
            Assert.Equal(1, reopened.Count);
        }
    }

    [Fact]
    public void Export_RowsTheGameNeverWrites_AreSkippedAndCounted()
    {
        using var dir = new TempFolder();
        var path = dir.File(LocalAnalyticsSink.DefaultFileName);
        using (var sink = LocalAnalyticsSink.Open(path, new DebugLog()))
        {
            sink.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
            sink.LogEvent(AnalyticsNames.EventLevelUp, LevelFive);
        }
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var odd = c.CreateCommand();
            // The columns' NOT NULL holds, but SQLite keeps any kind of value in any column.
            odd.CommandText = """
                INSERT INTO events (time, name, params) VALUES ('noon', 'level_up', '{}');
                INSERT INTO events (time, name, params) VALUES (1, 'level_up', '{"level": ');
                INSERT INTO events (time, name, params) VALUES (1, 'level_up', '[1, 2]');
                INSERT INTO events (time, name, params) VALUES (1, x'00ff', '{}');
                INSERT INTO events (time, name, params) VALUES (9223372036854775807, 'level_up', '{}');
                INSERT INTO events (time, name, params) VALUES (1, 'app_open', '{}');
                """;
            odd.ExecuteNonQuery();
        }

        using var queue = LocalAnalyticsSink.OpenForReading(path, new DebugLog())!;
        var text = new StringWriter();
        long written = queue.ExportJsonLines(text, out long skipped);

        // Two events from the sink and the sound app_open row make 3 written, and 5 odd rows are
        // skipped, 8 rows in all. The sound row comes last, so reaching it shows that the export
        // went on past the bad ones.
        Assert.Equal(3, written);
        Assert.Equal(5, skipped);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"event\":\"app_open\"", lines[2]);
    }

    /// <summary>
    /// Stands in for the server: it keeps each request's body and answers with Status, so no
    /// request leaves the process. Set Status before the first event is logged.
    /// </summary>
    private sealed class Endpoint : HttpMessageHandler
    {
        public HttpStatusCode Status = HttpStatusCode.OK;
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Sends can finish on other threads, and List does not support adding from two at
            // once.
            lock (Bodies) Bodies.Add(body);
            return new HttpResponseMessage(Status);
        }
    }

    /// <summary>
    /// Steps the host before each check, so that work handed to its main thread runs while the
    /// request is under way. Returns false if the condition has not held within 5000 milliseconds,
    /// and the caller's assert then fails.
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
        // An empty queue is the signal to wait for, because events are removed after the endpoint
        // has accepted them and not when the request goes out.
        Assert.True(StepUntil(host, () => sink.Count == 0));

        Assert.Equal(1, sink.Sent);
        // The body is made of JSON lines, each ended by a newline; with one event, trimming that
        // newline leaves a single JSON document.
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
        // The warning marks the end of the failed attempt, so the second event is logged with the
        // refusal already known.
        Assert.True(StepUntil(host, () => host.Capture.Contains("events stay queued")));
        sink.LogEvent(AnalyticsNames.EventAppOpen);
        host.Step(10);

        Assert.Equal(2, sink.Count);
        // The second event joins the queue but starts no new request within ten steps: after a
        // refusal the sink holds back, so a failing endpoint is neither flooded nor reported
        // again.
        Assert.Single(endpoint.Bodies);
        Assert.Single(host.Capture.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The scheme is checked when the sink is made: the address is dropped, which leaves Endpoint
    /// null, and a warning is logged. Recording goes on, so the event is still in the queue.
    /// </summary>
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
        // Gives a send the chance to happen; without these steps the empty Bodies would prove
        // little.
        host.Step(20);

        Assert.Null(sink.Endpoint);
        Assert.Empty(endpoint.Bodies);
        Assert.Equal(1, sink.Count);
        Assert.Contains(host.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not https"));
    }
}
