using System.Text;

namespace Ember.Networking;

/// <summary>
/// One HTTP or HTTPS request. The transfer runs on a worker; once per frame (at the frame's start)
/// the engine copies its progress and, at the end, its outcome into the public fields, so game code
/// sees the same values for a whole frame.
/// </summary>
public sealed partial class WebRequest : IDisposable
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

    /// <summary>The longest a picture download may take unless the caller sets its own time-out.</summary>
    public const int PictureTimeoutSeconds = 60;

    /// <summary>A picture download: bounded in size by its handler and in time by <see cref="PictureTimeoutSeconds"/>.</summary>
    public static WebRequest GetTexture(string url, bool nonReadable = false) =>
        new(url, kHttpVerbGET, new DownloadHandlerTexture(!nonReadable)) { timeout = PictureTimeoutSeconds };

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

    /// <summary>Body bytes the worker has received so far, ahead of what the next frame will publish.</summary>
    internal long WorkerReceived => transfer?.Received ?? 0;

    /// <summary>True once the worker is through with the transfer, before the next frame publishes it.</summary>
    internal bool WorkerFinished => transfer?.ReadOutcome() != null;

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
}
