/*
 * Exercises the SQLite preference store on real files: round trips, writes that fail and later
 * recover, damaged files, and files that cannot be written. Tests mostly prepare a file with a
 * helper, open the store with a fixed clock and a captured log, close it, then check the file's
 * bytes or a second store opened on it. Two outcomes are kept apart: unusable content is moved
 * aside and replaced, while a file that merely cannot be written stays in place and changes live
 * in memory. The attribute at the end skips permission cases for users whom permission bits do not
 * stop.
 */
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;

namespace Plinkara.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Fixed clock for the name of a file moved aside: 2024-05-06 07:08:09 becomes
    /// "20240506-070809" in AsideSuffix, so the two constants must change together.
    /// </summary>
    private static readonly DateTime Stamp = new(2024, 5, 6, 7, 8, 9);
    /// <summary>
    /// Upper limit for flushes that are expected to succeed; a flush expected to fail gets a much
    /// shorter one.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private const string AsideSuffix = ".corrupt-20240506-070809";

    private readonly TempFolder temp = new();
    private readonly CaptureLogSink capture = new();
    private readonly DebugLog log = new();

    public SqlitePreferenceStoreTests() => log.AddSink(capture);

    public void Dispose() => temp.Dispose();

    private SqlitePreferenceStore Open(string path) => SqlitePreferenceStore.Open(path, log, () => Stamp);

    [Fact]
    public void Reopen_AfterWritesAndDeletes_KeepsValuesAndKinds()
    {
        // The folder does not exist yet: opening creates it.
        string path = Path.Combine(temp.Path, "nested", "prefs.db");
        // The quote and the SQL in this key would break the statement, or drop the table, if keys
        // were pasted into the SQL text instead of being bound as parameters.
        const string awkwardKey = "it's'; DROP TABLE prefs; --";
        using (var store = Open(path))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("coins", 1250);
            store.SetFloat("sensitivity", 2.75f);
            // SQLite turns NaN into NULL, so this value cannot come back as an ordinary stored
            // number. NaN also never equals itself, hence the IsNaN check after reopening.
            store.SetFloat("nan", float.NaN);
            store.SetString(awkwardKey, "still here");
            store.SetString("retyped", "text");
            // Writing an existing key with another type must replace its kind as well as its
            // value, or the 3 would be read back as text.
            store.SetInt("retyped", 3);
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
        }

        using (var reopened = Open(path))
        {
            Assert.True(reopened.IsPersistent);
            Assert.Equal(1250, reopened.GetInt("coins"));
            Assert.Equal(2.75f, reopened.GetFloat("sensitivity"));
            Assert.True(float.IsNaN(reopened.GetFloat("nan")));
            Assert.Equal("still here", reopened.GetString(awkwardKey));
            Assert.True(reopened.TryGetRaw("retyped", out var retyped));
            Assert.Equal(PreferenceKind.Int, retyped.Kind);
            Assert.Equal(3, reopened.GetInt("retyped"));
            Assert.False(reopened.HasKey("deleted"));
            // Five keys are left: coins, sensitivity, nan, the awkward key and retyped. The
            // deleted key must not linger in the list.
            Assert.Equal(5, reopened.Keys.Count);
        }

        Assert.DoesNotContain(capture.Lines, l => l.Level != LogLevel.Info);
        // A clean close checkpoints the journal: only the store file is left.
        Assert.Equal(new[] { "prefs.db" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void DeleteAll_ThenReopen_StoreIsEmptyAndStillWritable()
    {
        string path = temp.File("prefs.db");
        using (var store = Open(path))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
            Assert.Empty(store.Keys);
            // Written after the deletion and before the store closes: if the two were saved in the
            // wrong order, this key would be lost with the others.
            store.SetFloat("after", 0.5f);
        }

        using var reopened = Open(path);
        Assert.Equal(new[] { "after" }, reopened.Keys);
        Assert.Equal(0, reopened.GetInt("a"));
    }

    [Fact]
    public void Set_WhileWritesFail_NotPersistentThenEveryChangeSavedOnceWritingWorks()
    {
        string path = temp.File("prefs.db");
        // Lets the second connection put back the table it dropped, with the columns the store
        // writes to; the WrongColumns case shows that a prefs table of another shape is refused.
        const string schema = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
        using (var store = Open(path))
        {
            store.SetInt("coins", 1);
            store.SetInt("old", 1);
            Assert.True(store.Flush(Wait));
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // outlives the block.
            using var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            // With its table gone the open store cannot save, though the file itself is still
            // there and can be opened.
            Run(other, "DROP TABLE prefs");

            store.SetInt("coins", 2);
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(200)));
            Assert.False(store.IsPersistent);
            Assert.NotNull(store.SaveProblem);
            // A set and a delete made while saving is broken: both must be remembered, not only
            // the change that first failed.
            store.SetString("gun", "Rifle");
            store.DeleteKey("old");

            Run(other, schema);
            store.SetFloat("sensitivity", 0.5f);
            // This one flush has to bring the file up to date with everything since the table
            // vanished: coins, gun, the deletion of old, and sensitivity. The reopened store below
            // checks all four.
            Assert.True(store.Flush(Wait));
            Assert.True(store.IsPersistent);
            Assert.Null(store.SaveProblem);
        }

        // Several changes were made while saving failed, yet the trouble is logged as an error
        // only once.
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);
        using var reopened = Open(path);
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.Equal("Rifle", reopened.GetString("gun"));
        Assert.Equal(0.5f, reopened.GetFloat("sensitivity"));
        Assert.False(reopened.HasKey("old"));
    }

    private static void Run(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Ways a file can be unusable: random bytes, a real store with overwritten pages, a valid
    /// database with someone else's table, and a prefs table with the wrong columns.
    /// </summary>
    public enum BadFile { Garbage, DamagedPages, ForeignTable, WrongColumns }

    [Theory]
    [InlineData(BadFile.Garbage)]
    [InlineData(BadFile.DamagedPages)]
    [InlineData(BadFile.ForeignTable)]
    [InlineData(BadFile.WrongColumns)]
    public void Open_UnusableFile_MovesItAsideWarnsAndStartsFresh(BadFile kind)
    {
        string path = temp.File("prefs.db");
        string aside = path + AsideSuffix;
        // Kept to prove that the file is moved aside byte for byte, so that nothing a player might
        // rescue is altered.
        byte[] original = MakeBadFile(path, kind);

        using (var store = Open(path))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            store.SetInt("coins", 9);
        }

        // One warning must name both the original path and the new one, since that is how the user
        // finds the old file.
        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Message);
        Assert.Contains(aside, warning.Message);
        Assert.Equal(original, File.ReadAllBytes(aside));

        // Drops the first opening's warning, so the last check shows that the replacement file
        // opens without complaint.
        capture.Clear();
        using var reopened = Open(path);
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.DoesNotContain(capture.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Two files damaged within the same second would get the same name. The earlier one must
    /// survive, so the newer file gets "-1" after the suffix, and the log names the path really
    /// used.
    /// </summary>
    [Fact]
    public void Open_AsideNameTaken_AppendsCounter()
    {
        string path = temp.File("prefs.db");
        File.WriteAllText(path + AsideSuffix, "an earlier one");
        MakeBadFile(path, BadFile.Garbage);

        using var store = Open(path);

        Assert.Equal("an earlier one", File.ReadAllText(path + AsideSuffix));
        Assert.True(File.Exists(path + AsideSuffix + "-1"));
        Assert.True(capture.Contains(path + AsideSuffix + "-1"));
    }

    [Fact]
    public void Open_FolderCannotBeCreated_LogsErrorAndKeepsValuesInMemory()
    {
        // A file where the folder should be fails even for root, unlike a read-only folder.
        string blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "prefs.db");

        using var store = Open(path);
        store.SetInt("coins", 3);
        // Deleting a key that does not exist must also be harmless when there is no file behind
        // the store.
        store.DeleteKey("nothing");

        Assert.False(store.IsPersistent);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path));
    }

    /// <summary>
    /// What stands in the way of writing. In every case but Unreadable the stored values can still
    /// be read and must be loaded.
    /// </summary>
    public enum Blocked { ReadOnlyFile, ReadOnlyFolder, Unreadable, ReadOnlyHeader }

    // Each case made in a way that binds for root too: SQLite's read-only mode is what a
    // write-protected file gives; a folder where the journal must go is what a read-only folder
    // gives; a folder where the file should be fails to open as an unreadable file does. A header
    // byte saying the file was written by a newer format (write version above 2) makes SQLite
    // refuse every write, though it opens and reads the file without complaint.
    [Theory]
    [InlineData(Blocked.ReadOnlyFile)]
    [InlineData(Blocked.ReadOnlyFolder)]
    [InlineData(Blocked.Unreadable)]
    [InlineData(Blocked.ReadOnlyHeader)]
    public void Open_FileThatCannotBeOpenedForWriting_IsLeftInPlaceReadAndReported(Blocked kind)
    {
        string path = temp.File("prefs.db");
        bool readable = kind != Blocked.Unreadable;
        if (readable) MakeHealthyStore(path);
        else Directory.CreateDirectory(path);
        if (kind == Blocked.ReadOnlyFolder) Directory.CreateDirectory(path + "-wal");
        if (kind == Blocked.ReadOnlyHeader) PatchFile(path, WriteVersionOffset, 3);
        byte[]? before = readable ? File.ReadAllBytes(path) : null;

        // Only the ReadOnlyFile case asks for read-only mode; the others open for writing, so that
        // the refusal comes from what was done to the file or its surroundings.
        var mode = kind == Blocked.ReadOnlyFile ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate;
        using (var store = SqlitePreferenceStore.Open(path, log, () => Stamp, mode))
            AssertKeptInMemoryAndReported(store, path, readable);

        if (readable) Assert.Equal(before, File.ReadAllBytes(path));
        else Assert.True(Directory.Exists(path));
        // A file that cannot be written is not a damaged one: moving it aside would take the
        // player's progress away.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(temp.Path), e => e.Contains(".corrupt-", StringComparison.Ordinal));
    }

    // The same cases made with permission bits, as a player meets them; root ignores the bits.
    [PermissionBitsTheory]
    [InlineData(Blocked.ReadOnlyFile)]
    [InlineData(Blocked.ReadOnlyFolder)]
    [InlineData(Blocked.Unreadable)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Open_FileBlockedByPermissions_IsLeftInPlaceReadAndReported(Blocked kind)
    {
        string folder = Path.Combine(temp.Path, "store");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.db");
        MakeHealthyStore(path);
        byte[] before = File.ReadAllBytes(path);
        try
        {
            // The folder keeps its read and execute bits, so the file in it can still be reached
            // and read while no journal can be created beside it.
            if (kind == Blocked.ReadOnlyFolder) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            else File.SetUnixFileMode(path, kind == Blocked.ReadOnlyFile ? UnixFileMode.UserRead : UnixFileMode.None);

            using (var store = Open(path))
                AssertKeptInMemoryAndReported(store, path, readable: kind != Blocked.Unreadable);
        }
        finally
        {
            // Restored even when a check fails. The byte comparison below needs to read the file
            // again, and the temporary folder cannot be emptied while its subfolder is
            // write-protected.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { "prefs.db" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Moving a damaged file aside leaves a working store, so SaveProblem stays null: it speaks of
    /// progress that cannot be saved from now on, not of what was lost.
    /// </summary>
    [Fact]
    public void Open_DamagedFile_IsNoSaveProblem()
    {
        string path = temp.File("prefs.db");
        MakeBadFile(path, BadFile.Garbage);
        using var store = Open(path);
        Assert.True(store.IsPersistent);
        Assert.Null(store.SaveProblem);
    }

    /// <summary>
    /// Shared checks for a store that cannot save. When the file is readable it must show what
    /// MakeHealthyStore wrote, 7 and "Pistol"; otherwise the defaults 0 and "". A new value must
    /// then read back from memory, with exactly one error logged and no warning, which is the level
    /// used for files moved aside.
    /// </summary>
    private void AssertKeptInMemoryAndReported(SqlitePreferenceStore store, string path, bool readable)
    {
        Assert.False(store.IsPersistent);
        Assert.Equal(readable ? 7 : 0, store.GetInt("coins"));
        Assert.Equal(readable ? "Pistol" : "", store.GetString("gun"));
        store.SetInt("coins", 40);
        Assert.Equal(40, store.GetInt("coins"));
        Assert.NotNull(store.SaveProblem);
        Assert.Contains("cannot be saved", store.SaveProblem);
        var error = Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("progress cannot be saved", error.Message);
        Assert.Contains(path, error.Message);
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning);
    }

    // The file format's write version in the database header.
    private const int WriteVersionOffset = 18;

    /// <summary>
    /// Overwrites bytes in place and keeps the file's length; the offset plus the new bytes must
    /// fit within the file, or CopyTo throws.
    /// </summary>
    private static void PatchFile(string path, int offset, params byte[] bytes)
    {
        byte[] file = File.ReadAllBytes(path);
        bytes.CopyTo(file, offset);
        File.WriteAllBytes(path, file);
    }

    private static void MakeHealthyStore(string path)
    {
        // Uses a log without a sink, so nothing from this preparation reaches the captured lines
        // that the tests count. The store is closed on return, before the caller reads or patches
        // the file.
        using var store = SqlitePreferenceStore.Open(path, new DebugLog());
        Assert.True(store.IsPersistent);
        store.SetInt("coins", 7);
        store.SetString("gun", "Pistol");
    }

    /// <summary>
    /// Leaves a file of the given kind at the path and returns its exact bytes. Random content
    /// comes from fixed seeds, so each run meets the same damage.
    /// </summary>
    private byte[] MakeBadFile(string path, BadFile kind)
    {
        switch (kind)
        {
            case BadFile.Garbage:
                var garbage = new byte[4096];
                new Random(42).NextBytes(garbage);
                File.WriteAllBytes(path, garbage);
                return garbage;
            case BadFile.DamagedPages:
                // 300 values of 100 characters make at least 30,000 bytes, far more than one
                // 4096-byte page, so there are table pages after the first to damage. The store is
                // closed before its bytes are read.
                using (var good = SqlitePreferenceStore.Open(path, new DebugLog()))
                    for (int i = 0; i < 300; i++) good.SetString("key" + i, new string('x', 100));
                byte[] bytes = File.ReadAllBytes(path);
                // Page 1 (header and schema) stays intact; the table's pages do not.
                new Random(7).NextBytes(bytes.AsSpan(4096, bytes.Length - 4096));
                File.WriteAllBytes(path, bytes);
                return bytes;
            default:
                // Both are healthy databases that SQLite opens without error. The second even has
                // a table called prefs and a user_version of 1, so only a look at its columns
                // shows that it does not fit.
                string sql = kind == BadFile.ForeignTable
                    ? "CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER)"
                    : "CREATE TABLE prefs (key TEXT PRIMARY KEY, amount REAL); PRAGMA user_version = 1";
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
                return File.ReadAllBytes(path);
        }
    }
}

/// <summary>A theory that needs permission bits to stop the user; skipped for root (and where there are none), which they do not stop.</summary>
public sealed class PermissionBitsTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Static, so the probe runs once however many theories carry the attribute. Null means that
    /// the bits do bind this user and the theory runs.
    /// </summary>
    private static readonly string? Why = Probe();

    public PermissionBitsTheoryAttribute()
    {
        // A non-null Skip makes xUnit report the theory as skipped with this text as the reason.
        if (Why != null) Skip = Why;
    }

    private static string? Probe() => OperatingSystem.IsWindows() ? "no Unix permission bits on Windows" : ProbeUnix();

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? ProbeUnix()
    {
        // The random name keeps test processes running at the same time from probing the same
        // file.
        string file = Path.Combine(Path.GetTempPath(), "plinkara-perm-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(file, "x");
            File.SetUnixFileMode(file, UnixFileMode.None);
            try
            {
                // Reading a file with no permission bits set is the test itself: success means the
                // user is not bound by them, while UnauthorizedAccessException means the
                // permission cases are meaningful.
                File.ReadAllBytes(file);
                return "permission bits do not stop this user (root); the cases made without them cover the store";
            }
            catch (UnauthorizedAccessException) { return null; }
        }
        finally
        {
            // Deleting depends on the folder's permissions, not the file's, so the cleared bits do
            // not prevent it. An IOException here is swallowed so that cleanup cannot replace the
            // probe's answer.
            try { File.Delete(file); } catch (IOException) { }
        }
    }
}
