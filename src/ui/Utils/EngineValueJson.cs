/*
 * Converts vectors, colours and animation curves to and from compact JSON for System.Text.Json.
 * AddConverters registers one private converter per type, and the serializer then calls their Read
 * and Write methods. Both vector converters share ReadNumbers, while the colour and curve
 * converters parse their own forms. Input of the wrong shape raises a JsonException rather than
 * being filled in or cut short. Each Read starts on the value's first token and must leave the
 * reader on its last one, as the serializer requires.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Rendering;

namespace Game.Utils;

/// <summary>
/// JSON forms of the engine's small values: vectors as arrays of numbers, colours as "#RRGGBB" or
/// "#RRGGBBAA", curves as arrays of keys.
/// </summary>
public static class EngineValueJson
{
    /// <summary>
    /// Appends to the list, and the serializer takes the first converter that fits a type, so one
    /// already present for the same type wins. When the list belongs to a JsonSerializerOptions,
    /// call this before those options are first used, because they become read-only then.
    /// </summary>
    public static void AddConverters(IList<JsonConverter> converters)
    {
        ArgumentNullException.ThrowIfNull(converters);
        converters.Add(new Vector2Converter());
        converters.Add(new Vector3Converter());
        converters.Add(new ColorConverter());
        converters.Add(new AnimationCurveConverter());
    }

    /// <summary>
    /// Reads exactly count numbers and ends on the closing bracket. With a count of 2, [1] fails
    /// when the bracket turns up in place of the second number, and [1,2,3] fails when the 3 turns
    /// up in place of the bracket.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"A {what} is an array of {count} numbers.");
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"A {what} is an array of {count} numbers.");
            }

            values[i] = reader.GetSingle();
        }

        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException($"A {what} is an array of {count} numbers.");
        }

        return values;
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "2D vector");
            return new Vector2(v[0], v[1]);
        }

        /// <summary>
        /// Utf8JsonWriter rejects NaN and infinity with an ArgumentException, so the components
        /// must be finite; the same holds for the 3D vectors and curve keys below.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 3, "3D vector");
            return new Vector3(v[0], v[1], v[2]);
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

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A token that is not a string becomes empty text, which the length test below rejects
            // with the same message as a malformed colour.
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : string.Empty;
            // The length is tested first, so text[0] is never read from empty text. Seven or nine
            // characters leave six or eight hex digits after the '#', which fit a uint, and
            // AllowHexSpecifier admits no sign or spaces.
            if (text.Length is not (7 or 9) || text[0] != '#'
                || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                throw new JsonException("A colour is written \"#RRGGBB\" or \"#RRGGBBAA\".");
            }

            // Six digits carry no alpha, so they move up one byte and alpha becomes 255. "#FF8000"
            // parses as 0x00FF8000 and becomes 0xFF8000FF, which the shifts below split into 255,
            // 128, 0 and 255.
            if (text.Length == 7)
            {
                rgba = (rgba << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            var (r, g, b, a) = value.ToBytes();
            // Alpha is written even when opaque, so a colour read from "#FF8000" is written back
            // as "#FF8000FF".
            writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
        }
    }

    /// <summary>An array of keys, each [time, value] or [time, value, in tangent, out tangent].</summary>
    private sealed class AnimationCurveConverter : JsonConverter<AnimationCurve>
    {
        /// <summary>
        /// Walks two levels of arrays: the outer loop takes one key per turn and the inner loop
        /// gathers that key's numbers. An empty outer array gives a curve to which no key was
        /// added.
        /// </summary>
        public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            const string Shape = "A curve is an array of keys [time, value] or [time, value, inTangent, outTangent].";
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException(Shape);
            }

            var curve = new AnimationCurve();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    throw new JsonException(Shape);
                }

                var numbers = new List<float>(4);
                // Stops at the first token that is not a number. The check below accepts only a
                // closing bracket there, so [0,"a"] fails on its string and [0,1,2] on its count
                // of three.
                while (reader.Read() && reader.TokenType == JsonTokenType.Number)
                {
                    numbers.Add(reader.GetSingle());
                }

                if (reader.TokenType != JsonTokenType.EndArray || numbers.Count is not (2 or 4))
                {
                    throw new JsonException(Shape);
                }

                var key = numbers.Count == 2
                    ? new Keyframe(numbers[0], numbers[1])
                    : new Keyframe(numbers[0], numbers[1], numbers[2], numbers[3]);
                // A negative result is taken to mean that the time is already in use, so
                // [[0,1],[0,2]] is refused instead of silently losing a key.
                if (curve.AddKey(key) < 0)
                {
                    throw new JsonException($"A curve has two keys at time {numbers[0].ToString(CultureInfo.InvariantCulture)}.");
                }
            }

            return curve;
        }

        /// <summary>
        /// Writes the four-number form for every key, so a key read from [time, value] is written
        /// back with its tangents spelled out.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var key in value.Keys)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(key.Time);
                writer.WriteNumberValue(key.Value);
                writer.WriteNumberValue(key.InTangent);
                writer.WriteNumberValue(key.OutTangent);
                writer.WriteEndArray();
            }

            writer.WriteEndArray();
        }
    }

}
