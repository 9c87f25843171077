using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;

namespace Plinkara.Game.Services.Local;

/// <summary>How the local analytics service behaves; the desktop fills it from its settings.</summary>
public sealed class AnalyticsSinkOptions
{
    /// <summary>The player's switch: when false nothing is recorded at all, whatever the game asks.</summary>
    public bool CollectionAllowed { get; init; } = true;

    /// <summary>Where queued events are sent; only https is used. Null keeps everything on this machine.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>The transport for <see cref="Endpoint"/>; the system's when null.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Continuations of uploads come back here; without it nothing is ever sent.</summary>
    public MainThreadQueue? MainThread { get; init; }

    /// <summary>Stamps each event.</summary>
    public IDateSource Dates { get; init; } = new FixedDateSource();

    /// <summary>The queue keeps at most this many events; the oldest go first.</summary>
    public int MaxEvents { get; init; } = 100_000;

    /// <summary>What the dependency check reports; a check that finds SQLite working says available.</summary>
    public DependencyStatus? DependencyStatusOverride { get; init; }
}

/// <summary>One queued event as it is stored.</summary>
public sealed record AnalyticsRecord(long Id, DateTimeOffset Time, string Name, string ParametersJson)
{
    /// <summary>The text parameter <paramref name="name"/>, or null.</summary>
    public string? Text(string name)
    {
        using var doc = JsonDocument.Parse(ParametersJson);
        return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>The number parameter <paramref name="name"/>, or null.</summary>
    public double? Number(string name)
    {
        using var doc = JsonDocument.Parse(ParametersJson);
        return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
    }
}

/// <summary>
/// The analytics service of our own: every event goes into a durable queue, an SQLite database in
/// the state folder, written as it happens (WAL, so a crash loses at most the event being written).
/// Nothing leaves the machine unless an https endpoint is set; then queued events are sent in
/// batches and removed once the endpoint has taken them. The player's switch turns recording off
/// entirely. Use it from the main thread.
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string DefaultFileName = "analytics.db";
    private const int BatchSize = 200;
    private const int TrimEvery = 500;
    private static readonly TimeSpan[] RetryDelays = { TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(2), TimeSpan.FromMinutes(10) };

    private readonly AnalyticsSinkOptions options;
    private readonly DebugLog log;
    private readonly ArrayBufferWriter<byte> jsonBuffer = new(256);
    private readonly Utf8JsonWriter json;
    private SqliteConnection? connection;
    private SqliteCommand? trim;
    private SqliteParameter? trimKeep;
    private SQLitePCL.sqlite3_stmt? insert;
    // Events not yet committed, oldest first: written with the next event, on a timer and at the
    // end, so a lock held by another program or a full disk delays them without losing them.
    private readonly Queue<(long Time, string Name, string Params)> unwritten = new();
    private bool retryScheduled;
    private long droppedUnwritten;
    private HttpClient? client;
    private bool gameCollectionEnabled = true, writeFailing, uploading, waitingToRetry, persistent;
    private int insertsSinceTrim, uploadFailures;

    private LocalAnalyticsSink(AnalyticsSinkOptions options, DebugLog log, string location)
    {
        this.options = options;
        this.log = log;
        Location = location;
        json = new Utf8JsonWriter(jsonBuffer);
        if (options.Endpoint != null && options.Endpoint.Scheme != Uri.UriSchemeHttps)
        {
            log.Warning($"Analytics: the endpoint {options.Endpoint.GetLeftPart(UriPartial.Authority)} is not https; nothing is sent");
            Endpoint = null;
        }
        else Endpoint = options.Endpoint;
    }

    /// <summary>The database file, or ":memory:".</summary>
    public string Location { get; }

    /// <summary>Where events are sent, or null (they stay here).</summary>
    public Uri? Endpoint { get; }

    /// <summary>True when events outlive the run.</summary>
    public bool IsPersistent => connection != null && persistent;

    /// <summary>Whether an event logged now is recorded: the player allows it and the game has not
    /// switched collection off.</summary>
    public bool IsCollecting => options.CollectionAllowed && gameCollectionEnabled;

    /// <summary>Events sent to the endpoint and removed from the queue since opening.</summary>
    public long Sent { get; private set; }

