/*
 * Runs AnalyticsCommand.Export against a real SQLite queue in a temporary folder and checks its
 * exit code, its messages and the files left behind. The constructor queues two events before each
 * test, and Dispose removes the folder afterwards. The tests cover refused targets (code 2), a
 * failed write (code 1), and successful exports over an old file or with unreadable rows (code 0).
 * Where the queue must stay untouched, its bytes are captured after the setup and compared after
 * the export.
 */
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// "analytics --export": never writes over the queue or another database, writes its output whole
/// or not at all, and leaves the queue as it was whatever happens to the output.
/// </summary>
public sealed class AnalyticsExportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and queue.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-export-" + Guid.NewGuid().ToString("N"));
    private readonly string queue;
    private readonly StringWriter output = new(), errors = new();

    public AnalyticsExportTests()
    {
        Directory.CreateDirectory(folder);
        // The queue sits in a subfolder, so the top-level file listings in the tests show just the
        // export and whatever it left beside it.
        queue = Path.Combine(folder, "state", LocalAnalyticsSink.DefaultFileName);
        using var sink = LocalAnalyticsSink.Open(queue, new DebugLog());
        sink.LogEvent(AnalyticsNames.EventLevelStart, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 3));
        sink.LogEvent(AnalyticsNames.EventLevelUp, AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 3));
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would make the folder delete
        // fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private long QueuedEvents()
    {
        using var sink = LocalAnalyticsSink.OpenForReading(queue, new DebugLog())!;
        return sink.Count;
    }

    [Theory]
    [InlineData("the queue", "is the analytics queue itself")]
    [InlineData("the queue's journal", "is a journal of the analytics queue")]
    [InlineData("a link to the queue", "is the analytics queue itself")]
    [InlineData("another database", "is a database")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a named pipe", "is not a regular file")]
    public void Export_OutputThatMustNotBeWritten_IsRefusedAndNothingChanges(string what, string says)
    {
        string target = what switch
        {
            "the queue" => queue,
            "the queue's journal" => queue + "-wal",
            "a link to the queue" => Path.Combine(folder, "events.jsonl"),
            "another database" => Path.Combine(folder, "preferences.db"),
            "a named pipe" => Path.Combine(folder, "pipe"),
            _ => Path.Combine(folder, "out"),
        };
        // The queue and its journal need no setup here; the other targets must exist before the
        // export looks at them.
        switch (what)
        {
            case "a link to the queue": File.CreateSymbolicLink(target, queue); break;
            case "another database":
                // Without pooling, disposing the connection closes the file, so its bytes can be
                // read below.
                using (var c = new SqliteConnection($"Data Source={target};Pooling=False"))
                {
                    c.Open();
                    using var create = c.CreateCommand();
                    create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES ('totalCoins', 900)";
                    create.ExecuteNonQuery();
                }
                break;
            case "a folder": Directory.CreateDirectory(target); break;
            case "a named pipe":
                // On other systems this case ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", target)) mkfifo.WaitForExit();
                break;
        }
        var queueBytes = File.ReadAllBytes(queue);
        // Reading a pipe that has no writer would block forever, so it is left out; a folder gives
        // null because File.Exists is false for it.
        var targetBytes = File.Exists(target) && what != "a named pipe" ? File.ReadAllBytes(target) : null;

        int code = AnalyticsCommand.Export(target, queue, output, errors);

        Assert.Equal(2, code);
        Assert.Contains(says, errors.ToString());
        // Compared before QueuedEvents opens the database again, so that opening cannot affect the
        // result.
        Assert.Equal(queueBytes, File.ReadAllBytes(queue));
        if (targetBytes != null) Assert.Equal(targetBytes, File.ReadAllBytes(target));
        Assert.Equal(2, QueuedEvents());
    }

    [Fact]
    public void Export_OverAnEarlierTextFile_ReplacesItWhole()
    {
        var target = Path.Combine(folder, "events.jsonl");
        // If the old text were overwritten in place by something shorter, its tail would show up
        // as a third line.
        File.WriteAllText(target, "an earlier export, much longer than this one will be ......................................................\n");

        Assert.Equal(0, AnalyticsCommand.Export(target, queue, output, errors));

        var lines = File.ReadAllLines(target);
        Assert.Equal(2, lines.Length);
        // Level_up was logged second in the constructor, so this also checks that the order is
        // kept.
        Assert.Contains("\"event\":\"level_up\"", lines[1]);
        Assert.Contains("wrote 2 events", output.ToString());
        // A temporary file left next to the target would fail this.
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    /// <summary>A disk that fills after a few bytes.</summary>
    private sealed class FullDisk(Stream inner, int room) : Stream
    {
        private int written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is passed on, so a write that does not fit is rejected
            // whole: with room 40, writes of 30 and 10 bytes pass and one more byte throws.
            if (written + count > room) throw new IOException("No space left on device");
            written += count;
            inner.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file too, so a partial output can be deleted on systems that lock
            // open files.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Export_ToAFullDisk_SaysItFailedAndKeepsTheQueueAndTheEarlierFile()
    {
        var target = Path.Combine(folder, "events.jsonl");
        File.WriteAllText(target, "the earlier export\n");
        var queueBytes = File.ReadAllBytes(queue);

        // CreateNew throws if the path exists, so the export must write to a path other than the
        // target, which already holds the earlier export.
        int code = AnalyticsCommand.Export(target, queue, output, errors, path => new FullDisk(new FileStream(path, FileMode.CreateNew), room: 40));

        Assert.Equal(1, code);
        Assert.Contains("failed (No space left on device)", errors.ToString());
        Assert.Contains("the queue is kept as it was", errors.ToString());
        Assert.Equal("the earlier export\n", File.ReadAllText(target));
        Assert.Equal(queueBytes, File.ReadAllBytes(queue));
        Assert.Equal(2, QueuedEvents());
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void Export_RowsThatAreNotEvents_AreSkippedCountedAndTheRestWritten()
    {
        using (var c = new SqliteConnection($"Data Source={queue};Pooling=False"))
        {
            c.Open();
            using var odd = c.CreateCommand();
            // One row has params that are not JSON, the other has text for its time; with the two
            // from the constructor the queue holds four rows, two of them readable.
            odd.CommandText = "INSERT INTO events (time, name, params) VALUES (1, 'level_up', 'not json'), ('x', 'level_up', '{}')";
            odd.ExecuteNonQuery();
        }
        var target = Path.Combine(folder, "events.jsonl");

        // Skipped rows do not turn the export into a failure; they are just reported in the
        // output.
        Assert.Equal(0, AnalyticsCommand.Export(target, queue, output, errors));

        Assert.Equal(2, File.ReadAllLines(target).Length);
        Assert.Contains("wrote 2 events", output.ToString());
        Assert.Contains("skipped 2 rows that could not be read as events", output.ToString());
    }
}
