using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ember;
using Ember.Networking;
using Microsoft.Data.Sqlite;

namespace Wicket;

/// <summary>How the analytics client posts its events.</summary>
public sealed record AnalyticsOptions
{
    /// <summary>The window in which at most <see cref="MaxPostAttempts"/> posts are tried.</summary>
    public TimeSpan PostInterval { get; init; } = TimeSpan.FromSeconds(30);
    public int MaxPostAttempts { get; init; } = 3;
    /// <summary>Events per post.</summary>
    public int BatchSize { get; init; } = 50;
    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Events kept in memory before the database is open; later ones are dropped.</summary>
    public int MaxBufferedEvents { get; init; } = 1000;
}

public enum DependencyStatus
{
    Available,
    Unavailable,
}

/// <summary>The names of the predefined events and parameters, as they are stored and posted.</summary>
public static class AnalyticsNames
{
    public const string KindEvent = "event";
    public const string KindScreen = "screen";

    public const string EventSelectContent = "select_content";
    public const string EventViewItem = "view_item";
    public const string EventUnlockAchievement = "unlock_achievement";

    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
    public const string ParameterItemCategory = "item_category";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";
}

/// <summary>One recorded event or screen view.</summary>
public sealed record AnalyticsRecord(
    long Id,
    DateTime Time,
    string Kind,
    string Name,
    IReadOnlyList<KeyValuePair<string, string>> Parameters,
    bool Sent)
{
    public string? this[string parameter]
    {
        get
        {
            foreach (var (k, v) in Parameters) if (k == parameter) return v;
            return null;
        }
    }
}

