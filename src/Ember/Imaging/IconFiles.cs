using System.Buffers.Binary;

namespace Ember.Imaging;

/// <summary>
/// The icon containers of the desktops, holding PNG pictures: Windows' .ico (up to 256 pixels, which
/// Windows reads as PNG since Vista) and macOS' .icns (up to 1024, as the Finder's Retina sizes).
/// </summary>
public static class IconFiles
{
    /// <summary>The .icns element type of each picture size; 2× types hold the Retina copy of the half size.</summary>
    static readonly (string Type, int Size)[] IcnsTypes =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64),
        ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>The sizes an .icns needs pictures of.</summary>
    public static IEnumerable<int> IcnsSizes => IcnsTypes.Select(t => t.Size).Distinct();

    /// <summary>An .ico of square PNG pictures, smallest first; each is at most 256 pixels wide.</summary>
    public static byte[] Ico(IReadOnlyList<byte[]> pngs)
    {
        ArgumentNullException.ThrowIfNull(pngs);
        if (pngs.Count is 0 or > ushort.MaxValue) throw new ArgumentException("an icon holds 1 to 65535 pictures", nameof(pngs));
        var sizes = pngs.Select(SquareSize).ToArray();
        if (sizes.Any(s => s > 256)) throw new ArgumentException("an .ico picture is at most 256 pixels wide", nameof(pngs));

        int offset = 6 + 16 * pngs.Count;
        var file = new byte[offset + pngs.Sum(p => p.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pngs.Count);
        for (int i = 0; i < pngs.Count; i++)
        {
            var e = span.Slice(6 + 16 * i, 16);
            e[0] = e[1] = (byte)(sizes[i] == 256 ? 0 : sizes[i]); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            pngs[i].CopyTo(span[offset..]);
            offset += pngs[i].Length;
        }
        return file;
    }

    /// <summary>An .icns with an element for every size in <see cref="IcnsSizes"/>, taken from <paramref name="pngOfSize"/>.</summary>
    public static byte[] Icns(Func<int, byte[]> pngOfSize)
    {
        ArgumentNullException.ThrowIfNull(pngOfSize);
        var elements = IcnsTypes.Select(t =>
        {
            var png = pngOfSize(t.Size);
            if (SquareSize(png) != t.Size) throw new ArgumentException($"the picture given for {t.Size} pixels is not {t.Size} × {t.Size}", nameof(pngOfSize));
            return (t.Type, Png: png);
        }).ToArray();

        var file = new byte[8 + elements.Sum(e => 8 + e.Png.Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        int at = 8;
        foreach (var (type, png) in elements)
        {
            System.Text.Encoding.ASCII.GetBytes(type, span[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }

    static int SquareSize(byte[] png)
    {
        // The size is in the header chunk; decoding only checks that the picture is whole.
        var image = Png.Decode(png);
        if (image.Width != image.Height) throw new ArgumentException($"an icon picture must be square, not {image.Width} × {image.Height}");
        return image.Width;
    }
}