    /// <summary>Opens (or creates) the queue at <paramref name="path"/>. Only a damaged file (SQLite
    /// finds it corrupt or not a database, or it holds another program's tables) is moved aside, to
    /// a time-stamped name that no earlier copy has, with its journals, and a fresh queue made. A
    /// sound queue that merely cannot be opened or written (held by another program, read-only)
    /// stays as it is; events are then kept in memory for the run, and the log says so once.</summary>
    public static LocalAnalyticsSink Open(string path, DebugLog log, AnalyticsSinkOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        options ??= new AnalyticsSinkOptions();
        var full = Path.GetFullPath(path);
        var sink = new LocalAnalyticsSink(options, log, full);
        if (!options.CollectionAllowed) return sink;
        var outcome = sink.TryAttach(full, out var problem);
        if (outcome == Attach.Attached) return sink;
        if (outcome == Attach.Damaged)
        {
            // Moved while SQLite still holds it open where the system allows that, so that closing
            // it can neither fold its journal into it nor delete the journal; elsewhere after closing.
            var now = options.Dates.Now();
            bool moved = TryMoveAside(full, now, out var aside, out var moveError);
            sink.damaged?.Dispose();
            sink.damaged = null;
            if (!moved) moved = TryMoveAside(full, now, out aside, out moveError);
            if (moved)
            {
                log.Warning($"Analytics: {full} is damaged ({problem}); moved it to {aside} and started a fresh queue");
                outcome = sink.TryAttach(full, out problem);
                if (outcome == Attach.Attached) return sink;
            }
            else problem += $"; moving it aside to {aside} failed: {moveError}";
        }
        log.Error($"Analytics: the queue at {full} cannot be used ({problem}); it is left as it is, and this run's events are kept in memory until the game closes");
        sink.TryAttach(":memory:", out _);
        return sink;
    }

    /// <summary>A queue that lasts for the run: tests, scripts and a bare runtime.</summary>
    public static LocalAnalyticsSink InMemory(DebugLog log, AnalyticsSinkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var sink = new LocalAnalyticsSink(options ?? new AnalyticsSinkOptions(), log, ":memory:");
        if (sink.options.CollectionAllowed) sink.TryAttach(":memory:", out _);
        return sink;
    }

