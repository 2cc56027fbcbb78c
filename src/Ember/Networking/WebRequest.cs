using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Ember.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, a lost connection, a time-out, an abort, an address we do not serve.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more (the body is still kept), or a redirect we did not follow.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be made into what the handler makes (a picture, a sound).</summary>
    DataProcessingError,
}

/// <summary>The wait for a sent web request; yield it in a routine, or watch <see cref="AsyncOperation.completed"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void SetProgress(float p) => progress = p;
    internal void Finish() => Complete();
}

/// <summary>The one HTTP client of the process, over one socket handler, shared by every request.</summary>
public static class HttpTransport
{
    public const int MaxRedirects = 16;

    static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => client.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            // Bodies arrive as sent so progress counts the bytes the server announced.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per request; the client itself never gives up on its own.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

/// <summary>
/// One HTTP or HTTPS request. The transfer runs on a worker; once per frame (at the frame's start)
/// the engine copies its progress and, at the end, its outcome into the public fields, so game code
/// sees the same values for a whole frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPUT = "PUT";

    string address;
    readonly List<KeyValuePair<string, string>> headers = new();
    byte[]? body;
    string? bodyType;
    Transfer? transfer;
    WebRequestOperation? operation;
    IReadOnlyDictionary<string, string>? responseHeaders;
    int timeoutSeconds;
    bool disposed;
    internal bool forgotten;

