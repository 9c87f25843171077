using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;
using SQLitePCL;

namespace Plinkara.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite table, WAL journal. All values are loaded at open and
/// held in memory, so reads never touch the disk. A change goes into memory at once and is committed
/// by a pool thread moments later, so no frame waits for the disk or for a lock that another program
/// holds (a write waits <see cref="BusyTimeoutMs"/> for it, then gives up). What could not be
/// committed stays pending and is tried again every <see cref="RetrySeconds"/>, at each scene change
/// and at exit, until it is; only then is it announced (<see cref="AnnounceCommits"/>). Only a damaged
/// file (not a database, failing its integrity check, a foreign schema) is moved aside and replaced
/// by a fresh one. A file that merely cannot be opened or written (permissions, a read-only folder,
/// another program holding it) stays where it is: its values are read when they can be, the run
/// keeps every change in memory, and <see cref="SaveProblem"/> says that progress cannot be saved.
/// Opening never throws because of the file.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private const long SchemaVersion = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly PreferenceTable table = new();
    private readonly DebugLog log;

    /// <summary>How long a write waits for a lock that another program holds before it gives up
    /// and is tried again later.</summary>
    public const int BusyTimeoutMs = 100;

    /// <summary>Seconds of real time between tries while writing fails.</summary>
    public const double RetrySeconds = 2;

    private const int RetryPauseMs = 50;
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    private SqliteConnection? connection;
    private sqlite3_stmt? upsertStmt;
    private sqlite3_stmt? deleteStmt;
    private sqlite3_stmt? deleteAllStmt;
    private bool writeFailing;
    private readonly SqliteOpenMode openMode;

    // Keys changed since they were last handed to a write; their values are read from the table
    // when the batch is made, so the newest value always wins.
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> announced = new(StringComparer.Ordinal);
    private bool clearPending;
    private Batch? inFlight, spare;
    private double now, retryAt = double.NegativeInfinity;
    private int failures;
    private string? lastFailure;

    private SqlitePreferenceStore(string filePath, DebugLog log, SqliteOpenMode openMode = SqliteOpenMode.ReadWriteCreate)
    {
        FilePath = filePath;
        this.log = log;
        this.openMode = openMode;
    }

    /// <summary>The store file (full path), whether or not it is in use.</summary>
    public string FilePath { get; }

    /// <summary>False when changes last only for this run: the store fell back to memory, or its
    /// last write failed.</summary>
    public bool IsPersistent => connection != null && !writeFailing;

    /// <summary>Why progress is not being saved, in words for the player; null while saving works.</summary>
    public string? SaveProblem { get; private set; }

    public static SqlitePreferenceStore Open(string path, DebugLog log) => Open(path, log, static () => DateTime.Now);

    /// <summary>As <see cref="Open(string, DebugLog)"/> with the clock that names a moved-aside file
    /// and the mode SQLite opens with: tests pass <see cref="SqliteOpenMode.ReadOnly"/> to get what a
    /// write-protected file gives, which permission bits cannot do for root.</summary>
    internal static SqlitePreferenceStore Open(string path, DebugLog log, Func<DateTime> now, SqliteOpenMode openMode = SqliteOpenMode.ReadWriteCreate)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);

        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var unusable = new SqlitePreferenceStore(path, log);
            unusable.CannotSave($"'{path}' is not a usable path ({e.Message})");
            return unusable;
        }

        var store = new SqlitePreferenceStore(fullPath, log, openMode);
        try
        {
            string? folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            store.CannotSave($"the folder for {fullPath} cannot be made ({e.Message})");
            return store;
        }

        var outcome = store.TryAttach(out string problem);
        if (outcome == AttachOutcome.Attached) return store;
        if (outcome == AttachOutcome.Unavailable)
        {
            // Read-only, unreadable, held by another program, or SQLite itself missing: nothing says
            // the file is damaged, so it stays where it is.
            string read = store.table.Count > 0 ? $"its {store.table.Count} values were read" : "nothing could be read from it";
            store.CannotSave($"{fullPath} cannot be opened for writing ({problem}); {read}");
            return store;
        }

        if (!TryMoveAside(fullPath, now(), out string aside, out bool movedAny, out string? moveError))
        {
            store.CannotSave($"{fullPath} is damaged ({problem}) and cannot be moved aside to {aside} ({moveError})");
            return store;
        }

        if (movedAny)
            log.Warning($"Preferences: {fullPath} is damaged ({problem}); moved it to {aside} and started a fresh store.");

        if (store.TryAttach(out string freshProblem) != AttachOutcome.Attached)
            store.CannotSave($"a fresh store cannot be made at {fullPath} ({freshProblem})");
        return store;
    }

    private void CannotSave(string why)
    {
        log.Error($"Preferences: progress cannot be saved: {why}. The game goes on, keeping changes in memory until it closes.");
        SaveProblem = "Progress cannot be saved: the preferences file cannot be written. Coins and unlocks last until the game closes (details in the log).";
    }

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public bool HasKey(string key) => table.HasKey(key);
    public IReadOnlyCollection<string> Keys => table.SnapshotKeys();
    public bool TryGetRaw(string key, out PreferenceValue value) => table.TryGet(key, out value);

    public void SetInt(string key, int value)
    {
        if (table.SetInt(key, value, out _)) Changed(key);
    }

    public void SetFloat(string key, float value)
    {
        if (table.SetFloat(key, value, out _)) Changed(key);
    }

    public void SetString(string key, string value)
    {
        if (table.SetString(key, value, out _)) Changed(key);
    }

    public void DeleteKey(string key)
    {
        table.Remove(key);
        // Written even for a key not in memory: a row skipped as unreadable at load goes too.
        Changed(key);
    }

    public void DeleteAll()
    {
        table.Clear();
        if (connection == null) return;
        dirty.Clear();
        clearPending = true;
        if (inFlight is { Done: true }) Finish(inFlight);
        Send();
    }

    /// <summary>True while some change has not been committed to the file.</summary>
    public bool HasPendingChanges => connection != null && (dirty.Count > 0 || clearPending || inFlight != null);

    public void AnnounceCommits(string key, string linePrefix)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(linePrefix);
        if (!announced.TryGetValue(key, out var known) || known != linePrefix) announced[key] = linePrefix;
    }

    public void Update(double realSeconds)
    {
        now = realSeconds;
        if (inFlight is { Done: true }) Finish(inFlight);
        if (inFlight == null && retryAt <= now) Send();
    }

    public void Flush()
    {
        if (inFlight is { Done: true }) Finish(inFlight);
        retryAt = double.NegativeInfinity;
        Send();
    }

    /// <summary>Sends what is pending and waits until it is committed, trying again until
    /// <paramref name="wait"/> has passed. True when nothing is left pending. For the end of a run
    /// and for tests; the game's frames never wait.</summary>
    public bool Flush(TimeSpan wait)
    {
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            if (inFlight != null)
            {
                int left = (int)Math.Max(0, deadline - Environment.TickCount64);
                if (!inFlight.Finished.Wait(left)) return false;
                Finish(inFlight);
            }
            if (!HasPendingChanges) return true;
            if (Environment.TickCount64 >= deadline) return false;
            if (failures > 0) Thread.Sleep(RetryPauseMs);
            retryAt = double.NegativeInfinity;
            Send();
        }
    }

    /// <summary>Waits for the write at work, if any, and takes its result, sending nothing new.
    /// False when it did not finish in time. For tests that drive the retries themselves.</summary>
    internal bool WaitForWrite(TimeSpan wait)
    {
        if (inFlight == null) return true;
        if (!inFlight.Finished.Wait(wait)) return false;
        Finish(inFlight);
        return true;
    }

    public void Dispose()
    {
        // Values stay readable afterwards; later changes live in memory only.
        if (connection != null && !Flush(ExitWait))
        {
            int left = dirty.Count + (inFlight?.Count ?? 0);
            log.Error($"Preferences: {left} change{(left == 1 ? "" : "s")} could not be written to {FilePath} before closing ({lastFailure ?? "the write did not finish"}); they are lost.");
            // A write still running owns the connection: leave it to the process's end.
            if (inFlight != null) return;
        }
        Detach();
    }

    private void Changed(string key)
    {
        if (connection == null) return;
        dirty.Add(key);
        if (inFlight is { Done: true }) Finish(inFlight);
        Send();
    }

    // Hands the pending changes to a worker, unless one is at work or the retry's time has not
    // come: frames never wait for the disk or for another program's lock.
    private void Send()
    {
        if (connection == null || inFlight != null || retryAt > now) return;
        if (dirty.Count == 0 && !clearPending) return;
        var batch = spare ?? new Batch();
        spare = null;
        batch.Reset(clearPending);
        foreach (string key in dirty)
        {
            bool present = table.TryGet(key, out var value);
            batch.Add(key, value, present);
        }
        dirty.Clear();
        clearPending = false;
        inFlight = batch;
        batch.Run(this, connection.Handle!);
    }

    /// <summary>On the main thread, once a batch is done: announces what was committed, or puts
    /// what failed back among the pending changes for the next try.</summary>
    private void Finish(Batch batch)
    {
        inFlight = null;
        if (batch.Error == null)
        {
            failures = 0;
            lastFailure = null;
            if (writeFailing)
            {
                writeFailing = false;
                SaveProblem = null;
                log.Info($"Preferences: writing to {FilePath} works again; every change is saved.");
            }
            for (int i = 0; i < batch.Count; i++)
                if (batch.Present[i] && announced.TryGetValue(batch.Keys[i], out var prefix))
                    log.Info(prefix + batch.Values[i].Text);
        }
        else
        {
            // Later changes of the same keys are already in the table; the next try writes those.
            for (int i = 0; i < batch.Count; i++) dirty.Add(batch.Keys[i]);
            clearPending |= batch.ClearAll;
            failures++;
            lastFailure = batch.Error;
            retryAt = now + RetrySeconds;
            // One line per failure streak: a full disk must not flood the log every frame. A lock
            // held for a moment by another program is only news when it lasts.
            if (!writeFailing && (!batch.Busy || failures >= 2))
            {
                writeFailing = true;
                log.Error($"Preferences: writing to {FilePath} failed ({batch.Error}); the changes are kept and written again every {RetrySeconds:0} s, at each scene change and at exit.");
                SaveProblem = "Progress is not being saved just now: the preferences file cannot be written. The game keeps trying; coins and unlocks are kept meanwhile (details in the log).";
            }
        }
        batch.Clear();
        spare = batch;
    }

    // On a worker: one transaction for the whole batch, waiting at most BusyTimeoutMs for a lock
    // that another program holds. Raw calls, because the ADO.NET layer retries a busy database for
    // whole seconds.
    private void Commit(sqlite3 db, Batch batch)
    {
        try
        {
            raw.sqlite3_busy_timeout(db, BusyTimeoutMs);
            int rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
            if (rc != raw.SQLITE_OK)
            {
                batch.Fail(rc, raw.sqlite3_errmsg(db).utf8_to_string());
                return;
            }
            rc = raw.SQLITE_DONE;
            if (batch.ClearAll) rc = StepOnce(deleteAllStmt!);
            for (int i = 0; i < batch.Count && rc == raw.SQLITE_DONE; i++)
            {
                if (batch.Present[i])
                {
                    var value = batch.Values[i];
                    raw.sqlite3_bind_text(upsertStmt!, 1, batch.Keys[i]);
                    raw.sqlite3_bind_int64(upsertStmt!, 2, (long)value.Kind);
                    BindValue(upsertStmt!, 3, value);
                    rc = StepOnce(upsertStmt!);
                }
                else
                {
                    raw.sqlite3_bind_text(deleteStmt!, 1, batch.Keys[i]);
                    rc = StepOnce(deleteStmt!);
                }
            }
            if (rc == raw.SQLITE_DONE)
            {
                rc = raw.sqlite3_exec(db, "COMMIT");
                if (rc == raw.SQLITE_OK) return;
            }
            batch.Fail(rc, raw.sqlite3_errmsg(db).utf8_to_string());
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
        }
        catch (Exception e)
        {
            batch.Fail(raw.SQLITE_ERROR, e.Message);
        }
    }

    private static int StepOnce(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc;
    }

    private static void BindValue(sqlite3_stmt stmt, int index, PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                value.TryGetInt(out int i);
                raw.sqlite3_bind_int64(stmt, index, i);
                break;
            case PreferenceKind.Float:
                value.TryGetFloat(out float f);
                // SQLite has no NaN; a NULL float row reads back as NaN.
                if (float.IsNaN(f)) raw.sqlite3_bind_null(stmt, index);
                else raw.sqlite3_bind_double(stmt, index, f);
                break;
            default:
                raw.sqlite3_bind_text(stmt, index, value.Text);
                break;
        }
    }

    /// <summary>Changes on their way to the file: made on the main thread, committed on a worker,
    /// then read on the main thread again once <see cref="Done"/>.</summary>
    private sealed class Batch
    {
        public readonly List<string> Keys = new();
        public readonly List<PreferenceValue> Values = new();
        public readonly List<bool> Present = new();
        public readonly ManualResetEventSlim Finished = new(false);
        public bool ClearAll;
        public string? Error;
        public bool Busy;
        private volatile bool done;

        public bool Done => done;
        public int Count => Keys.Count;

        public void Reset(bool clearAll)
        {
            Clear();
            ClearAll = clearAll;
        }

        public void Clear()
        {
            Keys.Clear();
            Values.Clear();
            Present.Clear();
            ClearAll = false;
            Error = null;
            Busy = false;
            done = false;
            Finished.Reset();
        }

        public void Add(string key, PreferenceValue value, bool present)
        {
            Keys.Add(key);
            Values.Add(value);
            Present.Add(present);
        }

        public void Fail(int rc, string message)
        {
            int primary = rc & 0xFF;
            Busy = primary is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
            Error = string.IsNullOrEmpty(message) ? $"SQLite error {rc}" : message;
        }

        /// <summary>Commits the batch on a pool thread; <see cref="Done"/> says when it is over.</summary>
        public void Run(SqlitePreferenceStore owner, sqlite3 db)
        {
            owner_ = owner;
            db_ = db;
            ThreadPool.UnsafeQueueUserWorkItem(static b =>
            {
                try { b.owner_!.Commit(b.db_!, b); }
                finally
                {
                    b.done = true;
                    b.Finished.Set();
                }
            }, this, preferLocal: false);
        }

        private SqlitePreferenceStore? owner_;
        private sqlite3? db_;
    }

    private enum AttachOutcome { Attached, Unusable, Unavailable }

    private AttachOutcome TryAttach(out string problem)
    {
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = openMode,
                Cache = SqliteCacheMode.Private,
                // Pooled connections would keep the file open after Dispose and block moving it aside.
                Pooling = false,
                // A write must never stall a frame for long when another program holds the lock.
                DefaultTimeout = 2,
            }.ToString());
            c.Open();

            // SQLite quietly opens a write-protected file read-only, and every write would then fail.
            // Nothing has been read yet, so no journal files were made beside it: the file is read
            // without any, exactly as it stands.
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
            {
                c.Dispose();
                TryLoadReadOnly();
                problem = "the file is read-only";
                return AttachOutcome.Unavailable;
            }

            string? fault = CheckFile(c, out bool fresh);
            if (fault is not null)
            {
                c.Dispose();
                problem = fault;
                return AttachOutcome.Unusable;
            }

            // A header whose format write version is past what SQLite knows lets the file be read but
            // not written; that shows only once page 1 has been read. The file is sound and readable,
            // so it is treated as a write-protected one: left as it is, its values read.
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
            {
                table.Clear();
                if (!fresh) LoadAll(c);
                c.Dispose();
                problem = "its header allows reading only";
                return AttachOutcome.Unavailable;
            }

            // Loaded before anything writes, so a read-only file still gives its values for the run.
            table.Clear();
            if (!fresh) LoadAll(c);

            string mode = Scalar(c, "PRAGMA journal_mode=WAL") as string ?? "";
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Info($"Preferences: {FilePath} runs in journal mode '{mode}' (WAL unavailable here).");
            // WAL with NORMAL survives a crash of the game; it keeps a flush to the disk off every write.
            Scalar(c, "PRAGMA synchronous=NORMAL");

            if (fresh) CreateSchema(c);

            connection = c;
            PrepareCommands(c);
            problem = "";
            return AttachOutcome.Attached;
        }
        catch (SqliteException e)
        {
            Detach();
            c?.Dispose();
            problem = e.Message;
            int primary = e.SqliteErrorCode & 0xFF;
            // Only damage moves a file aside. Unable to open, read-only, busy, locked, full disk,
            // permissions: the file may be fine, so it stays and its values are read if they can be.
            if (primary is SqliteCorrupt or SqliteNotADatabase)
            {
                table.Clear();
                return AttachOutcome.Unusable;
            }
            if (table.Count == 0) TryLoadReadOnly();
            return AttachOutcome.Unavailable;
        }
        catch (Exception e)
        {
            // The native library failing to load and the like: nothing is wrong with the file.
            Detach();
            table.Clear();
            c?.Dispose();
            problem = e.Message;
            return AttachOutcome.Unavailable;
        }
    }

    // A WAL store in a folder we cannot write to opens only as immutable: no journal, no locks.
    private void TryLoadReadOnly()
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            if (CheckFile(c, out bool fresh) is null && !fresh) LoadAll(c);
        }
        catch (Exception e) when (e is SqliteException or UriFormatException or InvalidOperationException)
        {
            table.Clear();
        }
    }

    /// <summary>Null when the file is a sound store (or empty, then <paramref name="fresh"/>); otherwise why not.</summary>
    private static string? CheckFile(SqliteConnection c, out bool fresh)
    {
        fresh = false;
        using (var check = c.CreateCommand())
        {
            // The first few findings are enough to name the damage in one log line.
            check.CommandText = "PRAGMA integrity_check(3)";
            using var reader = check.ExecuteReader();
            string first = reader.Read() && !reader.IsDBNull(0) ? reader.GetString(0) : "";
            if (!string.Equals(first, "ok", StringComparison.Ordinal))
                return "integrity check failed: " + first.ReplaceLineEndings("; ");
        }

        long version = Scalar(c, "PRAGMA user_version") is long v ? v : -1;
        var objects = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = list.ExecuteReader();
            while (reader.Read()) objects.Add(reader.GetString(0));
        }

        if (version == 0 && objects.Count == 0)
        {
            fresh = true;
            return null;
        }
        if (version != SchemaVersion)
            return $"unknown schema version {version}";
        if (objects.Count != 1 || objects[0] != "prefs")
            return $"unexpected tables ({string.Join(", ", objects)})";

        int columns = 0;
        bool keyOk = false, kindOk = false, valueOk = false;
        using (var info = c.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(prefs)";
            using var reader = info.ExecuteReader();
            int nameAt = reader.GetOrdinal("name"), typeAt = reader.GetOrdinal("type"), pkAt = reader.GetOrdinal("pk");
            while (reader.Read())
            {
                columns++;
                string name = reader.GetString(nameAt);
                string type = reader.IsDBNull(typeAt) ? "" : reader.GetString(typeAt);
                long pk = reader.GetInt64(pkAt);
                if (name == "key") keyOk = pk == 1 && type.Equals("TEXT", StringComparison.OrdinalIgnoreCase);
                else if (name == "kind") kindOk = type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase);
                else if (name == "value") valueOk = true;
            }
        }
        return columns == 3 && keyOk && kindOk && valueOk ? null : "the prefs table has unexpected columns";
    }

    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using var create = c.CreateCommand();
        create.Transaction = tx;
        create.CommandText =
            "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);" +
            $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};";
        create.ExecuteNonQuery();
        tx.Commit();
    }

    private void LoadAll(SqliteConnection c)
    {
        int skipped = 0;
        using var select = c.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || !TryFromColumn(reader.GetInt64(1), reader.GetValue(2), out var value))
            {
                skipped++;
                continue;
            }
            table.Load(reader.GetString(0), value);
        }
        if (skipped > 0)
            log.Warning($"Preferences: ignored {skipped} unreadable entries in {FilePath}.");
    }

    private static bool TryFromColumn(long kind, object raw, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case (long)PreferenceKind.Int when raw is long l:
                value = PreferenceValue.FromInt((int)Math.Clamp(l, int.MinValue, int.MaxValue));
                return true;
            case (long)PreferenceKind.Float when raw is double d:
                value = PreferenceValue.FromFloat((float)d);
                return true;
            case (long)PreferenceKind.Float when raw is long l:
                value = PreferenceValue.FromFloat(l);
                return true;
            case (long)PreferenceKind.Float when raw is DBNull:
                value = PreferenceValue.FromFloat(float.NaN);
                return true;
            case (long)PreferenceKind.String when raw is string s:
                value = PreferenceValue.FromString(s);
                return true;
            default:
                return false;
        }
    }

    private void PrepareCommands(SqliteConnection c)
    {
        var db = c.Handle!;
        upsertStmt = Prepare(db,
            "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        deleteStmt = Prepare(db, "DELETE FROM prefs WHERE key = ?1");
        deleteAllStmt = Prepare(db, "DELETE FROM prefs");
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        }
        return stmt;
    }

    private void Detach()
    {
        // Statements go before the connection, so closing it checkpoints the journal away.
        upsertStmt?.Dispose();
        deleteStmt?.Dispose();
        deleteAllStmt?.Dispose();
        upsertStmt = deleteStmt = deleteAllStmt = null;
        connection?.Dispose();
        connection = null;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool TryMoveAside(string path, DateTime now, out string aside, out bool movedAny, out string? error)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = stem;
        for (int n = 1; IsTaken(aside); n++)
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        movedAny = false;
        error = null;
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, aside);
                movedAny = true;
            }
            foreach (string suffix in Sidecars)
            {
                string side = path + suffix;
                if (!File.Exists(side)) continue;
                try
                {
                    File.Move(side, aside + suffix);
                    movedAny = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A stale journal left beside a fresh store could be replayed into it.
                    File.Delete(side);
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static readonly string[] Sidecars = { "-wal", "-shm" };

    private static bool IsTaken(string candidate)
    {
        if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
        foreach (string suffix in Sidecars)
            if (File.Exists(candidate + suffix)) return true;
        return false;
    }
}