/// <summary>
/// Keeps every event and screen view in a SQLite database and, when a collector address is given,
/// posts them in batches. The calls of game code only queue; one worker thread owns the database
/// and the posting, so nothing waits on the disk or the network on the main thread. An event that
/// could not be posted stays unsent and is tried again later.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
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
        """;

    readonly ConcurrentQueue<object> queue = new();
    readonly AutoResetEvent wake = new(false);
    readonly CancellationTokenSource stopping = new();
    readonly Uri? collector;
    readonly object gate = new();
    Thread? worker;
    int buffered;
    volatile bool collectionEnabled = true;
    bool disposed;

    // Posting state, worker only.
    Task<bool>? inflight;
    long inflightLast;
    DateTime inflightStarted;
    DateTime windowStart = DateTime.MinValue;
    int attemptsInWindow;
    DateTime nextAttempt = DateTime.MinValue;

    public AnalyticsClient(string databasePath, string? collectorUrl = null, AnalyticsOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        Options = options ?? new AnalyticsOptions();
        if (!string.IsNullOrWhiteSpace(collectorUrl))
        {
            if (Uri.TryCreate(collectorUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                collector = u;
            else
                Log.Warning($"analytics: ignoring the collector address '{collectorUrl}': only http and https are allowed");
        }
    }

    public string DatabasePath { get; }
    public AnalyticsOptions Options { get; }
    public string? CollectorUrl => collector?.ToString();

    /// <summary>True once the database is open and the worker runs.</summary>
    public bool IsOpen => Volatile.Read(ref worker) != null;

    /// <summary>Why the last dependency check failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Posts that failed since the client opened.</summary>
    public int FailedPosts => Volatile.Read(ref failedPosts);
    int failedPosts;

    // ---- dependencies ----

    string ConnectionString => new SqliteConnectionStringBuilder
    {
        DataSource = DatabasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // No pool: closing really closes the file.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>Opens (or creates) the database and checks it; the client can open when this says available.</summary>
    public DependencyStatus CheckDependencies()
    {
        try
        {
            using var c = OpenConnection();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            var answer = cmd.ExecuteScalar() as string;
            if (answer != "ok") throw new InvalidDataException($"the database fails its check: {answer}");
            LastError = null;
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or TypeInitializationException)
        {
            LastError = e.Message;
            return DependencyStatus.Unavailable;
        }
    }

    /// <summary>Makes the folder, and sets aside a database file that is broken so a new one can be made.</summary>
    public Task<DependencyStatus> FixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var dir = Path.GetDirectoryName(DatabasePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (CheckDependencies() == DependencyStatus.Available) return DependencyStatus.Available;
            if (File.Exists(DatabasePath))
            {
                string aside = $"{DatabasePath}.broken-{DateTime.UtcNow:yyyyMMddHHmmss}";
                File.Move(DatabasePath, aside);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(DatabasePath + extra)) File.Move(DatabasePath + extra, aside + extra);
                Log.Warning($"analytics: set the unreadable database aside as {aside}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
        }
        return CheckDependencies();
    });

    SqliteConnection OpenConnection()
    {
        var dir = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;" + Schema;
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Starts the worker; queued events are written at once. False when the database cannot be opened.</summary>
    public bool Open()
    {
        lock (gate)
        {
            if (disposed) return false;
            if (worker != null) return true;
            SqliteConnection c;
            try
            {
                c = OpenConnection();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                LastError = e.Message;
                Log.Warning($"analytics: cannot open {DatabasePath}: {e.Message}");
                return false;
            }
            var t = new Thread(() => Run(c)) { IsBackground = true, Name = "analytics" };
            Volatile.Write(ref worker, t);
            // The limit holds only while nothing drains the queue.
            Volatile.Write(ref buffered, 0);
            t.Start();
            return true;
        }
    }

    // ---- recording, from any thread ----

    public bool CollectionEnabled => collectionEnabled;

    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void SetCurrentScreen(string screenName, string screenClass) =>
        Enqueue(AnalyticsNames.KindScreen, screenName,
            [(AnalyticsNames.ParameterScreenName, screenName), (AnalyticsNames.ParameterScreenClass, screenClass)]);

    /// <summary>Records an event with its parameters, in the order given.</summary>
    public void LogEvent(string name, params (string Name, string Value)[] parameters) =>
        Enqueue(AnalyticsNames.KindEvent, name, parameters);

    sealed record Item(string Time, string Kind, string Name, (string Name, string Value)[] Parameters);
    sealed record Flush(ManualResetEventSlim Done);
    sealed record Read(TaskCompletionSource<List<AnalyticsRecord>> Result);

    void Enqueue(string kind, string name, (string Name, string Value)[] parameters)
    {
        if (!collectionEnabled || disposed) return;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("analytics: an event without a name is dropped");
            return;
        }
        if (!IsOpen && Interlocked.Increment(ref buffered) > Options.MaxBufferedEvents)
        {
            Interlocked.Decrement(ref buffered);
            return;
        }
        queue.Enqueue(new Item(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), kind, name, parameters));
        wake.Set();
    }

    /// <summary>Waits until everything queued so far is in the database; false if that did not happen in time.</summary>
    public bool FlushQueue(TimeSpan timeout)
    {
        if (!IsOpen || disposed) return false;
        using var done = new ManualResetEventSlim(false);
        queue.Enqueue(new Flush(done));
        wake.Set();
        return done.Wait(timeout);
    }

    /// <summary>Every recorded event and screen view, oldest first, including those still queued.</summary>
    public IReadOnlyList<AnalyticsRecord> Events()
    {
        if (IsOpen && !disposed)
        {
            var read = new Read(new TaskCompletionSource<List<AnalyticsRecord>>(TaskCreationOptions.RunContinuationsAsynchronously));
            queue.Enqueue(read);
            wake.Set();
            if (read.Result.Task.Wait(TimeSpan.FromSeconds(10))) return read.Result.Task.Result;
            throw new TimeoutException("the analytics worker did not answer");
        }
        if (!File.Exists(DatabasePath)) return Array.Empty<AnalyticsRecord>();
        using var c = OpenConnection();
        return ReadAll(c);
    }

    /// <summary>The number of events not yet posted.</summary>
    public int UnsentCount()
    {
        int n = 0;
        foreach (var e in Events()) if (!e.Sent) n++;
        return n;
    }

    // ---- the worker ----

    void Run(SqliteConnection db)
    {
        using (db)
        {
            while (true)
            {
                bool stop = stopping.IsCancellationRequested;
                try
                {
                    Drain(db);
                    if (collector != null) PostStep(db);
                    if (stop)
                    {
                        // The stop cancelled a post in flight; one that made it through is still marked sent.
                        if (inflight != null && inflight.Wait(Options.PostTimeout)) PostStep(db);
                        break;
                    }
                }
                catch (Exception e) when (e is SqliteException or IOException)
                {
                    Log.Warning($"analytics: {e.Message}");
                }
                if (stop) break;
                wake.WaitOne(WaitTime(db));
            }
        }
    }

    TimeSpan WaitTime(SqliteConnection db)
    {
        if (!queue.IsEmpty) return TimeSpan.Zero;
        if (collector == null) return Timeout.InfiniteTimeSpan;
        // A post in flight wakes the worker when it ends.
        if (inflight != null) return inflight.IsCompleted ? TimeSpan.Zero : Timeout.InfiniteTimeSpan;
        if (Scalar(db, "SELECT COUNT(*) FROM events WHERE sent = 0") == 0) return Timeout.InfiniteTimeSpan;
        var due = NextPostTime() - DateTime.UtcNow;
        return due < TimeSpan.Zero ? TimeSpan.Zero : due;
    }

    DateTime NextPostTime()
    {
        var windowEnd = windowStart + Options.PostInterval;
        if (attemptsInWindow >= Options.MaxPostAttempts) return windowEnd > nextAttempt ? windowEnd : nextAttempt;
        return nextAttempt;
    }

    void Drain(SqliteConnection db)
    {
        List<Item>? items = null;
        while (queue.TryDequeue(out var o))
        {
            switch (o)
            {
                case Item i:
                    (items ??= new List<Item>()).Add(i);
                    break;
                case Flush f:
                    Insert(db, items);
                    items = null;
                    f.Done.Set();
                    break;
                case Read r:
                    Insert(db, items);
                    items = null;
                    try { r.Result.SetResult(ReadAll(db)); }
                    catch (Exception e) { r.Result.SetException(e); }
                    break;
            }
        }
        Insert(db, items);
    }

    void Insert(SqliteConnection db, List<Item>? items)
    {
        if (items == null || items.Count == 0) return;
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO events (time, kind, name, parameters) VALUES ($time, $kind, $name, $parameters)";
        var time = cmd.Parameters.Add("$time", SqliteType.Text);
        var kind = cmd.Parameters.Add("$kind", SqliteType.Text);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var parameters = cmd.Parameters.Add("$parameters", SqliteType.Text);
        foreach (var i in items)
        {
            time.Value = i.Time;
            kind.Value = i.Kind;
            name.Value = i.Name;
            parameters.Value = ParametersJson(i.Parameters);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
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

    static List<AnalyticsRecord> ReadAll(SqliteConnection db)
    {
        var list = new List<AnalyticsRecord>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id, time, kind, name, parameters, sent FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var parameters = new List<KeyValuePair<string, string>>();
            using (var doc = JsonDocument.Parse(r.GetString(4)))
                foreach (var p in doc.RootElement.EnumerateObject())
                    parameters.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            var time = DateTime.Parse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            list.Add(new AnalyticsRecord(r.GetInt64(0), time, r.GetString(2), r.GetString(3), parameters, r.GetInt64(5) != 0));
        }
        return list;
    }

    static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes the outcome of a finished post, then starts the next one when events wait and the window's
    /// attempts allow. Posts run on the network while the worker goes on writing and reading.
    /// </summary>
    void PostStep(SqliteConnection db)
    {
        if (inflight != null)
        {
            if (!inflight.IsCompleted) return;
            bool ok = inflight.Result;
            inflight = null;
            if (ok) MarkSent(db, inflightLast);
            else
            {
                Interlocked.Increment(ref failedPosts);
                // Spread the window's remaining attempts over it rather than spending them at once.
                nextAttempt = inflightStarted + Options.PostInterval / Math.Max(1, Options.MaxPostAttempts);
                return;
            }
        }
        if (stopping.IsCancellationRequested) return;

        var now = DateTime.UtcNow;
        if (now - windowStart >= Options.PostInterval)
        {
            windowStart = now;
            attemptsInWindow = 0;
        }
        if (attemptsInWindow >= Options.MaxPostAttempts || now < nextAttempt) return;

        var batch = Unsent(db, Options.BatchSize);
        if (batch.Count == 0) return;
        attemptsInWindow++;
        inflightLast = batch[^1].Id;
        inflightStarted = now;
        var post = PostAsync(Payload(batch), batch.Count);
        inflight = post;
        post.ContinueWith(_ => wake.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static List<(long Id, string Time, string Kind, string Name, string Parameters)> Unsent(SqliteConnection db, int limit)
    {
        var list = new List<(long, string, string, string, string)>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id, time, kind, name, parameters FROM events WHERE sent = 0 ORDER BY id LIMIT $limit";
        cmd.Parameters.AddWithValue("$limit", Math.Max(1, limit));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    // The batch is every unsent event up to its last id (one writer, ids only grow), so this marks exactly the batch.
    static void MarkSent(SqliteConnection db, long lastId)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE events SET sent = 1 WHERE sent = 0 AND id <= $last";
        cmd.Parameters.AddWithValue("$last", lastId);
        cmd.ExecuteNonQuery();
    }

    static byte[] Payload(List<(long Id, string Time, string Kind, string Name, string Parameters)> batch)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("app", Application.identifier);
            w.WriteString("version", Application.version);
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("time", e.Time);
                w.WriteString("kind", e.Kind);
                w.WriteString("name", e.Name);
                w.WritePropertyName("parameters");
                w.WriteRawValue(e.Parameters, skipInputValidation: false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    async Task<bool> PostAsync(byte[] payload, int count)
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            cts.CancelAfter(Options.PostTimeout);
            using var msg = new HttpRequestMessage(HttpMethod.Post, collector) { Content = new ByteArrayContent(payload) };
            msg.Content.Headers.ContentType = new("application/json") { CharSet = "utf-8" };
            using var resp = await HttpTransport.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) return true;
            Log.Warning($"analytics: the collector answered {(int)resp.StatusCode}; {count} events stay queued");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Warning($"analytics: posting failed ({e.Message}); {count} events stay queued");
            return false;
        }
    }

    /// <summary>Writes what is queued, stops the worker (and a post in flight) and closes the database.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            t = worker;
        }
        stopping.Cancel();
        wake.Set();
        if (t != null && !t.Join(TimeSpan.FromSeconds(15)))
            Log.Warning("analytics: the worker did not stop in time");
        Volatile.Write(ref worker, null);
        while (queue.TryDequeue(out var o))
        {
            if (o is Flush f) f.Done.Set();
            else if (o is Read r) r.Result.TrySetException(new ObjectDisposedException(nameof(AnalyticsClient)));
        }
    }
}