    public WebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        address = url;
        this.method = method.ToUpperInvariant();
        this.downloadHandler = downloadHandler;
    }

    // ---- making requests ----

    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);

    public static WebRequest GetTexture(string url, bool nonReadable = false) =>
        new(url, kHttpVerbGET, new DownloadHandlerTexture(!nonReadable));

    public static WebRequest GetAudioClip(string url, AudioType audioType) =>
        new(url, kHttpVerbGET, new DownloadHandlerAudioClip(audioType));

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var r = new WebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer());
        r.SetBody(form.GetData(), form.ContentType);
        return r;
    }

    /// <summary>Posts fields as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var r = new WebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer());
        r.SetBody(Encoding.ASCII.GetBytes(WebForm.UrlEncode(fields)), "application/x-www-form-urlencoded");
        return r;
    }

    /// <summary>Posts a text body (UTF-8) of the given content type.</summary>
    public static WebRequest Post(string url, string postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        var r = new WebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer());
        r.SetBody(Encoding.UTF8.GetBytes(postData), contentType);
        return r;
    }

    public static WebRequest Post(string url, byte[] postData, string contentType)
    {
        var r = new WebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer());
        r.SetBody(postData, contentType);
        return r;
    }

    // ---- settings, before sending ----

    /// <summary>The address; it can be changed until the request is sent.</summary>
    public string url
    {
        get => address;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckModifiable();
            address = value;
        }
    }

    public string method { get; }

    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>When true (the default), <see cref="Dispose"/> also disposes the download handler.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds the whole request may take before it fails with a time-out; 0 waits for ever.</summary>
    public int timeout
    {
        get => timeoutSeconds;
        set
        {
            CheckModifiable();
            timeoutSeconds = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time-out cannot be negative") : value;
        }
    }

    /// <summary>True until the request has been sent.</summary>
    public bool isModifiable => transfer == null;

    public void SetBody(byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        CheckModifiable();
        CheckHeaderValue(contentType);
        body = data;
        bodyType = contentType;
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckModifiable();
        CheckHeaderName(name);
        CheckHeaderValue(value);
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) ||
            name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) ||
            name.Equals("Host", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"the header '{name}' is set by the transport", nameof(name));
        for (int i = 0; i < headers.Count; i++)
        {
            if (headers[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                headers[i] = new(name, value);
                return;
            }
        }
        headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (k, v) in headers) if (k.Equals(name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    // ---- the state, as published at the start of each frame ----

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status once the headers arrived; 0 before, and when no answer came.</summary>
    public long responseCode { get; private set; }
    /// <summary>Why the request failed, or null.</summary>
    public string? error { get; private set; }
    /// <summary>
    /// 0 to 1. With a known length it is the share received; without one it grows with every byte
    /// towards (never reaching) 1 until the end, so a moving download always shows movement.
    /// </summary>
    public float downloadProgress { get; private set; }
    public float uploadProgress { get; private set; }
    public ulong downloadedBytes { get; private set; }
    public ulong uploadedBytes { get; private set; }

    public string? GetResponseHeader(string name) =>
        responseHeaders != null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    // ---- sending ----

    /// <summary>Starts the transfer on a worker. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (transfer != null) throw new InvalidOperationException("the request has already been sent");
        operation = new WebRequestOperation(this);
        var t = transfer = new Transfer(method, headers.ToArray(), body, bodyType, downloadHandler, timeoutSeconds);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            t.Finish(Outcome.Failed(WebRequestResult.ConnectionError, 0, $"Malformed address '{address}'"));
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            t.Finish(Outcome.Failed(WebRequestResult.ConnectionError, 0, $"Unsupported address '{address}': only http and https are allowed"));
        else
            t.Start(uri);
        WebRequestSystem.Track(this);
        return operation;
    }

    /// <summary>Stops the transfer at once; the request is done with a connection error "Request aborted".</summary>
    public void Abort()
    {
        var t = transfer;
        if (t == null || isDone) return;
        t.Abort();
        Publish();
    }

    /// <summary>Aborts a transfer still running and releases the request (and its handler unless told not to).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (transfer != null && !isDone) Abort();
        WebRequestSystem.Forget(this);
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
    }

    /// <summary>Copies the worker's state into the public fields; true once the request is done.</summary>
    internal bool Publish()
    {
        var t = transfer;
        if (t == null) return false;
        if (isDone) return true;

        // The outcome is read first: everything the worker wrote before it is then visible.
        var outcome = t.ReadOutcome();
        if (t.HeadersArrived)
        {
            responseCode = t.StatusCode;
            responseHeaders = t.ResponseHeaders;
        }
        long received = t.Received, expected = t.Expected;
        downloadedBytes = (ulong)received;
        downloadProgress = ProgressOf(received, expected);
        long sentBytes = t.Uploaded;
        uploadedBytes = (ulong)sentBytes;
        uploadProgress = t.UploadTotal <= 0 ? (t.HeadersArrived ? 1f : 0f) : MathF.Min(1f, (float)sentBytes / t.UploadTotal);

        if (outcome == null)
        {
            operation!.SetProgress(downloadProgress);
            return false;
        }

        result = outcome.Result;
        responseCode = outcome.Code;
        error = outcome.Error;
        if (outcome.Headers != null) responseHeaders = outcome.Headers;
        if (outcome.BodyComplete)
        {
            downloadProgress = 1f;
            uploadProgress = 1f;
        }
        downloadHandler?.Publish(outcome.Bytes, outcome.HandlerError);
        isDone = true;
        operation!.Finish();
        return true;
    }

    static float ProgressOf(long received, long expected)
    {
        if (received <= 0) return 0f;
        if (expected > 0) return MathF.Min(1f, (float)((double)received / expected));
        // Unknown length: strictly growing, below 1 (half at 1 MiB).
        return (float)(received / (received + 1048576.0));
    }

    void CheckModifiable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (transfer != null) throw new InvalidOperationException("the request has already been sent");
    }

    static void CheckHeaderName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
        {
            bool token = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ||
                         "!#$%&'*+-.^_`|~".Contains(c);
            if (!token) throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        }
    }

    static void CheckHeaderValue(string value)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("header values cannot hold line breaks", nameof(value));
    }

    public override string ToString() => $"{method} {address}";

    /// <summary>How a transfer ended; made whole on the worker, then handed over in one reference.</summary>
    sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public string? Error;
        public byte[]? Bytes;
        public string? HandlerError;
        public IReadOnlyDictionary<string, string>? Headers;
        public bool BodyComplete;

        public static Outcome Failed(WebRequestResult result, long code, string error) =>
            new() { Result = result, Code = code, Error = error };
    }

    /// <summary>The worker's side of a request. Fields the main thread reads are written with release order.</summary>
    sealed class Transfer
    {
        readonly string method;
        readonly KeyValuePair<string, string>[] headers;
        readonly byte[]? body;
        readonly string? bodyType;
        readonly DownloadHandler? handler;
        readonly int timeoutSeconds;
        readonly CancellationTokenSource cts = new();
        Outcome? outcome;
        long received, expected = -1, uploaded;
        int headersArrived;
        long statusCode;
        IReadOnlyDictionary<string, string>? responseHeaders;
        volatile bool aborted;

        public Transfer(string method, KeyValuePair<string, string>[] headers, byte[]? body, string? bodyType, DownloadHandler? handler, int timeoutSeconds)
        {
            this.method = method;
            this.headers = headers;
            this.body = body;
            this.bodyType = bodyType;
            this.handler = handler;
            this.timeoutSeconds = timeoutSeconds;
            UploadTotal = body?.LongLength ?? 0;
        }

        public long UploadTotal { get; }
        public long Received => Interlocked.Read(ref received);
        public long Expected => Interlocked.Read(ref expected);
        public long Uploaded => Interlocked.Read(ref uploaded);
        public bool HeadersArrived => Volatile.Read(ref headersArrived) != 0;
        public long StatusCode => Interlocked.Read(ref statusCode);
        public IReadOnlyDictionary<string, string>? ResponseHeaders => Volatile.Read(ref responseHeaders);

        public Outcome? ReadOutcome() => Volatile.Read(ref outcome);

        /// <summary>The first outcome wins: the worker's end or an abort from the main thread.</summary>
        public bool Finish(Outcome o) => Interlocked.CompareExchange(ref outcome, o, null) == null;

        public void Start(Uri uri)
        {
            if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            _ = Task.Run(() => RunAsync(uri));
        }

        public void Abort()
        {
            aborted = true;
            Finish(Outcome.Failed(WebRequestResult.ConnectionError, HeadersArrived ? StatusCode : 0, "Request aborted"));
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
        }

        async Task RunAsync(Uri uri)
        {
            var token = cts.Token;
            Outcome o;
            try
            {
                o = await TransferAsync(uri, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                o = aborted
                    ? Outcome.Failed(WebRequestResult.ConnectionError, 0, "Request aborted")
                    : Outcome.Failed(WebRequestResult.ConnectionError, 0, "Request timeout");
            }
            catch (HandlerException e)
            {
                o = Outcome.Failed(WebRequestResult.DataProcessingError, StatusCode, $"Cannot keep the body: {e.InnerException!.Message}");
            }
            catch (HttpRequestException e)
            {
                o = Outcome.Failed(WebRequestResult.ConnectionError, 0, Describe(e, uri));
            }
            catch (IOException e)
            {
                o = Outcome.Failed(WebRequestResult.ConnectionError, 0, $"Connection lost while receiving the response: {e.Message}");
            }
            catch (Exception e)
            {
                o = Outcome.Failed(WebRequestResult.ConnectionError, 0, $"Request failed: {e.Message}");
            }
            if (o.Result == WebRequestResult.ConnectionError || o.HandlerError == null && o.Result == WebRequestResult.DataProcessingError)
            {
                if (HeadersArrived) { o.Code = StatusCode; o.Headers = ResponseHeaders; }
                try { handler?.Discard(); } catch (Exception) { /* the handler's cleanup must not hide the failure */ }
            }
            Finish(o);
            cts.Dispose();
        }

        async Task<Outcome> TransferAsync(Uri uri, CancellationToken token)
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
            if (body != null)
            {
                msg.Content = new UploadContent(body, this);
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bodyType!);
            }
            foreach (var (k, v) in headers)
            {
                if (k.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    if (msg.Content == null) continue;
                    msg.Content.Headers.Remove(k);
                    msg.Content.Headers.TryAddWithoutValidation(k, v);
                }
                else msg.Headers.TryAddWithoutValidation(k, v);
            }

            using var resp = await HttpTransport.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)resp.StatusCode;
            var heads = CollectHeaders(resp);
            long? length = resp.Content.Headers.ContentLength;
            Interlocked.Exchange(ref statusCode, code);
            Volatile.Write(ref responseHeaders, heads);
            Interlocked.Exchange(ref expected, length ?? -1);
            Volatile.Write(ref headersArrived, 1);

            bool ok = code < 400 && !IsUnfollowedRedirect(resp);
            Guard(() => handler?.ReceiveContentLength(length ?? -1));
            if (method != kHttpVerbHEAD)
            {
                var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
                    try
                    {
                        int n;
                        while ((n = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false)) > 0)
                        {
                            if (aborted) throw new OperationCanceledException(token);
                            if (handler != null)
                            {
                                try { handler.ReceiveData(buffer.AsSpan(0, n)); }
                                catch (Exception e) { throw new HandlerException(e); }
                            }
                            Interlocked.Add(ref received, n);
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
            }

            var o = new Outcome { Code = code, Headers = heads, BodyComplete = true };
            try
            {
                o.Bytes = handler?.CompleteContent(ok);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                try { handler?.Discard(); } catch (Exception) { /* keep the first failure */ }
                o.Result = WebRequestResult.DataProcessingError;
                o.Error = e.Message;
                o.HandlerError = e.Message;
                return o;
            }
            if (ok) o.Result = WebRequestResult.Success;
            else
            {
                o.Result = WebRequestResult.ProtocolError;
                o.Error = IsUnfollowedRedirect(resp)
                    ? $"Redirect not followed (more than {HttpTransport.MaxRedirects}, or to an insecure address)"
                    : $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {code} {resp.ReasonPhrase}".TrimEnd();
            }
            return o;
        }

        static void Guard(Action a)
        {
            try { a(); }
            catch (Exception e) { throw new HandlerException(e); }
        }

        /// <summary>The download handler failed to take the body (a full disk, say): not the network's fault.</summary>
        sealed class HandlerException(Exception inner) : Exception(inner.Message, inner);

        static bool IsUnfollowedRedirect(HttpResponseMessage r) =>
            (int)r.StatusCode is 301 or 302 or 303 or 307 or 308 && r.Headers.Location != null;

        static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage r)
        {
            var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in r.Headers) d[h.Key] = string.Join(", ", h.Value);
            foreach (var h in r.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
            return d;
        }

        static string Describe(HttpRequestException e, Uri uri)
        {
            string host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
            var socket = FindSocketError(e);
            return e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host '{uri.Host}'",
                HttpRequestError.SecureConnectionError => $"Cannot establish a secure connection to {host}: {e.Message}",
                HttpRequestError.ResponseEnded => $"Connection to {host} closed before the response was complete",
                _ when socket == SocketError.ConnectionRefused => $"Cannot connect to destination host {host} (connection refused)",
                _ when socket == SocketError.HostNotFound => $"Cannot resolve destination host '{uri.Host}'",
                _ when socket is SocketError.NetworkUnreachable or SocketError.HostUnreachable => $"Cannot connect to destination host {host} (no route to the host)",
                _ => $"Cannot connect to destination host {host}: {e.Message}",
            };
        }

        static SocketError? FindSocketError(Exception? e)
        {
            for (; e != null; e = e.InnerException)
                if (e is SocketException s) return s.SocketErrorCode;
            return null;
        }

        /// <summary>A request body that counts what it has handed to the socket.</summary>
        sealed class UploadContent : HttpContent
        {
            const int Chunk = 16 * 1024;
            readonly byte[] data;
            readonly Transfer owner;

            public UploadContent(byte[] data, Transfer owner)
            {
                this.data = data;
                this.owner = owner;
            }

            protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
                SerializeToStreamAsync(stream, context, CancellationToken.None);

            protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken token)
            {
                Interlocked.Exchange(ref owner.uploaded, 0);
                for (int at = 0; at < data.Length; at += Chunk)
                {
                    int n = Math.Min(Chunk, data.Length - at);
                    await stream.WriteAsync(data.AsMemory(at, n), token).ConfigureAwait(false);
                    Interlocked.Add(ref owner.uploaded, n);
                }
            }

            protected override bool TryComputeLength(out long length)
            {
                length = data.LongLength;
                return true;
            }
        }
    }
}

/// <summary>Publishes every request in flight once per frame, at the frame's start.</summary>
internal sealed class WebRequestSystem : IFrameSystem
{
    static readonly WebRequestSystem instance = new();
    readonly List<WebRequest> active = new();

    internal static int ActiveCount => instance.active.Count;

    internal static void Track(WebRequest r)
    {
        Engine.AddSystem(instance);
        instance.active.Add(r);
        Application.quitting -= AbortAll;
        Application.quitting += AbortAll;
    }

    // Marked, not removed: this may run inside a completion callback while the list is walked.
    internal static void Forget(WebRequest r) => r.forgotten = true;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || active.Count == 0) return;
        int keep = 0;
        // Completion callbacks may send new requests; they land at the end and are looked at too.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.forgotten) continue;
            bool done;
            try
            {
                done = r.Publish();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"web request {r}");
                done = true;
            }
            if (!done) active[keep++] = r;
        }
        active.RemoveRange(keep, active.Count - keep);
    }

    static void AbortAll()
    {
        var list = instance.active.ToArray();
        instance.active.Clear();
        foreach (var r in list) r.Abort();
    }

    public void Reset() => AbortAll();
}
