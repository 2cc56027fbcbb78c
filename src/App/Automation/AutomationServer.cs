using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumentrack.App.Automation;

/// <summary>
/// Serves the automation protocol on loopback: one JSON object per line each way. The network
/// runs on background threads; every command is carried out on the main thread between frames.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    /// <summary>The longest request line accepted; longer ones get an error and are skipped.</summary>
    public const int MaxLineBytes = 1 << 20;

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly BlockingCollection<PendingRequest> inbox = new();
    Thread? acceptThread;

    /// <summary>The most connections served at once; one more is told so and closed.</summary>
    public const int MaxConnections = 8;

    int connections;

    public AutomationServer(IPAddress address, int port)
    {
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException($"the automation interface listens on loopback only, not {address}", nameof(address));
        listener = new TcpListener(address, port);
    }

    public int Port { get; private set; }

    /// <summary>Requests waiting for the main thread.</summary>
    public BlockingCollection<PendingRequest> Inbox => inbox;

    /// <summary>Connections being served now.</summary>
    public int Connections => Volatile.Read(ref connections);

    public void Start()
    {
        listener.Start();
        // Read back after binding: port 0 asks the system for a free port, and only the bound
        // endpoint knows which one it gave.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "automation-accept" };
        acceptThread.Start();
    }

    void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref connections) > MaxConnections)
            {
                Interlocked.Decrement(ref connections);
                Refuse(client, $"too many connections (at most {MaxConnections})");
                continue;
            }
            // Served by asynchronous reads: an idle connection holds no thread.
            _ = ServeAsync(client);
        }
    }

    static void Refuse(TcpClient client, string why)
    {
        using (client)
        {
            try
            {
                client.GetStream().Write(Encoding.UTF8.GetBytes(Protocol.Error(null, why) + "\n"));
            }
            catch (IOException) { }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// True for the first line of an HTTP request. A web page may make the browser send one to any loopback port,
    /// and a line of its body could then read as a command; such a connection is closed unanswered.
    /// </summary>
    public static bool IsHttpRequestLine(string line)
    {
        int sp = line.IndexOf(' ', StringComparison.Ordinal);
        if (sp <= 0) return false;
        var method = line.AsSpan(0, sp);
        foreach (var c in method)
            if (c is < 'A' or > 'Z') return false;
        return method is "GET" or "POST" or "PUT" or "HEAD" or "OPTIONS" or "DELETE" or "PATCH" or "CONNECT" or "TRACE"
            || line.Contains(" HTTP/", StringComparison.Ordinal);
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var reader = new LineReader(stream, MaxLineBytes);
                bool first = true;
                while (!stop.IsCancellationRequested)
                {
                    var (line, tooLong) = await reader.ReadLineAsync(stop.Token).ConfigureAwait(false);
                    if (line == null) return;
                    if (first && !tooLong && IsHttpRequestLine(line)) return;
                    first = false;
                    string answer;
                    if (tooLong)
                        answer = Protocol.Error(null, $"request line longer than {MaxLineBytes} bytes");
                    else if (line.Trim().Length == 0)
                        continue;
                    else
                    {
                        var pending = new PendingRequest(line);
                        try { inbox.Add(pending, stop.Token); }
                        catch (OperationCanceledException) { return; }
                        catch (InvalidOperationException) { return; }
                        answer = await pending.Answer.Task.ConfigureAwait(false);
                    }
                    var bytes = Encoding.UTF8.GetBytes(answer + "\n");
                    await stream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
                }
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        finally
        {
            Interlocked.Decrement(ref connections);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); } catch (SocketException) { }
        // Adding ends before the drain, and each drained request gets an error that releases the
        // client thread waiting on it.
        inbox.CompleteAdding();
        while (inbox.TryTake(out var p)) p.Answer.TrySetResult(Protocol.Error(null, "the app is quitting"));
    }
}

/// <summary>A request line and the answer the main thread will give it.</summary>
public sealed class PendingRequest(string line)
{
    public string Line { get; } = line;
    public TaskCompletionSource<string> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>Reads LF-terminated UTF-8 lines, refusing to buffer more than a bound.</summary>
sealed class LineReader(Stream stream, int maxBytes)
{
    readonly byte[] buffer = new byte[8192];
    int start, end;

    public async ValueTask<(string? Line, bool TooLong)> ReadLineAsync(CancellationToken cancel)
    {
        bool tooLong = false;
        var line = new MemoryStream();
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = await stream.ReadAsync(buffer.AsMemory(), cancel).ConfigureAwait(false);
                if (end == 0) return (line.Length > 0 && !tooLong ? Encoding.UTF8.GetString(line.ToArray()) : null, false);
            }
            int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            int stopAt = nl < 0 ? end : nl;
            if (!tooLong)
            {
                line.Write(buffer, start, stopAt - start);
                if (line.Length > maxBytes) { tooLong = true; line.SetLength(0); }
            }
            start = nl < 0 ? end : nl + 1;
            if (nl >= 0) return (tooLong ? "" : Encoding.UTF8.GetString(line.ToArray()).TrimEnd('\r'), tooLong);
        }
    }
}
