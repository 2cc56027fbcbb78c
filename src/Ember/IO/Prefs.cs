using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ember;

/// <summary>The type a preference value was stored with.</summary>
public enum PrefType
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference, as listed by <see cref="Prefs.GetEntries"/>.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, float FloatValue, string? StringValue)
{
    /// <summary>The value as an object (int, float or string).</summary>
    public object Value => Type switch
    {
        PrefType.Int => IntValue,
        PrefType.Float => FloatValue,
        _ => StringValue ?? "",
    };
}

/// <summary>
/// The key-value preference store. Values live in memory; <see cref="Save"/> writes the whole store to the file
/// given to <see cref="Open"/> so that a kill at any moment leaves either the previous or the new store on disk.
/// Without <see cref="Open"/> the store works in memory only.
/// </summary>
public static class Prefs
{
    internal const int FormatVersion = 1;
    internal const string FormatName = "ember-prefs";
    internal const string TempSuffix = ".tmp";
    internal const string CorruptInfix = ".corrupt-";

    /// <summary>The steps of a save, for tests that simulate a kill at each of them.</summary>
    internal enum SaveStep
    {
        TempCreated,
        TempHalfWritten,
        TempFlushed,
        Replaced,
        FolderSynced,
    }

    struct Value
    {
        public PrefType Type;
        public int Int;
        public float Float;
        public string? Str;
    }

    static readonly object gate = new();
    static readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    static string? path;
    static bool dirty;

    /// <summary>Receives one line for each problem the store meets (unreadable file set aside, failed save).</summary>
    public static Action<string>? LogSink { get; set; }

    /// <summary>Called at each step of a save; a test throws from it to stand for a kill at that moment.</summary>
    internal static Action<SaveStep>? SaveHook { get; set; }

    /// <summary>The full path of the bound store file, or null when the store is in memory only.</summary>
    public static string? FilePath
    {
        get { lock (gate) return path; }
    }

    /// <summary>True when a value changed since the last save (or open).</summary>
    public static bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>
    /// Binds the store to a file and loads it, replacing whatever is in memory. A store bound before is saved and
    /// closed first. A file that cannot be read at all is moved aside and the store starts empty; entries that do not
    /// read are skipped (a copy of the file is kept beside it); a temporary file left by a save that never finished
    /// is deleted.
    /// </summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        lock (gate)
        {
            if (path != null) Close();
            var full = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(full);
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The store still works in memory; every save will then report its failure.
                Log($"Prefs: cannot create the folder of '{full}': {e.Message}");
            }

