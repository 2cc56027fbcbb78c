using System.Globalization;
using System.Text;

namespace Ember;

/// <summary>
/// A log a parent can send: lines appended to a file in the data folder, which never grows past its bound: at
/// <see cref="MaxBytes"/> it is renamed to ".1" (replacing the one before) and a new file begins. Safe from any
/// thread. A failure to write is swallowed: the game never stops over its log.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "lumentrack.log";

    /// <summary>The bound of one file; with the one kept before it, the log takes twice this at most.</summary>
    public const long MaxBytes = 1024 * 1024;

    readonly object gate = new();
    readonly Func<DateTime> clock;
    FileStream? stream;
    bool disposed;

    public LogFile(string path, Func<DateTime>? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }

    /// <summary>The file the log moves to when it is full.</summary>
    public string OlderPath => Path + ".1";

    public void Write(LogLevel level, string text)
    {
        var line = $"{clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {level.ToString().ToLowerInvariant()} {text.ReplaceLineEndings(" | ")}\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (disposed) return;
            try
            {
                var s = stream ??= OpenFile();
                if (s.Length > 0 && s.Length + bytes.Length > MaxBytes)
                {
                    s.Dispose();
                    stream = null;
                    File.Move(Path, OlderPath, overwrite: true);
                    s = stream = OpenFile();
                }
                // One line never takes more than the bound.
                s.Write(bytes, 0, (int)Math.Min(bytes.Length, MaxBytes));
                s.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stream?.Dispose();
                stream = null;
            }
        }
    }

    FileStream OpenFile()
    {
        // Anything but a plain file at the path (a pipe would block the writer) is moved aside first.
        if ((File.Exists(Path) && !DataFile.IsPlainFile(Path)) || Directory.Exists(Path))
        {
            var aside = Path + ".not-a-log-" + clock().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
            if (Directory.Exists(Path)) Directory.Move(Path, aside);
            else File.Move(Path, aside);
        }
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
