/*
 * Accepts TCP clients on loopback and turns each request line into a PendingRequest that another
 * thread answers. Start opens the listener and an accept thread, which gives each client a thread
 * of its own running Serve. Serve reads a line through LineReader, puts it in the shared inbox and
 * blocks until the request's Answer is completed, so a client has one request in flight at a time
 * while several clients share the queue. Dispose cancels the shared stop token, closes the
 * listener and answers what is still queued.
 */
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

    public AutomationServer(IPAddress address, int port)
    {
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException($"the automation interface listens on loopback only, not {address}", nameof(address));
        listener = new TcpListener(address, port);
    }

    public int Port { get; private set; }

    /// <summary>Requests waiting for the main thread.</summary>
    public BlockingCollection<PendingRequest> Inbox => inbox;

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
            // This call blocks, so the stop flag alone would not end the loop; stopping the
            // listener makes it throw, and either exception ends the thread.
            try { client = listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            var t = new Thread(() => Serve(client)) { IsBackground = true, Name = "automation-client" };
            t.Start();
        }
    }

    void Serve(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new LineReader(stream, MaxLineBytes);
            var writeLock = new object();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var line = reader.ReadLine(out bool tooLong);
                    if (line == null) return;
                    string answer;
                    // An oversized line was dropped unparsed, so its error carries a null id; the
                    // connection stays open. A blank line gets no answer.
                    if (tooLong)
                        answer = Protocol.Error(null, $"request line longer than {MaxLineBytes} bytes");
                    else if (line.Trim().Length == 0)
                        continue;
                    else
                    {
                        var pending = new PendingRequest(line);
                        // Add throws once stop is cancelled or adding is completed; both mean
                        // shutdown, so the connection just closes.
                        try { inbox.Add(pending, stop.Token); }
                        catch (OperationCanceledException) { return; }
                        catch (InvalidOperationException) { return; }
                        answer = pending.Answer.Task.GetAwaiter().GetResult();
                    }
                    var bytes = Encoding.UTF8.GetBytes(answer + "\n");
                    lock (writeLock) stream.Write(bytes);
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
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
    /// <summary>
    /// The unread bytes lie from start up to end. They outlive a call because one read may bring
    /// several lines: after "a\nb\n" the second call returns "b" without touching the stream.
    /// </summary>
    int start, end;

    public string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        var line = new MemoryStream();
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = stream.Read(buffer, 0, buffer.Length);
                // At the end of the stream a last line without LF is still returned; null means
                // nothing is left.
                if (end == 0) return line.Length > 0 && !tooLong ? Encoding.UTF8.GetString(line.ToArray()) : null;
            }
            int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            int stopAt = nl < 0 ? end : nl;
            if (!tooLong)
            {
                line.Write(buffer, start, stopAt - start);
                // Checked after each chunk, so at most maxBytes plus one buffer is held; the rest
                // is then skipped up to its LF.
                if (line.Length > maxBytes) { tooLong = true; line.SetLength(0); }
            }
            start = nl < 0 ? end : nl + 1;
            if (nl >= 0) return tooLong ? "" : Encoding.UTF8.GetString(line.ToArray()).TrimEnd('\r');
        }
    }
}
