namespace Ember;

/// <summary>Why a data folder could not be claimed.</summary>
public enum FolderLockProblem
{
    /// <summary>The path names a file, not a folder.</summary>
    NotAFolder,
    /// <summary>Another process holds the folder.</summary>
    InUse,
    /// <summary>The folder cannot be made or written.</summary>
    Unusable,
}

public sealed class FolderLockException(FolderLockProblem problem, string message) : IOException(message)
{
    public FolderLockProblem Problem { get; } = problem;
}

/// <summary>
/// One owner per data folder: an exclusive lock on a file in it, held for the whole run. The lock is the
/// operating system's (flock on POSIX, a share-none handle on Windows), so it ends with the process, and
/// a crash or a kill never leaves a stale lock behind.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = ".lock";

    readonly FileStream stream;

    FolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Makes the folder if needed and takes its lock; throws <see cref="FolderLockException"/> with a message for the user.</summary>
    public static FolderLock Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
            throw new FolderLockException(FolderLockProblem.NotAFolder, $"the data folder '{full}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FolderLockException(FolderLockProblem.Unusable, $"cannot make the data folder '{full}': {e.Message}");
        }
        var lockPath = Path.Combine(full, FileName);
        FileStream fs;
        try
        {
            fs = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            throw new FolderLockException(FolderLockProblem.InUse,
                $"the data folder '{full}' is in use by another Lumentrack; close it first, or give this one its own --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder or disk: its .lock may be there, but nobody holds it.
            throw new FolderLockException(FolderLockProblem.Unusable, $"cannot write in the data folder '{full}': {e.Message}");
        }
        try
        {
            // The lock file may be writable while the folder is not: then no save could ever land.
            using (new FileStream(Path.Combine(full, $".write-check-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs.Dispose();
            throw new FolderLockException(FolderLockProblem.Unusable, $"cannot write in the data folder '{full}': {e.Message}");
        }
        return new FolderLock(fs, full);
    }

    // A lock held elsewhere: Windows reports a sharing or lock violation; on POSIX .NET passes flock's EWOULDBLOCK on.
    static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => stream.Dispose();
}
