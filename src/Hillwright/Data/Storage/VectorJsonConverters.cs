/*
 * Lets JsonSerializer store Vec2, Vec3 and Quat through three private converters, which
 * TerrainAssetStore adds to its options by way of All. Each converter holds just its key names and
 * leaves the token work to ReadComponents and WriteComponents. The order of Names ties both
 * directions together: position i in the array is the i-th constructor argument on reading and the
 * i-th value on writing. Malformed input raises JsonException, which the store turns into an error
 * with file and field.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Mathematics;

namespace Hillwright.Data.Storage;

/// <summary>Vectors and rotations as objects with lower-case component keys; a missing component reads as 0.</summary>
internal static class VectorJsonConverters
{
    public static IEnumerable<JsonConverter> All() => [new Vec2Converter(), new Vec3Converter(), new QuatConverter()];

    /// <summary>
    /// Enters on the StartObject token and leaves the reader on the matching EndObject, as the
    /// serializer requires of a converter. Keys may come in any order; the result follows names.
    /// </summary>
    private static float[] ReadComponents(ref Utf8JsonReader reader, string[] names)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected an object with {string.Join(", ", names)}");
        }

        // Starts zeroed, so {"y": 2} read with x, y, z gives [0, 2, 0].
        var values = new float[names.Length];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            // The match is case-sensitive, so "X" is refused; a repeated key overwrites the
            // earlier value.
            var index = Array.IndexOf(names, key);
            if (index < 0)
            {
                throw new JsonException($"unknown component '{key}'");
            }

            reader.Read();
            // Quoted numbers and null stop here, before GetSingle, which accepts number tokens
            // only.
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"component '{key}' must be a number");
            }

            values[index] = reader.GetSingle();
            // A number too large for a float, such as 1e39, arrives as infinity and is refused
            // here.
            if (!float.IsFinite(values[index]))
            {
                throw new JsonException($"component '{key}' is out of range");
            }
        }

        return values;
    }

    /// <summary>
    /// Needs at least as many values as names, in the same order.
    /// </summary>
    private static void WriteComponents(Utf8JsonWriter writer, string[] names, ReadOnlySpan<float> values)
    {
        writer.WriteStartObject();
        for (var i = 0; i < names.Length; i++)
        {
            writer.WriteNumber(names[i], values[i]);
        }

        writer.WriteEndObject();
    }

    private sealed class Vec2Converter : JsonConverter<Vec2>
    {
        private static readonly string[] Names = ["x", "y"];

        public override Vec2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, Names);
            return new Vec2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vec2 value, JsonSerializerOptions options) =>
            WriteComponents(writer, Names, [value.X, value.Y]);
    }

    private sealed class Vec3Converter : JsonConverter<Vec3>
    {
        private static readonly string[] Names = ["x", "y", "z"];

        public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, Names);
            return new Vec3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options) =>
            WriteComponents(writer, Names, [value.X, value.Y, value.Z]);
    }

    private sealed class QuatConverter : JsonConverter<Quat>
    {
        /// <summary>
        /// The scalar part w comes last, matching the Quat constructor call in Read.
        /// </summary>
        private static readonly string[] Names = ["x", "y", "z", "w"];

        public override Quat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, Names);
            return new Quat(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quat value, JsonSerializerOptions options) =>
            WriteComponents(writer, Names, [value.X, value.Y, value.Z, value.W]);
    }
}
