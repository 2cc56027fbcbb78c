using System.Text.Json;
using Ember.Networking;

namespace Wicket;

public enum FetchStatus
{
    NoFetchYet,
    Pending,
    Success,
    Failure,
}

/// <summary>
/// The remote configuration: a flat JSON object of string values fetched from one address.
/// Defaults are registered first; fetched values replace them only once activated, key by key
/// (a key the document lacks keeps its default). Safe to use from any thread.
/// </summary>
public class RemoteConfigClient : IDisposable
{
    /// <summary>A configuration document larger than this is refused.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    readonly object gate = new();
    readonly CancellationTokenSource closing = new();
    Dictionary<string, string> defaults = new();
    Dictionary<string, string>? fetched;
    Dictionary<string, string> active = new();
    FetchStatus status = FetchStatus.NoFetchYet;
    string? lastError;
    DateTime lastSuccess = DateTime.MinValue;
    bool disposed;

    public RemoteConfigClient(string? url, TimeSpan timeout)
    {
        Url = string.IsNullOrWhiteSpace(url) ? null : url;
        Timeout = timeout;
    }

    /// <summary>Where the document comes from; null fetches nothing.</summary>
    public string? Url { get; }

    public TimeSpan Timeout { get; }

    public FetchStatus LastFetchStatus
    {
        get { lock (gate) return status; }
    }

    /// <summary>Why the last fetch failed, or null.</summary>
    public string? LastFetchError
    {
        get { lock (gate) return lastError; }
    }

    public void SetDefaults(IEnumerable<KeyValuePair<string, string>> values)
    {
        var copy = new Dictionary<string, string>();
        foreach (var (k, v) in values) copy[k] = v ?? "";
        lock (gate) defaults = copy;
    }

    /// <summary>
    /// Fetches the document. The task never fails: the outcome is in <see cref="LastFetchStatus"/>.
    /// A fetch within <paramref name="cacheExpiration"/> of the last good one reuses it; zero always asks.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            if (disposed) return Finish(false, "the client is closed");
            if (cacheExpiration > TimeSpan.Zero && fetched != null && DateTime.UtcNow - lastSuccess < cacheExpiration)
            {
                status = FetchStatus.Success;
                return Task.CompletedTask;
            }
            if (Url == null) return Finish(false, "no remote configuration address is set");
            status = FetchStatus.Pending;
        }
        return Task.Run(FetchCore);
    }

    Task Finish(bool ok, string? error)
    {
        status = ok ? FetchStatus.Success : FetchStatus.Failure;
        lastError = error;
        return Task.CompletedTask;
    }

    async Task FetchCore()
    {
        Dictionary<string, string>? values = null;
        string? error;
        try
        {
            values = await Download().ConfigureAwait(false);
            error = null;
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            error = "the client was closed during the fetch";
        }
        catch (OperationCanceledException)
        {
            error = $"no answer within {Timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            error = $"cannot reach the configuration: {e.Message}";
        }
        catch (JsonException e)
        {
            error = $"the configuration is not valid JSON: {e.Message}";
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            error = $"fetch failed: {e.Message}";
        }
        lock (gate)
        {
            if (values != null)
            {
                fetched = values;
                lastSuccess = DateTime.UtcNow;
            }
            Finish(values != null, error);
        }
    }

    async Task<Dictionary<string, string>> Download()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException($"unsupported configuration address '{Url}'");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        cts.CancelAfter(Timeout);
        using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
        msg.Headers.Accept.ParseAdd("application/json");
        using var resp = await HttpTransport.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if ((int)resp.StatusCode != 200)
            throw new InvalidDataException($"the configuration server answered {(int)resp.StatusCode} {resp.ReasonPhrase}");
        if (resp.Content.Headers.ContentLength > MaxDocumentBytes)
            throw new InvalidDataException("the configuration document is too large");
        var body = new MemoryStream();
        var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > MaxDocumentBytes) throw new InvalidDataException("the configuration document is too large");
                body.Write(buffer, 0, n);
            }
        }
        return Parse(body.GetBuffer().AsMemory(0, (int)body.Length));
    }

    /// <summary>Reads a flat JSON object whose every value is a string; anything else is refused whole.</summary>
    public static Dictionary<string, string> Parse(ReadOnlyMemory<byte> json)
    {
        // A document saved by an editor may begin with a byte-order mark.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the configuration is a JSON {doc.RootElement.ValueKind}, not an object");
        var values = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name, value;
            try
            {
                name = p.Name;
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"the configuration value of '{name}' is a {p.Value.ValueKind}, not a string");
                value = p.Value.GetString()!;
            }
            catch (InvalidOperationException e)
            {
                // Bytes that are not UTF-8, or half of a surrogate pair.
                throw new InvalidDataException($"the configuration holds text that is not valid: {e.Message}", e);
            }
            if (!values.TryAdd(name, value))
                throw new InvalidDataException($"the configuration names '{name}' twice");
        }
        return values;
    }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new.</summary>
    public bool Activate()
    {
        lock (gate)
        {
            if (fetched == null || ReferenceEquals(fetched, active)) return false;
            active = fetched;
            return true;
        }
    }

    /// <summary>The active value of a key, else its default, else "".</summary>
    public virtual string GetString(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return v;
            return defaults.TryGetValue(key, out var d) ? d : "";
        }
    }

    /// <summary>Stops a fetch in flight.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        closing.Cancel();
        GC.SuppressFinalize(this);
    }
}
