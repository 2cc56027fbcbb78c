using System.Text;

namespace Ember.Networking;

/// <summary>
/// Receives the body of a web request. The transfer worker feeds it; what it made becomes visible
/// to game code only when the request is published as done on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    byte[]? published;
    string? decodedText;

    /// <summary>True once the body has been received and processed (success or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the body could not be processed (a picture that does not decode, say), or null.</summary>
    public string? error { get; private set; }

    /// <summary>The received bytes, once done; null before, and for handlers that keep nothing in memory.</summary>
    public byte[]? data => isDone ? published : null;

    /// <summary>The received bytes as UTF-8 text (a byte-order mark is dropped), once done.</summary>
    public string? text
    {
        get
        {
            if (!isDone || published == null) return null;
            return decodedText ??= DecodeText(published);
        }
    }

    public bool IsDisposed { get; private set; }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // ---- the worker's side ----

    /// <summary>The response's status code, on the transfer worker, before its body.</summary>
    protected internal virtual void ReceiveStatus(long code) { }

    /// <summary>The body is about to arrive; the length is -1 when the server did not say.</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>A chunk of the body, on the transfer worker.</summary>
    protected internal abstract void ReceiveData(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// The whole body has arrived, on the transfer worker; returns the bytes to publish.
    /// Throwing here marks the request as a data-processing error.
    /// </summary>
    protected internal abstract byte[]? CompleteContent(bool success);

    /// <summary>The transfer failed or was aborted, on the worker; drop what was received.</summary>
    protected internal virtual void Discard() { }

    // ---- the main thread's side ----

    internal void Publish(byte[]? bytes, string? failure)
    {
        published = bytes;
        error = failure;
        decodedText = null;
        isDone = true;
        OnPublished();
    }

    /// <summary>On the main thread, after the request was published as done.</summary>
    protected virtual void OnPublished() { }

    public virtual void Dispose()
    {
        IsDisposed = true;
        published = null;
        decodedText = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Keeps the body in memory, as bytes and as text.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A Content-Length larger than this is not trusted for preallocation.
    const long PreallocateLimit = 16 * 1024 * 1024;
    MemoryStream? buffer;

    /// <summary>The largest body kept in memory unless a handler says otherwise.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The largest body this handler keeps: a longer one (an endless body included) ends the transfer with a
    /// data processing error as soon as it passes the bound.
    /// </summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    protected internal override void ReceiveContentLength(long length)
    {
        if (length > MaxBytes) throw new InvalidDataException($"the body of {length} bytes is larger than the {MaxBytes} allowed");
        buffer = length > 0 && length <= PreallocateLimit ? new MemoryStream((int)length) : new MemoryStream();
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        buffer ??= new MemoryStream();
        if (buffer.Length + chunk.Length > MaxBytes) throw new InvalidDataException($"the body is larger than the {MaxBytes} bytes allowed");
        buffer.Write(chunk);
    }

    protected internal override byte[]? CompleteContent(bool success)
    {
        var bytes = buffer?.ToArray() ?? Array.Empty<byte>();
        buffer = null;
        return bytes;
    }

    protected internal override void Discard() => buffer = null;

    /// <summary>The text of a finished request with a buffer handler, or null.</summary>
    public static string? GetContent(WebRequest request) => request.downloadHandler?.text;
}

/// <summary>Decodes the body into a texture on the transfer worker, so the main thread never stalls on it.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    Texture2D? decoded;

    /// <summary>Turns encoded picture bytes (PNG and what else the host supports) into a texture; throws on bad data.</summary>
    public static Func<byte[], Texture2D>? Decoder { get; set; }

    /// <summary>The largest picture file taken.</summary>
    public const long DefaultMaxPictureBytes = 16L * 1024 * 1024;

    /// <summary>The largest picture decoded, in pixels (64 MB of texture).</summary>
    public const long MaxPixels = 4096L * 4096;

    public DownloadHandlerTexture(bool readable = true)
    {
        this.readable = readable;
        MaxBytes = DefaultMaxPictureBytes;
    }

    public bool readable { get; }

    /// <summary>The decoded texture once done, or null when the body was not a picture.</summary>
    public Texture2D? texture { get; private set; }

    public static new Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected internal override byte[]? CompleteContent(bool success)
    {
        var bytes = base.CompleteContent(success);
        if (!success || bytes == null) return bytes;
        var decoder = Decoder ?? throw new InvalidOperationException("no texture decoder is installed");
        if (Imaging.Png.TryReadSize(bytes, out var w, out var h) && w * h > MaxPixels)
            throw new InvalidDataException($"the picture of {w}x{h} is larger than the {MaxPixels} pixels allowed");
        Texture2D t;
        try
        {
            t = decoder(bytes);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException($"the body is not a picture: {e.Message}", e);
        }
        t.Apply(false, makeNoLongerReadable: !readable);
        decoded = t;
        return bytes;
    }

    protected override void OnPublished()
    {
        texture = decoded;
        decoded = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        texture = null;
    }
}

/// <summary>Decodes the body into an audio clip on the transfer worker.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    object? decoded;

    /// <summary>Turns encoded sound bytes of a kind into a clip; throws on bad data.</summary>
    public static Func<byte[], AudioType, object>? Decoder { get; set; }

    public DownloadHandlerAudioClip(AudioType audioType) => this.audioType = audioType;

    public AudioType audioType { get; }

    /// <summary>The decoded clip once done, or null.</summary>
    public object? audioClip { get; private set; }

    public static new object? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerAudioClip)?.audioClip;

    protected internal override byte[]? CompleteContent(bool success)
    {
        var bytes = base.CompleteContent(success);
        if (!success || bytes == null) return bytes;
        var decoder = Decoder ?? throw new InvalidOperationException("no audio decoder is installed");
        try
        {
            decoded = decoder(bytes, audioType);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException($"the body is not a sound: {e.Message}", e);
        }
        return bytes;
    }

    protected override void OnPublished()
    {
        audioClip = decoded;
        decoded = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        audioClip = null;
    }
}

/// <summary>
/// Streams the body to a file. It is written beside the target and moved into place only when the
/// request succeeds, so a failed or aborted download never leaves a half-written file at the path.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    FileStream? stream;
    readonly string partPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        partPath = this.path + ".part";
    }

    public string path { get; }

    protected internal override void ReceiveContentLength(long length)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (stream == null) ReceiveContentLength(-1);
        stream!.Write(chunk);
    }

    protected internal override byte[]? CompleteContent(bool success)
    {
        if (stream == null) ReceiveContentLength(0);
        stream!.Flush(true);
        stream.Dispose();
        stream = null;
        if (success) File.Move(partPath, path, overwrite: true);
        else TryDelete(partPath);
        return null;
    }

    protected internal override void Discard()
    {
        stream?.Dispose();
        stream = null;
        TryDelete(partPath);
    }

    static void TryDelete(string p)
    {
        try { File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
