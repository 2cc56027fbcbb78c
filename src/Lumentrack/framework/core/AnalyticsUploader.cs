using System.Collections.Concurrent;
using System.Text.Json;
using Ember;
using Ember.Networking;

namespace Wicket;

/// <summary>Work for the analytics worker, queued by the client from any thread.</summary>
abstract record AnalyticsWork
{
    public sealed record Record(AnalyticsStore.Pending Event) : AnalyticsWork;
    public sealed record Flush(ManualResetEventSlim Done) : AnalyticsWork;
    public sealed record Read(TaskCompletionSource<List<AnalyticsRecord>> Result) : AnalyticsWork;
}

/// <summary>
/// The analytics worker thread: it owns the store, writes what the client queues, and, with a collector
/// address, posts the waiting events in batches. A post that fails is tried again later, at most
/// <see cref="AnalyticsOptions.MaxPostAttempts"/> times in each <see cref="AnalyticsOptions.PostInterval"/>.
/// Nothing that happens on the thread ends it; only <see cref="Stop"/> does.
/// </summary>
sealed class AnalyticsUploader : IDisposable
{
    // After an unexpected failure the worker pauses this long, so a store that keeps failing is not spun on.
    static readonly TimeSpan ErrorPause = TimeSpan.FromSeconds(1);

    readonly AnalyticsStore store;
    readonly ConcurrentQueue<AnalyticsWork> queue;
    readonly Uri? collector;
    readonly AnalyticsOptions options;
    readonly AutoResetEvent wake = new(false);
    readonly CancellationTokenSource stopping = new();
    readonly Thread thread;

    Task<bool>? inflight;
    long inflightLast;
    DateTime inflightStarted;
    DateTime windowStart = DateTime.MinValue;
    int attemptsInWindow;
    DateTime nextAttempt = DateTime.MinValue;
    int failedPosts, postsStarted;

    public AnalyticsUploader(AnalyticsStore store, ConcurrentQueue<AnalyticsWork> queue, Uri? collector, AnalyticsOptions options)
    {
        this.store = store;
        this.queue = queue;
        this.collector = collector;
        this.options = options;
        thread = new Thread(Run) { IsBackground = true, Name = "analytics" };
    }

    public int FailedPosts => Volatile.Read(ref failedPosts);
    public int PostsStarted => Volatile.Read(ref postsStarted);

    public void Start() => thread.Start();

