/*
 * Tests use this server to see what a client sends and to control each byte it gets back. An
 * accept loop hands every connection to its own task, which reads one request, records it, runs
 * the test's handler with a response writer, and then ends the sending side. A handler either
 * sends a whole answer or sends the head first and then writes pieces. One cancellation token runs
 * through all reads, writes and stalls, so disposing the server releases whatever is still
 * waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>A request as the test server saw it.</summary>
public sealed class TestRequest
{
    public required string Method { get; init; }
    /// <summary>The path with its query, as sent.</summary>
    public required string Target { get; init; }
    /// <summary>
    /// The server fills this with a case-insensitive dictionary; when a header is repeated the last
    /// value wins.
    /// </summary>
    public required Dictionary<string, string> Headers { get; init; }
    /// <summary>
    /// Empty unless the request carried a Content-Length above zero.
    /// </summary>
    public required byte[] Body { get; init; }
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string Path => Target.Split('?')[0];
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Fields of an application/x-www-form-urlencoded body.</summary>
    public Dictionary<string, string> FormFields()
    {
        var d = new Dictionary<string, string>();
        foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' splits, so "a=b=c" gives "b=c" for a; a pair without one gets an
            // empty value.
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            // Plus signs become spaces before unescaping, so an escaped plus survives: "1+2%2B3"
            // reads as "1 2+3". A repeated key keeps its last value.
            d[Uri.UnescapeDataString(k.Replace('+', ' '))] = Uri.UnescapeDataString(v.Replace('+', ' '));
        }
        return d;
    }
}

/// <summary>Writes a raw HTTP/1.1 answer; every answer closes its connection.</summary>
public sealed class TestResponse
{
    /// <summary>
    /// Belongs to the connection, which the serving task closes; nothing here disposes it.
    /// </summary>
    readonly NetworkStream stream;

    internal TestResponse(NetworkStream stream, CancellationToken stopping)
    {
        this.stream = stream;
        Stopping = stopping;
    }

    /// <summary>Cancelled when the server is disposed; handlers that stall wait on it.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>
    /// Turns true only once the head has been written, so it stays false if that write fails or is
    /// cancelled.
    /// </summary>
    public bool HeadSent { get; private set; }

    /// <summary>Sends the status line and headers; a null length sends the body until the connection closes.</summary>
    public async Task SendHead(int status, long? contentLength, string? contentType = null, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        sb.Append("Connection: close\r\n");
        // A length of 0 is still written; only null leaves the header out. The number is not
        // checked against what is written later, so a head that promises 100 bytes followed by 40
        // gives a body cut short.
        if (contentLength is { } n) sb.Append("Content-Length: ").Append(n).Append("\r\n");
        if (contentType != null) sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (headers != null) foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        var bytes = Encoding.ASCII.GetBytes(sb.ToString());
        await stream.WriteAsync(bytes, Stopping);
        await stream.FlushAsync(Stopping);
        HeadSent = true;
    }

    /// <summary>
    /// Sends the bytes as they are, with no chunk framing, and may be called repeatedly after the
    /// head.
    /// </summary>
    public async Task Write(byte[] data)
    {
        await stream.WriteAsync(data, Stopping);
        await stream.FlushAsync(Stopping);
    }

    /// <summary>A whole answer with its length.</summary>
    public async Task Send(int status, byte[] body, string? contentType = null, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        // HTTP allows no body for 1xx, 204 and 304, so any given body is dropped and no length is
        // sent. Another status with an empty body sends Content-Length: 0.
        bool bodyless = status is 204 or 304 || status < 200;
        await SendHead(status, bodyless ? null : body.Length, contentType, headers);
        if (!bodyless && body.Length > 0) await Write(body);
    }

    public Task Send(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        Send(status, Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Waits until the client closes its side (or the time passes); true when it did.</summary>
    public async Task<bool> WaitForClientClose(TimeSpan within)
    {
        // The wait ends on whichever comes first, the server stopping or the time running out;
        // both give false.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(Stopping);
        cts.CancelAfter(within);
        var buf = new byte[256];
        // A connection that breaks with an IOException counts as closed, just like an orderly end.
        try
        {
            // Bytes that still arrive are thrown away; only a read of 0 means the client has
            // closed its side.
            while (true)
                if (await stream.ReadAsync(buf, cts.Token) == 0) return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>Holds the connection open until the server stops.</summary>
    public async Task Stall()
    {
        // The cancellation is swallowed, so the handler returns normally after a stall.
        try { await Task.Delay(Timeout.Infinite, Stopping); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// A status not listed still gets a well-formed line, such as "HTTP/1.1 206 Status".
    /// </summary>
    static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, for tests: each connection carries one request,
/// which the handler answers by hand (so it can stall, cut a body short or answer anything).
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    readonly TcpListener listener;
    readonly Func<TestRequest, TestResponse, Task> handler;
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Holds each accepted connection, finished ones too, so that Dispose can close those still
    /// open.
    /// </summary>
    readonly ConcurrentBag<TcpClient> clients = new();
    readonly Task acceptLoop;
    /// <summary>
    /// Raised from several serving tasks at once, hence the interlocked increment and the volatile
    /// read.
    /// </summary>
    int count;

    public TestHttpServer(Func<TestRequest, TestResponse, Task> handler)
    {
        this.handler = handler;
        // Port 0 lets the system pick a free port; the real number can be read only after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";
    public ConcurrentQueue<TestRequest> Requests { get; } = new();
    public int RequestCount => Volatile.Read(ref count);

    /// <summary>A port on which nothing listens: connecting to it is refused.</summary>
    public static int ClosedPort()
    {
        // Takes a free port from the system and gives it up again at once, so the number is one
        // that was just free.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient c;
            // Cancellation, a stopped listener or any other failure ends the loop for good.
            try { c = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (Exception) { return; }
            clients.Add(c);
            // Not awaited, so a handler that stalls doesn't keep later connections waiting.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        try
        {
            using (c)
            {
                var stream = c.GetStream();
                var request = await ReadRequest(stream);
                // An incomplete or oversized request closes the connection without being recorded
                // or reaching the handler.
                if (request == null) return;
                Requests.Enqueue(request);
                // Counted after queuing, so a test that sees a count of n finds at least n
                // requests in the queue, and before the handler runs, so stalled requests count
                // too.
                Interlocked.Increment(ref count);
                var response = new TestResponse(stream, stopping.Token);
                await handler(request, response);
                // Ends the sending side after the written data, which tells the client that a body
                // without a length is complete.
                c.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Returns null when the client closes before the head or the promised body is complete, or
    /// when the head passes 64 KiB.
    /// </summary>
    async Task<TestRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        // Byte by byte up to the blank line, so the body is left in the stream.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, stopping.Token) == 0) return null;
            head.WriteByte(one[0]);
            if (head.Length > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        // "GET /a?b=1 HTTP/1.1" gives the method "GET" and the target "/a?b=1".
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            // Cutting at the first colon keeps later ones in the value. The empty strings left by
            // the closing blank line have no colon and are skipped.
            int colon = lines[i].IndexOf(':');
            if (colon > 0) headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) is var n and > 0)
        {
            body = new byte[n];
            int at = 0;
            while (at < n)
            {
                // A read may return less than asked for, so each one fills the rest of the buffer:
                // a body of 10 arriving as 4 and 6 moves at to 4, then to 10.
                int r = await stream.ReadAsync(body.AsMemory(at), stopping.Token);
                if (r == 0) return null;
                at += r;
            }
        }
        return new TestRequest { Method = first[0], Target = first[1], Headers = headers, Body = body };
    }

    static bool EndsWithBlankLine(MemoryStream m)
    {
        if (m.Length < 4) return false;
        // Runs once per byte of the head, so it looks at the stream's own buffer without copying.
        // That buffer can be longer than the data, so positions count back from Length.
        var b = m.GetBuffer();
        long l = m.Length;
        return b[l - 4] == '\r' && b[l - 3] == '\n' && b[l - 2] == '\r' && b[l - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancelling comes first, so that serving tasks whose sockets are then closed under them
        // see the server stopping and end quietly. The wait for the accept loop is limited to two
        // seconds.
        stopping.Cancel();
        listener.Stop();
        foreach (var c in clients) { try { c.Dispose(); } catch (Exception) { } }
        try { acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        stopping.Dispose();
    }
}

/// <summary>Blocking waits for tasks, for tests that step the engine on their own thread.</summary>
public static class TestWait
{
    /// <summary>
    /// Returns false when the time runs out; a task that failed throws its AggregateException here.
    /// </summary>
    public static bool Done(Task t, double seconds = 5) => t.Wait(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Running out of time throws TimeoutException, while a failed task throws AggregateException
    /// from the wait.
    /// </summary>
    public static T Value<T>(Task<T> t, double seconds = 5) =>
        t.Wait(TimeSpan.FromSeconds(seconds)) ? t.Result : throw new TimeoutException("the task did not end in time");
}
