namespace Ember;

/// <summary>
/// The built-in test camera: colour bars that slide sideways and a clock of the feed's running time,
/// painted from the engine's unscaled clock at 30 pictures a second, so a fixed frame time gives the
/// same pictures on every machine. The front camera's bars run the other way on a lighter ground.
/// </summary>
internal sealed class TestPatternFeed : ICameraFeed
{
    public const int Width = 640, Height = 480, Rate = 30;
    const int BarSpeed = 96; // pixels a second

    static readonly Color32[] bars =
    {
        new(235, 235, 235, 255), new(235, 235, 16, 255), new(16, 235, 235, 255), new(16, 235, 16, 255),
        new(235, 16, 235, 255), new(235, 16, 16, 255), new(16, 16, 235, 255), new(16, 16, 16, 255),
    };

    // Seven segments of a digit: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
    static readonly byte[] segments = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    readonly bool front;
    readonly float startTime;
    long lastTick = -1;

    public TestPatternFeed(string name, bool front)
    {
        DeviceName = name;
        this.front = front;
        startTime = Time.unscaledTime;
    }

    public string DeviceName { get; }
    public string? Failure => null;

    /// <summary>Seconds the feed has run, by the engine's clock.</summary>
    public float Elapsed => Time.unscaledTime - startTime;

    public bool TryTake(ref Color32[] pixels, out int width, out int height)
    {
        width = Width;
        height = Height;
        long tick = (long)MathF.Floor(Elapsed * Rate + 1e-4f);
        if (tick == lastTick) return false;
        lastTick = tick;
        if (pixels.Length != Width * Height) pixels = new Color32[Width * Height];
        Paint(pixels, tick / (float)Rate, front);
        return true;
    }

    /// <summary>The picture at <paramref name="seconds"/> of running time, rows bottom first.</summary>
    internal static void Paint(Color32[] px, float seconds, bool front)
    {
        int barWidth = Width / bars.Length;
        int shift = (int)(seconds * BarSpeed) % Width;
        if (front) shift = Width - shift;
        var ground = front ? new Color32(60, 60, 90, 255) : new Color32(24, 24, 40, 255);
        int barsBottom = Height / 3;
        // Every row of a band is the same: paint one and copy it.
        var ramp = px.AsSpan(12 * Width, Width);
        for (int x = 0; x < Width; x++)
        {
            byte v = (byte)(x * 255 / (Width - 1));
            ramp[x] = new Color32(v, v, v, 255);
        }
        var bar = px.AsSpan(barsBottom * Width, Width);
        for (int x = 0; x < Width; x++)
            bar[x] = bars[Math.Min(((x + shift) % Width) / barWidth, bars.Length - 1)];
        for (int y = 0; y < Height; y++)
        {
            var line = px.AsSpan(y * Width, Width);
            if (y < 12) line.Fill(ground);
            else if (y < barsBottom) { if (y != 12) ramp.CopyTo(line); }
            else if (y != barsBottom) bar.CopyTo(line);
        }

        // The clock: minutes, seconds and hundredths on a dark plate in the upper middle.
        int centis = (int)MathF.Round(seconds * 100f);
        int m = centis / 6000 % 100, s = centis / 100 % 60, c = centis % 100;
        Span<int> digits = stackalloc int[] { m / 10, m % 10, -1, s / 10, s % 10, -1, c / 10, c % 10 };
        const int dw = 36, dh = 64, gap = 10, colon = 14;
        int total = 6 * (dw + gap) + 2 * (colon + gap) - gap;
        int x0 = (Width - total) / 2, y0 = Height - 40 - dh;
        Fill(px, x0 - 16, y0 - 14, total + 32, dh + 28, new Color32(0, 0, 0, 255));
        int cx = x0;
        foreach (var d in digits)
        {
            if (d < 0)
            {
                Fill(px, cx + 4, y0 + 16, 6, 6, new Color32(255, 255, 255, 255));
                Fill(px, cx + 4, y0 + dh - 22, 6, 6, new Color32(255, 255, 255, 255));
                cx += colon + gap;
                continue;
            }
            Digit(px, cx, y0, dw, dh, d);
            cx += dw + gap;
        }
    }

    static void Digit(Color32[] px, int x, int y, int w, int h, int d)
    {
        const int t = 6;
        var on = new Color32(255, 255, 255, 255);
        int seg = segments[d], half = h / 2;
        // y grows upward: the top segment sits at y + h - t.
        if ((seg & 1) != 0) Fill(px, x, y + h - t, w, t, on);
        if ((seg & 2) != 0) Fill(px, x + w - t, y + half, t, half, on);
        if ((seg & 4) != 0) Fill(px, x + w - t, y, t, half, on);
        if ((seg & 8) != 0) Fill(px, x, y, w, t, on);
        if ((seg & 16) != 0) Fill(px, x, y, t, half, on);
        if ((seg & 32) != 0) Fill(px, x, y + half, t, half, on);
        if ((seg & 64) != 0) Fill(px, x, y + half - t / 2, w, t, on);
    }

    static void Fill(Color32[] px, int x, int y, int w, int h, Color32 c)
    {
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = Math.Max(0, y); yy < y1; yy++)
            px.AsSpan(yy * Width + Math.Max(0, x), Math.Max(0, x1 - Math.Max(0, x))).Fill(c);
    }

    public void Dispose() { }
}
