using System.Security.Cryptography;
using System.Text;

namespace Ember.Networking;

/// <summary>
/// Fields of an HTML form to post. Text fields alone go as application/x-www-form-urlencoded;
/// once a file part is added the whole form goes as multipart/form-data.
/// </summary>
public sealed class WebForm
{
    readonly List<Part> parts = new();
    string? boundary;

    sealed record Part(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType);

    public int Count => parts.Count;

    /// <summary>True once a binary part makes the form multipart.</summary>
    public bool IsMultipart
    {
        get
        {
            foreach (var p in parts) if (p.Data != null) return true;
            return false;
        }
    }

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parts.Add(new Part(name, value ?? "", null, null, null));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        CheckHeaderSafe(name, nameof(name));
        if (fileName != null) CheckHeaderSafe(fileName, nameof(fileName));
        if (mimeType != null) CheckHeaderSafe(mimeType, nameof(mimeType));
        parts.Add(new Part(name, null, data, fileName, mimeType ?? "application/octet-stream"));
    }

    /// <summary>The content type the encoded body must be sent with.</summary>
    public string ContentType => IsMultipart ? $"multipart/form-data; boundary=\"{Boundary}\"" : "application/x-www-form-urlencoded";

    string Boundary => boundary ??= "ember-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>The encoded body.</summary>
    public byte[] GetData() => IsMultipart ? EncodeMultipart() : EncodeUrl();

    /// <summary>Encodes name/value pairs as a query or urlencoded body ("a=1&amp;b=x%20y").</summary>
    public static string UrlEncode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        return sb.ToString();
    }

    byte[] EncodeUrl()
    {
        var pairs = new List<KeyValuePair<string, string>>(parts.Count);
        foreach (var p in parts) pairs.Add(new(p.Name, p.Text!));
        return Encoding.ASCII.GetBytes(UrlEncode(pairs));
    }

    byte[] EncodeMultipart()
    {
        var ms = new MemoryStream();
        void Write(string s) { var b = Encoding.UTF8.GetBytes(s); ms.Write(b, 0, b.Length); }
        string b = Boundary;
        foreach (var p in parts)
        {
            Write($"--{b}\r\n");
            if (p.Data == null)
            {
                Write($"Content-Disposition: form-data; name=\"{Quote(p.Name)}\"\r\n");
                Write("Content-Type: text/plain; charset=utf-8\r\n\r\n");
                Write(p.Text!);
            }
            else
            {
                Write($"Content-Disposition: form-data; name=\"{Quote(p.Name)}\"; filename=\"{Quote(p.FileName ?? p.Name)}\"\r\n");
                Write($"Content-Type: {p.MimeType}\r\n\r\n");
                ms.Write(p.Data, 0, p.Data.Length);
            }
            Write("\r\n");
        }
        Write($"--{b}--\r\n");
        return ms.ToArray();
    }

    // A quote or line break in a name would let a field forge the part's headers.
    static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "%0D").Replace("\n", "%0A");

    static void CheckHeaderSafe(string s, string param)
    {
        if (s.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("line breaks are not allowed", param);
    }
}
