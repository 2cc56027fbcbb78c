using System.Text;
using System.Text.Json;

namespace Lumentrack.App;

/// <summary>
/// How this machine's window was left: a small file of the data folder, apart from the child's progress in the
/// preference store, because it belongs to the screen and not to the player.
/// </summary>
public static class WindowSettings
{
    public const string FileName = "window.json";
    /// <summary>Anything longer is not a file this app wrote.</summary>
    const int MaxBytes = 4096;

    /// <summary>The remembered fullscreen choice, or null when none was made or the file does not read.</summary>
    public static bool? ReadFullscreen(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) return null;
            return ParseFullscreen(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The "fullscreen" member of the file's JSON object when it is true or false; null for anything else.</summary>
    public static bool? ParseFullscreen(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) return null;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("fullscreen", out var v)) return null;
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Remembers the choice; a folder that cannot be written only costs the memory of it (false).</summary>
    public static bool WriteFullscreen(string dataDir, bool fullscreen)
    {
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        try
        {
            // Written aside and moved over, so a crash leaves the old file or the new one, never half of one.
            File.WriteAllText(temp, $"{{\"fullscreen\": {(fullscreen ? "true" : "false")}}}\n", new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
