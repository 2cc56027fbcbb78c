using System.Collections.Concurrent;
using Ember;

namespace Wicket;

/// <summary>
/// Keeps every event and screen view in the local store and, when a collector address is given, posts
/// them in batches. The calls of game code only queue; the uploader's worker thread owns the store and
/// the posting, so nothing waits on the disk or the network on the main thread. An event that could not
/// be posted stays in the store and is tried again later; one that was posted is deleted.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    readonly ConcurrentQueue<AnalyticsWork> queue = new();
    readonly Uri? collector;
    readonly object gate = new();
    AnalyticsUploader? uploader;
    int buffered;
    volatile bool collectionEnabled = true;
    bool disposed;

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
    public bool IsOpen => Volatile.Read(ref uploader) != null;

    /// <summary>Why the last dependency check failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Posts that failed since the client opened.</summary>
    public int FailedPosts => Volatile.Read(ref uploader)?.FailedPosts ?? 0;

    /// <summary>Posts begun since the client opened.</summary>
    public int PostsStarted => Volatile.Read(ref uploader)?.PostsStarted ?? 0;

    // ---- dependencies ----

    /// <summary>Opens (or creates) the database and checks it; the client can open when this says available.</summary>
    public DependencyStatus CheckDependencies()
    {
        // A pipe or a device in the database's place is no database: it is set aside like a broken one.
        if (File.Exists(DatabasePath) && !Ember.DataFile.IsPlainFile(DatabasePath))
        {
            LastError = "the database is not a plain file";
            Broken = true;
            return DependencyStatus.Unavailable;
        }
        LastError = AnalyticsStore.Check(DatabasePath, Options, out var broken);
        Broken = broken;
        return LastError == null ? DependencyStatus.Available : DependencyStatus.Unavailable;
    }

    /// <summary>The last check found a database that fails its integrity check (or no database at all).</summary>
    public bool Broken { get; private set; }

    /// <summary>Makes the folder, and sets aside a database file that is broken so a new one can be made.</summary>
    public Task<DependencyStatus> FixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var dir = Path.GetDirectoryName(DatabasePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (CheckDependencies() == DependencyStatus.Available) return DependencyStatus.Available;
            // Only a database that fails its check goes aside: a busy one or a full disk passes, and its unsent
            // events are still there afterwards.
            if (Broken && File.Exists(DatabasePath))
            {
                var aside = AnalyticsStore.SetAside(DatabasePath, Options.Clock.GetUtcNow().UtcDateTime);
                Log.Warning($"analytics: set the unreadable database aside as {aside}");
            }
            else if (!Broken && !Directory.Exists(DatabasePath)) return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
        }
        return CheckDependencies();
    });

    /// <summary>Starts the worker; queued events are written at once. False when the database cannot be opened.</summary>
    public bool Open()
    {
        lock (gate)
        {
            if (disposed) return false;
            if (uploader != null) return true;
            AnalyticsStore store;
            try
            {
                store = AnalyticsStore.Open(DatabasePath, Options);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                LastError = e.Message;
                if (AnalyticsStore.IsTemporary(e) && !Directory.Exists(DatabasePath))
                {
                    // Busy or full: the events wait in memory and the database is opened again a little later.
                    if (retry == null) Log.Warning($"analytics: cannot open {DatabasePath} for now ({e.Message}); trying again");
                    ScheduleRetry();
                }
                else Log.Warning($"analytics: cannot open {DatabasePath}: {e.Message}");
                return false;
            }
            retry?.Dispose();
            retry = null;
            var u = new AnalyticsUploader(store, queue, collector, Options);
            Volatile.Write(ref uploader, u);
            // The limit holds only while nothing drains the queue.
            Volatile.Write(ref buffered, 0);
            u.Start();
            u.Wake();
            return true;
        }
    }

    Timer? retry;
    int retries;

    // Called with the gate held.
    void ScheduleRetry()
    {
        var wait = TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(retries++, 5)));
        retry ??= new Timer(_ =>
        {
            if (!disposed) Open();
        });
        retry.Change(wait, Timeout.InfiniteTimeSpan);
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
        queue.Enqueue(new AnalyticsWork.Record(new AnalyticsStore.Pending(Options.Clock.GetUtcNow().UtcDateTime, kind, name, parameters ?? [])));
        Volatile.Read(ref uploader)?.Wake();
    }

    /// <summary>Waits until everything queued so far is in the database; false if that did not happen in time.</summary>
    public bool FlushQueue(TimeSpan timeout)
    {
        var u = Volatile.Read(ref uploader);
        if (u == null || disposed) return false;
        using var done = new ManualResetEventSlim(false);
        queue.Enqueue(new AnalyticsWork.Flush(done));
        u.Wake();
        return done.Wait(timeout);
    }

    /// <summary>Every recorded event and screen view not yet sent, oldest first, including those still queued.</summary>
    public IReadOnlyList<AnalyticsRecord> Events()
    {
        var u = Volatile.Read(ref uploader);
        if (u != null && !disposed)
        {
            var read = new AnalyticsWork.Read(new TaskCompletionSource<List<AnalyticsRecord>>(TaskCreationOptions.RunContinuationsAsynchronously));
            queue.Enqueue(read);
            u.Wake();
            if (read.Result.Task.Wait(TimeSpan.FromSeconds(10))) return read.Result.Task.Result;
            throw new TimeoutException("the analytics worker did not answer");
        }
        if (!File.Exists(DatabasePath)) return Array.Empty<AnalyticsRecord>();
        using var store = AnalyticsStore.Open(DatabasePath, Options);
        return store.ReadAll();
    }

    /// <summary>The number of events not yet posted.</summary>
    public int UnsentCount() => Events().Count;

    /// <summary>Writes what is queued, stops the worker (and a post in flight) and closes the database.</summary>
    public void Dispose()
    {
        AnalyticsUploader? u;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            u = uploader;
            retry?.Dispose();
            retry = null;
        }
        if (u != null && !u.Stop(TimeSpan.FromSeconds(15)))
            Log.Warning("analytics: the worker did not stop in time");
        u?.Dispose();
        Volatile.Write(ref uploader, null);
        while (queue.TryDequeue(out var o))
        {
            if (o is AnalyticsWork.Flush f) f.Done.Set();
            else if (o is AnalyticsWork.Read r) r.Result.TrySetException(new ObjectDisposedException(nameof(AnalyticsClient)));
        }
    }
}
