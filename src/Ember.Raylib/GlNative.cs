using System.Runtime.InteropServices;

namespace Ember.Raylib;

/// <summary>
/// The one GL call rlgl lacks: clearing depth alone (cameras that clear only depth). Taken from the
/// function pointer raylib's GL loader filled in, else from the system's GL library.
/// </summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> clear;
    static bool resolved;

    /// <summary>Clears the depth buffer of the bound framebuffer; false when no GL entry point was found.</summary>
    public static bool ClearDepth()
    {
        if (!resolved) Resolve();
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }

    /// <summary>Forgets the entry point; a new GL context may load it elsewhere.</summary>
    public static void Forget()
    {
        resolved = false;
        clear = null;
    }

    static void Resolve()
    {
        resolved = true;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot))
            {
                var fn = *(IntPtr*)slot;
                if (fn != IntPtr.Zero) { clear = (delegate* unmanaged<uint, void>)fn; return; }
            }
            string? system = OperatingSystem.IsLinux() ? "libGL.so.1"
                : OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : null;
            if (system != null && NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var f))
                clear = (delegate* unmanaged<uint, void>)f;
        }
        catch (Exception e)
        {
            Log.Warning($"no GL entry point for clearing depth: {e.Message}");
        }
    }
}
