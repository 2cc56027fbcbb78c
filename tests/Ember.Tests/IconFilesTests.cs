/*
 * Checks the icon containers by reading their bytes back: the directory of an ICO file and the
 * chain of elements in an ICNS file. Square makes one-colour pictures whose red value tells them
 * apart, so the tests can see that each entry leads to its own picture. Both walks also check that
 * the entries fill the file to its last byte.
 */
using System.Buffers.Binary;
using System.Text;
using Ember.Imaging;

namespace Ember.Tests;

public class IconFilesTests
{
    static byte[] Square(int size, byte shade) =>
        Png.Encode(new Image(size, size, Enumerable.Repeat(new Color32(shade, 0, 0, 255), size * size).ToArray()), PngChannels.Rgba);

    [Fact]
    public void An_ico_lists_each_picture_with_its_size_and_holds_it_whole()
    {
        int[] sizes = { 16, 32, 48, 256 };
        var pngs = sizes.Select((s, i) => Square(s, (byte)(40 * i))).ToArray();

        var ico = IconFiles.Ico(pngs);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The header takes 6 bytes and each entry 16, so with four pictures the first one starts
        // at 70. From there on, end is where the next picture must begin, which rules out gaps and
        // overlaps.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The size is a single byte, which cannot hold 256, so 0 stands for it.
            int width = e[0] == 0 ? 256 : e[0];
            Assert.Equal(sizes[i], width);
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset);
            var picture = Png.Decode(ico.AsSpan(offset, length));
            Assert.Equal((sizes[i], sizes[i]), (picture.Width, picture.Height));
            Assert.Equal(40 * i, picture[0, 0].r);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void An_icns_has_every_retina_size_and_its_lengths_add_up()
    {
        // The remainder keeps the shade within a byte and ties it to the size: 256 gives 5 and
        // 1024 gives 20. A picture filed at the wrong size would show the wrong red.
        var icns = IconFiles.Icns(s => Square(s, (byte)(s % 251)));

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        int at = 8;
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            // An element's length includes its own 8-byte header and is big-endian, unlike the
            // numbers in an ICO file. The picture is therefore length - 8 bytes long, and the next
            // element starts at + length.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            var picture = Png.Decode(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(picture.Width % 251, picture[0, 0].r);
            found[type] = picture.Width;
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // 1x and 2x (Retina) elements of the Finder's sizes.
        foreach (var (type, size) in new[] { ("icp4", 16), ("ic11", 32), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024) })
            Assert.Equal(size, found[type]);
    }

    [Fact]
    public void Pictures_the_containers_cannot_hold_are_refused()
    {
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(new[] { Square(512, 0) }));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(Array.Empty<byte[]>()));
        var wide = Png.Encode(new Image(32, 16), PngChannels.Rgba);
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(new[] { wide }));
        // The callback must return the size it was asked for, so a 60-pixel picture in answer to
        // 64 is refused.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(s => Square(s == 64 ? 60 : s, 0)));
    }
}
