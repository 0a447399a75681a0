using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.Logging;

namespace Tessera.App.Content;

/// <summary>
/// The JSON forms of the records: members named exactly as the fields (case-sensitive) and written in declared
/// order; unknown members are ignored and missing ones keep their zero value.
/// </summary>
public static class JsonForms
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The JSON form of a record.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; a malformed text gives false and the reason, never an exception.</summary>
    public static bool TryRead<T>(string text, out T? value, out string error) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a record, writing a failure to the error log with <paramref name="source"/>; none on failure.</summary>
    public static T? Read<T>(string text, string source) where T : class
    {
        if (TryRead<T>(text, out var value, out var error)) return value;
        Log.Error($"Cannot read {typeof(T).Name} from {source}: {error}");
        return null;
    }

    /// <summary>Reads a JSON array of records; none (and an error line) when the text is not such an array.</summary>
    public static List<T>? ReadList<T>(string text, string source) where T : class => Read<List<T>>(text, source);
}
