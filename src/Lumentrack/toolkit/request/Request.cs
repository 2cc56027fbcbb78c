using System.Collections;
using Ember;
using Ember.Networking;

namespace Kiln;

/// <summary>How a request ended: the status, the error text and, on success, the body.</summary>
public class RequestResult
{
    public RequestResult(long code, string? message, DownloadHandler? downloadHandler)
    {
        Code = code;
        Message = message;
        this.downloadHandler = downloadHandler;
    }

    /// <summary>Holds the received body; none unless the request completed.</summary>
    public DownloadHandler? downloadHandler { get; }

    /// <summary>The HTTP status, or -1 for a cancel or a time-out.</summary>
    public long Code { get; }

    /// <summary>The engine's error text, "cancel" or "timeout"; null for a clean success.</summary>
    public string? Message { get; }

    public byte[]? Data => Handler.data;
    public string? Text => Handler.text;
    /// <summary>The decoded clip of an audio request.</summary>
    public object? AudioClip => (Handler as DownloadHandlerAudioClip)?.audioClip;
    /// <summary>The decoded texture of a texture request.</summary>
    public Texture2D? Texture => (Handler as DownloadHandlerTexture)?.texture;

    DownloadHandler Handler => downloadHandler ?? throw new InvalidOperationException($"the request ended without a body ({Code}, {Message})");
}

/// <summary>
/// One download or form post as a routine for the caller to yield, with a numeric state, a time-out on
/// a download that stops moving, and an optional time stamp on the address against caches.
/// </summary>
public class Request : Progress
{
    /// <summary>The engine request in flight, or null.</summary>
    public WebRequest? request { get; private set; }

    /// <summary>Set when the request ends.</summary>
    public RequestResult? Result { get; private set; }

    /// <summary>The longest time, in seconds, the download may go without progress.</summary>
    public float Timeout { get; set; } = 120f;

    /// <summary>Append "timestamp=" and the current ticks to the address.</summary>
    public bool QueryTimestamp { get; set; }

    public IEnumerator Get(string url)
    {
        yield return Execute(WebRequest.Get(url));
    }

    public IEnumerator GetAudioClip(string url, AudioType audioType)
    {
        yield return Execute(WebRequest.GetAudioClip(url, audioType));
    }

    public IEnumerator GetTexture(string url) => GetTexture(url, false);

    /// <summary>With <paramref name="nonReadable"/> the texture can be drawn but its pixels not read.</summary>
    public IEnumerator GetTexture(string url, bool nonReadable)
    {
        yield return Execute(WebRequest.GetTexture(url, nonReadable));
    }

    public IEnumerator Post(string url, WebForm form, IReadOnlyDictionary<string, string>? header = null)
    {
        var web = WebRequest.Post(url, form);
        string? refused = null;
        if (header != null)
        {
            foreach (var (k, v) in header)
            {
                try
                {
                    web.SetRequestHeader(k, v);
                }
                catch (ArgumentException e)
                {
                    refused = e.Message;
                    break;
                }
            }
        }
        if (refused != null)
        {
            // A header that cannot be sent fails the request without sending it.
            web.Dispose();
            Cancel();
            Initialize();
            End(RequestState.Fail, 0, refused);
            Dispose();
            yield break;
        }
        yield return Execute(web);
    }

    /// <summary>Stops the request while it runs; its routine ends at its next step.</summary>
    public void Cancel()
    {
        if (!IsRunning) return;
        request?.Abort();
        CancelNotify();
    }

    public override void Initialize()
    {
        base.Initialize();
        Result = null;
    }

    public override void CompleteNotify()
    {
        if (Ended) return;
        Result = new RequestResult(request?.responseCode ?? 0, request?.error, request?.downloadHandler);
        base.CompleteNotify();
    }

    public override void CancelNotify()
    {
        if (Ended) return;
        Result = new RequestResult(-1, "cancel", null);
        base.CancelNotify();
    }

    public void FailNotify()
    {
        if (Ended) return;
        End(RequestState.Fail, request?.responseCode ?? 0, request?.error);
    }

    public void TimeoutNotify()
    {
        if (Ended) return;
        End(RequestState.Timeout, -1, "timeout");
    }

    public override void Dispose()
    {
        GC.SuppressFinalize(this);
        base.Dispose();
        var web = request;
        if (web == null) return;
        request = null;
        if (!web.isDone) web.Abort();
        // The result keeps the body it hands out; releasing the request must not take it away.
        web.disposeDownloadHandlerOnDispose = Result?.downloadHandler == null || !ReferenceEquals(Result.downloadHandler, web.downloadHandler);
        web.Dispose();
    }

    bool Ended => State >= ProgressState.Complete && State <= RequestState.Timeout;

    void End(int state, long code, string? message)
    {
        State = state;
        IsRunning = false;
        Result = new RequestResult(code, message, null);
        Tell(state);
    }

