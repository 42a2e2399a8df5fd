using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Game.Data.Json;

/// <summary>
/// Turns JSON text into the untyped value tree the document model wraps: objects as ordered
/// text-keyed dictionaries, arrays as lists, whole numbers as longs, other numbers as doubles,
/// strings, booleans and null. Parsing is culture-free.
/// </summary>
internal static class JsonRawReader
{
    /// <summary>Nesting deeper than this is refused, so hostile text cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    /// <exception cref="JsonException">The text is not one valid JSON value.</exception>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read()) throw new JsonException("The JSON text is empty");
        var value = ReadValue(ref reader);
        // A second top-level value or other trailing content makes the reader throw here.
        if (reader.Read()) throw new JsonException("Unexpected content after the JSON value");
        return value;
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var dict = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = ReadString(ref reader);
                    reader.Read();
                    // A repeated key keeps its first position and takes the last value.
                    dict[key] = ReadValue(ref reader);
                }
                return dict;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.String:
                return ReadString(ref reader);
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException("Unexpected JSON token " + reader.TokenType);
        }
    }

    private static string ReadString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException e) { throw new JsonException(e.Message, e); }
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> span = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        bool whole = span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (whole && reader.TryGetInt64(out long l)) return l;
        // Whole numbers beyond the 64-bit range still read, as doubles.
        if (reader.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        throw new JsonException("Number out of range: " + Encoding.UTF8.GetString(span));
    }
}
