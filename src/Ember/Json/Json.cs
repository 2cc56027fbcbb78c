using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ember;

/// <summary>
/// JSON for plain records: public fields and properties, nested records, lists, arrays and enums (read from names or
/// numbers, written as names). Member names match exactly; members missing from the text keep the values the type
/// gives them; members the type lacks are ignored. Comments and trailing commas are allowed.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions Compact = MakeOptions(indented: false);
    static readonly JsonSerializerOptions Indented = MakeOptions(indented: true);

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = indented,
        };
        o.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads a record of type T. Throws <see cref="JsonFormatException"/> when the text is not valid JSON for T.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) throw new JsonFormatException($"JSON for {type.Name} is empty", null, null, null);
        object? result;
        try
        {
            result = JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw JsonFormatException.From(e, type);
        }
        return result ?? throw new JsonFormatException($"JSON for {type.Name} is null", "$", null, null);
    }

    /// <summary>Writes a value's public fields and properties as JSON.</summary>
    public static string ToJson(object? value, bool prettyPrint = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Indented : Compact);
}

/// <summary>Thrown for JSON text that is malformed or does not fit the record type.</summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>Where in the document the problem lies, such as "$.data[2].title", when known.</summary>
    public string? Path { get; }

    /// <summary>1-based line of the problem, when known.</summary>
    public long? Line { get; }

    /// <summary>1-based byte position in that line, when known.</summary>
    public long? Column { get; }

    public JsonFormatException(string message, string? path, long? line, long? column, Exception? inner = null)
        : base(message, inner)
    {
        Path = path;
        Line = line;
        Column = column;
    }

    internal static JsonFormatException From(JsonException e, Type type)
    {
        // The serializer appends its own "Path: ... | LineNumber: ..." to the message; we say it our way.
        var problem = e.Message;
        int cut = problem.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) problem = problem[..cut];
        long? line = e.LineNumber + 1, column = e.BytePositionInLine + 1;
        var where = e.Path != null ? $"at {e.Path}, " : "";
        var at = line != null ? $" ({where}line {line}, column {column})" : e.Path != null ? $" (at {e.Path})" : "";
        return new JsonFormatException($"JSON for {type.Name} is invalid: {problem.TrimEnd('.')}{at}", e.Path, line, column, e);
    }
}
