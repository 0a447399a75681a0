using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.App.Content;

/// <summary>
/// Reads and writes a painting's cell numbers (an array of integers) exactly as the serializer's own array form
/// does, but straight into an array of the right length: a definition of 96 × 96 cells is nine thousand numbers, and
/// the general path spent most of a thousand-painting start-up growing and copying lists of them.
/// </summary>
public sealed class CellNumbersConverter : JsonConverter<int[]>
{
    public override int[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected an array of whole numbers, found {reader.TokenType}");
        var buffer = ArrayPool<int>.Shared.Rent(1024);
        var count = 0;
        try
        {
            while (true)
            {
                if (!reader.Read()) throw new JsonException("The array of whole numbers is cut short");
                if (reader.TokenType == JsonTokenType.EndArray) break;
                // As the strict number rule: a number token that is a 32-bit whole number, nothing else.
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
                    throw new JsonException($"Expected a whole number at position {count} of the array, found {Describe(ref reader)}");
                if (count == buffer.Length)
                {
                    var larger = ArrayPool<int>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(larger);
                    ArrayPool<int>.Shared.Return(buffer);
                    buffer = larger;
                }
                buffer[count++] = value;
            }
            return buffer.AsSpan(0, count).ToArray();
        }
        finally
        {
            ArrayPool<int>.Shared.Return(buffer);
        }
    }

    public override void Write(Utf8JsonWriter writer, int[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var n in value) writer.WriteNumberValue(n);
        writer.WriteEndArray();
    }

    private static string Describe(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? "a number that is not a 32-bit whole number" : reader.TokenType.ToString();
}
