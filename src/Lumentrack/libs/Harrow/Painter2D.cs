/*
 * Keeps a picture twice: as bytes that the drawing calls change, and as a texture that shows them.
 * Lines and discs all end in SetPixel, which writes the bytes and marks them as changed; Apply
 * then uploads them in one go, so many strokes cost one upload. Fills upload at once, and Save
 * applies pending changes before encoding. The pen's colour and size are static, so setting them
 * affects every painter that draws without its own.
 */
using Ember;

namespace Wicket.Harrow.Libs;

/// <summary>
/// Paints pixels into a byte copy of a texture (A, R, G, B per pixel, row 0 first) and uploads them on
/// <see cref="Apply"/>; saves and loads the picture as PNG through <see cref="FileIO"/>.
/// </summary>
public class Painter2D : IDisposable
{
    static Color32 _PenColor = new(0, 0, 0, 255);
    static int _PenSize = 5;

    // The pen is shared by every painter of a run.
    static Painter2D() => ResetHook.Register(static () =>
    {
        // These must match the field initialisers above, or a reset run would start with a
        // different pen.
        _PenColor = new(0, 0, 0, 255);
        _PenSize = 5;
    });

    protected Texture2D? _Texture;
    protected byte[]? _RawData;
    protected int _TexSizX, _TexSizY;
    /// <summary>
    /// True while the bytes may differ from the texture; Apply does nothing when it is false.
    /// </summary>
    protected bool _Updated = true;
    /// <summary>
    /// Set when a pixel really changes and cleared only by a fill; Apply, Save and Load leave it
    /// alone.
    /// </summary>
    protected bool _Painted;
    protected string? _PngPath;
    protected bool _isLoaded;

    /// <summary>
    /// A readable PNG at the path overrides the size asked for: with 512 × 512 requested and a 256
    /// × 256 file, Width and Height become 256.
    /// </summary>
    public Painter2D(int width, int height, string? path = null)
    {
        _TexSizX = width;
        _TexSizY = height;
        _PngPath = path;
        _Texture = new Texture2D(width, height, TextureFormat.RGBA32) { wrapMode = TextureWrapMode.Clamp, name = "Painter2D" };
        if (path != null && FileIO.FileExists(path)) _isLoaded = Load();
        // Load has already filled the bytes if it succeeded; otherwise they start from the new
        // texture's own pixels.
        _RawData ??= ToRaw(_Texture);
        Upload();
    }

    public static Color32 PenColor { get => _PenColor; set => _PenColor = value; }
    public static int PenSize { get => _PenSize; set => _PenSize = value; }

    public int Width => _TexSizX;
    public int Height => _TexSizY;
    public bool IsUpdated => _Updated;
    public bool IsPainted => _Painted;
    public bool IsLoaded => _isLoaded;

    public Texture2D? Texture
    {
        get => _Texture;
        set
        {
            // Assigning the same texture again must not destroy it. The bytes and size are not
            // reread, so the next upload writes the old picture into the new texture.
            if (_Texture != null && !ReferenceEquals(_Texture, value)) EngineObject.Destroy(_Texture);
            _Texture = value;
        }
    }

    /// <summary>Reads the PNG file into the picture; false without a path, without a file, or for bytes that are not a PNG.</summary>
    public bool Load()
    {
        if (_PngPath == null || _Texture == null || !FileIO.FileExists(_PngPath)) return false;
        var bytes = FileIO.ReadBinary(_PngPath);
        if (bytes.Length == 0 || !_Texture.LoadImage(bytes))
        {
            Log.Warning($"Painter2D.Load \"{_PngPath}\": not a readable PNG");
            return false;
        }
        // The painted copy follows the file, or the next Apply would paint over what was loaded.
        _TexSizX = _Texture.width;
        _TexSizY = _Texture.height;
        _RawData = ToRaw(_Texture);
        _Updated = false;
        return true;
    }

    public bool Save()
    {
        if (_PngPath == null || _Texture == null) return false;
        Apply();
        return FileIO.WriteBinary(_PngPath, _Texture.EncodeToPNG()) && FileIO.FileExists(_PngPath);
    }

    public void Apply()
    {
        if (!_Updated) return;
        _Updated = false;
        Upload();
    }

    /// <summary>
    /// Counts as a blank picture afterwards, hence the cleared painted flag, even if strokes came
    /// before.
    /// </summary>
    public void ColorFill(Color32 color)
    {
        if (_RawData == null) return;
        for (int i = 0; i < _RawData.Length; i += 4)
        {
            _RawData[i] = color.a;
            _RawData[i + 1] = color.r;
            _RawData[i + 2] = color.g;
            _RawData[i + 3] = color.b;
        }
        Upload();
        _Painted = false;
    }

    public void ClearFill() => ColorFill(new Color32(_PenColor.r, _PenColor.g, _PenColor.b, 0));

    public Color32 GetPixel(int x, int y)
    {
        if (_RawData == null || x < 0 || y < 0 || x >= _TexSizX || y >= _TexSizY) return default;
        // Four bytes per pixel, row by row: at width 10, pixel (3, 2) starts at (3 + 2 × 10) × 4 =
        // 92.
        int o = (x + y * _TexSizX) * 4;
        return new Color32(_RawData[o + 1], _RawData[o + 2], _RawData[o + 3], _RawData[o]);
    }

