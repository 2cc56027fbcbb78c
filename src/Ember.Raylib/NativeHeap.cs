using System.Runtime;
using System.Runtime.InteropServices;

namespace Ember.Raylib;

/// <summary>
/// Gives back to the system the memory that loading a scene left free: the managed heap compacted and
/// decommitted, and the C heap's free pages (where the GL driver's uploads and shader builds came and went)
/// returned. Only glibc has the call for the second; elsewhere that part is skipped.
/// </summary>
internal static partial class NativeHeap
{
    static bool noTrim;

    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (noTrim || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noTrim = true; // a C library without it (musl)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
