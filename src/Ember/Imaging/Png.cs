/*
 * Turns PNG bytes into an Image and an Image into PNG bytes. Decode walks the chunks in file
 * order, checks each CRC, gathers palette, transparency and image data, and at IEND passes them to
 * DecodeImage, which inflates one row at a time, undoes its filter and expands its samples to
 * RGBA. Encode goes the other way: it filters each row, deflates the rows into one stream and cuts
 * that into chunks. Both directions share Paeth, the size limits and Crc32. Working state lives in
 * locals and the static tables are only read, so calls do not depend on one another.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ember.Imaging;

/// <summary>The channel layout <see cref="Png.Encode"/> writes.</summary>
public enum PngChannels
{
    /// <summary>RGB when every pixel is opaque, RGBA otherwise.</summary>
    Auto,
    Rgb,
    Rgba,
}

/// <summary>PNG decoding (every colour type, bit depth, filter and Adam7) and RGB/RGBA 8-bit encoding.</summary>
/// <remarks>
/// Our own codec rather than stb_image and stb_image_write: on a 1024 × 768 photo-sized picture those decoded about
/// half as fast again and encoded nearly twice as slow into files 60 % larger (`bench -- png`).
/// </remarks>
public static class Png
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>The largest pixel count accepted (the decoded image then takes 256 MiB).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    // Deflate cannot compress better than 1032:1, so a claimed size beyond that is a lie told by a short file.
    const long MaxInflateRatio = 1032;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7 passes: x start, y start, x step, y step.
    static readonly int[] PassX0 = [0, 4, 0, 2, 0, 1, 0];
    static readonly int[] PassY0 = [0, 0, 4, 0, 2, 0, 1];
    /// <summary>
    /// Column i of pass p lands at x = PassX0[p] + i * PassDx[p]: for p = 1 that is 4, 12, 20 and
    /// so on. PassSize divides by the steps, so none may be 0.
    /// </summary>
    static readonly int[] PassDx = [8, 8, 4, 4, 2, 2, 1];
    static readonly int[] PassDy = [8, 8, 8, 4, 4, 2, 2];

    /// <summary>
    /// The IHDR fields once ReadHeader has accepted them; the decoding helpers rely on its checks
    /// and do not repeat them.
    /// </summary>
    sealed class Header
    {
        public int Width, Height, BitDepth, ColorType;
        public bool Interlaced;
        /// <summary>
        /// A palette pixel counts as one channel, its index. The last arm stands for type 6, since
        /// ReadHeader refuses types other than 0, 2, 3, 4 and 6.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        /// <summary>
        /// Ranges from 1 (1-bit grey or palette) to 64 (16-bit RGBA), so a pixel may be smaller
        /// than a byte.
        /// </summary>
        public int BitsPerPixel => Channels * BitDepth;
    }

    /// <summary>The size a PNG file's header claims, read without decoding anything; false when there is no header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out long width, out long height)
    {
        // Set before the check, so a false result comes with a size of 0 x 0.
        width = height = 0;
        // Signature, the first chunk's length and type, then the header's width and height.
        if (data.Length < 24 || !data[..Signature.Length].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        // The raw claim, with neither limits nor CRC checked: it may be 0 or as much as
        // 4294967295, which is why the results are long.
        width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return true;
    }

    /// <summary>Decodes a PNG file. Throws <see cref="ImageFormatException"/> for anything that is not a sound PNG.</summary>
    public static Image Decode(ReadOnlySpan<byte> data) => Decode(data, MaxPixels);

    /// <summary>
    /// Decodes a PNG file of at most <paramref name="maxPixels"/> pixels: a caller with a memory budget refuses a
    /// larger picture before any of it is decoded. Throws <see cref="ImageFormatException"/> for anything else.
    /// </summary>
    public static Image Decode(ReadOnlySpan<byte> data, long maxPixels)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new ImageFormatException("not a PNG file: bad signature");

        // Doubles as the "header seen" flag: while it is null, only an IHDR chunk gets through.
        Header? h = null;
        Color32[]? palette = null;
        byte[]? paletteAlpha = null;
        // -1 means no key. Samples run from 0 to 65535, so they cannot equal it.
        int transparentKeyR = -1, transparentKeyG = -1, transparentKeyB = -1;
        // The zlib stream may be split between IDAT chunks at any byte, so their bodies are joined
        // here before anything is inflated.
        var idat = new MemoryStream();
        bool seenIdat = false;

        int pos = Signature.Length;
        while (true)
        {
            // 12 bytes are the smallest chunk: length, type and CRC around an empty body. The loop
            // ends only by returning at IEND or by throwing, so a file without IEND ends up here.
            if (data.Length - pos < 12)
                throw new ImageFormatException(h == null ? "file ends before the header" : "file ends before the IEND chunk (truncated)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue) throw new ImageFormatException($"chunk length {length} is too large");
            // Written as a subtraction because pos + 12 + length could overflow an int; the check
            // above keeps the right side from going negative.
            if (length > data.Length - pos - 12) throw new ImageFormatException("file ends inside a chunk (truncated)");
            var typeBytes = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var type = ChunkName(typeBytes);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            if (Crc32.Compute(data.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new ImageFormatException($"bad CRC in the {type} chunk");
            pos += 12 + (int)length;

            // Past this line h is set for every chunk type but IHDR, which is what the h! uses
            // below depend on.
            if (h == null && type != "IHDR") throw new ImageFormatException("the first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (h != null) throw new ImageFormatException("more than one IHDR chunk");
                    // A caller can lower the pixel limit but not raise it above MaxPixels.
                    h = ReadHeader(body, Math.Min(maxPixels, MaxPixels));
                    break;
                case "PLTE":
                    if (seenIdat) throw new ImageFormatException("PLTE after the image data");
                    // A suggested palette of a true-colour image is of no use to us.
                    if (h!.ColorType == 3) palette = ReadPalette(body);
                    break;
                case "tRNS":
                    if (seenIdat) throw new ImageFormatException("tRNS after the image data");
                    switch (h!.ColorType)
                    {
                        case 0:
                            if (body.Length != 2) throw new ImageFormatException("tRNS of a grey image must be 2 bytes");
                            transparentKeyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                            break;
                        case 2:
                            if (body.Length != 6) throw new ImageFormatException("tRNS of an RGB image must be 6 bytes");
                            transparentKeyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                            transparentKeyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                            transparentKeyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                            break;
                        case 3:
                            if (palette == null) throw new ImageFormatException("tRNS before PLTE");
                            // Fewer entries than the palette are allowed: with 2 alphas for 4
                            // colours, the last 2 keep the 255 that ReadPalette gave them.
                            if (body.Length > palette.Length)
                                throw new ImageFormatException("tRNS has more entries than the palette");
                            paletteAlpha = body.ToArray();
                            break;
                            // Colour types with an alpha channel must not have tRNS; such a chunk is ignored.
                    }
                    break;
                case "IDAT":
                    // Guarantees ExpandRow a palette for colour type 3, where it is used without a
                    // null check.
                    if (h!.ColorType == 3 && palette == null) throw new ImageFormatException("palette image without PLTE");
                    seenIdat = true;
                    idat.Write(body);
                    break;
                case "IEND":
                    if (!seenIdat) throw new ImageFormatException("no image data (IDAT)");
                    if (palette != null && paletteAlpha != null)
                        for (int i = 0; i < paletteAlpha.Length; i++) palette[i].a = paletteAlpha[i];
                    var keys = new TransparentKey(transparentKeyR, transparentKeyG, transparentKeyB);
                    // GetBuffer hands over the stream's own array without a copy. That array can
                    // be longer than its content, so the length goes with it.
                    return DecodeImage(h!, palette, keys, idat.GetBuffer(), (int)idat.Length);
                // Letters differ from their capitals by 0x20: gAMA starts with 0x67, has the bit
                // set and is skipped, while a type starting with 'A' (0x41) is refused.
                default:
                    // Bit 5 of the first letter clear: critical, and we cannot show the image without knowing it.
                    if ((typeBytes[0] & 0x20) == 0) throw new ImageFormatException($"unknown critical chunk {type}");
                    break;
            }
        }
    }

    /// <summary>
    /// Refuses anything but ASCII letters, so the name can go into error messages as it is. It runs
    /// before the CRC check, so a garbled type is reported as such rather than as a bad CRC.
    /// </summary>
    static string ChunkName(ReadOnlySpan<byte> t)
    {
        foreach (var c in t)
            if (!((c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z')))
                throw new ImageFormatException("bad chunk type (file corrupt)");
        // A lambda cannot capture a span, so the bytes are passed in as an array.
        return string.Create(4, t.ToArray(), (span, bytes) => { for (int i = 0; i < 4; i++) span[i] = (char)bytes[i]; });
    }

    /// <summary>
    /// Checks all 13 bytes before any pixel memory is taken. The limits also keep later int
    /// arithmetic in range: a row of 16384 pixels at 64 bits is 131072 bytes.
    /// </summary>
    static Header ReadHeader(ReadOnlySpan<byte> b, long maxPixels)
    {
        if (b.Length != 13) throw new ImageFormatException("IHDR must be 13 bytes");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), hh = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (w == 0 || hh == 0) throw new ImageFormatException($"image size {w}x{hh} is empty");
        if (w > MaxDimension || hh > MaxDimension)
            throw new ImageFormatException($"image size {w}x{hh} exceeds the limit of {MaxDimension} pixels a side");
        // The limit itself is accepted: 16384 x 4096 is exactly MaxPixels and passes, 16384 x 4097
        // does not.
        if ((long)w * hh > maxPixels)
            throw new ImageFormatException($"image size {w}x{hh} exceeds the limit of {maxPixels} pixels");
        var h = new Header { Width = (int)w, Height = (int)hh, BitDepth = b[8], ColorType = b[9] };
        // An unknown colour type throws inside the switch, so the depth message below is only for
        // known types.
        bool depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => throw new ImageFormatException($"unknown colour type {h.ColorType}"),
        };
        if (!depthOk) throw new ImageFormatException($"bit depth {h.BitDepth} is not allowed for colour type {h.ColorType}");
        if (b[10] != 0) throw new ImageFormatException($"unknown compression method {b[10]}");
        if (b[11] != 0) throw new ImageFormatException($"unknown filter method {b[11]}");
        if (b[12] > 1) throw new ImageFormatException($"unknown interlace method {b[12]}");
        h.Interlaced = b[12] == 1;
        return h;
    }

    static Color32[] ReadPalette(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0 || b.Length % 3 != 0 || b.Length > 256 * 3)
            throw new ImageFormatException($"PLTE length {b.Length} is not 1 to 256 entries of 3 bytes");
        var p = new Color32[b.Length / 3];
        // Entries start opaque; a tRNS chunk replaces the alpha of as many as it lists.
        for (int i = 0; i < p.Length; i++) p[i] = new Color32(b[3 * i], b[3 * i + 1], b[3 * i + 2], 255);
        return p;
    }

    /// <summary>
    /// The colour a tRNS chunk marks as transparent, in samples at the file's own depth, before
    /// scaling to 8 bits. A grey image sets R alone.
    /// </summary>
    readonly record struct TransparentKey(int R, int G, int B)
    {
        /// <summary>
        /// Testing R is enough, because an RGB key sets all three parts together.
        /// </summary>
        public bool Any => R >= 0;
    }

    /// <summary>
    /// Sizes the inflated data, refuses impossible claims, then fills the pixels pass by pass; a
    /// plain image is treated as a single pass with start 0 and step 1.
    /// </summary>
    static Image DecodeImage(Header h, Color32[]? palette, TransparentKey key, byte[] compressed, int compressedLength)
    {
        int passes = h.Interlaced ? 7 : 1;
        long rawTotal = 0;
        for (int p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(h, p);
            // Each row carries one filter byte before its data. A pass without columns or rows has
            // no bytes in the stream at all, not even filter bytes.
            if (pw > 0 && ph > 0) rawTotal += (long)ph * (1 + RowBytes(h, pw));
        }
        // Done before the pixel array is allocated, so a short file cannot claim a huge one. 1000
        // compressed bytes allow at most (1000 + 64) * 1032 = 1098048 raw bytes; the 64 give very
        // small files some slack.
        if (rawTotal > (compressedLength + 64L) * MaxInflateRatio)
            throw new ImageFormatException(
                $"{compressedLength} bytes of image data cannot hold a {h.Width}x{h.Height} image (truncated)");

        var pixels = new Color32[h.Width * h.Height];
        // The distance in bytes to the matching byte of the pixel on the left: 6 for 16-bit RGB,
        // and 1 where several pixels share a byte.
        int bpp = Math.Max(1, h.BitsPerPixel / 8);
        // No pass is wider than the image, so buffers of the full row size serve every pass.
        int maxRow = RowBytes(h, h.Width);
        var line = new byte[maxRow + 1];
        var prev = new byte[maxRow];
        var cur = new byte[maxRow];
        var rowPixels = new Color32[h.Width];

        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed, 0, compressedLength, writable: false),
                CompressionMode.Decompress);
            for (int p = 0; p < passes; p++)
            {
                var (pw, ph) = PassSize(h, p);
                if (pw == 0 || ph == 0) continue;
                int rowBytes = RowBytes(h, pw);
                // The first row of each pass is predicted from a row of zeros; without this it
                // would use the last row of the pass before.
                Array.Clear(prev, 0, rowBytes);
                int x0 = h.Interlaced ? PassX0[p] : 0, dx = h.Interlaced ? PassDx[p] : 1;
                int y0 = h.Interlaced ? PassY0[p] : 0, dy = h.Interlaced ? PassDy[p] : 1;
                for (int row = 0; row < ph; row++)
                {
                    // Stream.Read may return fewer bytes than asked for; ReadExactly fills the row
                    // or throws EndOfStreamException, caught below as truncation.
                    z.ReadExactly(line, 0, rowBytes + 1);
                    // The next row is predicted from this one's restored bytes, so cur is a buffer
                    // of its own and becomes prev by the swap at the end of the loop.
                    Unfilter(line[0], line.AsSpan(1, rowBytes), prev.AsSpan(0, rowBytes), cur.AsSpan(0, rowBytes), bpp);
                    ExpandRow(h, palette, key, cur.AsSpan(0, rowBytes), rowPixels.AsSpan(0, pw));
                    int y = y0 + row * dy;
                    // In an interlaced image 8 pixels wide, p = 3 and row = 1 give y = 4 and dst =
                    // 34, and the next pixel goes to 38.
                    int dst = y * h.Width + x0;
                    for (int i = 0; i < pw; i++, dst += dx) pixels[dst] = rowPixels[i];
                    (prev, cur) = (cur, prev);
                }
            }
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is an IOException, so this clause has to stand before the
            // general one to be reached.
            throw new ImageFormatException("image data ends early (truncated)");
        }
        catch (InvalidDataException e)
        {
            // ImageFormatException derives from FormatException, so those thrown by Unfilter and
            // ExpandRow pass these clauses unwrapped.
            throw new ImageFormatException("image data is not valid zlib data: " + e.Message, e);
        }
        catch (IOException e)
        {
            // The inflater reports some damage (a bad stored block, a bad window) as its own I/O error.
            throw new ImageFormatException("image data is not valid zlib data: " + e.Message, e);
        }
        return new Image(h.Width, h.Height, pixels);
    }

    /// <summary>
    /// Counts the columns and rows a pass has, rounding up. For pass 1 (start 4, step 8) a width of
    /// 5 gives (5 - 4 + 7) / 8 = 1 column and a width of 4 gives 0.
    /// </summary>
    static (int W, int H) PassSize(Header h, int pass)
    {
        if (!h.Interlaced) return (h.Width, h.Height);
        int w = (h.Width - PassX0[pass] + PassDx[pass] - 1) / PassDx[pass];
        int hh = (h.Height - PassY0[pass] + PassDy[pass] - 1) / PassDy[pass];
        return (Math.Max(0, w), Math.Max(0, hh));
    }

    /// <summary>
    /// Rounds up to whole bytes, as each row starts on a byte boundary: 10 pixels of 1 bit take 2
    /// bytes. The filter byte is not included.
    /// </summary>
    static int RowBytes(Header h, int width) => (int)(((long)width * h.BitsPerPixel + 7) / 8);

    /// <summary>
    /// Adds the prediction back to each byte, modulo 256 through the byte casts. It must go left to
    /// right, since filters 1, 3 and 4 read bytes of dst restored earlier in the same row.
    /// </summary>
    static void Unfilter(byte filter, ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> dst, int bpp)
    {
        int n = src.Length;
        switch (filter)
        {
            case 0:
                src.CopyTo(dst);
                break;
            case 1:
                for (int i = 0; i < n; i++) dst[i] = (byte)(src[i] + (i >= bpp ? dst[i - bpp] : 0));
                break;
            case 2:
                for (int i = 0; i < n; i++) dst[i] = (byte)(src[i] + prev[i]);
                break;
            case 3:
                // The sum is taken as an int, so its carry survives the halving: 200 and 100 give
                // 150.
                for (int i = 0; i < n; i++) dst[i] = (byte)(src[i] + (((i >= bpp ? dst[i - bpp] : 0) + prev[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    // The bytes to the left, above, and above left; those before the start of the
                    // row count as 0.
                    int a = i >= bpp ? dst[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    dst[i] = (byte)(src[i] + Paeth(a, b, c));
                }
                break;
            default:
                throw new ImageFormatException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Returns whichever neighbour lies nearest to a + b - c. For a = 10, b = 20, c = 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b; this order
    /// is part of the format, and changing it would garble rows.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    // Rounds a 16-bit sample to 8 bits: round(v / 257).
    static byte To8(int v) => (byte)((v + 128) / 257);

    /// <summary>
    /// The index counts samples, not pixels, and the high byte comes first: 0x12 0x34 reads as
    /// 0x1234.
    /// </summary>
    static int Sample16(ReadOnlySpan<byte> row, int index) => (row[2 * index] << 8) | row[2 * index + 1];

    /// <summary>
    /// Converts one unfiltered row to RGBA; px sets the pixel count, and padding bits at the end of
    /// the row are not looked at.
    /// </summary>
    static void ExpandRow(Header h, Color32[]? palette, TransparentKey key, ReadOnlySpan<byte> row, Span<Color32> px)
    {
        int n = px.Length;
        int depth = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
                if (depth == 16)
                {
                    for (int x = 0; x < n; x++)
                    {
                        // The key is compared with the full sample, not with v: 256 and 257 both
                        // round to 1, so comparing v would make both transparent.
                        int s = Sample16(row, x);
                        byte v = To8(s);
                        px[x] = new Color32(v, v, v, key.Any && s == key.R ? (byte)0 : (byte)255);
                    }
                }
                else
                {
                    // The division is exact at each depth: scale is 255, 85, 17 or 1 for 1, 2, 4
                    // or 8 bits, so the largest sample always becomes 255. A 2-bit sample of 2
                    // becomes 170.
                    int mask = (1 << depth) - 1, scale = 255 / mask;
                    for (int x = 0; x < n; x++)
                    {
                        int s = SubByteSample(row, x, depth, mask);
                        byte v = (byte)(s * scale);
                        px[x] = new Color32(v, v, v, key.Any && s == key.R ? (byte)0 : (byte)255);
                    }
                }
                break;
            case 2:
                for (int x = 0; x < n; x++)
                {
                    int r, g, b;
                    if (depth == 16) { r = Sample16(row, 3 * x); g = Sample16(row, 3 * x + 1); b = Sample16(row, 3 * x + 2); }
                    else { r = row[3 * x]; g = row[3 * x + 1]; b = row[3 * x + 2]; }
                    byte a = key.Any && r == key.R && g == key.G && b == key.B ? (byte)0 : (byte)255;
                    px[x] = depth == 16 ? new Color32(To8(r), To8(g), To8(b), a) : new Color32((byte)r, (byte)g, (byte)b, a);
                }
                break;
            case 3:
                {
                    int mask = (1 << depth) - 1;
                    for (int x = 0; x < n; x++)
                    {
                        int i = depth == 8 ? row[x] : SubByteSample(row, x, depth, mask);
                        // The depth may allow more indices than PLTE has entries: 4 bits reach 15
                        // even with a palette of 3 colours.
                        if (i >= palette!.Length)
                            throw new ImageFormatException($"palette index {i} outside the palette of {palette.Length} entries");
                        // The tRNS alpha was merged into the palette at IEND, so no key test is
                        // needed here.
                        px[x] = palette[i];
                    }
                    break;
                }
            case 4:
                for (int x = 0; x < n; x++)
                {
                    byte v, a;
                    if (depth == 16) { v = To8(Sample16(row, 2 * x)); a = To8(Sample16(row, 2 * x + 1)); }
                    else { v = row[2 * x]; a = row[2 * x + 1]; }
                    px[x] = new Color32(v, v, v, a);
                }
                break;
            default:
                for (int x = 0; x < n; x++)
                {
                    px[x] = depth == 16
                        ? new Color32(To8(Sample16(row, 4 * x)), To8(Sample16(row, 4 * x + 1)),
                            To8(Sample16(row, 4 * x + 2)), To8(Sample16(row, 4 * x + 3)))
                        : new Color32(row[4 * x], row[4 * x + 1], row[4 * x + 2], row[4 * x + 3]);
                }
                break;
        }
    }

    // Samples narrower than a byte are packed from the high bits down.
    static int SubByteSample(ReadOnlySpan<byte> row, int x, int depth, int mask)
    {
        // For x = 5 at depth 2 the bit is 10: byte 1, shift 8 - 2 - 2 = 4, then the mask keeps 2
        // bits. Depths of 1, 2, 4 and 8 divide 8, so a sample never straddles two bytes.
        int bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
    }

    /// <summary>Encodes an image as an 8-bit RGB or RGBA PNG, choosing a filter for each row.</summary>
    public static byte[] Encode(Image image, PngChannels channels = PngChannels.Auto)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width == 0 || image.Height == 0) throw new ArgumentException("a PNG cannot be empty", nameof(image));
        // The same limits as in ReadHeader, so the size of an encoded picture is one that Decode
        // accepts by default.
        if (image.Width > MaxDimension || image.Height > MaxDimension || (long)image.Width * image.Height > MaxPixels)
            throw new ArgumentException($"image size {image.Width}x{image.Height} exceeds the PNG limits", nameof(image));

        // Rgb drops the alpha values without looking at them; Auto searches the pixels until it
        // meets one that is not opaque.
        bool alpha = channels switch
        {
            PngChannels.Rgb => false,
            PngChannels.Rgba => true,
            _ => Array.Exists(image.Pixels, p => p.a != 255),
        };
        int bpp = alpha ? 4 : 3;
        int w = image.Width, rowBytes = w * bpp;

        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the last of the compressed data, so the block must close
        // before compressed is read; leaveOpen keeps that stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Starts as zeros, the row that DecodeImage also assumes above the first one.
            var prev = new byte[rowBytes];
            var cur = new byte[rowBytes];
            var best = new byte[rowBytes + 1];
            var trial = new byte[rowBytes + 1];
            for (int y = 0; y < image.Height; y++)
            {
                var src = image.Pixels.AsSpan(y * w, w);
                for (int x = 0, o = 0; x < w; x++)
                {
                    var p = src[x];
                    cur[o++] = p.r; cur[o++] = p.g; cur[o++] = p.b;
                    if (alpha) cur[o++] = p.a;
                }
                // Pick the filter whose output has the smallest sum of magnitudes, the usual heuristic.
                long bestCost = long.MaxValue;
                // Filter 0 always beats the starting cost, so best is filled anew for each row; on
                // equal cost the lower filter number stays.
                for (byte f = 0; f <= 4; f++)
                {
                    long cost = Filter(f, cur, prev, trial, bpp);
                    // Swapping the arrays keeps the winner without copying it and frees the other
                    // for the next trial.
                    if (cost < bestCost) { bestCost = cost; (best, trial) = (trial, best); }
                }
                z.Write(best, 0, rowBytes + 1);
                (prev, cur) = (cur, prev);
            }
        }

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)image.Height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; it has to agree with bpp, which laid out the rows.
        ihdr[9] = alpha ? (byte)6 : (byte)2;
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        var data = compressed.GetBuffer().AsSpan(0, (int)compressed.Length);
        // A cut at 1 MiB: 2.5 MiB of data become chunks of 1, 1 and 0.5 MiB, which Decode joins
        // again.
        const int maxIdat = 1 << 20;
        for (int off = 0; off < data.Length; off += maxIdat)
            WriteChunk(output, "IDAT"u8, data.Slice(off, Math.Min(maxIdat, data.Length - off)));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the filter number and the filtered row to dst and returns the cost Encode compares.
    /// Predictions use the unfiltered cur and prev, the same values Unfilter has restored when it
    /// reaches that byte.
    /// </summary>
    static long Filter(byte f, byte[] cur, byte[] prev, byte[] dst, int bpp)
    {
        dst[0] = f;
        long cost = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
            // The difference wraps modulo 256: 5 - 250 is stored as 11, and Unfilter's 11 + 250
            // wraps back to 5.
            byte v = (byte)(cur[i] - predicted);
            dst[i + 1] = v;
            // The byte counts as a signed difference, so 255 means -1 and costs 1, and 128 costs
            // the most.
            cost += v < 128 ? v : 256 - v;
        }
        return cost;
    }

    /// <summary>
    /// Writes length, type, body and CRC in the order Decode reads them; the length counts the body
    /// alone, and type must be 4 bytes.
    /// </summary>
    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        // Used for the length and again for the CRC, so the length must be written out before the
        // CRC overwrites it.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        uint crc = Crc32.Compute(type, body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    /// <summary>
    /// Decode can use this form because type and body lie side by side in the file.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The CRC of two spans one after the other: a chunk's type and its body.</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        // Appending in order gives the same value as hashing the joined bytes, without copying
        // them into one buffer.
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(first);
        crc.Append(second);
        return crc.GetCurrentHashAsUInt32();
    }
}