    /// <summary>Appends the cache-busting stamp, before any fragment.</summary>
    public static string AppendTimestamp(string url, long ticks)
    {
        int hash = url.IndexOf('#');
        string head = hash < 0 ? url : url[..hash], tail = hash < 0 ? "" : url[hash..];
        return head + (head.Contains('?') ? "&" : "?") + "timestamp=" + ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + tail;
    }

    IEnumerator Execute(WebRequest web)
    {
        Cancel();
        // A previous request of this object that is still held is released before the next one takes its place.
        if (request != null && !ReferenceEquals(request, web))
        {
            var old = request;
            request = null;
            old.Dispose();
        }
        request = web;
        if (QueryTimestamp) web.url = AppendTimestamp(web.url, DateTime.Now.Ticks);

        // A network stall is real time: the stall clock runs on unscaled frame steps.
        float clock = Time.unscaledDeltaTime;
        float last = 0f;
        Initialize();
        StartNotify();
        web.SendWebRequest();

        while (true)
        {
            float p = web.downloadProgress;
            if (p <= 0f) p = 0f;
            UpdateNotify(p);
            if (p != last) clock = 0f;
            clock += Time.unscaledDeltaTime;
            last = p;
            bool timedOut = false;
            if (clock > Timeout)
            {
                web.Abort();
                TimeoutNotify();
                timedOut = true;
            }
            if (!web.isDone && State != ProgressState.Cancel && !timedOut)
            {
                yield return null;
                continue;
            }
            break;
        }

        // A body that arrived but could not be decoded is a failure, not a completion without content.
        bool networkError = web.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;
        if (web.url.StartsWith("http", StringComparison.Ordinal))
        {
            if (networkError) FailNotify();
            else if (web.responseCode == 200) CompleteNotify();
            else FailNotify();
        }
        else
        {
            if (networkError) FailNotify();
            else CompleteNotify();
        }
        Dispose();
    }
}

/// <summary>A request tried again, at once, after a failure or a time-out, up to <see cref="TryCount"/> attempts.</summary>
public class TryRequest : Progress
{
    /// <summary>The current attempt.</summary>
    public Request? request { get; private set; }

    public RequestResult? Result { get; private set; }

    public float Timeout { get; set; } = 120f;

    public bool QueryTimestamp { get; set; }

    /// <summary>The most attempts made.</summary>
    public int TryCount { get; set; } = 3;

    public IEnumerator Get(string url) => Attempts(static (r, a) => r.Get(a.url), new Args(url));

    public IEnumerator GetAudioClip(string url, AudioType audioType) =>
        Attempts(static (r, a) => r.GetAudioClip(a.url, a.audioType), new Args(url, audioType: audioType));

    public IEnumerator GetTexture(string url) => GetTexture(url, false);

    public IEnumerator GetTexture(string url, bool nonReadable) =>
        Attempts(static (r, a) => r.GetTexture(a.url, a.nonReadable), new Args(url, nonReadable: nonReadable));

    public IEnumerator Post(string url, WebForm form, IReadOnlyDictionary<string, string>? header = null) =>
        Attempts(static (r, a) => r.Post(a.url, a.form!, a.header), new Args(url, form: form, header: header));

    /// <summary>Cancels the current attempt, which ends the attempts.</summary>
    public void Cancel() => request?.Cancel();

    public override void Dispose()
    {
        GC.SuppressFinalize(this);
        base.Dispose();
        request?.Dispose();
        request = null;
    }

    sealed record Args(string url, AudioType audioType = AudioType.UNKNOWN, bool nonReadable = false,
        WebForm? form = null, IReadOnlyDictionary<string, string>? header = null);

    IEnumerator Attempts(Func<Request, Args, IEnumerator> kind, Args args)
    {
        for (int i = 0; i < TryCount; i++)
        {
            request?.Dispose();
            var attempt = request = new Request { Timeout = Timeout, QueryTimestamp = QueryTimestamp };
            attempt.OnState = Forward;
            yield return kind(attempt, args);

            bool last = i == TryCount - 1;
            switch (attempt.State)
            {
                case ProgressState.Complete:
                    State = ProgressState.Complete;
                    Result = attempt.Result;
                    Tell(ProgressState.Complete);
                    yield break;
                case ProgressState.Cancel:
                    State = ProgressState.Cancel;
                    Tell(ProgressState.Cancel);
                    yield break;
                case RequestState.Fail when last:
                    State = RequestState.Fail;
                    Result = attempt.Result;
                    Tell(RequestState.Fail);
                    yield break;
                case RequestState.Timeout when last:
                    State = RequestState.Timeout;
                    Tell(RequestState.Timeout);
                    yield break;
            }
        }
    }

    void Forward(int state)
    {
        if (state is not (ProgressState.Start or ProgressState.Update)) return;
        State = state;
        Tell(state);
    }
}