    public void Wake()
    {
        // A recording that races the close may come after the handles are gone; the close wrote everything anyway.
        try { wake.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Writes what is queued, cancels a post in flight and closes the store; false if the thread did not end in time.</summary>
    public bool Stop(TimeSpan timeout)
    {
        stopping.Cancel();
        wake.Set();
        return thread.Join(timeout);
    }

    /// <summary>Releases the wait handles once the thread has ended; a thread that did not stop keeps them.</summary>
    public void Dispose()
    {
        if (thread.IsAlive) return;
        wake.Dispose();
        stopping.Dispose();
    }

    DateTime Now => options.Clock.GetUtcNow().UtcDateTime;

    void Run()
    {
        using (store)
        {
            while (true)
            {
                bool stop = stopping.IsCancellationRequested;
                TimeSpan wait;
                try
                {
                    Drain();
                    if (collector != null) PostStep();
                    if (stop)
                    {
                        // The stop cancelled a post in flight; one that made it through is still deleted as sent.
                        if (inflight != null && inflight.Wait(options.PostTimeout)) PostStep();
                        break;
                    }
                    wait = WaitTime();
                }
                catch (Exception e)
                {
                    // A busy or full database said so once already (Write); it is tried again after the pause.
                    if (!AnalyticsStore.IsTemporary(e)) Log.Warning($"analytics: {e.GetType().Name}: {e.Message}");
                    if (stop) break;
                    wait = ErrorPause;
                }
                wake.WaitOne(wait);
            }
        }
    }

    TimeSpan WaitTime()
    {
        if (!queue.IsEmpty) return TimeSpan.Zero;
        if (collector == null) return Timeout.InfiniteTimeSpan;
        // A post in flight wakes the worker when it ends.
        if (inflight != null) return inflight.IsCompleted ? TimeSpan.Zero : Timeout.InfiniteTimeSpan;
        if (store.Count() == 0) return Timeout.InfiniteTimeSpan;
        var due = NextPostTime() - Now;
        return due < TimeSpan.Zero ? TimeSpan.Zero : due;
    }

    DateTime NextPostTime()
    {
        var windowEnd = windowStart + options.PostInterval;
        if (attemptsInWindow >= options.MaxPostAttempts) return windowEnd > nextAttempt ? windowEnd : nextAttempt;
        return nextAttempt;
    }

    void Drain()
    {
        var items = new List<AnalyticsStore.Pending>();
        try
        {
            while (queue.TryDequeue(out var work))
            {
                switch (work)
                {
                    case AnalyticsWork.Record r:
                        items.Add(r.Event);
                        break;
                    case AnalyticsWork.Flush f:
                        try { Write(items); }
                        finally { f.Done.Set(); }
                        break;
                    case AnalyticsWork.Read r:
                        try
                        {
                            Write(items);
                            r.Result.SetResult(store.ReadAll());
                        }
                        catch (Exception e)
                        {
                            r.Result.TrySetException(e);
                        }
                        break;
                }
            }
        }
        finally
        {
            Write(items);
        }
    }

    // Events a busy database or a full disk did not take, oldest first: written before anything newer.
    readonly List<AnalyticsStore.Pending> held = new();
    bool heldLogged;

    void Write(List<AnalyticsStore.Pending> items)
    {
        if (items.Count == 0 && held.Count == 0) return;
        held.AddRange(items);
        items.Clear();
        // Kept in memory within the same bound as before the store opened; the oldest go first.
        if (held.Count > options.MaxBufferedEvents) held.RemoveRange(0, held.Count - options.MaxBufferedEvents);
        var batch = held.ToArray();
        try
        {
            store.Insert(batch);
        }
        catch (Exception e) when (AnalyticsStore.IsTemporary(e))
        {
            if (!heldLogged) Log.Warning($"analytics: the database cannot take events for now ({e.Message}); {held.Count} wait in memory");
            heldLogged = true;
            throw;
        }
        catch
        {
            // Anything else is not tried again on every pass.
            held.Clear();
            throw;
        }
        held.Clear();
        heldLogged = false;
    }

    /// <summary>
    /// Takes the outcome of a finished post, then starts the next one when events wait and the window's
    /// attempts allow. Posts run on the network while the worker goes on writing and reading.
    /// </summary>
    void PostStep()
    {
        if (inflight != null)
        {
            if (!inflight.IsCompleted) return;
            bool ok = inflight.IsCompletedSuccessfully && inflight.Result;
            inflight = null;
            if (ok) store.DeleteThrough(inflightLast);
            else
            {
                Interlocked.Increment(ref failedPosts);
                // Spread the window's remaining attempts over it rather than spending them at once.
                nextAttempt = inflightStarted + options.PostInterval / Math.Max(1, options.MaxPostAttempts);
                return;
            }
        }
        if (stopping.IsCancellationRequested) return;

        var now = Now;
        if (now - windowStart >= options.PostInterval)
        {
            windowStart = now;
            attemptsInWindow = 0;
        }
        if (attemptsInWindow >= options.MaxPostAttempts || now < nextAttempt) return;

        var batch = store.Read(options.BatchSize);
        if (batch.Count == 0) return;
        attemptsInWindow++;
        Interlocked.Increment(ref postsStarted);
        // Every row up to the batch's last id is in the batch or was quarantined, so deleting up to it after success is exact.
        inflightLast = batch[^1].Record.Id;
        inflightStarted = now;
        var post = PostAsync(Payload(batch), batch.Count);
        inflight = post;
        post.ContinueWith(_ => Wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static byte[] Payload(List<AnalyticsStore.Stored> batch)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("app", Application.identifier);
            w.WriteString("version", Application.version);
            w.WriteStartArray("events");
            foreach (var (e, parameters) in batch)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("time", e.Time.ToString(AnalyticsStore.TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("kind", e.Kind);
                w.WriteString("name", e.Name);
                w.WritePropertyName("parameters");
                // The store checked that this is a JSON object.
                w.WriteRawValue(parameters, skipInputValidation: false);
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
            cts.CancelAfter(options.PostTimeout);
            using var msg = new HttpRequestMessage(HttpMethod.Post, collector) { Content = new ByteArrayContent(payload) };
            msg.Content.Headers.ContentType = new("application/json") { CharSet = "utf-8" };
            using var resp = await HttpTransport.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) return true;
            Log.Warning($"analytics: the collector answered {(int)resp.StatusCode}; {count} events stay queued");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"analytics: posting failed ({e.Message}); {count} events stay queued");
            return false;
        }
    }
}
