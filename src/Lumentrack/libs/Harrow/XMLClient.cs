using System.Text;
using System.Xml;

namespace Wicket.Harrow.Libs;

/// <summary>Loads XML text into <see cref="doc"/>, with or without a leading byte-order mark.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1010", Justification = "an XML document, enumerated as the platform's document is")]
public class XMLClient : XmlDocument
{
    public XmlDocument doc = new() { XmlResolver = null };

    /// <summary>An empty text throws. Document types are refused: the text may come from anywhere.</summary>
    public XMLClient(string text)
    {
        var body = BomIgnore(text);
        if (string.IsNullOrEmpty(body)) throw new ArgumentException("no XML text to load", nameof(text));
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(body), settings);
        doc.Load(reader);
    }

    public static string BomIgnore(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        return text;
    }
}
