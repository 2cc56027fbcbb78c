/*
 * Lays out a complete WAV file in a single byte array: RIFF header, fmt chunk, a fact chunk for
 * float output, then the samples. Encode works out every length first, writes the headers at
 * offsets from p, then moves p through the data one sample at a time. Quantize turns each float
 * into an integer step, using the same scales that AudioDecoder divides by.
 */
using System.Buffers.Binary;

namespace Ember.Audio;

public enum WavSampleFormat
{
    Pcm8,
    Pcm16,
    Pcm24,
    Pcm32,
    Float32,
}

/// <summary>Writes <see cref="PcmData"/> as a WAV file.</summary>
public static class WavWriter
{
    /// <summary>
    /// Encodes the sound. Integer formats clamp samples to [-1, 1] and round to the nearest step (NaN becomes 0), so
    /// that reading an integer WAV and writing it in the same format gives back the same bytes.
    /// </summary>
    public static byte[] Encode(PcmData pcm, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        int bits = format switch
        {
            WavSampleFormat.Pcm8 => 8,
            WavSampleFormat.Pcm16 => 16,
            WavSampleFormat.Pcm24 => 24,
            WavSampleFormat.Pcm32 or WavSampleFormat.Float32 => 32,
            _ => throw new ArgumentOutOfRangeException(nameof(format)),
        };
        bool isFloat = format == WavSampleFormat.Float32;
        int bytes = bits / 8;
        long dataLength = (long)pcm.Samples.Length * bytes;
        // The float form adds a two-byte extension length, which stays zero from the new array.
        int fmtLength = isFloat ? 18 : 16;
        int factLength = isFloat ? 12 : 0;
        // Three 8-bit mono samples make 12 + 8 + 16 + 0 + 8 + 3 = 47 bytes, plus one pad byte to
        // reach an even 48.
        long total = 12 + 8 + fmtLength + factLength + 8 + dataLength + (dataLength & 1);
        if (total > uint.MaxValue || total > Array.MaxLength) throw new ArgumentException("sound is too long for a WAV file", nameof(pcm));

        var o = new byte[total];
        var w = o.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own 8-byte header.
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(total - 8));
        "WAVE"u8.CopyTo(w[8..]);
        int p = 12;
        "fmt "u8.CopyTo(w[p..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 4)..], (uint)fmtLength);
        BinaryPrimitives.WriteUInt16LittleEndian(w[(p + 8)..], (ushort)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(w[(p + 10)..], (ushort)pcm.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 12)..], (uint)pcm.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 16)..], (uint)(pcm.SampleRate * pcm.Channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(w[(p + 20)..], (ushort)(pcm.Channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(w[(p + 22)..], (ushort)bits);
        p += 8 + fmtLength;
        if (isFloat)
        {
            // Non-PCM formats carry a fact chunk with the frame count.
            "fact"u8.CopyTo(w[p..]);
            BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 4)..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 8)..], (uint)pcm.FrameCount);
            p += 12;
        }
        "data"u8.CopyTo(w[p..]);
        // The chunk size leaves out the pad byte, though the total counts it; readers skip the pad
        // by the odd size.
        BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 4)..], (uint)dataLength);
        p += 8;

        var s = pcm.Samples;
        for (int i = 0; i < s.Length; i++, p += bytes)
        {
            float v = s[i];
            switch (format)
            {
                // 8-bit samples are stored unsigned, so steps of -128 to 127 move up to 0 to 255.
                case WavSampleFormat.Pcm8: o[p] = (byte)(Quantize(v, 128) + 128); break;
                case WavSampleFormat.Pcm16: BinaryPrimitives.WriteInt16LittleEndian(w[p..], (short)Quantize(v, 32768)); break;
                case WavSampleFormat.Pcm24:
                    int q = (int)Quantize(v, 8388608);
                    // Stores the low three bytes, lowest first; -1 becomes FF FF FF.
                    o[p] = (byte)q; o[p + 1] = (byte)(q >> 8); o[p + 2] = (byte)(q >> 16);
                    break;
                case WavSampleFormat.Pcm32: BinaryPrimitives.WriteInt32LittleEndian(w[p..], (int)Quantize(v, 2147483648.0)); break;
                // Floats are stored as they are, with no clamping or NaN check.
                default: BinaryPrimitives.WriteSingleLittleEndian(w[p..], v); break;
            }
        }
        return o;
    }

    static long Quantize(float v, double scale)
    {
        // NaN would pass through Round and Clamp unchanged, so it is caught before the cast to an
        // integer.
        if (float.IsNaN(v)) return 0;
        double q = Math.Round(v * scale, MidpointRounding.AwayFromZero);
        // The range has one step fewer above zero: at scale 32768, 1.0 gives 32768, which does not
        // fit a short and becomes 32767, while -1.0 stays -32768.
        return (long)Math.Clamp(q, -scale, scale - 1);
    }
}
