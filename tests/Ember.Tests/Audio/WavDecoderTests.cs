/*
 * Builds WAV files byte by byte, sends them and a fixture Ogg file through AudioDecoder, and
 * checks the samples, rates and errors that come back. Chunk wraps the format bodies from Fmt and
 * Extensible, and Wav joins chunks behind a RIFF header, so a case can leave out, reorder or
 * damage one part and keep the rest valid. KnownSamples and BadWavs feed such files to the
 * theories. The Ogg tests read the tone fixture and measure it with Level, because lossy coding
 * leaves no exact samples to compare.
 */
using System.Buffers.Binary;
using System.Text;
using Ember.Audio;

namespace Ember.Tests.Audio;

public sealed class WavDecoderTests
{
    /// <summary>
    /// The size field holds the body's own length, without the pad byte that follows an odd body.
    /// Three bytes of "junk" are written with size 3 but take 4 + 4 + 3 + 1 = 12 bytes in the file.
    /// </summary>
    static byte[] Chunk(string id, byte[] body)
    {
        var o = new List<byte>(Encoding.ASCII.GetBytes(id));
        o.AddRange(BitConverter.GetBytes((uint)body.Length));
        o.AddRange(body);
        if (body.Length % 2 == 1) o.Add(0);
        return o.ToArray();
    }

    /// <summary>
    /// Without blockAlign the frame size follows from the other fields: 2 channels of 16 bits give
    /// 4. Passing one allows a header that contradicts itself, such as 3 for 16-bit mono. The
    /// 12-bit case passes 2 because the integer division 12 / 8 would give 1.
    /// </summary>
    static byte[] Fmt(int tag, int channels, int rate, int bits, int? blockAlign = null)
    {
        var b = new byte[16];
        int align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", b);
    }

