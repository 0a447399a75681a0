using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.Platform.Logging;

namespace Tessera.App.Content;

/// <summary>
/// The JSON forms of the records: members named exactly as the fields (case-sensitive) and written in declared
/// order; unknown members are ignored and missing ones keep their zero value.
/// </summary>
public static class JsonForms
{
    /// <summary>The JSON form of a record.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>Reads a record; a malformed text gives false and the reason, never an exception.</summary>
    public static bool TryRead<T>(string text, out T? value, out string error) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize(text, TypeInfo<T>());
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

    /// <summary>Reads a record from UTF-8 bytes; a malformed text gives false and the reason, never an exception.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out T? value, out string error) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize(utf8, TypeInfo<T>());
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

    // The serializer code is generated at build time (no reflection), so a trimmed build keeps everything it needs;
    // a record type missing from the context below fails loudly here rather than silently at run time.
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        JsonFormsContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} has no JSON form");
}

/// <summary>The generated serializers of every JSON form the game reads or writes.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(PaintingItemData))]
[JsonSerializable(typeof(UndoHistoryData))]
[JsonSerializable(typeof(List<PaintingItemData>))]
[JsonSerializable(typeof(NumberCategory))]
[JsonSerializable(typeof(List<NumberCategory>))]
[JsonSerializable(typeof(PaintingItemDataSave))]
// The array of pairs would take the generated name "Vector2IntArray", which the record step already has.
[JsonSerializable(typeof(Tessera.Platform.Mathematics.Vector2Int[]), TypeInfoPropertyName = "Vector2IntPairs")]
internal sealed partial class JsonFormsContext : JsonSerializerContext;
