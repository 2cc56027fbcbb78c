namespace Ember.Imaging;

/// <summary>An RGBA8 picture in memory. Rows run top row first; pixel (x, y) is at <c>Pixels[y * Width + x]</c>.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>A picture of transparent black pixels.</summary>
    public Image(int width, int height)
        : this(width, height, new Color32[CheckedCount(width, height)])
    {
    }

    public Image(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != CheckedCount(width, height))
            throw new ArgumentException($"{pixels.Length} pixels given for a {width}x{height} image", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The pixel at column x of row y, row 0 being the top.</summary>
    public Color32 this[int x, int y]
    {
        get => Pixels[Index(x, y)];
        set => Pixels[Index(x, y)] = value;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside a {Width}x{Height} image");
        return y * Width + x;
    }

    static int CheckedCount(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        long count = (long)width * height;
        if (count > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is too large");
        return (int)count;
    }
}

/// <summary>Thrown when bytes are not a well-formed image of the expected format.</summary>
public sealed class ImageFormatException : FormatException
{
    public ImageFormatException(string message) : base(message) { }
    public ImageFormatException(string message, Exception inner) : base(message, inner) { }
}
