using System.Collections.Immutable;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ember;

/// <summary>One value as the store file holds it.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? Str)
{
    public static PrefValue Of(int value) => new(PrefType.Int, value, 0, null);
    public static PrefValue Of(float value) => new(PrefType.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefType.String, 0, 0, value);
}

/// <summary>What <see cref="PrefsFile.Parse"/> made of a file's bytes.</summary>
public sealed class PrefsParseResult
{
    /// <summary>Every entry that read, first of a key kept.</summary>
    public Dictionary<string, PrefValue> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>One short description per entry that did not read.</summary>
    public List<string> Bad { get; } = new();

    /// <summary>Why the file as a whole did not read (its entries were then picked out one by one), or null.</summary>
    public string? Problem { get; set; }

    public bool IsWhole => Problem == null && Bad.Count == 0;
}

/// <summary>
/// The store's file format: a JSON object with "format", "version" and "entries", each entry an object with
/// "key", "type" ("int", "float" or "string") and "value". Reading takes any bytes: a file that does not read whole
/// keeps every entry that does, so one bad byte costs at most the entry it sits in.
/// </summary>
public static class PrefsFile
{
    public const int FormatVersion = 1;
    public const string FormatName = "ember-prefs";

    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // A local file, never embedded in HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(ImmutableDictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            foreach (var key in keys)
            {
                var v = values[key];
                w.WriteStartObject();
                w.WriteString("key", key);
                switch (v.Type)
                {
                    case PrefType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    case PrefType.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.Str);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a store file's bytes; never throws.</summary>
    public static PrefsParseResult Parse(ReadOnlyMemory<byte> bytes)
    {
        var result = new PrefsParseResult();
        // A text editor may have saved it with a byte-order mark.
        if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        result.Problem = ParseWhole(bytes, result);
        if (result.Problem != null)
        {
            result.Entries.Clear();
            result.Bad.Clear();
            Salvage(bytes.Span, result);
        }
        return result;
    }

    static string? ParseWhole(ReadOnlyMemory<byte> json, PrefsParseResult into)
    {
        try
        {
            return ParseWholeCore(json, into);
        }
        catch (InvalidOperationException e)
        {
            return "text that is not valid in the frame: " + e.Message;
        }
    }

    static string? ParseWholeCore(ReadOnlyMemory<byte> json, PrefsParseResult into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || !format.ValueEquals(FormatName))
                return "not a preference store";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var ver))
                return "no format version";
            if (ver != FormatVersion) return $"unknown format version {ver}";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
                return "no entry list";

            int index = 0;
            foreach (var e in entries.EnumerateArray())
            {
                var problem = ParseEntry(e, index++, into.Entries);
                if (problem != null) into.Bad.Add(problem);
            }
            return null;
        }
    }

    static string? ParseEntry(JsonElement e, int index, Dictionary<string, PrefValue> into)
    {
        try
        {
            return ParseEntryCore(e, index, into);
        }
        catch (InvalidOperationException)
        {
            // A property name with half of a surrogate pair escaped in it cannot even be compared.
            return $"entry {index} holds text that is not valid";
        }
    }

    /// <summary>
    /// Picks out every object that reads as an entry, wherever it stands: the file's frame may be broken
    /// (a cut, a bad byte between entries) while the entries around the damage are whole.
    /// </summary>
    static void Salvage(ReadOnlySpan<byte> bytes, PrefsParseResult into)
    {
        var options = new JsonReaderOptions { MaxDepth = 4 };
        int index = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'{' || !NextIsQuote(bytes, i + 1)) continue;
            var reader = new Utf8JsonReader(bytes[i..], isFinalBlock: true, new JsonReaderState(options));
            JsonElement element;
            try
            {
                if (!JsonElement.TryParseValue(ref reader, out var parsed) || parsed is not { } e) continue;
                element = e;
            }
            catch (JsonException)
            {
                continue;
            }
            if (!IsEntryShape(element)) continue;
            var problem = ParseEntry(element, index++, into.Entries);
            if (problem != null) into.Bad.Add(problem);
            i += (int)reader.BytesConsumed - 1;
        }
    }

    static bool NextIsQuote(ReadOnlySpan<byte> bytes, int at)
    {
        while (at < bytes.Length && bytes[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') at++;
        return at < bytes.Length && bytes[at] == (byte)'"';
    }

    // The store's own top-level object (or a stray object) is no entry: it has no key.
    static bool IsEntryShape(JsonElement e)
    {
        try
        {
            return e.ValueKind == JsonValueKind.Object && e.TryGetProperty("key", out _);
        }
        catch (InvalidOperationException)
        {
            return true; // named as an entry that does not read
        }
    }

    static string? ParseEntryCore(JsonElement e, int index, Dictionary<string, PrefValue> into)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var val))
            return $"entry {index} is malformed";
        if (!TryGetString(k, out var key)) return $"entry {index} has a key that is not valid text";
        PrefValue v;
        if (t.ValueEquals("int"))
        {
            if (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out var i)) return $"'{key}' is not an int";
            v = PrefValue.Of(i);
        }
        else if (t.ValueEquals("float"))
        {
            if (!TryReadFloat(val, out var f)) return $"'{key}' is not a float";
            v = PrefValue.Of(f);
        }
        else if (t.ValueEquals("string"))
        {
            if (!TryGetString(val, out var str)) return $"'{key}' is not a string";
            v = PrefValue.Of(str);
        }
        else
        {
            return $"'{key}' has an unknown type";
        }
        // The first of two entries with one key is the one kept.
        return into.TryAdd(key, v) ? null : $"'{key}' appears twice";
    }

    static bool TryGetString(JsonElement e, out string s)
    {
        s = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            s = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or an escaped half of a surrogate pair.
            return false;
        }
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        if (e.ValueKind != JsonValueKind.String) return false;
        if (e.ValueEquals("NaN")) f = float.NaN;
        else if (e.ValueEquals("Infinity")) f = float.PositiveInfinity;
        else if (e.ValueEquals("-Infinity")) f = float.NegativeInfinity;
        else return false;
        return true;
    }
}
