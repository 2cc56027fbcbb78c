/*
 * Runs one HTTP request on a background task and reduces its end to a single Outcome. Start
 * launches RunAsync, which lets TransferAsync send the request and feed the download handler, then
 * turns an exception into a failed Outcome. Counters, status and headers go through interlocked or
 * volatile fields so another thread can poll them during the transfer. Abort can race with the
 * worker, and Finish keeps whichever Outcome is stored first. A Transfer serves one Start, since
 * the worker disposes the cancellation source when it ends.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Ember.Networking;

// The worker side of a request: the transfer itself and how it ended.
public sealed partial class WebRequest
{
    /// <summary>How a transfer ended; made whole on the worker, then handed over in one reference.</summary>
    sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public string? Error;
        public byte[]? Bytes;
        /// <summary>
        /// Set only when CompleteContent threw. RunAsync reads it to tell that the handler was
        /// already told to discard; failures in earlier handler calls leave it null.
        /// </summary>
        public string? HandlerError;
        public IReadOnlyDictionary<string, string>? Headers;
        /// <summary>
        /// True once the response was read to its end, even if the status was an error or the
        /// handler then rejected the bytes; Failed leaves it false.
        /// </summary>
        public bool BodyComplete;

        public static Outcome Failed(WebRequestResult result, long code, string error) =>
            new() { Result = result, Code = code, Error = error };
    }

    /// <summary>The worker's side of a request. Fields the main thread reads are written with release order.</summary>
    sealed class Transfer : IDisposable
    {
        readonly string method;
        readonly KeyValuePair<string, string>[] headers;
        readonly byte[]? body;
        readonly string? bodyType;
        readonly DownloadHandler? handler;
        readonly int timeoutSeconds;
        readonly CancellationTokenSource cts = new();
        Outcome? outcome;
        /// <summary>
        /// An expected length of -1 means unknown: either no headers yet, or a response that
        /// announced no length.
        /// </summary>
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

        /// <summary>
        /// Null until the transfer has ended. The volatile read pairs with the exchange in Finish,
        /// so the fields filled in beforehand are visible; an Outcome must therefore not be changed
        /// once it is stored.
        /// </summary>
        public Outcome? ReadOutcome() => Volatile.Read(ref outcome);

        /// <summary>The first outcome wins: the worker's end or an abort from the main thread.</summary>
        public bool Finish(Outcome o) => Interlocked.CompareExchange(ref outcome, o, null) == null;

        public void Start(Uri uri)
        {
            // Zero or less means no limit. The clock starts before the task gets a thread and
            // covers the whole transfer, body included.
            if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            // Nothing awaits this task, so RunAsync has to turn failures into an Outcome itself;
            // an escaping exception would leave the request without an end.
            _ = Task.Run(() => RunAsync(uri));
        }

        // The worker's end lets go of the time-out and abort signal; an abort that comes later finds it gone.
        public void Dispose() => cts.Dispose();

        public void Abort()
        {
            // The flag is set before the cancel so that the worker woken by it reports an abort
            // and not a time-out.
            aborted = true;
            // The Outcome is readable at once, without waiting for the worker, which may still be
            // inside a handler call. If the worker finished first, this one is dropped.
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
                // Time-out and abort cancel the same token, so the flag tells them apart. A
                // cancellation that did not come from this token fails the filter and ends in the
                // last catch.
                o = aborted
                    ? Outcome.Failed(WebRequestResult.ConnectionError, 0, "Request aborted")
                    : Outcome.Failed(WebRequestResult.ConnectionError, 0, "Request timeout");
            }
            catch (HandlerException e)
            {
                // The wrapper keeps a handler's own IOException, such as from a full disk, out of
                // the IOException catch below, which would report a lost connection.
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
            // Discards only where the handler has not yet been closed: after a connection error,
            // or after a handler failure before CompleteContent. Success and protocol errors went
            // through CompleteContent, and when that threw, TransferAsync discarded already.
            if (o.Result == WebRequestResult.ConnectionError || o.HandlerError == null && o.Result == WebRequestResult.DataProcessingError)
            {
                // The catches above mostly use code 0; once headers have arrived the real status
                // replaces it, so a 200 that breaks off mid-body ends as ConnectionError with code
                // 200.
                if (HeadersArrived) { o.Code = StatusCode; o.Headers = ResponseHeaders; }
                try { handler?.Discard(); } catch (Exception) { /* the handler's cleanup must not hide the failure */ }
            }
            // Stored after the discard, so whoever reads the worker's Outcome finds the handler's
            // cleanup done.
            Finish(o);
            Dispose();
        }

        async Task<Outcome> TransferAsync(Uri uri, CancellationToken token)
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
            if (body != null)
            {
                msg.Content = new UploadContent(body, this);
                // A body needs a parseable content type; a malformed one throws here and ends as
                // "Request failed" before anything is sent.
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bodyType!);
            }
            foreach (var (k, v) in headers)
            {
                if (k.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    if (msg.Content == null) continue;
                    // Content headers are refused on the request itself, so they go on the
                    // content, or are skipped without a body. Removing first lets a caller's
                    // Content-Type replace the one set above instead of joining it.
                    msg.Content.Headers.Remove(k);
                    msg.Content.Headers.TryAddWithoutValidation(k, v);
                }
                else msg.Headers.TryAddWithoutValidation(k, v);
            }

            // Returns once the headers are in, leaving the body to be streamed; the default would
            // buffer it whole first and hide the progress.
            using var resp = await HttpTransport.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)resp.StatusCode;
            var heads = CollectHeaders(resp);
            long? length = resp.Content.Headers.ContentLength;
            Interlocked.Exchange(ref statusCode, code);
            Volatile.Write(ref responseHeaders, heads);
            Interlocked.Exchange(ref expected, length ?? -1);
            // Written last on purpose: a reader that sees the flag also sees the status, headers
            // and length stored before it.
            Volatile.Write(ref headersArrived, 1);

            // A 404 is not ok, nor is a 302 with a Location; a 304 is ok, as it is not among the
            // listed redirects.
            bool ok = code < 400 && !IsUnfollowedRedirect(resp);
            Guard(() => handler?.ReceiveStatus(code));
            Guard(() => handler?.ReceiveContentLength(length ?? -1));
            // A HEAD response may announce a length but carries no body, so Expected can be
            // positive while Received stays 0. CompleteContent is still called.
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
                            // A read can still complete after Abort; this keeps its chunk from the
                            // handler.
                            if (aborted) throw new OperationCanceledException(token);
                            if (handler != null)
                            {
                                // The span covers only the n bytes just read, in a pooled array
                                // that the next read overwrites, so a handler must copy what it
                                // keeps.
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
                // Error responses come here too, with ok false, so the handler decides what
                // becomes of an error page's body.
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
                // The client follows redirects itself, so one that still arrives here is one it
                // gave up on. In the other message TrimEnd drops the space left by an empty reason
                // phrase.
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

        static Dictionary<string, string> CollectHeaders(HttpResponseMessage r)
        {
            // Lookups ignore case, and repeated values are joined: "a" and "b" become "a, b".
            var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in r.Headers) d[h.Key] = string.Join(", ", h.Value);
            foreach (var h in r.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
            return d;
        }

        static string Describe(HttpRequestException e, Uri uri)
        {
            string host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
            var socket = FindSocketError(e);
            // Arms are tried in order: the client's own error category first, then the socket code
            // for detail, and last the exception's message.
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
            // The socket error usually sits below the HTTP exception, so the chain is walked
            // inwards and the first one found wins; null matches none of the socket arms.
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
                // The client may serialize the body again, for example after a 307 redirect;
                // without the reset the count would pass UploadTotal.
                Interlocked.Exchange(ref owner.uploaded, 0);
                for (int at = 0; at < data.Length; at += Chunk)
                {
                    // The last chunk is whatever is left: 40,000 bytes go out as 16,384, 16,384
                    // and 7,232. An empty body writes nothing.
                    int n = Math.Min(Chunk, data.Length - at);
                    await stream.WriteAsync(data.AsMemory(at, n), token).ConfigureAwait(false);
                    Interlocked.Add(ref owner.uploaded, n);
                }
            }

            protected override bool TryComputeLength(out long length)
            {
                // A known length lets the client send Content-Length rather than fall back to
                // chunked encoding.
                length = data.LongLength;
                return true;
            }
        }
    }
}