    public void SetPixel(int x, int y) => SetPixel(x, y, _PenColor);

    public void SetPixel(int x, int y, Color32 color)
    {
        // Pixels outside the picture are dropped, so discs and lines may run over the edges. The
        // colour replaces the old one, alpha included, without blending.
        if (_RawData == null || x < 0 || y < 0 || x >= _TexSizX || y >= _TexSizY) return;
        int o = (x + y * _TexSizX) * 4;
        // Repainting the same colour sets neither flag and so causes no upload.
        if (_RawData[o] == color.a && _RawData[o + 1] == color.r && _RawData[o + 2] == color.g && _RawData[o + 3] == color.b) return;
        _RawData[o] = color.a;
        _RawData[o + 1] = color.r;
        _RawData[o + 2] = color.g;
        _RawData[o + 3] = color.b;
        _Updated = true;
        _Painted = true;
    }

    public void PutPoint(int x, int y) => PutPoint(x, y, _PenSize, _PenColor);
    public void PutPoint(int x, int y, int size) => PutPoint(x, y, size, _PenColor);
    public void PutPoint(int x, int y, Color32 color) => PutPoint(x, y, _PenSize, color);

    /// <summary>A filled disc of radius <paramref name="size"/> about (x, y).</summary>
    public void PutPoint(int x, int y, int size, Color32 color)
    {
        // The strict test leaves out offset -size, so the disc is symmetric though the loops stop
        // at size - 1. Size 1 gives one pixel, size 2 a 3 × 3 block, size 0 nothing.
        for (int dy = -size; dy < size; dy++)
            for (int dx = -size; dx < size; dx++)
                if (dx * dx + dy * dy < size * size) SetPixel(x + dx, y + dy, color);
    }

    public void DrawLine(int x1, int y1, int x2, int y2) => DrawLine(x1, y1, x2, y2, _PenSize, _PenColor);
    public void DrawLine(int x1, int y1, int x2, int y2, int size) => DrawLine(x1, y1, x2, y2, size, _PenColor);
    public void DrawLine(int x1, int y1, int x2, int y2, Color32 color) => DrawLine(x1, y1, x2, y2, _PenSize, color);

    /// <summary>Marks every (s + 1)-th pixel of the Bresenham walk, s being a quarter of the size.</summary>
    public void DrawLine(int x1, int y1, int x2, int y2, int size, Color32 color)
    {
        int dx = Math.Abs(x2 - x1), dy = Math.Abs(y2 - y1);
        // Neighbouring discs overlap, so some can be skipped: size 5 gives s = 1 and stamps the
        // 2nd, 4th, 6th pixel walked. Sizes below 4 give 0 and stamp each one.
        int s = size / 4;
        if (dx < s && dy < s) s = (int)Math.Sqrt(dx * dx + dy * dy);
        int sx = x1 < x2 ? 1 : -1, sy = y1 < y2 ? 1 : -1;
        int err = dx - dy;
        int x = x1, y = y1, count = 0;
        while (true)
        {
            if (s == 0 || ++count % (s + 1) == 0)
            {
                if (size >= 2) PutPoint(x, y, size, color);
                else SetPixel(x, y, color);
            }
            if (x == x2 && y == y2) break;
            // Both tests use the same doubled error, so one pass can step in x and y together.
            // From (0, 0) to (4, 2) the walk visits (1, 0), (2, 1), (3, 1), (4, 2).
            int e2 = err * 2;
            if (e2 > -dy) { err -= dy; x += sx; }
            if (e2 < dx) { err += dx; y += sy; }
        }
    }

    public void Dispose()
    {
        // Later calls find null here and return early: drawing is ignored, GetPixel gives the
        // default colour, and Load and Save give false.
        _RawData = null;
        _Texture = null;
        GC.SuppressFinalize(this);
    }

    void Upload()
    {
        if (_Texture == null || _RawData == null) return;
        // The pixel array below is sized from the painter's fields, so the texture must have the
        // same dimensions first.
        if (_Texture.width != _TexSizX || _Texture.height != _TexSizY) _Texture.Reinitialize(_TexSizX, _TexSizY);
        var pixels = new Color32[_TexSizX * _TexSizY];
        for (int i = 0; i < pixels.Length; i++)
        {
            int o = i * 4;
            pixels[i] = new Color32(_RawData[o + 1], _RawData[o + 2], _RawData[o + 3], _RawData[o]);
        }
        _Texture.SetPixels32(pixels);
        _Texture.Apply(false);
    }

    static byte[] ToRaw(Texture2D texture)
    {
        var pixels = texture.GetPixels32();
        var raw = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            raw[i * 4] = pixels[i].a;
            raw[i * 4 + 1] = pixels[i].r;
            raw[i * 4 + 2] = pixels[i].g;
            raw[i * 4 + 3] = pixels[i].b;
        }
        return raw;
    }
}
