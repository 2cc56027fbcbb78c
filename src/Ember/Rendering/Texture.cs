namespace Ember;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }
public enum TextureFormat { RGBA32, RGB24, Alpha8 }

/// <summary>Base of textures. The backend keeps its own copy keyed on the texture and its version.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the backend uploads again when it differs.</summary>
    public int Version { get; protected set; }

    /// <summary>What the backend holds for this texture (a GPU handle); null until drawn.</summary>
    public object? BackendData { get; set; }

    /// <summary>Releases what the backend holds; called when the texture is destroyed.</summary>
    public static Action<Texture>? ReleaseHook { get; set; }

    internal virtual void Release()
    {
        if (BackendData != null) ReleaseHook?.Invoke(this);
        BackendData = null;
    }
}

/// <summary>
/// A texture with pixels in managed memory, rows from the bottom up (row 0 is the bottom row),
/// so screen reads and texture coordinates share one origin.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] pixels;
    // True while the pixels are the caller's, shared with other textures: the first write copies them.
    bool shared;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new Color32[width * height];
        isReadable = true;
    }

    /// <summary>
    /// A texture over pixels the caller keeps and never changes (a painting made once a process), without a
    /// copy; a write to the texture first gives it pixels of its own. The array is bottom row first.
    /// </summary>
    public static Texture2D Share(int width, int height, Color32[] pixels, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height) throw new ArgumentException($"expected {(long)width * height} pixels, got {pixels.Length}", nameof(pixels));
        var t = new Texture2D(1, 1, format) { width = width, height = height, pixels = pixels, shared = true };
        t.Apply();
        return t;
    }

    public TextureFormat format { get; private set; }

    /// <summary>False once made non-readable: pixel reads then fail, as on a device.</summary>
    public bool isReadable { get; private set; }

    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])pixels.Clone();
    }

    /// <summary>The live pixel array, for the backend's upload; do not keep it. Empty once <see cref="PixelsReleased"/>.</summary>
    public ReadOnlySpan<Color32> PixelData => pixels;

    /// <summary>
    /// True once the backend holds the pixels of a texture that is not readable and the managed copy has been
    /// let go (see <see cref="ReleasePixels"/>).
    /// </summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// Lets the managed pixels go, for a backend that has uploaded them: only a texture that is no longer
    /// readable can, since nothing may read or change its pixels again. False (nothing done) otherwise.
    /// </summary>
    public bool ReleasePixels()
    {
        if (isReadable || PixelsReleased) return false;
        pixels = Array.Empty<Color32>();
        shared = false;
        PixelsReleased = true;
        return true;
    }

    /// <summary>Makes the pixels this texture's own before a write.</summary>
    Color32[] Own()
    {
        if (shared)
        {
            pixels = (Color32[])pixels.Clone();
            shared = false;
        }
        return pixels;
    }

    public Color GetPixel(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x].ToColor();
    }

    /// <summary>Bilinear sample at normalized coordinates (0,0 bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        EnsureReadable();
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color c)
    {
        EnsureReadable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Own()[y * width + x] = c.ToColor32();
    }

    public void SetPixels32(Color32[] data)
    {
        EnsureReadable();
        if (data.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {data.Length}");
        Array.Copy(data, Own(), data.Length);
    }

    public void SetPixels32(ReadOnlySpan<Color32> data)
    {
        EnsureReadable();
        if (data.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {data.Length}");
        data.CopyTo(Own());
    }

    public void Fill(Color32 c)
    {
        EnsureReadable();
        Array.Fill(Own(), c);
    }

    /// <summary>Resizes, dropping the pixels.</summary>
    public void Reinitialize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(w));
        width = w;
        height = h;
        pixels = new Color32[w * h];
        shared = false;
        PixelsReleased = false;
        Version++;
    }

    /// <summary>Makes the changed pixels visible; optionally frees the managed copy's readability.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) isReadable = false;
    }

    void EnsureReadable()
    {
        if (!isReadable) throw new InvalidOperationException($"texture '{name}' is not readable");
    }

    /// <summary>
    /// Copies a rectangle (origin bottom-left) into this texture at (x, y): of the active render texture when
    /// one is set, else of the last drawn screen.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        EnsureReadable();
        var screen = RenderTexture.active is { } target ? RenderTexture.Reader?.Invoke(target) : ScreenCapture.Provider?.Invoke();
        if (screen == null) return;
        int sx0 = (int)source.x, sy0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        // The columns that lie inside both pictures, the same for every row.
        int from = Math.Max(0, Math.Max(-sx0, -destX));
        int to = Math.Min(w, Math.Min(screen.Width - sx0, width - destX));
        if (to <= from) return;
        for (int y = 0; y < h; y++)
        {
            int sy = sy0 + y, dy = destY + y;
            if (sy < 0 || sy >= screen.Height || dy < 0 || dy >= height) continue;
            screen.Pixels.AsSpan(sy * screen.Width + sx0 + from, to - from).CopyTo(Own().AsSpan(dy * width + destX + from));
        }
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when the data is not a readable PNG.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data, bool markNonReadable = false) => LoadImage(data, Imaging.Png.MaxPixels, markNonReadable);

    /// <summary>As <see cref="LoadImage(ReadOnlySpan{byte}, bool)"/>, refusing a picture of more than <paramref name="maxPixels"/> pixels before it is decoded.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data, long maxPixels, bool markNonReadable = false)
    {
        Imaging.Image img;
        try { img = Imaging.Png.Decode(data, maxPixels); }
        catch (Imaging.ImageFormatException e)
        {
            Log.Warning($"texture '{name}': {e.Message}");
            return false;
        }
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        shared = false;
        PixelsReleased = false;
        for (int y = 0; y < height; y++)
            Array.Copy(img.Pixels, (height - 1 - y) * width, pixels, y * width, width);
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>The pixels as a PNG file; opaque textures (RGB24) are written without alpha.</summary>
    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        var img = new Imaging.Image(width, height);
        for (int y = 0; y < height; y++)
            Array.Copy(pixels, y * width, img.Pixels, (height - 1 - y) * width, width);
        return Imaging.Png.Encode(img, format == TextureFormat.RGB24 ? Imaging.PngChannels.Rgb : Imaging.PngChannels.Auto);
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "solid" };
        t.Fill(c.ToColor32());
        t.Apply();
        return t;
    }

    static Texture2D? white;
    public static Texture2D whiteTexture => white ??= Solid(Color.White);
}

/// <summary>A texture that cameras can draw into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int depth { get; }

    /// <summary>Marks the contents changed (the backend bumps this after drawing into it).</summary>
    public void MarkDrawn() => Version++;

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from; none reads the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Set by the host: the pixels last drawn into a render texture, rows from the bottom up; none when it has none.</summary>
    public static Func<RenderTexture, ScreenPixels?>? Reader { get; set; }
}

/// <summary>Pixels of the screen, rows from the bottom up.</summary>
public sealed class ScreenPixels
{
    public ScreenPixels(int width, int height, Color32[] pixels)
    {
        Width = width; Height = height; Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
}

/// <summary>Reads the last drawn frame. The window host provides the real screen; headless gives none.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the host: the pixels of the last drawn frame, or null when nothing is drawn.</summary>
    public static Func<ScreenPixels?>? Provider { get; set; }
}
