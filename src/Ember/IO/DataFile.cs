using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ember;

/// <summary>Why <see cref="DataFile.Read"/> gave no bytes.</summary>
public enum DataFileProblem
{
    None,
    /// <summary>Nothing is at the path.</summary>
    Missing,
    /// <summary>A folder, a pipe, a device or anything else that is not a plain file.</summary>
    NotAFile,
    /// <summary>A plain file longer than the reader's cap.</summary>
    TooLarge,
    /// <summary>The file is there but could not be read.</summary>
    Unreadable,
}

/// <summary>
/// Reads files of the data folder, which anyone may have put there: only a regular file is read, and only up to a
/// cap. A pipe would block the opening thread for ever, a device like /dev/zero never ends, and a sparse file can
/// claim gigabytes; each of them is refused with a reason instead.
/// </summary>
public static class DataFile
{
    /// <summary>The whole file, or null with the problem and a short reason.</summary>
    public static byte[]? Read(string path, long maxBytes, out DataFileProblem problem, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        problem = DataFileProblem.None;
        reason = "";
        if (Directory.Exists(path)) return Fail(DataFileProblem.NotAFile, "it is a folder", out problem, out reason);
        if (!File.Exists(path)) return Fail(DataFileProblem.Missing, "there is no such file", out problem, out reason);
        FileStream fs;
        try
        {
            fs = Open(path);
        }
        catch (FileNotFoundException)
        {
            return Fail(DataFileProblem.Missing, "there is no such file", out problem, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(DataFileProblem.Unreadable, e.Message, out problem, out reason);
        }
        using (fs)
        {
            try
            {
                // A pipe or a socket cannot seek; a device that can claims no length and then gives bytes.
                if (!fs.CanSeek) return Fail(DataFileProblem.NotAFile, "it is not a plain file", out problem, out reason);
                long length = fs.Length;
                if (length > maxBytes)
                    return Fail(DataFileProblem.TooLarge, $"it is {length} bytes, more than the {maxBytes} allowed", out problem, out reason);
                var buffer = new byte[length + 1];
                int total = 0;
                while (total < buffer.Length)
                {
                    int n = fs.Read(buffer, total, buffer.Length - total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > length) return Fail(DataFileProblem.NotAFile, "it gives more bytes than its length (a device?)", out problem, out reason);
                return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Fail(DataFileProblem.Unreadable, e.Message, out problem, out reason);
            }
        }
    }

    /// <summary>Whether a plain file (not a folder, pipe or device) is at the path; links are followed.</summary>
    public static bool IsPlainFile(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var fs = Open(path);
            return fs.CanSeek && IsRegularLength(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    static bool IsRegularLength(FileStream fs)
    {
        // A character device such as /dev/zero seeks, claims length 0 and still reads: probe one byte.
        if (fs.Length > 0) return true;
        Span<byte> one = stackalloc byte[1];
        return fs.Read(one) == 0;
    }

    static byte[]? Fail(DataFileProblem p, string why, out DataFileProblem problem, out string reason)
    {
        problem = p;
        reason = why;
        return null;
    }

    static FileStream Open(string path)
    {
        if (UnixOpen.Supported) return new FileStream(UnixOpen.ReadNonBlocking(path), FileAccess.Read, bufferSize: 0);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>
    /// POSIX only: opening a pipe for reading waits for a writer, so the file is opened without waiting
    /// (O_NONBLOCK). Windows keeps pipes out of the file system and needs no such care.
    /// </summary>
    static class UnixOpen
    {
        public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        public static SafeFileHandle ReadNonBlocking(string path)
        {
            int flags = OperatingSystem.IsMacOS()
                ? 0x0004 /* O_NONBLOCK */ | 0x20000 /* O_NOCTTY */ | 0x1000000 /* O_CLOEXEC */
                : 0x800 /* O_NONBLOCK */ | 0x100 /* O_NOCTTY */ | 0x80000 /* O_CLOEXEC */;
            int fd = open(path, flags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                var message = $"cannot open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
                throw errno switch
                {
                    2 => new FileNotFoundException(message, path),
                    13 => new UnauthorizedAccessException(message),
                    _ => new IOException(message),
                };
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
