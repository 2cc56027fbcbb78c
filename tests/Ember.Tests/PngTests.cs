/*
 * Checks the PNG decoder and encoder from three sides: fixture files with known pixels, files
 * TestPng builds byte by byte, and round trips through Png.Encode. TestPng turns samples into
 * filtered scanlines, compresses them and wraps them in chunks; File then joins the chunks in the
 * order given, without checking them, so a test can write a wrong order or header as easily as a
 * right one. Expected pixels are worked out from the samples themselves, not from a second decode.
 * Faulty input must end in ImageFormatException, and several tests also check its message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ember.Imaging;

namespace Ember.Tests;

/// <summary>A small PNG writer of our own that can write what the encoder never does: every colour type and depth,
/// every filter, Adam7, and broken files.</summary>
static class TestPng
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Layout is length, type, body, CRC, with 4 bytes for each but the body. A 13-byte body gives
    /// 25 bytes, with the CRC at offset 21. The type must be four ASCII characters, since the body
    /// is copied in at offset 8.
    /// </summary>
    public static byte[] Chunk(string type, byte[] body)
    {
        var t = Encoding.ASCII.GetBytes(type);
        var o = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(o, (uint)body.Length);
        t.CopyTo(o, 4);
        body.CopyTo(o, 8);
        // The CRC covers type and body but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + body.Length), Crc32.Compute(o.AsSpan(4, 4 + body.Length)));
        return o;
    }

    /// <summary>
    /// Width and height are long so that a test can pass 0xFFFFFFFF. Nothing is validated here; bad
    /// depths, types and methods are written as given.
    /// </summary>
    public static byte[] Ihdr(long w, long h, int depth, int colorType, int interlace = 0, int compression = 0, int filter = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)h);
        b[8] = (byte)depth; b[9] = (byte)colorType; b[10] = (byte)compression; b[11] = (byte)filter; b[12] = (byte)interlace;
        return Chunk("IHDR", b);
    }

    public static byte[] File(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(c => c)];

    public static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before the bytes are read: closing it writes the last block
        // and the checksum. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// A palette pixel counts as one channel, its index. Unlisted types fall to 4, so a header with
    /// an invalid type needs no scanlines from here.
    /// </summary>
    public static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>
    /// First column, first row, column step and row step of each pass, in file order. In an 8 by 8
    /// block the first pass holds 1 pixel and the last 32.
    /// </summary>
    static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Filtered scanlines for samples laid out pixel by pixel, channel by channel; rows cycle all five filters.</summary>
    public static byte[] Scanlines(int w, int h, int depth, int colorType, bool interlace, int[] samples)
    {
        int ch = Channels(colorType);
        // Distance in bytes to the matching byte of the pixel on the left, which the filters use.
        // 16-bit RGB gives 6; 1-bit grey gives 0 by division and is raised to 1.
        int bpp = Math.Max(1, ch * depth / 8);
        var passes = interlace ? Adam7 : [(0, 0, 1, 1)];
        var raw = new List<byte>();
        for (int p = 0; p < passes.Length; p++)
        {
            var (x0, y0, dx, dy) = passes[p];
            var xs = Enumerable.Range(0, w).Where(x => x >= x0 && (x - x0) % dx == 0).ToArray();
            var ys = Enumerable.Range(0, h).Where(y => y >= y0 && (y - y0) % dy == 0).ToArray();
            // An empty pass writes nothing at all, not even filter bytes. A 1 by 1 image has only
            // the first pass.
            if (xs.Length == 0 || ys.Length == 0) continue;
            // Each pass starts with an all-zero row above it, so nothing carries over from the
            // pass before. The length rounds up to whole bytes: 19 one-bit pixels take 3.
            byte[] prev = new byte[(xs.Length * ch * depth + 7) / 8];
            for (int r = 0; r < ys.Length; r++)
            {
                var row = Pack(xs.Select(x => Enumerable.Range(0, ch).Select(c => samples[(ys[r] * w + x) * ch + c])), depth, prev.Length);
                // The start shifts with the pass (0, 3, 1, 4, ...), so passes of only one or two
                // rows still use different filters.
                int filter = (p * 3 + r) % 5;
                raw.Add((byte)filter);
                for (int i = 0; i < row.Length; i++)
                {
                    // Left, above and above-left, taken from unfiltered bytes and zero beyond the
                    // left edge.
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int pred = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => PaethFromTheBook(a, b, c) };
                    // The cast wraps modulo 256, which the decoder undoes by adding: 3 - 5 is
                    // stored as 254.
                    raw.Add((byte)(row[i] - pred));
                }
                // Keeps the unfiltered row, because the next row is predicted from real values,
                // not from the differences.
                prev = row;
            }
        }
        return raw.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, and on a tie prefers a, then b, then c. For a = 8,
    /// b = 11, c = 10 the estimate is 9; a and c are both 1 away, so the result is 8. Another tie
    /// order would produce rows the decoder restores wrongly.
    /// </summary>
    static int PaethFromTheBook(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes samples high bits first, and 16-bit ones high byte first. With depth 2 the samples 1,
    /// 2, 3 become 01 10 11 00, or 0x6C. Each sample must be below 1 &lt;&lt; depth, or its extra
    /// bits would run into its neighbours; bits left over at the row's end stay zero.
    /// </summary>
    static byte[] Pack(IEnumerable<IEnumerable<int>> pixels, int depth, int length)
    {
        var o = new byte[length];
        int bit = 0;
        foreach (var s in pixels.SelectMany(p => p))
        {
            if (depth == 16) { o[bit / 8] = (byte)(s >> 8); o[bit / 8 + 1] = (byte)s; }
            else if (depth == 8) o[bit / 8] = (byte)s;
            else o[bit / 8] |= (byte)(s << (8 - depth - bit % 8));
            bit += depth;
        }
        return o;
    }
}

public sealed class PngTests
{
    /// <summary>
    /// The fixtures are read from beside the test assembly, so they have to be copied to the output
    /// folder.
    /// </summary>
    static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Png", name);

    // Made by ImageMagick (see Fixtures/Png/make.sh); each .rgba or .rgba16 is ImageMagick's decoding of its .png.
    [Theory]
    [InlineData("g1")]
    [InlineData("g2")]
    [InlineData("g4")]
    [InlineData("g8")]
    [InlineData("g16")]
    [InlineData("g8t")]
    [InlineData("ga8")]
    [InlineData("ga16")]
    [InlineData("rgb8")]
    [InlineData("rgb16")]
    [InlineData("rgb8t")]
    [InlineData("rgba8")]
    [InlineData("rgba16")]
    [InlineData("p1")]
    [InlineData("p2")]
    [InlineData("p4")]
    [InlineData("p8")]
    [InlineData("p4t")]
    [InlineData("g1i")]
    [InlineData("g16i")]
    [InlineData("ga8i")]
    [InlineData("rgb16i")]
    [InlineData("rgba8i")]
    [InlineData("p4ti")]
    public void DecodesFilesOfAnotherEncoderAsItDoes(string name)
    {
        // A .rgba16 file holds big-endian pairs. Dividing by 257 maps 65535 to 255, and 0x00FF
        // rounds to 1, where keeping only the high byte would give 0.
        var image = Png.Decode(File.ReadAllBytes(FixturePath(name + ".png")));
        var wide = FixturePath(name + ".rgba16");
        // 16-bit samples round to the nearest 8-bit value.
        var expected = File.Exists(wide)
            ? File.ReadAllBytes(wide).Chunk(2).Select(b => (byte)Math.Round(((b[0] << 8) | b[1]) / 257.0)).ToArray()
            : File.ReadAllBytes(FixturePath(name + ".rgba"));

        // The fixtures are all 13 wide, so rows packed at less than 8 bits end partway through a
        // byte.
        Assert.Equal((13, 11), (image.Width, image.Height));
        var got = image.Pixels.SelectMany(p => new[] { p.r, p.g, p.b, p.a }).ToArray();
        Assert.Equal(expected, got);
    }

    public static TheoryData<int, int, bool, bool, int, int> Layouts()
    {
        var data = new TheoryData<int, int, bool, bool, int, int>();
        // The bit depths tried for each colour type; other pairings, such as type 2 with depth 4,
        // appear among the broken files.
        var depths = new Dictionary<int, int[]>
        {
            [0] = [1, 2, 4, 8, 16],
            [2] = [8, 16],
            [3] = [1, 2, 4, 8],
            [4] = [8, 16],
            [6] = [8, 16],
        };
        foreach (var (ct, ds) in depths)
            foreach (var d in ds)
                foreach (var interlace in new[] { false, true })
                {
                    // Types 4 and 6 carry alpha in each pixel, so they get no tRNS case.
                    bool canKey = ct is 0 or 2 or 3;
                    // Neither 19 nor 13 is a multiple of 8, so packed rows end mid-byte and the
                    // Adam7 passes differ in size.
                    data.Add(ct, d, interlace, false, 19, 13);
                    if (canKey) data.Add(ct, d, interlace, true, 19, 13);
                }
        // Sizes where some Adam7 passes are empty.
        foreach (var (w, h) in new[] { (1, 1), (1, 9), (9, 1), (2, 3), (5, 5) })
        {
            data.Add(6, 8, true, false, w, h);
            data.Add(0, 1, true, false, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void DecodesEveryLayoutFilterAndInterlace(int colorType, int depth, bool interlace, bool transparency, int w, int h)
    {
        // The seed comes from the arguments, so a failing case gives the same data on each run.
        var rng = new Random(colorType * 1000 + depth * 10 + w);
        int ch = TestPng.Channels(colorType);
        // At depth 8 the palette stops at 200 entries, fewer than an index can name. The samples
        // are limited to the same number, so no index points past the palette.
        int paletteSize = colorType == 3 ? Math.Min(1 << depth, 200) : 0;
        int limit = colorType == 3 ? paletteSize : 1 << depth;
        var samples = Enumerable.Range(0, w * h * ch).Select(_ => rng.Next(limit)).ToArray();
        var palette = Enumerable.Range(0, paletteSize).Select(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255)).ToArray();

        var chunks = new List<byte[]> { TestPng.Ihdr(w, h, depth, colorType, interlace ? 1 : 0) };
        if (colorType == 3) chunks.Add(TestPng.Chunk("PLTE", palette.SelectMany(c => new[] { c.r, c.g, c.b }).ToArray()));
        int[] key = [];
        if (transparency)
        {
            if (colorType == 3)
            {
                // One entry short of the palette: the last entry stays opaque.
                var alphas = Enumerable.Range(0, paletteSize - 1).Select(_ => (byte)rng.Next(256)).ToArray();
                // Written into the expected palette as well, so the comparison below needs no
                // separate alpha table.
                for (int i = 0; i < alphas.Length; i++) palette[i].a = alphas[i];
                chunks.Add(TestPng.Chunk("tRNS", alphas));
            }
            else
            {
                // The key is the first pixel's own samples, so at least one pixel must come out
                // transparent. Each key value takes two bytes whatever the depth.
                key = samples[..ch];
                chunks.Add(TestPng.Chunk("tRNS", key.SelectMany(k => new[] { (byte)(k >> 8), (byte)k }).ToArray()));
            }
        }
        chunks.Add(TestPng.Chunk("IDAT", TestPng.Zlib(TestPng.Scanlines(w, h, depth, colorType, interlace, samples))));
        chunks.Add(TestPng.Chunk("IEND", []));

        var image = Png.Decode(TestPng.File([.. chunks]));

        // Below 16 bits the division is exact: 255 is a multiple of 1, 3, 15 and 255, so a 2-bit
        // sample of 2 becomes 170.
        byte To8(int s) => depth == 16 ? (byte)Math.Round(s / 257.0) : (byte)(s * 255 / ((1 << depth) - 1));
        Assert.Equal((w, h), (image.Width, image.Height));
        for (int i = 0; i < w * h; i++)
        {
            var s = samples.AsSpan(i * ch, ch).ToArray();
            // The match is on the full samples in all channels. Two 16-bit values that round to
            // the same byte are not both transparent.
            bool keyed = key.Length > 0 && s.SequenceEqual(key);
            var expected = colorType switch
            {
                0 => new Color32(To8(s[0]), To8(s[0]), To8(s[0]), keyed ? (byte)0 : (byte)255),
                2 => new Color32(To8(s[0]), To8(s[1]), To8(s[2]), keyed ? (byte)0 : (byte)255),
                3 => palette[s[0]],
                4 => new Color32(To8(s[0]), To8(s[0]), To8(s[0]), To8(s[1])),
                _ => new Color32(To8(s[0]), To8(s[1]), To8(s[2]), To8(s[3])),
            };
            Assert.True(expected.Equals(image.Pixels[i]), $"pixel ({i % w}, {i / w}): expected {Show(expected)}, got {Show(image.Pixels[i])}");
        }
    }

    static string Show(Color32 c) => $"{c.r},{c.g},{c.b},{c.a}";

    /// <summary>
    /// The seed fixes the pixels. Opaque images draw three numbers a pixel and the others four, so
    /// the same seed gives different colours in the two cases.
    /// </summary>
    static Image RandomImage(int w, int h, int seed, bool opaque)
    {
        var rng = new Random(seed);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), opaque ? (byte)255 : (byte)rng.Next(256));
        return new Image(w, h, px);
    }

    /// <summary>
    /// Red follows x, green y and blue their mean. The casts wrap past 255, so wide images repeat
    /// the ramp.
    /// </summary>
    static Image Gradient(int w, int h) =>
        new(w, h, Enumerable.Range(0, w * h).Select(i => new Color32((byte)(i % w), (byte)(i / w), (byte)((i % w + i / w) / 2), 255)).ToArray());

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 7)]
    [InlineData(64, 33)]
    [InlineData(500, 2)]
    [InlineData(1024, 768)] // a face photo, a screenshot
    public void EncodedImagesDecodeToTheSamePixels(int w, int h)
    {
        foreach (var opaque in new[] { false, true })
        {
            var image = RandomImage(w, h, w * h, opaque);
            var back = Png.Decode(Png.Encode(image));
            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(image.Pixels, back.Pixels);
        }
        // Noise barely compresses and a ramp compresses well, so the encoder is tried on both
        // extremes.
        var smooth = Gradient(w, h);
        Assert.Equal(smooth.Pixels, Png.Decode(Png.Encode(smooth)).Pixels);
    }

    /// <summary>
    /// Auto drops the alpha channel only when the picture is opaque. Rgb drops it in either case,
    /// and those pixels decode with alpha 255.
    /// </summary>
    [Theory]
    [InlineData(PngChannels.Auto, true, 2)]
    [InlineData(PngChannels.Auto, false, 6)]
    [InlineData(PngChannels.Rgba, true, 6)]
    [InlineData(PngChannels.Rgb, true, 2)]
    [InlineData(PngChannels.Rgb, false, 2)]
    public void ChannelChoiceSetsTheColourType(PngChannels channels, bool opaque, int colorType)
    {
        var image = RandomImage(4, 4, 1, opaque);
        var bytes = Png.Encode(image, channels);
        // Offset 24 is the bit depth and 25 the colour type: 8 bytes of signature, 8 of chunk
        // length and type, then 4 each for width and height.
        Assert.Equal(8, bytes[24]);
        Assert.Equal(colorType, bytes[25]);
        var back = Png.Decode(bytes);
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            var p = image.Pixels[i];
            Assert.Equal(colorType == 2 ? new Color32(p.r, p.g, p.b, 255) : p, back.Pixels[i]);
        }
    }

    [Fact]
    public void SmoothPicturesCompressWell()
    {
        // The limit is 3932 bytes for 196608 bytes of RGB samples.
        var bytes = Png.Encode(Gradient(256, 256));
        // The right filter turns a gradient into runs of equal bytes; unfiltered it takes far more.
        Assert.True(bytes.Length < 256 * 256 * 3 / 50, $"{bytes.Length} bytes");
    }

    [Fact]
    public void RowsRunTopFirst()
    {
        var image = new Image(1, 2);
        image[0, 0] = new Color32(255, 0, 0, 255);
        image[0, 1] = new Color32(0, 0, 255, 255);
        var back = Png.Decode(File.ReadAllBytes(FixturePath("g1.png")));
        Assert.Equal(image.Pixels[0], Png.Decode(Png.Encode(image)).Pixels[0]);
        // The fixture's first row is the pattern's top row: (x*3 + y*5) % 2 at y = 0.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, back.Pixels.Take(4).Select(p => p.r));
        // Skipping 13 pixels, one full row, reaches y = 1, where the pattern starts with 5 % 2 =
        // 1, so white comes first.
        Assert.Equal(new byte[] { 255, 0, 255, 0 }, back.Pixels.Skip(13).Take(4).Select(p => p.r));
    }

    [Fact]
    public void UnknownAncillaryChunksAreSkipped()
    {
        // One scanline: filter byte 0, then the three colour bytes.
        var raw = new byte[] { 0, 10, 20, 30 };
        // A lower-case first letter marks a chunk as one a decoder may skip. One stands before the
        // image data and one after it.
        var png = TestPng.File(TestPng.Ihdr(1, 1, 8, 2), TestPng.Chunk("teXt", Encoding.ASCII.GetBytes("a\0b")),
            TestPng.Chunk("IDAT", TestPng.Zlib(raw)), TestPng.Chunk("zzZz", [1, 2, 3]), TestPng.Chunk("IEND", []));
        Assert.Equal(new Color32(10, 20, 30, 255), Png.Decode(png).Pixels[0]);
    }

    [Fact]
    public void EveryTruncationIsRejected()
    {
        var png = File.ReadAllBytes(FixturePath("rgba8i.png"));
        // Runs from the empty file up to one that lacks only its last byte, so even an incomplete
        // closing CRC must be refused.
        for (int n = 0; n < png.Length; n++)
        {
            var cut = png[..n];
            var e = Record.Exception(() => Png.Decode(cut));
            Assert.True(e is ImageFormatException, $"cut at {n}: {e?.GetType().Name ?? "no exception"}");
        }
    }

    [Fact]
    public void EveryDamagedByteIsRejected()
    {
        var png = Png.Encode(RandomImage(6, 5, 3, opaque: false));
        for (int i = 0; i < png.Length; i++)
        {
            var bad = (byte[])png.Clone();
            // Flips one bit of one byte at a time, through signature, lengths, types, data and
            // CRCs. Another exception type, such as an index error, fails the test too.
            bad[i] ^= 0x10;
            var e = Record.Exception(() => Png.Decode(bad));
            Assert.True(e is ImageFormatException, $"byte {i}: {e?.GetType().Name ?? "no exception"}");
        }
    }

    [Fact]
    public void A_photo_damaged_in_its_image_data_is_refused()
    {
        var png = Png.Encode(RandomImage(1024, 768, 5, opaque: true), PngChannels.Rgb);
        Assert.Equal(2, png[25]);
        var bad = (byte[])png.Clone();
        // The middle of the file lies in the image data, since noise of this size fills nearly all
        // of it. The message must name the CRC, not some later decompression fault.
        bad[png.Length / 2] ^= 0x01;
        var e = Assert.Throws<ImageFormatException>(() => Png.Decode(bad));
        Assert.Contains("CRC", e.Message);
    }

    /// <summary>
    /// Puts the extra chunks between the header and the image data, the place where a decoder must
    /// deal with them before any pixels.
    /// </summary>
    static byte[] OnePixelRgb(params byte[][] extra) =>
        TestPng.File([TestPng.Ihdr(1, 1, 8, 2), .. extra, TestPng.Chunk("IDAT", TestPng.Zlib([0, 1, 2, 3])), TestPng.Chunk("IEND", [])]);

    public static TheoryData<string, byte[]> Broken()
    {
        var good = OnePixelRgb();
        var badCrc = (byte[])good.Clone();
        // 8 bytes of signature, 8 of length and type and 13 of body lead to the first CRC byte of
        // IHDR.
        badCrc[8 + 8 + 13] ^= 1;
        var badSignature = (byte[])good.Clone();
        badSignature[1] = (byte)'X';
        byte[] Idat(byte[] raw) => TestPng.Chunk("IDAT", TestPng.Zlib(raw));
        var iend = TestPng.Chunk("IEND", []);
        // Each row pairs a file with words its error must contain, so the order of the decoder's
        // checks matters: the size rows carry almost no data, yet must fail on size. 16384 by
        // 16384 keeps both sides within bounds but has 268435456 pixels, over the total limit. The
        // "ends early" file needs 2 rows of 7 bytes and has one.
        return new TheoryData<string, byte[]>
        {
            { "signature", badSignature },
            { "signature", [] },
            { "signature", Encoding.ASCII.GetBytes("GIF89a....") },
            { "CRC", badCrc },
            { "16384 pixels a side", TestPng.File(TestPng.Ihdr(16385, 1, 8, 6), Idat([0, 0, 0, 0, 0]), iend) },
            { "16384 pixels a side", TestPng.File(TestPng.Ihdr(0xFFFFFFFF, 0xFFFFFFFF, 8, 6), Idat([0]), iend) },
            { "67108864 pixels", TestPng.File(TestPng.Ihdr(16384, 16384, 8, 6), Idat([0]), iend) },
            { "empty", TestPng.File(TestPng.Ihdr(0, 5, 8, 6), Idat([0]), iend) },
            { "bit depth 4", TestPng.File(TestPng.Ihdr(1, 1, 4, 2), Idat([0, 0]), iend) },
            { "bit depth 16", TestPng.File(TestPng.Ihdr(1, 1, 16, 3), Idat([0, 0, 0]), iend) },
            { "colour type 5", TestPng.File(TestPng.Ihdr(1, 1, 8, 5), Idat([0, 0]), iend) },
            { "interlace", TestPng.File(TestPng.Ihdr(1, 1, 8, 2, interlace: 2), Idat([0, 1, 2, 3]), iend) },
            { "compression", TestPng.File(TestPng.Ihdr(1, 1, 8, 2, compression: 1), Idat([0, 1, 2, 3]), iend) },
            { "filter 5", TestPng.File(TestPng.Ihdr(1, 1, 8, 2), Idat([5, 1, 2, 3]), iend) },
            { "palette index 2", TestPng.File(TestPng.Ihdr(1, 1, 8, 3), TestPng.Chunk("PLTE", [1, 2, 3, 4, 5, 6]), Idat([0, 2]), iend) },
            { "without PLTE", TestPng.File(TestPng.Ihdr(1, 1, 8, 3), Idat([0, 0]), iend) },
            { "tRNS has more entries", TestPng.File(TestPng.Ihdr(1, 1, 8, 3), TestPng.Chunk("PLTE", [1, 2, 3]), TestPng.Chunk("tRNS", [1, 2]), Idat([0, 0]), iend) },
            { "critical chunk ABCD", OnePixelRgb(TestPng.Chunk("ABCD", [])) },
            { "IEND", TestPng.File(TestPng.Ihdr(1, 1, 8, 2), Idat([0, 1, 2, 3])) },
            { "no image data", TestPng.File(TestPng.Ihdr(1, 1, 8, 2), iend) },
            { "first chunk is not IHDR", TestPng.File(Idat([0, 1, 2, 3]), TestPng.Ihdr(1, 1, 8, 2), iend) },
            { "zlib", TestPng.File(TestPng.Ihdr(1, 1, 8, 2), TestPng.Chunk("IDAT", [0x78, 0x9c, 0xff, 0xff, 0xff, 0xff]), iend) },
            { "ends early", TestPng.File(TestPng.Ihdr(2, 2, 8, 2), Idat([0, 1, 2, 3, 4, 5, 6]), iend) },
            { "IHDR must be 13 bytes", TestPng.File(TestPng.Chunk("IHDR", new byte[12]), iend) },
            { "bad chunk type", TestPng.File(TestPng.Ihdr(1, 1, 8, 2), TestPng.Chunk("ID@T", [0]), iend) },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesAreRejectedWithTheirFault(string fault, byte[] png)
    {
        // Assert.Throws accepts this exact type only. The next check makes sure that callers who
        // catch FormatException receive it as well.
        var e = Assert.Throws<ImageFormatException>(() => Png.Decode(png));
        Assert.IsAssignableFrom<FormatException>(e);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void LargeClaimOnTinyDataFailsWithoutAllocatingTheImage()
    {
        // 64M pixels is allowed, but 20 bytes of zlib data cannot hold them.
        var png = TestPng.File(TestPng.Ihdr(16384, 4096, 16, 6), TestPng.Chunk("IDAT", TestPng.Zlib(new byte[100])), TestPng.Chunk("IEND", []));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ImageFormatException>(() => Png.Decode(png));
        Assert.Contains("truncated", e.Message);
        // The 1 MB allowance leaves room for the exception, its message and small buffers, but not
        // for the pixels. The file itself was built before the first reading.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }
}
