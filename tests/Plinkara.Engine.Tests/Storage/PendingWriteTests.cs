using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Storage;

namespace Plinkara.Engine.Tests.Storage;

/// <summary>Changes that cannot be committed at once (another program holds the file's lock) stay
/// pending, are tried again until they are committed, and are announced only then.</summary>
public sealed class PendingWriteTests : IDisposable
{
    private const string Coins = "totalCoins";
    private const string Line = "coins written: ";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempFolder temp = new();
    private readonly CaptureLogSink capture = new();
    private readonly DebugLog log = new();
    private readonly string path;

    public PendingWriteTests()
    {
        log.AddSink(capture);
        path = temp.File("prefs.db");
    }

    public void Dispose() => temp.Dispose();

    private SqlitePreferenceStore Open()
    {
        var store = SqlitePreferenceStore.Open(path, log);
        Assert.True(store.IsPersistent);
        store.AnnounceCommits(Coins, Line);
        return store;
    }

    private string[] Announced() => capture.Lines.Where(l => l.Message.StartsWith(Line, StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    /// <summary>Another program's connection holding the write lock, as a backup tool or a
    /// second reader in a transaction would.</summary>
    private sealed class ForeignLock : IDisposable
    {
        private readonly SqliteConnection connection;
        private bool held;

        public ForeignLock(string path)
        {
            connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            Exec("BEGIN IMMEDIATE");
            held = true;
        }

        /// <summary>What the file holds for <paramref name="key"/>, read inside the lock.</summary>
        public object? Stored(string key)
        {
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT value FROM prefs WHERE key = $key";
            read.Parameters.AddWithValue("$key", key);
            return read.ExecuteScalar();
        }

        public void Release()
        {
            if (held) Exec("ROLLBACK");
            held = false;
        }

        private void Exec(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            Release();
            connection.Dispose();
        }
    }

    private static long? Reread(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var read = c.CreateCommand();
        read.CommandText = "SELECT value FROM prefs WHERE key = 'totalCoins'";
        return read.ExecuteScalar() as long?;
    }

    [Fact]
    public void Set_FileLockedByAnotherProgram_ReturnsAtOnceWithTheChangePendingAndUnannounced()
    {
        using var store = Open();
        store.SetInt(Coins, 10);
        Assert.True(store.Flush(Wait));
        using var held = new ForeignLock(path);

        store.SetInt(Coins, 50);

        // The frame that made the change goes on: nothing has failed or been announced, the value
        // reads back from memory, and the write waits on a worker for the lock.
        Assert.True(store.HasPendingChanges);
        Assert.Null(store.SaveProblem);
        Assert.Equal(50, store.GetInt(Coins));
        Assert.Equal(new[] { Line + "10" }, Announced());

        // The worker gives up after its busy timeout instead of waiting for the lock.
        Assert.True(store.WaitForWrite(TimeSpan.FromSeconds(SqlitePreferenceStore.BusyTimeoutMs / 1000.0 + 5)));
        Assert.True(store.HasPendingChanges);
        Assert.Equal(10L, held.Stored(Coins));
        Assert.Equal(new[] { Line + "10" }, Announced());
    }

    [Fact]
    public void Set_LockHeldForAWhileThenReleased_CommittedAfterAndAnnouncedOnlyThen()
    {
        using (var store = Open())
        {
            using var held = new ForeignLock(path);
            store.SetInt(Coins, 30);
            store.SetInt(Coins, 45);
            // Tries for longer than one busy timeout: every try finds the lock.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(4 * SqlitePreferenceStore.BusyTimeoutMs)));
            Assert.True(store.HasPendingChanges);
            Assert.Null(held.Stored(Coins));
            Assert.Empty(Announced());
            // A lock that lasts is worth a line, once.
            Assert.Single(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("written again", StringComparison.Ordinal));

            held.Release();
            store.SetInt(Coins, 60);
            Assert.True(store.Flush(Wait));
            Assert.False(store.HasPendingChanges);
            Assert.Null(store.SaveProblem);
            // A try still at work when the lock went may have committed 45 first; 30 never was.
            Assert.Equal(Line + "60", Announced()[^1]);
            Assert.All(Announced(), l => Assert.Contains(l, new[] { Line + "45", Line + "60" }));
        }
        Assert.Equal(60L, Reread(path));
    }

    public enum Trigger { Timer, SceneChange, Exit }

    [Theory]
    [InlineData(Trigger.Timer)]
    [InlineData(Trigger.SceneChange)]
    [InlineData(Trigger.Exit)]
    public void Pending_AfterTheLockIsGone_CommittedByEachRetryPoint(Trigger trigger)
    {
        var store = Open();
        var host = new HeadlessHost(new RuntimeOptions { Preferences = store, Log = log }, 0.25f);
        host.Runtime.Scenes.Add("A", _ => { });
        host.Runtime.Scenes.Add("B", _ => { });
        host.Step();

        using (var held = new ForeignLock(path))
        {
            store.SetInt(Coins, 70);
            Assert.True(store.WaitForWrite(Wait));
            Assert.True(store.HasPendingChanges);
        }

        // The lock is gone, but nothing tries again before the next retry point.
        host.Step();
        Assert.True(store.WaitForWrite(Wait));
        Assert.True(store.HasPendingChanges);
        Assert.Empty(Announced());

        switch (trigger)
        {
            case Trigger.Timer:
                host.StepSeconds((float)SqlitePreferenceStore.RetrySeconds + 0.5f);
                Assert.True(store.WaitForWrite(Wait));
                break;
            case Trigger.SceneChange:
                Assert.True(host.LoadScene("B"));
                Assert.True(store.WaitForWrite(Wait));
                break;
            case Trigger.Exit:
                store.Dispose();
                break;
        }

        Assert.False(store.HasPendingChanges);
        Assert.Equal(new[] { Line + "70" }, Announced());
        store.Dispose();
        Assert.Equal(70L, Reread(path));
    }

    [Fact]
    public void Exit_LockNeverReleased_SaysWhatIsLostAndAnnouncesNothing()
    {
        var store = Open();
        using var held = new ForeignLock(path);
        store.SetInt(Coins, 5);
        store.Dispose();

        Assert.Empty(Announced());
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be written", StringComparison.Ordinal));
        Assert.Null(held.Stored(Coins));
    }

    [Fact]
    public void Memory_Store_AnnouncesNothing()
    {
        IPreferenceStore store = new MemoryPreferenceStore();
        store.AnnounceCommits(Coins, Line);
        store.SetInt(Coins, 5);
        store.Flush();
        Assert.False(store.HasPendingChanges);
        Assert.Empty(Announced());
    }
}
