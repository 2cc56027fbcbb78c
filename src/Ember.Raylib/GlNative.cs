using System.Runtime.InteropServices;

namespace Ember.Raylib;

/// <summary>
/// The GL calls rlgl lacks: clearing depth alone (cameras that clear only depth), reading the screen
/// straight into a caller's buffer, the depth range and test of a backdrop drawn at the far plane, and the
/// swizzle of a one-channel texture. Taken from the function pointers raylib's GL loader filled in, else
/// from the system's GL library.
/// </summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    const int Rgba = 0x1908, UnsignedByte = 0x1401, LessOrEqual = 0x0203;
    const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    static delegate* unmanaged<double, double, void> depthRange;
    static delegate* unmanaged<uint, void> depthFunc;
    static delegate* unmanaged<uint, uint, void> bindTexture;
    static delegate* unmanaged<uint, uint, int*, void> texParameteriv;
    static bool resolved;

    /// <summary>Clears the depth buffer of the bound framebuffer; false when no GL entry point was found.</summary>
    public static bool ClearDepth()
    {
        if (!resolved) Resolve();
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }

    /// <summary>
    /// Puts every fragment drawn from now on at the far plane (true), where it passes a less-or-equal depth test
    /// only on pixels nothing has been drawn to since the clear, or back to the whole depth range (false).
    /// False when no GL entry point was found.
    /// </summary>
    public static bool AtFarPlane(bool far)
    {
        if (!resolved) Resolve();
        if (depthRange == null || depthFunc == null) return false;
        depthRange(far ? 1.0 : 0.0, 1.0);
        depthFunc(LessOrEqual);
        return true;
    }

    /// <summary>
    /// Makes a one-channel texture read as white with that channel as alpha (a glyph atlas kept as coverage only);
    /// false when no GL entry point was found.
    /// </summary>
    public static bool WhiteWithAlpha(uint texture)
    {
        if (!resolved) Resolve();
        if (bindTexture == null || texParameteriv == null) return false;
        int* swizzle = stackalloc int[] { (int)One, (int)One, (int)One, (int)Red };
        bindTexture(Texture2D, texture);
        texParameteriv(Texture2D, SwizzleRgba, swizzle);
        bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Reads the bound framebuffer's pixels as RGBA, bottom row first (GL's own order), into
    /// <paramref name="dest"/>; false when no GL entry point was found.
    /// </summary>
    public static bool ReadPixels(int width, int height, Span<Color32> dest)
    {
        if (dest.Length < width * height) throw new ArgumentException("the buffer is smaller than the picture", nameof(dest));
        if (!resolved) Resolve();
        if (readPixels == null) return false;
        fixed (Color32* p = dest) readPixels(0, 0, width, height, Rgba, UnsignedByte, p);
        return true;
    }

    /// <summary>Forgets the entry points; a new GL context may load them elsewhere.</summary>
    public static void Forget()
    {
        resolved = false;
        clear = null;
        readPixels = null;
        depthRange = null;
        depthFunc = null;
        bindTexture = null;
        texParameteriv = null;
    }

    static void Resolve()
    {
        resolved = true;
        try
        {
            clear = (delegate* unmanaged<uint, void>)Find("glClear");
            readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glReadPixels");
            depthRange = (delegate* unmanaged<double, double, void>)Find("glDepthRange");
            depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
            bindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
            texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Find("glTexParameteriv");
        }
        catch (Exception e)
        {
            Log.Warning($"no GL entry points for clearing depth and reading pixels: {e.Message}");
        }
    }

    static IntPtr Find(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
        {
            var fn = *(IntPtr*)slot;
            if (fn != IntPtr.Zero) return fn;
        }
        string? system = OperatingSystem.IsLinux() ? "libGL.so.1"
            : OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : null;
        return system != null && NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f) ? f : IntPtr.Zero;
    }
}
