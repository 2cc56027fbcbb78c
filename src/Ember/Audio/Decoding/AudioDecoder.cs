/*
 * Turns the bytes of a WAV or Ogg Vorbis file into interleaved float samples. Decode picks the
 * format from the leading bytes and hands over to DecodeWav or DecodeOgg, which can also be called
 * directly. The WAV path walks the chunks, has ReadFormat check the fmt chunk and passes the bytes
 * of the data chunk to Convert; the Ogg path pulls blocks from an NVorbis reader into a growing
 * array. Both paths hold the result to MaxSamples and end in a PcmData. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Ember.Audio;

/// <summary>Decodes WAV (integer PCM of 8, 16, 24 or 32 bits, 32- or 64-bit float) and Ogg Vorbis into <see cref="PcmData"/>.</summary>
public static class AudioDecoder
{
    /// <summary>The most samples (all channels together) one sound may decode to: 512 MiB of floats.</summary>
    public const int MaxSamples = 1 << 27;

    const ushort TagPcm = 1, TagFloat = 3, TagExtensible = 0xFFFE;

    // The common tail of the sub-format GUIDs of WAVE_FORMAT_EXTENSIBLE; the first two bytes hold the format tag.
    static ReadOnlySpan<byte> GuidTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Decodes a WAV or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static PcmData Decode(ReadOnlySpan<byte> data)
    {
        if (IsWav(data)) return DecodeWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return DecodeOgg(data);
        throw new AudioFormatException("unknown audio format: neither a WAV (RIFF/WAVE) nor an Ogg file");
    }

    /// <summary>
    /// The four bytes between the two marks hold the RIFF size. They are not checked, so a file
    /// whose stated size is wrong still opens.
    /// </summary>
    static bool IsWav(ReadOnlySpan<byte> d) => d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static PcmData DecodeWav(ReadOnlySpan<byte> data)
    {
        if (!IsWav(data)) throw new AudioFormatException("not a WAV file: no RIFF/WAVE header");

        bool haveFormat = false;
        int tag = 0, channels = 0, sampleRate = 0, bits = 0;
        int pos = 12;
        // A chunk header takes 8 bytes (id and size); a shorter tail ends the walk. An unknown
        // chunk of size 5 at 12 has its body at 20, and the next header is sought at 20 + 5 + 1 =
        // 26.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // The size stays unsigned and is compared with a long, so the casts to int below
            // happen only once it is known to fit.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int bodyStart = pos + 8;
            long available = data.Length - bodyStart;

            if (id.SequenceEqual("fmt "u8))
            {
                if (size > available) throw new AudioFormatException("WAV fmt chunk runs past the end of the file");
                ReadFormat(data.Slice(bodyStart, (int)size), out tag, out channels, out sampleRate, out bits);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The bytes mean nothing without the format, so the fmt chunk has to come first.
                if (!haveFormat) throw new AudioFormatException("WAV data chunk comes before the fmt chunk");
                // A recording that was cut off, or a stream writer's placeholder size, claims more than is there.
                int length = (int)Math.Min(size, available);
                // The first data chunk ends the walk; whatever follows it is not read.
                return Convert(data.Slice(bodyStart, length), tag, channels, sampleRate, bits);
            }
            // Chunks are padded to an even length.
            pos = (int)Math.Min(data.Length, bodyStart + (long)size + (size & 1));
        }
        throw new AudioFormatException(haveFormat ? "WAV file has no data chunk" : "WAV file has no fmt chunk");
    }

    /// <summary>
    /// Reads the tag at offset 0, channels at 2, sample rate at 4, block size at 12 and bits at 14,
    /// and refuses whatever Convert has no case for.
    /// </summary>
    static void ReadFormat(ReadOnlySpan<byte> f, out int tag, out int channels, out int sampleRate, out int bits)
    {
        if (f.Length < 16) throw new AudioFormatException($"WAV fmt chunk is {f.Length} bytes, fewer than 16");
        tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        // The extensible form keeps the real tag in the first two bytes of its sub-format GUID, at
        // 24. Once the other 14 bytes match, that tag replaces the outer one, so Convert sees only
        // integer PCM or float.
        if (tag == TagExtensible)
        {
            if (f.Length < 40) throw new AudioFormatException("WAV extensible fmt chunk is too short");
            if (!f.Slice(26, 14).SequenceEqual(GuidTail)) throw new AudioFormatException("WAV extensible sub-format is not PCM or float");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
        }
        bool supported = tag switch
        {
            TagPcm => bits is 8 or 16 or 24 or 32,
            TagFloat => bits is 32 or 64,
            _ => throw new AudioFormatException($"WAV encoding {tag} is not supported (only integer PCM and float)"),
        };
        if (!supported) throw new AudioFormatException($"WAV {(tag == TagFloat ? "float" : "PCM")} with {bits} bits per sample is not supported");
        if (channels < 1 || channels > PcmData.MaxChannels)
            throw new AudioFormatException($"WAV has {channels} channels; 1 to {PcmData.MaxChannels} are supported");
        if (rate == 0 || rate > 1_000_000) throw new AudioFormatException($"WAV sample rate {rate} is out of range");
        // Convert steps through tightly packed samples, so padded containers are refused: 24-bit
        // stereo must have a block size of 6, not 8. The bit check above has already made the
        // division by 8 exact.
        if (blockAlign != channels * bits / 8)
            throw new AudioFormatException($"WAV block size {blockAlign} does not match {channels} channels of {bits} bits");
        sampleRate = (int)rate;
    }

    static PcmData Convert(ReadOnlySpan<byte> d, int tag, int channels, int sampleRate, int bits)
    {
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are left out.
        int frames = d.Length / (bytes * channels);
        long count = (long)frames * channels;
        // Checked before the array is allocated, so an oversized sound costs no memory.
        if (count > MaxSamples) throw new AudioFormatException($"sound of {count} samples exceeds the limit of {MaxSamples}");
        var s = new float[count];
        switch (tag, bits)
        {
            // 8-bit WAV samples are unsigned with silence at 128: byte 0 becomes -1, 128 becomes 0
            // and 255 becomes 127/128.
            case (TagPcm, 8):
                for (int i = 0; i < s.Length; i++) s[i] = (d[i] - 128) / 128f;
                break;
            case (TagPcm, 16):
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(2 * i)..]) / 32768f;
                break;
            case (TagPcm, 24):
                for (int i = 0; i < s.Length; i++)
                {
                    int o = 3 * i;
                    // The three bytes fill the low 24 bits. Shifting up by 8 moves their top bit
                    // into the int's sign bit, and the arithmetic shift back spreads it: FF FF FF
                    // becomes -1, not 16777215.
                    int v = (d[o] | (d[o + 1] << 8) | (d[o + 2] << 16)) << 8 >> 8;
                    s[i] = v / 8388608f;
                }
                break;
            case (TagPcm, 32):
                // A double holds every 32-bit integer exactly, so the value is rounded once, in
                // the cast to float.
                for (int i = 0; i < s.Length; i++) s[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(d[(4 * i)..]) / 2147483648.0);
                break;
            case (TagFloat, 32):
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(4 * i)..]);
                break;
            // Only 64-bit float is left here, as ReadFormat lets no other pair through.
            default:
                for (int i = 0; i < s.Length; i++) s[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(d[(8 * i)..]);
                break;
        }
        return new PcmData(sampleRate, channels, s);
    }

    /// <summary>
    /// Decodes a whole Ogg Vorbis stream. Failures inside NVorbis come out as AudioFormatException
    /// with the cause as inner exception; running out of memory passes through unchanged.
    /// </summary>
    public static PcmData DecodeOgg(ReadOnlySpan<byte> data)
    {
        var stream = new MemoryStream(data.ToArray(), writable: false);
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || channels > PcmData.MaxChannels)
                throw new AudioFormatException($"Ogg Vorbis stream has {channels} channels; 1 to {PcmData.MaxChannels} are supported");
            if (rate <= 0) throw new AudioFormatException($"Ogg Vorbis sample rate {rate} is out of range");

            long expected = reader.TotalSamples * channels;
            // The stream's stated length only sets the first size of the array. If it is zero,
            // negative or over the limit, the array starts at 4096 frames and grows as needed.
            var samples = new float[expected > 0 && expected <= MaxSamples ? expected : 4096 * channels];
            var chunk = new float[4096 * channels];
            int count = 0, n;
            while ((n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                // Tested on each block against what was really decoded, whatever length the stream
                // states. The sum is taken as a long so that it cannot wrap.
                if ((long)count + n > MaxSamples)
                    throw new AudioFormatException($"Ogg Vorbis sound exceeds the limit of {MaxSamples} samples");
                // At least doubles the array, up to the limit, so long sounds are not copied again
                // for each block: with 8192 slots full and 8192 more to store, it grows to 16384.
                if (count + n > samples.Length) Array.Resize(ref samples, (int)Math.Min(MaxSamples, Math.Max(count + n, 2L * samples.Length)));
                Array.Copy(chunk, 0, samples, count, n);
                count += n;
            }
            // PcmData refuses a partial frame, so leftover samples are dropped: 7 samples in
            // stereo become 6.
            count -= count % channels;
            // PcmData takes its frame count from the array's length, so unused room at the end
            // would count as sound.
            if (count != samples.Length) Array.Resize(ref samples, count);
            return new PcmData(rate, channels, samples);
        }
        catch (Exception e) when (e is not AudioFormatException and not OutOfMemoryException)
        {
            // NVorbis reports damage with assorted exception types.
            throw new AudioFormatException("not a readable Ogg Vorbis stream: " + e.Message, e);
        }
    }
}
