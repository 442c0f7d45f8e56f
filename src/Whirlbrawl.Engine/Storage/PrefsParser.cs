using System.Text.Json;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// Reads <c>prefs.json</c> as far as it makes sense: every entry that is a 32-bit integer under
/// a key that decodes is kept, anything else is dropped and counted, and a file cut short keeps
/// the entries before the cut. A player's progress is never thrown away for one bad byte.
/// </summary>
internal static class PrefsParser
{
    /// <summary>
    /// Reads <paramref name="json"/> into <paramref name="into"/>. Returns why the text is
    /// damaged, or null when all of it was fine.
    /// </summary>
    public static string? Parse(ReadOnlySpan<byte> json, Dictionary<string, int> into) => Parse(json, into, out _);

    /// <summary>
    /// As <see cref="Parse(ReadOnlySpan{byte}, Dictionary{string, int})"/>; <paramref name="repeated"/>
    /// names a key that a hand edit left twice or more (its last value is the one kept), or is null.
    /// </summary>
    public static string? Parse(ReadOnlySpan<byte> json, Dictionary<string, int> into, out string? repeated)
    {
        repeated = null;
        // Tolerate a byte-order mark left by a hand edit; the reader rejects it.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        if (json.Trim(" \t\r\n"u8).IsEmpty)
        {
            return "the file is empty";
        }

        var reader = new Utf8JsonReader(json);
        int dropped = 0;
        string? firstDropped = null;
        string? pendingKey = null;
        int pendingValue = 0;
        long pendingEnd = 0;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return $"the top level is {Describe(reader.TokenType)}, not an object";
            }

            while (true)
            {
                reader.Read();

                // An entry counts once the text after it proves its value was not cut short.
                if (pendingKey != null)
                {
                    if (!into.TryAdd(pendingKey, pendingValue))
                    {
                        into[pendingKey] = pendingValue;
                        repeated ??= pendingKey;
                    }

                    pendingKey = null;
                }

                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    break;
                }

                string? key = DecodeKey(ref reader);
                reader.Read();
                if (key != null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
                {
                    pendingKey = key;
                    pendingValue = value;
                    pendingEnd = reader.BytesConsumed;
                    continue;
                }

                dropped++;
                firstDropped ??= key == null ? "a key that is not valid text" : $"\"{JsonEncodedText.Encode(key)}\"";
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    reader.Skip();
                }
            }

            // Only white space may follow the object.
            reader.Read();
        }
        catch (JsonException e)
        {
            if (pendingKey != null && FollowedByDelimiter(json, pendingEnd))
            {
                into[pendingKey] = pendingValue;
            }

            return $"not valid JSON from line {e.LineNumber + 1} on: {DataDirectory.OneLine(e.Message)}";
        }

        return dropped == 0
            ? null
            : $"{dropped} {(dropped == 1 ? "entry is" : "entries are")} not a 32-bit integer under a readable key, first {firstDropped}";
    }

    /// <summary>The key as text, or null when its bytes are not valid UTF-8 or it escapes a lone surrogate.</summary>
    private static string? DecodeKey(ref Utf8JsonReader reader)
    {
        string key;
        try
        {
            key = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return null;
        }

        return StoreKey.IsValid(key) ? key : null;
    }

    private static bool FollowedByDelimiter(ReadOnlySpan<byte> json, long end)
    {
        ReadOnlySpan<byte> rest = json[(int)end..].TrimStart(" \t\r\n"u8);
        return !rest.IsEmpty && rest[0] is (byte)',' or (byte)'}';
    }

    private static string Describe(JsonTokenType kind) => kind switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => kind.ToString(),
    };
}
