/*
 * Each public method takes the run's random source and one input and returns a mutated result, so
 * a seeded run can be repeated. The structured ones split the input into tokens, chunks, table
 * records or lines, make one edit and join the parts again. They hand the input to Bytes or Cut
 * when it is too short to parse, and also on some random draws, so plain byte damage reaches each
 * format too. The caller's array is not written to: edits go to a copy or to slices, though Cut
 * returns an empty input as the same instance. This matters because inputs can come from a corpus
 * that is reused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumentrack.Bench.Fuzz;

/// <summary>Mutations that know a format: bytes, JSON tokens, PNG and RIFF chunks, lines of text.</summary>
static class Mutators
{
    /// <summary>
    /// Entries go in whole and are one to five bytes long, so an insertion shifts what follows by a
    /// varying amount.
    /// </summary>
    static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE], [0xC0, 0x80], [0xC3], [0xE3, 0x81], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xF4, 0x90, 0x80, 0x80],
    ];

    static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\n', (byte)'\r'];

    /// <summary>
    /// Each entry takes the place of one token in Json, or becomes the whole document when the
    /// input is empty. The large integers sit just outside a range: 2147483648 is int.MaxValue + 1,
    /// and 9223372036854775808 is long.MaxValue + 1.
    /// </summary>
    static readonly string[] JsonValues =
    [
        "[]", "{}", "\"\"", "0", "-1", "1.5", "1e999", "-1e999", "2147483648", "-2147483649", "9223372036854775808", "true", "false", "null",
        "\"\\ud800\"", "\"\\u0000\"", "\"NaN\"", "\"Infinity\"", "[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]", "{\"a\":{\"b\":{\"c\":{}}}}",
        "\"" + new string('x', 3000) + "\"", "\"おばけ\"", "\"file:///etc/passwd\"", "\"pipe:0\"", "\"http://127.0.0.1:1/x\"", "\"concat:a|b\"",
    ];

    // ---- bytes ----

    public static byte[] Bytes(Random r, byte[] input)
    {
        var b = new List<byte>(input);
        // A case whose guard fails falls to the default, as does the draw of 8. On empty input
        // only the two inserting cases, 2 and 6, change anything; the rest return it empty.
        switch (r.Next(9))
        {
            case 0 when b.Count > 0: // flip a bit
                { int i = r.Next(b.Count); b[i] ^= (byte)(1 << r.Next(8)); break; }
            case 1 when b.Count > 0: // an interesting byte
                b[r.Next(b.Count)] = Interesting[r.Next(Interesting.Length)];
                break;
            // The upper bound is Count + 1, so the position may be the very end, which also makes
            // this work on an empty list.
            case 2: // random bytes in
                { var extra = new byte[1 + r.Next(8)]; r.NextBytes(extra); b.InsertRange(r.Next(b.Count + 1), extra); break; }
            // The length is capped by what is left: with 10 bytes and at = 7, n is 1 to 3. With at
            // = 0 a short input can be removed entirely.
            case 3 when b.Count > 1: // a range out
                { int at = r.Next(b.Count), n = 1 + r.Next(Math.Min(64, b.Count - at)); b.RemoveRange(at, Math.Min(n, b.Count - at)); break; }
            case 4 when b.Count > 1: // a range twice
                { int at = r.Next(b.Count), n = 1 + r.Next(Math.Min(256, b.Count - at)); b.InsertRange(at, b.GetRange(at, Math.Min(n, b.Count - at))); break; }
            case 5 when b.Count > 0: // cut
                return Cut(r, input);
            case 6: // invalid UTF-8
                b.InsertRange(r.Next(b.Count + 1), BadUtf8[r.Next(BadUtf8.Length)]);
                break;
            case 7 when b.Count > 0: // a byte replaced by invalid UTF-8
                { int at = r.Next(b.Count); b.RemoveAt(at); b.InsertRange(at, BadUtf8[r.Next(BadUtf8.Length)]); break; }
            default:
                if (b.Count > 0) b[r.Next(b.Count)] = (byte)r.Next(256);
                break;
        }
        return b.ToArray();
    }

    /// <summary>
    /// Keeps a random prefix that is strictly shorter than the input; 5 bytes leave 0 to 4. The
    /// empty check is needed because indexing by Next(0) would return an empty slice anyway, but
    /// here no random number is drawn.
    /// </summary>
    public static byte[] Cut(Random r, byte[] input) => input.Length == 0 ? input : input[..r.Next(input.Length)];

    // ---- JSON ----

    /// <summary>Token edits: a value of another kind, a token out, twice, swapped, or bytes that are no JSON at all.</summary>
    public static byte[] Json(Random r, byte[] input)
    {
        if (r.Next(5) == 0) return Bytes(r, input);
        var tokens = Tokens(input);
        // Tokens yields at least one token for any non-empty input, so this is the empty document.
        if (tokens.Count == 0) return Encoding.UTF8.GetBytes(JsonValues[r.Next(JsonValues.Length)]);
        int i = r.Next(tokens.Count);
        switch (r.Next(6))
        {
            // The pick covers punctuation as well, so a brace or comma can turn into a value. The
            // spaces kept on the old token go with it.
            case 0: // a value of another kind where a value stood
                tokens[i] = Encoding.UTF8.GetBytes(JsonValues[r.Next(JsonValues.Length)]);
                break;
            case 1:
                tokens.RemoveAt(i);
                break;
            case 2:
                tokens.Insert(i, tokens[i]);
                break;
            case 3:
                { int j = r.Next(tokens.Count); (tokens[i], tokens[j]) = (tokens[j], tokens[i]); break; }
            // Other tokens, and the empty string without trailing spaces, are left alone, and the
            // input then comes back unchanged.
            case 4: // a string's inside damaged
                if (tokens[i].Length > 2 && tokens[i][0] == '"')
                {
                    var t = tokens[i].ToList();
                    var bad = BadUtf8[r.Next(BadUtf8.Length)];
                    // The position runs from 1 to Count - 2, so it is after the opening quote: for
                    // "ab" with its quotes, 4 bytes, it is 1 or 2. One time in three the damage is
                    // an escaped lone surrogate, which is valid UTF-8 but not a valid character.
                    t.InsertRange(1 + r.Next(t.Count - 2), r.Next(3) == 0 ? "\\ud800"u8.ToArray() : bad);
                    tokens[i] = t.ToArray();
                }
                break;
            default:
                return Cut(r, input);
        }
        return tokens.SelectMany(t => t).ToArray();
    }

    /// <summary>Splits JSON text into tokens with the spaces between them kept on the token before.</summary>
    static List<byte[]> Tokens(byte[] s)
    {
        // The tokens cover the input without gaps or overlap, so joining them gives the same bytes
        // back. Json relies on this to change only the token it picked.
        var list = new List<byte[]>();
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            byte c = s[i];
            if (c == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
                // A backslash skips two bytes, so an unterminated string ending in one can push i
                // past the end. For the three bytes "a\ it reaches 4, and Min brings it back to 3.
                i = Math.Min(s.Length, i + 1);
            }
            else if (c is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)',' or (byte)':') i++;
            else
            {
                while (i < s.Length && s[i] is not ((byte)'"' or (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)',' or (byte)':' or (byte)' ' or (byte)'\n' or (byte)'\t' or (byte)'\r')) i++;
                // Only whitespace at the start of the input gets here without having moved; the
                // step forward keeps the outer loop from spinning.
                if (i == start) i++;
            }
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\t' or (byte)'\r') i++;
            list.Add(s[start..i]);
        }
        return list;
    }

    // ---- PNG ----

    sealed class Chunk(string type, byte[] body)
    {
        public string Type = type;
        public byte[] Body = body;
        /// <summary>
        /// While true, PngBytes computes the checksum from the current type and body; Crc is used
        /// only when this is false.
        /// </summary>
        public bool KeepCrc = true;
        public uint Crc;
        /// <summary>
        /// The length to declare in place of the body's own; null means the true length. It does
        /// not change how many body bytes are written.
        /// </summary>
        public long? Length;
    }

    /// <summary>
    /// Steps over the first 8 bytes without checking them, and returns null if they are not there.
    /// Stored checksums are not read, and whatever follows the last complete chunk is dropped when
    /// the file is rebuilt.
    /// </summary>
    static List<Chunk>? PngChunks(byte[] png)
    {
        if (png.Length < 8) return null;
        var list = new List<Chunk>();
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Compared as long before the cast to int, so a declared length of 4294967295 ends the
            // walk instead of turning negative. The chunks found so far are still usable.
            if (len > png.Length - pos - 12) return list;
            // Latin-1 maps each byte to one character and back, so even a type that is not ASCII
            // survives the round trip.
            list.Add(new Chunk(Encoding.Latin1.GetString(png, pos + 4, 4), png[(pos + 8)..(pos + 8 + (int)len)]));
            pos += 12 + (int)len;
        }
        return list;
    }

    static byte[] PngBytes(byte[] signature, List<Chunk> chunks)
    {
        var ms = new MemoryStream();
        ms.Write(signature);
        Span<byte> four = stackalloc byte[4];
        foreach (var c in chunks)
        {
            BinaryPrimitives.WriteUInt32BigEndian(four, (uint)(c.Length ?? c.Body.Length));
            ms.Write(four);
            var typed = new byte[4 + c.Body.Length];
            Encoding.Latin1.GetBytes(c.Type.PadRight(4).AsSpan(0, 4), typed);
            c.Body.CopyTo(typed, 4);
            ms.Write(typed);
            // A PNG checksum covers the type and the body but not the length, which is why those
            // two are gathered in one array first.
            BinaryPrimitives.WriteUInt32BigEndian(four, c.KeepCrc ? System.IO.Hashing.Crc32.HashToUInt32(typed) : c.Crc);
            ms.Write(four);
        }
        return ms.ToArray();
    }

    /// <summary>Chunk edits with the CRCs fixed (mostly): the decoder is reached past its checksum.</summary>
    public static byte[] Png(Random r, byte[] input)
    {
        var chunks = PngChunks(input);
        if (chunks == null || chunks.Count == 0 || r.Next(8) == 0) return Bytes(r, input);
        var signature = input[..8];
        var c = chunks[r.Next(chunks.Count)];
        switch (r.Next(10))
        {
            case 0: c.Body = Bytes(r, c.Body); break;
            case 1 when c.Type == "IHDR" && c.Body.Length == 13: // a header field
                {
                    // Fields 0 and 1 are the big-endian width and height at offsets 0 and 4.
                    // Fields 2 to 6 are single bytes at 8 to 12: field 2 is the bit depth at 8,
                    // field 3 the colour type at 9.
                    int field = r.Next(7);
                    if (field < 2) BinaryPrimitives.WriteUInt32BigEndian(c.Body.AsSpan(field * 4), r.Next(3) switch { 0 => (uint)r.Next(1, 70000), 1 => 0x7FFFFFFF, _ => (uint)r.Next(1, 9000) });
                    else c.Body[6 + field] = (byte)(field == 2 ? new[] { 1, 2, 4, 8, 16, 3, 0, 32 }[r.Next(8)] : field == 3 ? new[] { 0, 2, 3, 4, 6, 1, 7 }[r.Next(7)] : r.Next(3));
                    break;
                }
            case 2: chunks.Insert(r.Next(chunks.Count + 1), new Chunk(c.Type, (byte[])c.Body.Clone())); break;
            case 3 when chunks.Count > 1: chunks.Remove(c); break;
            case 4 when chunks.Count > 1: { int j = r.Next(chunks.Count); int k = chunks.IndexOf(c); (chunks[j], chunks[k]) = (chunks[k], chunks[j]); break; }
            // The sum may be negative and wraps when written as uint: a 2-byte body with -3 gives
            // -1, declared as 4294967295.
            case 5: c.Length = r.Next(2) == 0 ? c.Body.Length + r.Next(-4, 5) : uint.MaxValue - (uint)r.Next(3); break;
            case 6: c.KeepCrc = false; c.Crc = (uint)r.Next(); break;
            // The chunk's body is treated as a zlib stream of its own; if it does not inflate,
            // Reinflate damages the compressed bytes instead.
            case 7 when c.Type == "IDAT": c.Body = Reinflate(r, c.Body); break;
            case 8: chunks.Insert(r.Next(chunks.Count + 1), new Chunk(new[] { "PLTE", "tRNS", "IDAT", "IEND", "IHDR", "aBcD", "ABCD", "zTXt" }[r.Next(8)], RandomBody(r))); break;
            default: c.Body = Cut(r, c.Body); break;
        }
        return PngBytes(signature, chunks);
    }

    static byte[] RandomBody(Random r)
    {
        var b = new byte[r.Next(40)];
        r.NextBytes(b);
        return b;
    }

    /// <summary>The image data inflated, its scanlines damaged (filter bytes, lengths) and compressed again.</summary>
    static byte[] Reinflate(Random r, byte[] zlib)
    {
        byte[] raw;
        try
        {
            using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
            var ms = new MemoryStream();
            z.CopyTo(ms);
            raw = ms.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Bytes(r, zlib);
        }
        // PNG defines filter types 0 to 4, so a value of 0 to 7 can be valid or not. The position
        // is any byte of the data, so a filter byte is hit only by chance.
        raw = r.Next(3) switch
        {
            0 when raw.Length > 0 => Set(raw, r.Next(raw.Length), (byte)r.Next(8)),
            1 => Cut(r, raw),
            _ => Bytes(r, raw),
        };
        var outMs = new MemoryStream();
        // The stream must be disposed before ToArray, since that writes the last compressed block
        // and the trailer; leaveOpen keeps outMs readable afterwards.
        using (var z = new ZLibStream(outMs, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var packed = outMs.ToArray();
        // Sometimes the stream itself is cut or asks for a preset dictionary.
        if (r.Next(6) == 0 && packed.Length > 2) packed[1] |= 0x20;
        if (r.Next(6) == 0) packed = Cut(r, packed);
        return packed;
    }

    /// <summary>
    /// Writes in place and returns the same array, so it can serve as a switch arm; pass only an
    /// array the caller owns.
    /// </summary>
    static byte[] Set(byte[] b, int at, byte v)
    {
        b[at] = v;
        return b;
    }

    // ---- RIFF (WAV) ----

    /// <summary>Edits of a RIFF file's chunks: sizes, the format's fields, chunks out, twice or cut.</summary>
    public static byte[] Riff(Random r, byte[] input)
    {
        if (input.Length < 12 || r.Next(6) == 0) return Bytes(r, input);
        var b = (byte[])input.Clone();
        var offsets = new List<int>();
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            // Recorded before the size is checked, so a last chunk whose size runs past the end
            // can still be picked for an edit.
            offsets.Add(pos);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            // RIFF pads odd chunks to an even length: a size of 5 puts the next header at pos +
            // 14.
            long next = pos + 8 + size + (size & 1);
            if (next > b.Length || next <= pos) break;
            pos = (int)next;
        }
        if (offsets.Count == 0) return Bytes(r, input);
        int at = offsets[r.Next(offsets.Count)];
        switch (r.Next(5))
        {
            case 0: BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 4), r.Next(3) switch { 0 => uint.MaxValue, 1 => (uint)r.Next(64), _ => (uint)r.Next() }); break;
            // The 24 bytes are the 8-byte header and 16 bytes of format, seen as eight 16-bit
            // slots. The last slot, at + 22, is the bits per sample. The sample rate and byte rate
            // take two slots each, so only half of one changes at a time.
            case 1 when b.AsSpan(at, 4).SequenceEqual("fmt "u8) && at + 24 <= b.Length: // a format field
                {
                    int field = at + 8 + 2 * r.Next(8);
                    BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(field), (ushort)(r.Next(2) == 0 ? r.Next(70000) : new[] { 0, 1, 3, 0xFFFE, 8, 16, 24, 32, 64 }[r.Next(9)]));
                    break;
                }
            case 2: BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)r.Next()); break;
            // Puts up to 64 bytes from the chunk's start in front of it. A chunk of 64 bytes or
            // less is repeated whole; a longer one leaves a header that promises more than its
            // copy holds, so its body runs into the real chunk.
            case 3: return [.. b.AsSpan(0, at), .. b.AsSpan(at, Math.Min(b.Length - at, 64)), .. b.AsSpan(at)];
            default: return Bytes(r, b);
        }
        return b;
    }

    // ---- SFNT (TrueType) ----

    /// <summary>Edits of a font's table directory (counts, offsets, lengths) and of its tables' bytes.</summary>
    public static byte[] Sfnt(Random r, byte[] input)
    {
        if (input.Length < 12 || r.Next(4) == 0) return Bytes(r, input);
        var b = (byte[])input.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        switch (r.Next(4))
        {
            case 0: BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)r.Next(70000)); break;
            // The directory is 12 bytes plus 16 per table, so 3 tables need 60 bytes. If the count
            // claims more than the file holds, the input is cut instead.
            case 1 when tables > 0 && 12 + tables * 16 <= b.Length:
                {
                    int rec = 12 + r.Next(tables) * 16;
                    // Overwrites the table's offset at rec + 8 or its length at rec + 12; the
                    // checksum at rec + 4 stays as it was.
                    BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 8 + 4 * r.Next(2)), r.Next(3) switch { 0 => uint.MaxValue - (uint)r.Next(16), 1 => (uint)r.Next(b.Length), _ => (uint)r.Next() });
                    break;
                }
            case 2 when tables > 0 && 12 + tables * 16 <= b.Length:
                {
                    // A byte inside one table.
                    int rec = 12 + r.Next(tables) * 16;
                    long off = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8)), len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 12));
                    // Aims at the first 512 bytes of the table at most: offset 100 and length 5000
                    // give 100 to 611. Min holds the index inside the file when the length is too
                    // large, and a table starting past the end is left alone.
                    if (off < b.Length && len > 0) b[(int)Math.Min(b.Length - 1, off + r.NextInt64(Math.Min(len, 512)))] = (byte)r.Next(256);
                    break;
                }
            default: return Cut(r, b);
        }
        return b;
    }

    // ---- lines ----

    /// <summary>Edits of a line protocol: a line's JSON edited, lines out, twice, joined or cut.</summary>
    public static byte[] Lines(Random r, byte[] input)
    {
        // Decoding turns invalid UTF-8 into U+FFFD, so bad bytes from an earlier round do not
        // survive here; those Json adds below do. Split returns at least one line, even for empty
        // input, so the pick that follows has a valid range.
        var lines = Encoding.UTF8.GetString(input).Split('\n').Select(l => Encoding.UTF8.GetBytes(l)).ToList();
        int i = r.Next(lines.Count);
        switch (r.Next(5))
        {
            case 0: lines.Insert(i, lines[i]); break;
            case 1 when lines.Count > 1: lines.RemoveAt(i); break;
            case 2: lines.Insert(i, Encoding.UTF8.GetBytes(new[] { "GET / HTTP/1.1", "POST /x HTTP/1.0", "Host: 127.0.0.1", "", "\r", "{\"id\": 1, \"cmd\": \"time\"}" }[r.Next(6)])); break;
            // Also taken when the only line was to be removed. An empty line usually becomes one
            // of JsonValues.
            default: lines[i] = Json(r, lines[i]); break;
        }
        var joined = new List<byte>();
        for (int k = 0; k < lines.Count; k++)
        {
            // Newlines go only between lines. A final newline survives because Split left an empty
            // last line after it: "a\n" becomes "a" and "", and joins back to "a\n".
            if (k > 0) joined.Add((byte)'\n');
            joined.AddRange(lines[k]);
        }
        return joined.ToArray();
    }
}
