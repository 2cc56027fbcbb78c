using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Lumentrack.App;

/// <summary>
/// The Windows executable is a windowed program, which starts without a console: started from a command
/// prompt, its help, option errors and log lines would go nowhere. It borrows the prompt's console instead.
/// Output that is already redirected (a pipe, a file) is left where it goes.
/// </summary>
[SupportedOSPlatform("windows")]
static partial class WindowsConsole
{
    const int StdOutput = -11, StdError = -12;
    const uint AttachParentProcess = unchecked((uint)-1);

    public static void AttachToParent()
    {
        bool outMissing = Missing(StdOutput), errMissing = Missing(StdError);
        if (!outMissing && !errMissing) return;
        if (!AttachConsole(AttachParentProcess)) return; // started from Explorer: no console to borrow
        if (outMissing && Open() is { } o) Console.SetOut(o);
        if (errMissing && Open() is { } e) Console.SetError(e);
    }

    static bool Missing(int which)
    {
        var h = GetStdHandle(which);
        return h == IntPtr.Zero || h == new IntPtr(-1);
    }

    static StreamWriter? Open()
    {
        var handle = CreateFileW("CONOUT$", 0x40000000 /* write */, 0x2 /* share write */, IntPtr.Zero, 3 /* open existing */, 0, IntPtr.Zero);
        if (handle.IsInvalid) return null;
        // A prompt's console shows text in its code page; UTF-8 keeps the Japanese of some messages whole on Windows 10 and later.
        return new StreamWriter(new FileStream(handle, FileAccess.Write, 1), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
