/*
 * Converts colours for the JSON asset loader, choosing by the token the reader stands on: a string
 * goes to Color.TryParseHex, an array is read number by number. Anything else throws
 * JsonException, which DataAssetLoader.Parse turns into a message with file and field. Writing
 * gives the ToHex string, whichever form was read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Content.Json;

/// <summary>Colours as "#RRGGBB" / "#RRGGBBAA" or as [r, g, b(, a)] in 0..1.</summary>
public sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var s = reader.GetString();
            if (Color.TryParseHex(s, out var c)) return c;
            throw new JsonException($"\"{s}\" is not a colour (expected #RRGGBB or #RRGGBBAA)");
        }
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> v = stackalloc float[4];
            // Alpha starts at 1, so [1, 0, 0] gives (1, 0, 0, 1).
            v[3] = 1f;
            var n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before the store, so a fifth element throws JsonException
                // rather than indexing past the span.
                if (n >= 4 || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected [r, g, b] or [r, g, b, a]");
                v[n++] = reader.GetSingle();
            }
            if (n < 3) throw new JsonException("expected [r, g, b] or [r, g, b, a]");
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw new JsonException("expected a colour \"#RRGGBB\"");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        => writer.WriteStringValue(value.ToHex());
}
