using Ember;
using Ember.Networking;

namespace Wicket.Harrow.Libs;

/// <summary>
/// Streams a download onto the end of a file. Blocks arrive on the transfer worker; the counts are read on
/// the main thread, which tells the callbacks, so game code is never called from another thread.
/// </summary>
public class FileDownloadHandler : DownloadHandler
{
    FileStream? fs;
    int offsetValue;
    int lengthValue;
    volatile bool refused;
    readonly object closing = new();

    public FileDownloadHandler(string path) => fs = Open(path);

    /// <summary>The buffer is the engine's to manage; it is accepted for callers that size their blocks.</summary>
    public FileDownloadHandler(string path, byte[] buffer) : this(path) => _ = buffer;

    public Action<int>? contents;
    public Action<int>? progress;

    /// <summary>Bytes received in this download.</summary>
    public int offset => Volatile.Read(ref offsetValue);

    /// <summary>The body length the server announced, or 0.</summary>
    public int length => Volatile.Read(ref lengthValue);

    public float GetProgress() => length == 0 ? 0f : (float)offset / length;

    static FileStream? Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"download: cannot open {path} for appending: {e.Message}");
            return null;
        }
    }

    // An error page is not the file's content: only a 200 or 206 body is written.
    protected override void ReceiveStatus(long code) => refused = code is not (200 or 206);

    protected override void ReceiveContentLength(long length)
    {
        if (refused) return;
        Volatile.Write(ref lengthValue, (int)Math.Clamp(length, 0, int.MaxValue));
    }

    protected override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (refused) return;
        // Without a file the block is refused, which stops the transfer.
        if (fs == null) throw new IOException("the download file is not open");
        fs.Write(chunk);
        Interlocked.Add(ref offsetValue, chunk.Length);
    }

    protected override byte[]? CompleteContent(bool success)
    {
        Close();
        return null;
    }

    protected override void Discard() => Close();

    /// <summary>Flushes and closes the file.</summary>
    public void Abort() => Close();

    void Close()
    {
        lock (closing)
        {
            if (fs == null) return;
            try
            {
                fs.Flush(true);
            }
            catch (IOException e)
            {
                Log.Warning($"download: cannot flush {fs.Name}: {e.Message}");
            }
            fs.Dispose();
            fs = null;
        }
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