            DiscardUnfinishedSave(full);
            values.Clear();
            dirty = false;
            path = full;
            if (File.Exists(full)) Load(full);
        }
    }

    /// <summary>Saves the store and unbinds it from its file; the store is then empty and in memory only.</summary>
    public static void Close()
    {
        lock (gate)
        {
            if (path != null) Save();
            path = null;
            values.Clear();
            dirty = false;
        }
    }

    /// <summary>
    /// Writes the whole store to its file: to a temporary file in the same folder, flushed to the disk, then renamed
    /// over the old file. Returns false (after logging) when the file could not be written, or when the store has no
    /// file; the values stay in memory either way.
    /// </summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (path == null) return false;
            var bytes = Serialize();
            var temp = path + TempSuffix;
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    SaveHook?.Invoke(SaveStep.TempCreated);
                    int half = bytes.Length / 2;
                    fs.Write(bytes, 0, half);
                    SaveHook?.Invoke(SaveStep.TempHalfWritten);
                    fs.Write(bytes, half, bytes.Length - half);
                    fs.Flush(flushToDisk: true);
                }
                SaveHook?.Invoke(SaveStep.TempFlushed);
                File.Move(temp, path, overwrite: true);
                SaveHook?.Invoke(SaveStep.Replaced);
                // Until the folder is synced, a power cut can bring back the store before this save.
                if (FolderSync.Sync(Path.GetDirectoryName(path)!)) SaveHook?.Invoke(SaveStep.FolderSynced);
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                Log($"Prefs: could not save '{path}': {e.Message}");
                return false;
            }
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0) dirty = true;
            values.Clear();
        }
    }

    /// <summary>The int stored under the key, or the default when the key is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;
    }

    /// <summary>The float stored under the key, or the default when the key is missing or holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;
    }

    /// <summary>The string stored under the key, or the default when the key is missing or holds another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.Str! : defaultValue;
    }

    /// <summary>Stores an int, replacing any value of any type under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, new Value { Type = PrefType.Int, Int = value });

    /// <summary>Stores a float, replacing any value of any type under the key.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Value { Type = PrefType.Float, Float = value });

    /// <summary>Stores a string, replacing any value of any type under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value { Type = PrefType.String, Str = value });
    }

    /// <summary>The type stored under the key, or null when it is missing.</summary>
    public static PrefType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v.Type : null;
    }

    /// <summary>Every key, in ordinal order.</summary>
    public static IReadOnlyList<string> GetKeys()
    {
        lock (gate)
        {
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>Every stored value with its key and type, in ordinal key order.</summary>
    public static IReadOnlyList<PrefEntry> GetEntries()
    {
        lock (gate)
        {
            var list = new List<PrefEntry>(values.Count);
            foreach (var (k, v) in values) list.Add(new PrefEntry(k, v.Type, v.Int, v.Float, v.Str));
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Drops the in-memory store and its binding without saving, as a killed process would.</summary>
    internal static void Abandon()
    {
        lock (gate)
        {
            path = null;
            values.Clear();
            dirty = false;
        }
    }

    static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Type == value.Type && SameValue(old, value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    static bool SameValue(Value a, Value b) => a.Type switch
    {
        PrefType.Int => a.Int == b.Int,
        // Compare bits so that -0 and NaN payloads count as changes.
        PrefType.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.Str, b.Str, StringComparison.Ordinal),
    };

    static void Log(string line) => LogSink?.Invoke(line);

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void DiscardUnfinishedSave(string full)
    {
        var temp = full + TempSuffix;
        if (!File.Exists(temp)) return;
        TryDelete(temp);
        Log($"Prefs: discarded '{temp}', left by a save that did not finish");
    }

    static void Load(string full)
    {
        string? problem;
        var bad = new List<string>();
        try
        {
            problem = Parse(File.ReadAllBytes(full), values, bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null && bad.Count == 0) return;

        if (problem == null)
        {
            // Keep what reads; a copy of the file keeps the rest for a look, and the next save drops them.
            var copy = SetAside(full, keep: true, out var copyError);
            dirty = true;
            var names = string.Join("; ", bad);
            Log(copy != null
                ? $"Prefs: store '{full}': set aside {bad.Count} entr{(bad.Count == 1 ? "y" : "ies")} that do not read ({names}) and kept the other {values.Count}; the file as it was is at '{copy}'"
                : $"Prefs: store '{full}': set aside {bad.Count} entr{(bad.Count == 1 ? "y" : "ies")} that do not read ({names}) and kept the other {values.Count}; no copy could be made ({copyError})");
            return;
        }

        values.Clear();
        var aside = SetAside(full, keep: false, out var moveError);
        Log(aside != null
            ? $"Prefs: store '{full}' is unreadable ({problem}); moved it to '{aside}' and started with defaults"
            : $"Prefs: store '{full}' is unreadable ({problem}) and could not be moved aside ({moveError}); started with defaults");
    }

    static string? SetAside(string full, bool keep, out string? error)
    {
        error = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = full + CorruptInfix + stamp;
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++)
            target = full + CorruptInfix + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (keep) File.Copy(full, target);
            else File.Move(full, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // A local file, never embedded in HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static byte[] Serialize()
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

    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Fills <paramref name="into"/> from a stored file. Returns what makes the whole file unreadable, or null;
    /// entries that do not read are skipped and described in <paramref name="bad"/>.
    /// </summary>
    static string? Parse(byte[] bytes, Dictionary<string, Value> into, List<string> bad)
    {
        // A text editor may have saved it with a byte-order mark.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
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
                || format.GetString() != FormatName)
                return "not a preference store";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var ver))
                return "no format version";
            if (ver != FormatVersion) return $"unknown format version {ver}";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
                return "no entry list";

            int index = 0;
            foreach (var e in entries.EnumerateArray())
            {
                var problem = ParseEntry(e, index++, into);
                if (problem != null) bad.Add(problem);
            }
            return null;
        }
    }

    static string? ParseEntry(JsonElement e, int index, Dictionary<string, Value> into)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var val))
            return $"entry {index} is malformed";
        var key = k.GetString()!;
        Value v;
        switch (t.GetString())
        {
            case "int":
                if (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out var i))
                    return $"'{key}' is not an int";
                v = new Value { Type = PrefType.Int, Int = i };
                break;
            case "float":
                if (!TryReadFloat(val, out var f)) return $"'{key}' is not a float";
                v = new Value { Type = PrefType.Float, Float = f };
                break;
            case "string":
                if (val.ValueKind != JsonValueKind.String) return $"'{key}' is not a string";
                v = new Value { Type = PrefType.String, Str = val.GetString()! };
                break;
            default:
                return $"'{key}' has an unknown type";
        }
        // The first of two entries with one key is the one kept.
        return into.TryAdd(key, v) ? null : $"'{key}' appears twice";
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }
}