    /// <summary>
    /// The RIFF size counts the four letters of WAVE and the chunks, but not the eight bytes before
    /// them.
    /// </summary>
    static byte[] Wav(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes((uint)(4 + body.Length)), .. Encoding.ASCII.GetBytes("WAVE"), .. body];
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1)]
    [InlineData(WavSampleFormat.Pcm8, 2)]
    [InlineData(WavSampleFormat.Pcm16, 1)]
    [InlineData(WavSampleFormat.Pcm16, 2)]
    [InlineData(WavSampleFormat.Pcm24, 2)]
    [InlineData(WavSampleFormat.Pcm32, 2)]
    [InlineData(WavSampleFormat.Float32, 1)]
    [InlineData(WavSampleFormat.Float32, 2)]
    public void WavRoundTripsInEveryFormat(WavSampleFormat format, int channels)
    {
        // Values on each format's own grid come back exactly (32-bit integers are limited by float precision).
        int gridBits = format switch { WavSampleFormat.Pcm8 => 8, WavSampleFormat.Pcm16 => 16, _ => 24 };
        // The seed depends only on the case, so a failing case fails again with the same samples.
        var rng = new Random((int)format * 10 + channels);
        // The upper bound of Next is exclusive, so 8 bits give -128 to 127 over 128 and never +1,
        // which has no code of its own. Pcm32 uses a 24-bit grid because a float holds no more
        // than 24 significant bits.
        var samples = Enumerable.Range(0, 301 * channels).Select(i =>
            format == WavSampleFormat.Float32 ? (float)(rng.NextDouble() * 2 - 1)
            : rng.Next(-(1 << (gridBits - 1)), 1 << (gridBits - 1)) / (float)(1 << (gridBits - 1))).ToArray();
        // The lowest code is forced in, since the random draw may miss it.
        samples[0] = -1f;
        var pcm = new PcmData(44100, channels, samples);

        var wav = WavWriter.Encode(pcm, format);
        var back = AudioDecoder.Decode(wav);

        Assert.Equal(44100, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(301, back.FrameCount);
        Assert.Equal(samples, back.Samples);
        // Encoding the decoded samples again compares the whole file, so the header has to come
        // out the same as well as the data.
        Assert.Equal(wav, WavWriter.Encode(back, format));
    }

    [Fact]
    public void SixteenBitIsTheDefaultAndClamps()
    {
        // Both 1.5 and 1 must end at 32767, because +32768 does not fit in 16 bits, while -1.5
        // stops at -32768, which is exactly -1. NaN has to become silence.
        var pcm = new PcmData(8000, 1, [1.5f, -1.5f, 1f, float.NaN, 0.5f, -0.5f]);
        var wav = WavWriter.Encode(pcm);
        // Bits per sample sit at 12 bytes of RIFF header + 8 of chunk header + 14 into the format
        // body = 34.
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));
        var back = AudioDecoder.DecodeWav(wav);
        Assert.Equal(new[] { 32767 / 32768f, -1f, 32767 / 32768f, 0f, 0.5f, -0.5f }, back.Samples);
    }

    /// <summary>
    /// Each row is a label, a file and the samples it must give. Integers are divided by half their
    /// range: the bytes 00 C0 are -16384, and over 32768 that is -0.5. 8-bit data is unsigned
    /// around 128, so 64 gives (64 - 128) / 128 = -0.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> KnownSamples => new()
    {
        { "8-bit unsigned", Wav(Fmt(1, 1, 8000, 8), Chunk("data", [0, 128, 255, 64])), [-1f, 0f, 127 / 128f, -0.5f] },
        { "16-bit", Wav(Fmt(1, 1, 8000, 16), Chunk("data", [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0xC0])), [-1f, 0f, 32767 / 32768f, -0.5f] },
        { "24-bit", Wav(Fmt(1, 1, 8000, 24), Chunk("data", [0x00, 0x00, 0x80, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x40])), [-1f, -1 / 8388608f, 0.5f] },
        { "32-bit", Wav(Fmt(1, 1, 8000, 32), Chunk("data", [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40])), [-1f, 0.5f] },
        { "float", Wav(Fmt(3, 1, 8000, 32), Chunk("data", [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)])), [0.25f, -0.75f] },
        { "double", Wav(Fmt(3, 1, 8000, 64), Chunk("data", [.. BitConverter.GetBytes(0.25), .. BitConverter.GetBytes(-0.75)])), [0.25f, -0.75f] },
        { "stereo interleaved", Wav(Fmt(1, 2, 8000, 16), Chunk("data", [0x00, 0x40, 0x00, 0xC0, 0x00, 0x20, 0x00, 0xE0])), [0.5f, -0.5f, 0.25f, -0.25f] },
        {
            "unknown chunks skipped, odd one padded",
            Wav(Chunk("LIST", Encoding.ASCII.GetBytes("INFOISFT\u0003\0\0\0ab\0\0")), Fmt(1, 1, 8000, 16), Chunk("junk", [1, 2, 3]), Chunk("data", [0x00, 0x40])),
            [0.5f]
        },
        { "partial last frame dropped", Wav(Fmt(1, 2, 8000, 16), Chunk("data", [0x00, 0x40, 0x00, 0xC0, 0x00])), [0.5f, -0.5f] },
        {
            "data cut short of its declared size",
            [.. Wav(Fmt(1, 1, 8000, 16)), .. Encoding.ASCII.GetBytes("data"), .. BitConverter.GetBytes(1000u), 0x00, 0x40, 0x00, 0xC0],
            [0.5f, -0.5f]
        },
        { "extensible 16-bit", Wav(Extensible(1, 16), Chunk("data", [0x00, 0x40])), [0.5f] },
        { "extensible float", Wav(Extensible(3, 32), Chunk("data", BitConverter.GetBytes(0.125f))), [0.125f] },
    };

    /// <summary>
    /// Makes the 40-byte mono format body whose tag 0xFFFE says that the real encoding is in the
    /// GUID at offset 24. The decoder has to look there to tell integers (1) from floats (3).
    /// </summary>
    static byte[] Extensible(int subTag, int bits)
    {
        var b = new byte[40];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)(8000 * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        // Counts the bytes that follow this field: 40 - 18 = 22.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), (ushort)bits);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 4);
        // TryWriteBytes puts the first GUID field in little-endian order, so subTag 3 becomes 03
        // 00 00 00 and its first two bytes read like an ordinary format tag.
        new Guid($"{subTag:x8}-0000-0010-8000-00aa00389b71").TryWriteBytes(b.AsSpan(24));
        return Chunk("fmt ", b);
    }

    [Theory]
    [MemberData(nameof(KnownSamples))]
    public void WavSamplesScaleAsExpected(string what, byte[] wav, float[] expected)
    {
        var pcm = AudioDecoder.Decode(wav);
        // The comparison has no tolerance, because the expected values are exact as floats. The
        // label appears only in the failure message.
        Assert.True(expected.SequenceEqual(pcm.Samples), $"{what}: got [{string.Join(", ", pcm.Samples)}]");
        Assert.Equal(8000, pcm.SampleRate);
    }

    /// <summary>
    /// The first string is not just a label: it must occur in the exception's message, so rewording
    /// a message in the decoder means changing it here. In the last row the whole file is 36 bytes,
    /// and cutting it at 30 leaves 10 of the 16 bytes the format chunk declares.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavs => new()
    {
        { "neither a WAV", [] },
        { "neither a WAV", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST") },
        { "no fmt chunk", Wav(Chunk("LIST", [1, 2])) },
        { "no data chunk", Wav(Fmt(1, 1, 8000, 16)) },
        { "before the fmt chunk", Wav(Chunk("data", [0, 0]), Fmt(1, 1, 8000, 16)) },
        { "encoding 2 is not supported", Wav(Fmt(2, 1, 8000, 4), Chunk("data", [0])) },
        { "12 bits", Wav(Fmt(1, 1, 8000, 12, blockAlign: 2), Chunk("data", [0, 0])) },
        { "float with 16 bits", Wav(Fmt(3, 1, 8000, 16), Chunk("data", [0, 0])) },
        { "0 channels", Wav(Fmt(1, 0, 8000, 16), Chunk("data", [0, 0])) },
        { "9 channels", Wav(Fmt(1, 9, 8000, 16), Chunk("data", new byte[18])) },
        { "sample rate 0", Wav(Fmt(1, 1, 0, 16), Chunk("data", [0, 0])) },
        { "block size 3", Wav(Fmt(1, 1, 8000, 16, blockAlign: 3), Chunk("data", [0, 0, 0])) },
        { "fewer than 16", Wav(Chunk("fmt ", [1, 0, 1, 0]), Chunk("data", [0, 0])) },
        { "runs past the end", Wav(Fmt(1, 1, 8000, 16))[..30] },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void BadWavsAreRejectedWithTheirFault(string fault, byte[] wav)
    {
        // Throws accepts this exact type only, so an index or overflow error escaping from the
        // decoder fails the case.
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(wav));
        Assert.IsAssignableFrom<FormatException>(e);
        Assert.Contains(fault, e.Message);
    }

    static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", "tone.ogg"));

    // Level of a sine of the given frequency in one channel, by correlation with it.
    static double Level(PcmData pcm, int channel, double hz, int from, int to)
    {
        // Over N frames a sine of height a sums to about a * N / 2, hence the doubling and the
        // division by the frame count at the end. Taking the root of both squared sums makes the
        // result independent of the phase.
        double re = 0, im = 0;
        for (int i = from; i < to; i++)
        {
            double s = pcm.Samples[i * pcm.Channels + channel], t = 2 * Math.PI * hz * i / pcm.SampleRate;
            re += s * Math.Cos(t);
            im += s * Math.Sin(t);
        }
        return 2 * Math.Sqrt(re * re + im * im) / (to - from);
    }

    [Fact]
    public void OggVorbisDecodesToTheEncodedTone()
    {
        // Made by oggenc from 5513 frames: 440 Hz at 0.5 left, 880 Hz at 0.25 right (Fixtures/Audio/make.sh).
        var pcm = AudioDecoder.Decode(Tone());

        Assert.Equal(22050, pcm.SampleRate);
        Assert.Equal(2, pcm.Channels);
        Assert.Equal(5513, pcm.FrameCount);
        // Frames 1000 to 4500 leave out both ends of the tone. The last two checks look for each
        // channel's frequency in the other one, which shows that the channels are neither swapped
        // nor mixed.
        Assert.InRange(Level(pcm, 0, 440, 1000, 4500), 0.47, 0.53);
        Assert.InRange(Level(pcm, 1, 880, 1000, 4500), 0.22, 0.28);
        Assert.InRange(Level(pcm, 0, 880, 1000, 4500), 0, 0.02);
        Assert.InRange(Level(pcm, 1, 440, 1000, 4500), 0, 0.02);
    }

    [Fact]
    public void DamagedOggFailsCleanlyOrDecodesLess()
    {
        var ogg = Tone();
        // Cuts the file at every 97th byte, starting with an empty one. A cut may still decode,
        // but then to no more than the full 5513 frames, and the only error allowed is the
        // decoder's own.
        for (int n = 0; n < ogg.Length; n += 97)
        {
            var cut = ogg[..n];
            var e = Record.Exception(() =>
            {
                var pcm = AudioDecoder.Decode(cut);
                Assert.True(pcm.FrameCount <= 5513);
            });
            Assert.True(e is null or AudioFormatException, $"cut at {n}: {e}");
        }
        var noHeaders = (byte[])ogg.Clone();
        // The first 40 bytes stay intact, so the file still opens as Ogg and the failure has to
        // come from the damaged headers behind that.
        for (int i = 40; i < 200; i++) noHeaders[i] ^= 0x5A;
        Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(noHeaders));
        Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode("OggS"u8.ToArray().Concat(new byte[100]).ToArray()));
    }

    [Fact]
    public void PcmDataRejectsPartialFrames()
    {
        // Three samples cannot fill whole frames of two channels. In the last check 8000 samples
        // are 4000 stereo frames, which last 0.5 s at 8000 Hz.
        Assert.Throws<ArgumentException>(() => new PcmData(44100, 2, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PcmData(0, 1, []));
        Assert.Equal(0.5, new PcmData(8000, 2, new float[8000]).DurationSeconds);
    }
}
