/*
 * Converts vectors for the JSON asset loader, choosing the array or the object form by the token
 * the reader stands on. Both loops stop on the closing token, where the serializer expects a
 * converter to leave the reader. Bad input throws JsonException, which DataAssetLoader.Parse turns
 * into a message with file and field. Writing gives the array form only.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kartwheel.Platform.Content.Json;

/// <summary>Vectors as [x, y, z] (an object with x, y, z is read too).</summary>
public sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> v = stackalloc float[3];
            var n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (n >= 3 || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected [x, y, z] with three numbers");
                v[n++] = reader.GetSingle();
            }
            // The loop rejects a fourth element; this rejects too few, so [1, 2] ends with n at 2
            // and throws.
            if (n != 3) throw new JsonException("expected [x, y, z] with three numbers");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            // Components not named stay 0, so {"y": 2} gives (0, 2, 0).
            var r = Vector3.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var prop = reader.GetString();
                // Moves from the property name to its value.
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number for {prop}");
                var f = reader.GetSingle();
                // Case is ignored, and a repeated component keeps its last value.
                switch (prop?.ToLowerInvariant())
                {
                    case "x": r.X = f; break;
                    case "y": r.Y = f; break;
                    case "z": r.Z = f; break;
                    default: throw new JsonException($"unknown vector component \"{prop}\"");
                }
            }
            return r;
        }
        throw new JsonException("expected a vector [x, y, z]");
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
