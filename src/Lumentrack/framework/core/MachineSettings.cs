using System.Text.Encodings.Web;
using System.Text.Json;
using Ember;

namespace Wicket;

/// <summary>
/// Settings of this machine rather than of the child's play (the language a parent chose): a small JSON object
/// of strings in "settings.json" in the data folder, apart from the preference store, so clearing the progress
/// keeps them. Read when asked, written whole through a temporary file; a file that does not read counts as empty.
/// </summary>
public static class MachineSettings
{
    public const string FileName = "settings.json";
    const string TempSuffix = ".tmp";
    /// <summary>Far above what the settings need; a larger file (or an endless one) is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    static readonly JsonWriterOptions writerOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string FilePath => Path.Combine(FrameworkSettings.DataFolder, FileName);

    /// <summary>The string stored under the key, or null when there is none or the file does not read.</summary>
    public static string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read().TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Stores a string under the key, keeping the other entries; false (after a log line) when the file cannot be written.</summary>
    public static bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var all = Read();
        if (all.TryGetValue(key, out var old) && old == value) return true;
        all[key] = value;
        var path = FilePath;
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize(all);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            FolderSync.Sync(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            Log.Warning($"the machine settings '{path}' cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Every entry of the file; empty when it is missing, too large, not a plain file (a pipe would hold the start
    /// for ever) or not a JSON object (members that are not strings are left out).
    /// </summary>
    public static Dictionary<string, string> Read()
    {
        var path = FilePath;
        var bytes = DataFile.Read(path, MaxBytes, out var missing, out var reason);
        if (bytes == null)
        {
            if (missing != DataFileProblem.Missing) Log.Warning($"the machine settings '{path}' are ignored: {reason}");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        var parsed = Parse(bytes, out var problem);
        if (problem != null) Log.Warning($"the machine settings '{path}' are ignored: {problem}");
        return parsed;
    }

    /// <summary>The string members of a JSON object; <paramref name="problem"/> says why nothing was read.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        if (bytes.Length > MaxBytes)
        {
            problem = $"larger than {MaxBytes} bytes";
            return result;
        }
        // A file saved by an editor may start with a byte-order mark.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "not UTF-8 text";
            return result;
        }
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return result;
            }
            foreach (var m in doc.RootElement.EnumerateObject())
                if (m.Value.ValueKind == JsonValueKind.String) result[m.Name] = m.Value.GetString()!;
        }
        catch (JsonException e)
        {
            result.Clear();
            problem = "not JSON: " + e.Message;
        }
        return result;
    }

    static byte[] Serialize(Dictionary<string, string> all)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, writerOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in all.OrderBy(e => e.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
        }
        ms.Write("\n"u8);
        return ms.ToArray();
    }
}