    /// <summary>Opens an existing queue only to read it (the export command); null when there is none.
    /// With <paramref name="copyToMemory"/> it reads a copy taken at once, for a queue that a running
    /// game goes on writing.</summary>
    /// <exception cref="SqliteException">The file cannot be read, or is not a database.</exception>
    /// <exception cref="InvalidDataException">The file is a database of another program's.</exception>
    public static LocalAnalyticsSink? OpenForReading(string path, DebugLog log, bool copyToMemory = false)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        var sink = new LocalAnalyticsSink(new AnalyticsSinkOptions(), log, full);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            c.Open();
            if (ForeignSchema(c) is { } foreign) throw new InvalidDataException($"{full} is not an analytics queue ({foreign})");
            if (copyToMemory)
            {
                var copy = new SqliteConnection("Data Source=:memory:");
                copy.Open();
                using (c) c.BackupDatabase(copy);
                c = copy;
            }
        }
        catch
        {
            c.Dispose();
            throw;
        }
        sink.connection = c;
        return sink;
    }

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int NoCheckpointOnClose = 1010;

    private enum Attach { Attached, Damaged, Unavailable }

    // A damaged file's connection, still open until the file is moved aside.
    private SqliteConnection? damaged;

    private Attach TryAttach(string dataSource, out string problem)
    {
        SqliteConnection? c = null;
        try
        {
            if (dataSource != ":memory:")
            {
                var folder = Path.GetDirectoryName(dataSource);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            }
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = dataSource,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 2,
            }.ToString());
            c.Open();
            if (dataSource != ":memory:")
            {
                // Until the file is known to be a sound queue, closing it must not fold its journal
                // into it: a damaged file goes aside with its journal as they were found.
                SQLitePCL.raw.sqlite3_db_config(c.Handle!, NoCheckpointOnClose, 1, out _);
                // SQLite quietly opens a write-protected file read-only; every event would then fail.
                if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                {
                    c.Dispose();
                    problem = "the file is read-only";
                    return Attach.Unavailable;
                }
                if (ForeignSchema(c) is { } foreign)
                {
                    damaged = c;
                    problem = foreign;
                    return Attach.Damaged;
                }
                // The header is read by now: a file whose header asks for a newer write format than
                // this SQLite knows opens read-only, and no queue of ours was ever written so.
                if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                {
                    damaged = c;
                    problem = "its header names a file format this game cannot write";
                    return Attach.Damaged;
                }
                using (var check = c.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check(1)";
                    var first = check.ExecuteScalar() as string;
                    if (first != "ok")
                    {
                        damaged = c;
                        problem = "its check failed: " + first;
                        return Attach.Damaged;
                    }
                }
                SQLitePCL.raw.sqlite3_db_config(c.Handle!, NoCheckpointOnClose, 0, out _);
                Execute(c, "PRAGMA journal_mode=WAL");
                // WAL with NORMAL survives a crash of the game and keeps a flush off every event.
                Execute(c, "PRAGMA synchronous=NORMAL");
            }
            Execute(c, "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY, time INTEGER NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL)");
            Execute(c, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            connection = c;
            persistent = dataSource != ":memory:";
            Prepare(c);
            EnsureInstallationId();
            problem = "";
            return Attach.Attached;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            connection = null;
            problem = e.Message;
            // Only damage moves a file aside: busy, locked, read-only, full or unopenable files may be sound.
            if (e is SqliteException { SqliteErrorCode: var code } && ((code & 0xFF) is SqliteCorrupt or SqliteNotADatabase || IsUnknownFormat(e)))
            {
                damaged = c;
                return Attach.Damaged;
            }
            c?.Dispose();
            return Attach.Unavailable;
        }
    }

    // A file that starts as a database but whose header names a schema format SQLite does not know:
    // SQLite answers with its generic error and this text rather than "not a database".
    private static bool IsUnknownFormat(Exception e) =>
        e is SqliteException { SqliteErrorCode: SqliteError } && e.Message.Contains("unsupported file format", StringComparison.Ordinal);

    /// <summary>Why the database is not a queue of ours (another program's tables, or ours with
    /// other columns); null when it is one, or empty.</summary>
    private static string? ForeignSchema(SqliteConnection c)
    {
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT name, type FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables[reader.GetString(0)] = reader.GetString(1);
        }
        foreach (var (name, type) in tables)
            if (type != "table" || name is not ("events" or "meta")) return $"it holds {type} '{name}', which a queue never has";
        if (tables.ContainsKey("events") && !HasColumns(c, "events", "id", "time", "name", "params")) return "its events table has other columns";
        // Events are read back in id order: an id that is not the row's own key would be left empty.
        if (tables.ContainsKey("events") && !IdIsRowKey(c)) return "its events table's id is not an integer primary key";
        if (tables.ContainsKey("meta") && !HasColumns(c, "meta", "key", "value")) return "its meta table has other columns";
        return null;
    }

    private static bool IdIsRowKey(SqliteConnection c)
    {
        using var info = c.CreateCommand();
        info.CommandText = "SELECT type, pk FROM pragma_table_info('events') WHERE name = 'id'";
        using var reader = info.ExecuteReader();
        return reader.Read() && string.Equals(reader.GetString(0), "INTEGER", StringComparison.OrdinalIgnoreCase) && reader.GetInt64(1) == 1;
    }

    private static bool HasColumns(SqliteConnection c, string table, params string[] names)
    {
        var found = new List<string>();
        using var info = c.CreateCommand();
        info.CommandText = $"PRAGMA table_info({table})";
        using var reader = info.ExecuteReader();
        int at = reader.GetOrdinal("name");
        while (reader.Read()) found.Add(reader.GetString(at));
        return found.Count == names.Length && names.All(found.Contains);
    }

    private static readonly string[] Journals = { "-wal", "-shm", "-journal" };

    /// <summary>Moves the file and its journals to "&lt;name&gt;.corrupt-&lt;date&gt;-&lt;time&gt;" (with
    /// "-2", "-3", … when that is taken), so no earlier copy is ever written over.</summary>
    private static bool TryMoveAside(string path, DateTimeOffset now, out string aside, out string? error)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = stem;
        for (int n = 2; Taken(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        error = null;
        try
        {
            if (File.Exists(path)) File.Move(path, aside);
            foreach (var journal in Journals)
            {
                if (!File.Exists(path + journal)) continue;
                try { File.Move(path + journal, aside + journal); }
                // A journal left beside a fresh queue would be played into it.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.Delete(path + journal); }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }

        static bool Taken(string candidate)
        {
            if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
            foreach (var journal in Journals)
                if (File.Exists(candidate + journal)) return true;
            return false;
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Prepare(SqliteConnection c)
    {
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(c.Handle!, "INSERT INTO events (time, name, params) VALUES (?1, ?2, ?3)", out insert);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(c.Handle!).utf8_to_string(), rc);
        trim = c.CreateCommand();
        trim.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $keep";
        trimKeep = trim.Parameters.Add("$keep", SqliteType.Integer);
    }

    /// <summary>An anonymous id of this installation, made once and renewed by a reset.</summary>
    public string InstallationId { get; private set; } = "";

    private void EnsureInstallationId()
    {
        using var read = connection!.CreateCommand();
        read.CommandText = "SELECT value FROM meta WHERE key = 'installation'";
        if (read.ExecuteScalar() is string id)
        {
            InstallationId = id;
            return;
        }
        NewInstallationId();
    }

    private void NewInstallationId()
    {
        InstallationId = Guid.NewGuid().ToString("N");
        using var write = connection!.CreateCommand();
        write.CommandText = "INSERT INTO meta (key, value) VALUES ('installation', $id) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        write.Parameters.AddWithValue("$id", InstallationId);
        write.ExecuteNonQuery();
    }

    // --- the service's calls ---------------------------------------------------------------

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (options.DependencyStatusOverride is { } forced) return Task.FromResult(forced);
        // The one thing this service needs is its database; a player who turned collection off
        // has a working service that simply records nothing.
        var status = !options.CollectionAllowed || connection != null ? DependencyStatus.Available : DependencyStatus.UnavailableMissing;
        if (status == DependencyStatus.Available) StartUpload();
        return Task.FromResult(status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => gameCollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    public void LogEvent(string name, string parameterName, double value) =>
        LogEvent(name, AnalyticsParameter.Double(parameterName, value));

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsCollecting || insert == null) return;
        json.Reset();
        jsonBuffer.ResetWrittenCount();
        json.WriteStartObject();
        foreach (var p in parameters)
        {
            switch (p.Kind)
            {
                case AnalyticsValueKind.Text: json.WriteString(p.Name, p.TextValue); break;
                case AnalyticsValueKind.Integer: json.WriteNumber(p.Name, p.IntegerValue); break;
                default:
                    if (double.IsFinite(p.DoubleValue)) json.WriteNumber(p.Name, p.DoubleValue);
                    else json.WriteNull(p.Name);
                    break;
            }
        }
        json.WriteEndObject();
        json.Flush();

        if (unwritten.Count >= MaxUnwritten)
        {
            // Memory is bounded too: past this many, the oldest unwritten event goes.
            unwritten.Dequeue();
            if (droppedUnwritten++ == 0) log.Error($"Analytics: more than {MaxUnwritten} events wait to be written to {Location}; the oldest are dropped");
        }
        unwritten.Enqueue((options.Dates.Now().ToUnixTimeMilliseconds(), name, Encoding.UTF8.GetString(jsonBuffer.WrittenSpan)));
        if (WriteUnwritten(FrameBusyTimeoutMs)) StartUpload();
    }

    /// <summary>Events waiting in memory because the queue's file could not take them yet.</summary>
    public int Unwritten => unwritten.Count;

    /// <summary>How long an event's write waits, on the main thread, for a lock another program holds.</summary>
    public const int FrameBusyTimeoutMs = 4;
    private const int ExitBusyTimeoutMs = 1000;
    private const int MaxUnwritten = 10_000;
    private static readonly TimeSpan UnwrittenRetry = TimeSpan.FromSeconds(2);

    // All waiting events in one transaction, with SQLite's own busy timeout in milliseconds: the
    // ADO.NET layer would retry a busy file for whole seconds. True when none is left waiting.
    private bool WriteUnwritten(int busyTimeoutMs)
    {
        if (unwritten.Count == 0) return true;
        if (connection == null || insert == null) return false;
        var db = connection.Handle!;
        SQLitePCL.raw.sqlite3_busy_timeout(db, busyTimeoutMs);
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        int written = 0;
        if (rc == SQLitePCL.raw.SQLITE_OK)
        {
            rc = SQLitePCL.raw.SQLITE_DONE;
            foreach (var (time, name, parameters) in unwritten)
            {
                SQLitePCL.raw.sqlite3_bind_int64(insert, 1, time);
                SQLitePCL.raw.sqlite3_bind_text(insert, 2, name);
                SQLitePCL.raw.sqlite3_bind_text(insert, 3, parameters);
                rc = SQLitePCL.raw.sqlite3_step(insert);
                SQLitePCL.raw.sqlite3_reset(insert);
                if (rc != SQLitePCL.raw.SQLITE_DONE) break;
                written++;
            }
            if (rc == SQLitePCL.raw.SQLITE_DONE) rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
        }
        if (rc == SQLitePCL.raw.SQLITE_OK)
        {
            for (int i = 0; i < written; i++) unwritten.Dequeue();
            if (writeFailing) log.Info($"Analytics: writing to {Location} works again; every waiting event is queued");
            writeFailing = false;
            insertsSinceTrim += written;
            if (insertsSinceTrim >= Math.Min(TrimEvery, options.MaxEvents)) Trim();
            return true;
        }
        string why = SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string();
        if (SQLitePCL.raw.sqlite3_get_autocommit(db) == 0) SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
        // One line per failure streak: a full disk must not flood the log.
        if (!writeFailing) log.Error($"Analytics: events could not be written to {Location} ({why}); they wait in memory and are written again later");
        writeFailing = true;
        ScheduleRetry();
        return false;
    }

    private void ScheduleRetry()
    {
        if (retryScheduled || options.MainThread == null) return;
        retryScheduled = true;
        options.MainThread.ContinueWith(Task.Delay(UnwrittenRetry), _ =>
        {
            retryScheduled = false;
            if (WriteUnwritten(FrameBusyTimeoutMs)) StartUpload();
        }, "Analytics write retry");
    }

    public void ResetAnalyticsData()
    {
        unwritten.Clear();
        if (connection == null) return;
        using (var delete = connection.CreateCommand())
        {
            delete.CommandText = "DELETE FROM events";
            delete.ExecuteNonQuery();
        }
        NewInstallationId();
    }

    // --- reading the queue -------------------------------------------------------------------

    /// <summary>Events waiting in the queue.</summary>
    public long Count
    {
        get
        {
            if (connection == null) return 0;
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM events";
            return (long)count.ExecuteScalar()!;
        }
    }

    /// <summary>The id of the newest queued event, 0 when the queue is empty.</summary>
    public long LastId
    {
        get
        {
            if (connection == null) return 0;
            using var max = connection.CreateCommand();
            max.CommandText = "SELECT COALESCE(MAX(id), 0) FROM events";
            return (long)max.ExecuteScalar()!;
        }
    }

    /// <summary>Queued events with an id above <paramref name="afterId"/>, oldest first.</summary>
    public List<AnalyticsRecord> Read(long afterId = 0, int max = int.MaxValue)
    {
        var list = new List<AnalyticsRecord>();
        if (connection == null) return list;
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, time, name, params FROM events WHERE id > $after ORDER BY id LIMIT $max";
        read.Parameters.AddWithValue("$after", afterId);
        read.Parameters.AddWithValue("$max", (long)max);
        using var reader = read.ExecuteReader();
        while (reader.Read())
            list.Add(new AnalyticsRecord(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2), reader.GetString(3)));
        return list;
    }

    /// <summary>Writes every queued event as one JSON object a line; returns how many.</summary>
    public long ExportJsonLines(TextWriter writer) => ExportJsonLines(writer, out _);

    /// <summary>As <see cref="ExportJsonLines(TextWriter)"/>; rows that cannot be read as an event
    /// (a value of the wrong kind, parameters that are not a JSON object) are left out and counted in
    /// <paramref name="skipped"/>.</summary>
    public long ExportJsonLines(TextWriter writer, out long skipped)
    {
        ArgumentNullException.ThrowIfNull(writer);
        long n = 0, after = long.MinValue;
        skipped = 0;
        if (connection == null) return 0;
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, time, name, params FROM events WHERE id > $after ORDER BY id LIMIT 1000";
        var afterParameter = read.Parameters.Add("$after", SqliteType.Integer);
        while (true)
        {
            afterParameter.Value = after;
            int rows = 0;
            using (var reader = read.ExecuteReader())
            {
                while (reader.Read())
                {
                    rows++;
                    after = reader.GetInt64(0);
                    if (TryRecord(reader, out var record))
                    {
                        writer.Write(Line(record));
                        writer.Write('\n');
                        n++;
                    }
                    else skipped++;
                }
            }
            if (rows == 0) return n;
        }
    }

    // The columns as the game writes them: an integer time, a text name, a JSON object of parameters.
    private static bool TryRecord(SqliteDataReader reader, out AnalyticsRecord record)
    {
        record = null!;
        if (reader.IsDBNull(1) || reader.IsDBNull(2) || reader.IsDBNull(3)) return false;
        if (reader.GetFieldType(1) != typeof(long) || reader.GetFieldType(2) != typeof(string) || reader.GetFieldType(3) != typeof(string)) return false;
        long time = reader.GetInt64(1);
        if (time < -62135596800000 || time > 253402300799999) return false;
        string parameters = reader.GetString(3);
        try
        {
            using var doc = JsonDocument.Parse(parameters);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        }
        catch (JsonException)
        {
            return false;
        }
        record = new AnalyticsRecord(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(time), reader.GetString(2), parameters);
        return true;
    }

    private static string Line(AnalyticsRecord e)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", e.Id);
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WritePropertyName("params");
            w.WriteRawValue(e.ParametersJson);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Trim()
    {
        insertsSinceTrim = 0;
        trimKeep!.Value = (long)Math.Max(1, options.MaxEvents);
        trim!.ExecuteNonQuery();
    }

    // --- sending -----------------------------------------------------------------------------

    private void StartUpload()
    {
        if (Endpoint == null || options.MainThread == null || uploading || waitingToRetry || connection == null) return;
        var batch = Read(0, BatchSize);
        if (batch.Count == 0) return;
        var body = new StringBuilder();
        foreach (var e in batch) body.Append(Line(e)).Append('\n');
        long lastId = batch[^1].Id;
        client ??= options.Handler == null ? new HttpClient { Timeout = TimeSpan.FromSeconds(20) } : new HttpClient(options.Handler, disposeHandler: false);
        uploading = true;
        Task<HttpResponseMessage> post;
        try
        {
            var content = new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson");
            content.Headers.Add("X-Installation", InstallationId);
            post = client.PostAsync(Endpoint, content);
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            uploading = false;
            UploadFailed(e.Message);
            return;
        }
        options.MainThread.ContinueWith(post, t => UploadFinished(t, lastId), "Analytics upload");
    }

    private void UploadFinished(Task<HttpResponseMessage> t, long lastId)
    {
        uploading = false;
        if (connection == null) return;
        if (t.IsCompletedSuccessfully && t.Result.IsSuccessStatusCode)
        {
            t.Result.Dispose();
            using (var delete = connection.CreateCommand())
            {
                delete.CommandText = "DELETE FROM events WHERE id <= $last";
                delete.Parameters.AddWithValue("$last", lastId);
                Sent += delete.ExecuteNonQuery();
            }
            if (uploadFailures > 0) log.Info("Analytics: the endpoint takes events again");
            uploadFailures = 0;
            StartUpload();
            return;
        }
        string why = t.IsCompletedSuccessfully ? $"the endpoint answered {(int)t.Result.StatusCode}" : t.Exception?.GetBaseException().Message ?? "cancelled";
        if (t.IsCompletedSuccessfully) t.Result.Dispose();
        UploadFailed(why);
    }

    private void UploadFailed(string why)
    {
        var delay = RetryDelays[Math.Min(uploadFailures, RetryDelays.Length - 1)];
        if (uploadFailures == 0) log.Warning($"Analytics: sending to {Endpoint!.GetLeftPart(UriPartial.Authority)} failed ({why}); events stay queued and are sent later");
        uploadFailures++;
        waitingToRetry = true;
        var queue = options.MainThread!;
        queue.ContinueWith(Task.Delay(delay), _ =>
        {
            waitingToRetry = false;
            StartUpload();
        }, "Analytics upload retry");
    }

    public void Dispose()
    {
        // The last chance for events that waited: the run is over, so a longer wait is fine.
        if (!WriteUnwritten(ExitBusyTimeoutMs) && unwritten.Count > 0)
            log.Error($"Analytics: {unwritten.Count} events could not be written to {Location} before closing; they are lost");
        insert?.Dispose();
        trim?.Dispose();
        insert = null;
        trim = null;
        connection?.Dispose();
        connection = null;
        client?.Dispose();
        json.Dispose();
    }
}
