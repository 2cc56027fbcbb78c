using System.Globalization;
using System.Text;
using System.Text.Json;
using Ember;
using Microsoft.Data.Sqlite;

namespace Wicket;

/// <summary>
/// The analytics database: events wait here until they are posted, and are deleted once sent. A row that
/// cannot be read (a hand edit, a foreign tool, an old bug) is moved to a quarantine table with the reason,
/// so it never stops reading or posting. One connection; use it from one thread at a time.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string QuarantineTable = "events_quarantine";
    /// <summary>Quarantined rows kept for a look; older ones go.</summary>
    public const int MaxQuarantined = 1000;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('event', 'screen')),
            name TEXT NOT NULL,
            parameters TEXT NOT NULL,
            sent INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS events_unsent ON events (sent, id);
        CREATE TABLE IF NOT EXISTS events_quarantine (
            id, time, kind, name, parameters, reason TEXT, set_aside TEXT
        );
        """;

    internal const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    readonly SqliteConnection db;
    readonly AnalyticsOptions options;
    bool warnedFull;

    AnalyticsStore(SqliteConnection db, string path, AnalyticsOptions options)
    {
        this.db = db;
        Path = path;
        this.options = options;
    }

    public string Path { get; }

    // Seconds a statement waits for another program's lock: short while opening (the start must not wait on
    // a busy database), longer for the worker's writes.
    const int OpenBusySeconds = 1;
    const int WorkBusySeconds = 5;

    static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // No pool: closing really closes the file.
        Pooling = false,
        DefaultTimeout = OpenBusySeconds,
    }.ToString();

    /// <summary>
    /// A failure that passes by itself: another program holds the database, the disk is full or for a moment
    /// unreadable. Such a database is healthy and is never set aside; the work is tried again later.
    /// </summary>
    public static bool IsTemporary(Exception e) => e switch
    {
        // SQLITE_BUSY, LOCKED, IOERR, FULL, CANTOPEN, READONLY, PROTOCOL (a lock race).
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 5 or 6 or 10 or 13 or 14 or 8 or 15,
        IOException or UnauthorizedAccessException => true,
        _ => false,
    };

    /// <summary>A failure that says the file is no database, or a damaged one.</summary>
    public static bool IsBroken(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>
    /// Opens (or creates) the database and prunes it; throws what SQLite or the disk throws. A prune that meets
    /// a busy or full database is left for the next write.
    /// </summary>
    public static AnalyticsStore Open(string path, AnalyticsOptions options)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var c = new SqliteConnection(ConnectionString(path));
        try
        {
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
                cmd.ExecuteNonQuery();
            }
            EnsureSchema(c);
            c.DefaultTimeout = WorkBusySeconds;
            var store = new AnalyticsStore(c, path, options);
            try
            {
                store.Prune();
            }
            catch (SqliteException e) when (IsTemporary(e)) { }
            return store;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads the database engine (its native library and the provider's first-use work) with a throwaway
    /// in-memory database, touching no file: a worker can do it during start-up so the first real open on the
    /// main thread is quick. A failure is left for that open to meet and report.
    /// </summary>
    public static void Preload()
    {
        try
        {
            using var c = new SqliteConnection("Data Source=:memory:");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = Schema + "PRAGMA quick_check;";
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            // The real open meets it again and reports it.
        }
    }

    // Creating the tables takes the write lock even when they are there: a busy database would hold the start up.
    static void EnsureSchema(SqliteConnection c)
    {
        using (var ask = c.CreateCommand())
        {
            ask.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN ('events', 'events_quarantine')";
            if (Convert.ToInt64(ask.ExecuteScalar(), CultureInfo.InvariantCulture) == 2) return;
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = Schema;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Opens the database and runs SQLite's own check; null when it is usable, else why not.</summary>
    public static string? Check(string path, AnalyticsOptions options) => Check(path, options, out _);

    /// <summary>
    /// As <see cref="Check(string, AnalyticsOptions)"/>; <paramref name="broken"/> tells a database that fails its
    /// check (or is no database) from one that is only busy, on a full disk or for now unreachable.
    /// </summary>
    public static string? Check(string path, AnalyticsOptions options, out bool broken)
    {
        broken = false;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            using var c = new SqliteConnection(ConnectionString(path));
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA quick_check;";
                var answer = cmd.ExecuteScalar() as string;
                if (answer != "ok")
                {
                    broken = true;
                    return $"the database fails its check: {answer}";
                }
            }
            EnsureSchema(c);
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
        {
            broken = IsBroken(e);
            return e.Message;
        }
    }

    /// <summary>Moves a broken database file (with its journal files) aside; returns the new name.</summary>
    public static string SetAside(string path, DateTime now)
    {
        string aside = $"{path}.broken-{now:yyyyMMddHHmmss}";
        File.Move(path, aside);
        foreach (var extra in new[] { "-wal", "-shm" })
            if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
        return aside;
    }

    /// <summary>One event waiting to be written.</summary>
    public sealed record Pending(DateTime Time, string Kind, string Name, (string Name, string Value)[] Parameters);

    /// <summary>One readable stored event with its parameters as stored (a JSON object).</summary>
    public readonly record struct Stored(AnalyticsRecord Record, string ParametersJson);

    public void Insert(IReadOnlyList<Pending> items)
    {
        if (items.Count == 0) return;
        using (var tx = db.BeginTransaction())
        using (var cmd = db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO events (time, kind, name, parameters) VALUES ($time, $kind, $name, $parameters)";
            var time = cmd.Parameters.Add("$time", SqliteType.Text);
            var kind = cmd.Parameters.Add("$kind", SqliteType.Text);
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var parameters = cmd.Parameters.Add("$parameters", SqliteType.Text);
            foreach (var i in items)
            {
                time.Value = i.Time.ToString(TimeFormat, CultureInfo.InvariantCulture);
                kind.Value = i.Kind;
                name.Value = i.Name;
                parameters.Value = ParametersJson(i.Parameters);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        // The events are in: a prune that meets a busy database waits for the next write.
        try
        {
            Prune();
        }
        catch (SqliteException e) when (IsTemporary(e)) { }
    }

    static string ParametersJson((string Name, string Value)[] parameters)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (k, v) in parameters) w.WriteString(k, v ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>Every readable event, oldest first; unreadable rows are quarantined on the way.</summary>
    public List<AnalyticsRecord> ReadAll() => Read(int.MaxValue).ConvertAll(s => s.Record);

    /// <summary>Up to <paramref name="limit"/> readable events, oldest first; unreadable rows are quarantined on the way.</summary>
    public List<Stored> Read(int limit)
    {
        var list = new List<Stored>();
        var bad = new List<(long Id, string Reason)>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT id, time, kind, name, parameters FROM events ORDER BY id LIMIT $limit";
            cmd.Parameters.AddWithValue("$limit", Math.Max(1, limit));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                long id = r.GetInt64(0);
                var problem = TryRow(id, r.GetValue(1), r.GetValue(2), r.GetValue(3), r.GetValue(4), out var stored);
                if (problem == null) list.Add(stored);
                else bad.Add((id, problem));
            }
        }
        if (bad.Count > 0) Quarantine(bad);
        return list;
    }

    static string? TryRow(long id, object time, object kind, object name, object parameters, out Stored stored)
    {
        stored = default;
        if (time is not string t
            || !DateTime.TryParseExact(t, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            return "the time is not a time";
        if (kind is not (AnalyticsNames.KindEvent or AnalyticsNames.KindScreen)) return "the kind is neither event nor screen";
        if (name is not string n || n.Length == 0) return "the name is missing";
        if (parameters is not string json) return "the parameters are missing";
        var list = new List<KeyValuePair<string, string>>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the parameters are not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
                list.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
        }
        catch (JsonException)
        {
            return "the parameters are not JSON";
        }
        stored = new Stored(new AnalyticsRecord(id, when, (string)kind, n, list), json);
        return null;
    }

    void Quarantine(List<(long Id, string Reason)> bad)
    {
        using (var tx = db.BeginTransaction())
        using (var cmd = db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = $"""
                INSERT INTO {QuarantineTable} (id, time, kind, name, parameters, reason, set_aside)
                    SELECT id, time, kind, name, parameters, $reason, $now FROM events WHERE id = $id;
                DELETE FROM events WHERE id = $id;
                """;
            var id = cmd.Parameters.Add("$id", SqliteType.Integer);
            var reason = cmd.Parameters.Add("$reason", SqliteType.Text);
            cmd.Parameters.AddWithValue("$now", Now.ToString(TimeFormat, CultureInfo.InvariantCulture));
            foreach (var (i, why) in bad)
            {
                id.Value = i;
                reason.Value = why;
                cmd.ExecuteNonQuery();
            }
            cmd.Parameters.Clear();
            cmd.CommandText = $"DELETE FROM {QuarantineTable} WHERE rowid <= (SELECT rowid FROM {QuarantineTable} ORDER BY rowid DESC LIMIT 1 OFFSET {MaxQuarantined})";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        var first = bad[0];
        Log.Warning($"analytics: set aside {bad.Count} unreadable event(s) in {QuarantineTable} (id {first.Id}: {first.Reason}"
            + (bad.Count > 1 ? $", and {bad.Count - 1} more)" : ")"));
    }

    /// <summary>Deletes the events up to and including <paramref name="lastId"/>: they were sent.</summary>
    public void DeleteThrough(long lastId)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "DELETE FROM events WHERE id <= $last";
        cmd.Parameters.AddWithValue("$last", lastId);
        cmd.ExecuteNonQuery();
    }

    public long Count() => Scalar("SELECT COUNT(*) FROM events");

    public long QuarantinedCount() => Scalar($"SELECT COUNT(*) FROM {QuarantineTable}");

    DateTime Now => options.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Drops events older than the age limit, then the oldest beyond the count limit; returns how many went.</summary>
    public int Prune()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "DELETE FROM events WHERE time < $cutoff";
        cmd.Parameters.AddWithValue("$cutoff", (Now - options.MaxEventAge).ToString(TimeFormat, CultureInfo.InvariantCulture));
        int old = cmd.ExecuteNonQuery();
        cmd.Parameters.Clear();
        cmd.CommandText = "DELETE FROM events WHERE id <= (SELECT id FROM events ORDER BY id DESC LIMIT 1 OFFSET $max)";
        cmd.Parameters.AddWithValue("$max", Math.Max(0, options.MaxStoredEvents));
        int over = cmd.ExecuteNonQuery();
        if (old > 0) Log.Info($"analytics: dropped {old} unsent event(s) older than {options.MaxEventAge.TotalDays:0} days");
        if (over > 0 && !warnedFull)
        {
            warnedFull = true;
            Log.Warning($"analytics: the local store holds {options.MaxStoredEvents} unsent events; dropping the oldest");
        }
        return old + over;
    }

    long Scalar(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose() => db.Dispose();
}
