using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite table, WAL journal, every change committed as it is made.
/// All values are loaded at open and held in memory, so reads never touch the disk. Only a damaged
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

    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private SqliteParameter? upsertKey;
    private SqliteParameter? upsertKind;
    private SqliteParameter? upsertValue;
    private SqliteParameter? deleteKey;
    private bool writeFailing;
    private readonly SqliteOpenMode openMode;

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
        if (table.SetInt(key, value, out var stored)) Persist(key, stored);
    }

    public void SetFloat(string key, float value)
    {
        if (table.SetFloat(key, value, out var stored)) Persist(key, stored);
    }

    public void SetString(string key, string value)
    {
        if (table.SetString(key, value, out var stored)) Persist(key, stored);
    }

    public void DeleteKey(string key)
    {
        table.Remove(key);
        // Runs even for a key not in memory: a row skipped as unreadable at load goes too.
        if (delete is null) return;
        deleteKey!.Value = key;
        Execute(delete);
    }

    public void DeleteAll()
    {
        table.Clear();
        if (deleteAll is not null) Execute(deleteAll);
    }

    public void Dispose()
    {
        // Values stay readable afterwards; later changes live in memory only.
        Detach();
    }

    private void Persist(string key, PreferenceValue value)
    {
        if (upsert is null) return;
        upsertKey!.Value = key;
        upsertKind!.Value = (long)value.Kind;
        upsertValue!.Value = ToColumn(value);
        Execute(upsert);
    }

    private static object ToColumn(PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                value.TryGetInt(out int i);
                return (long)i;
            case PreferenceKind.Float:
                value.TryGetFloat(out float f);
                // SQLite has no NaN; a NULL float row reads back as NaN.
                return float.IsNaN(f) ? DBNull.Value : (double)f;
            default:
                return value.Text;
        }
    }

    private void Execute(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            if (writeFailing)
            {
                // What changed while writing failed lives only in memory: all of it goes down now.
                WriteAll();
                writeFailing = false;
                SaveProblem = null;
                log.Info($"Preferences: writing to {FilePath} works again.");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // One line per failure streak: a full disk must not flood the log every frame.
            if (!writeFailing) CannotSave($"writing to {FilePath} failed ({e.Message})");
            writeFailing = true;
        }
    }

    private void WriteAll()
    {
        using var tx = connection!.BeginTransaction();
        try
        {
            deleteAll!.Transaction = tx;
            upsert!.Transaction = tx;
            deleteAll.ExecuteNonQuery();
            foreach (string key in table.SnapshotKeys())
            {
                table.TryGet(key, out var value);
                upsertKey!.Value = key;
                upsertKind!.Value = (long)value.Kind;
                upsertValue!.Value = ToColumn(value);
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            deleteAll!.Transaction = null;
            upsert!.Transaction = null;
        }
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
        upsert = c.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: the bound value decides (integer, real, text or NULL).
        upsertValue = upsert.Parameters.AddWithValue("$value", DBNull.Value);
        upsertKey.Value = "";
        upsertKind.Value = 0L;
        upsert.Prepare();

        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteKey.Value = "";
        delete.Prepare();

        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    private void Detach()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        upsertKey = upsertKind = upsertValue = deleteKey = null;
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
