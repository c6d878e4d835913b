/*
 * Lets the serializer store an observable property as a plain number or string. CanConvert claims
 * the closed BindableProperty types, and CreateConverter picks a converter by the value type:
 * Bare, fitted with a read and a write function, for int, string and float, and SegmentConverter
 * for the A/B segment. The numeric readers accept more token kinds than the writers produce, and
 * answer unusable input with a JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Logging;

namespace Game.DataBinding;

/// <summary>
/// Stores a <see cref="BindableProperty{T}"/> as its bare value. Only the value types below are supported;
/// any other is refused when the serializer first meets it, so a record is never written with a member that
/// has no value. Reading makes a new property holding the value: the serializer hands a converter no
/// existing member, so listeners subscribe once the record is loaded.
/// </summary>
public sealed class BindablePropertyJsonConverter : JsonConverterFactory
{
    /// <summary>
    /// The match is on the exact generic definition, so a class derived from BindableProperty is
    /// not claimed here.
    /// </summary>
    public override bool CanConvert(Type typeToConvert)
    {
        ArgumentNullException.ThrowIfNull(typeToConvert);
        return typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(BindableProperty<>);
    }

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(typeToConvert);
        // The comparisons below are exact, so a nullable int, for example, is refused like any
        // other unlisted type. A new type needs a branch here with both a reader and a writer.
        var valueType = typeToConvert.GetGenericArguments()[0];
        if (valueType == typeof(int))
        {
            return new Bare<int>((ref Utf8JsonReader r) => ReadInt(ref r), (w, v) => w.WriteNumberValue(v));
        }

        if (valueType == typeof(string))
        {
            return new Bare<string?>(ReadString, WriteString);
        }

        if (valueType == typeof(float))
        {
            return new Bare<float>((ref Utf8JsonReader r) => ReadFloat(ref r), (w, v) => w.WriteNumberValue(v));
        }

        if (valueType == typeof(ABTestSegment))
        {
            return new SegmentConverter();
        }

        var message = "$[Bindable Property] Property of type " + typeToConvert.FullName
            + " is not currently supported.Add this as an option on the BindablePropertyConverter.";
        Logger.Global.Error(message);
        throw new NotSupportedException(message);
    }

    /// <summary>
    /// Numbers, booleans and numeric text all become an int; SegmentConverter uses this too. Text
    /// may carry a sign, an exponent or surrounding spaces, but no group separators: "1e2" gives
    /// 100.
    /// </summary>
    internal static int ReadInt(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var exact))
                {
                    return exact;
                }

                // Reached by numbers with a fraction or exponent and by those beyond the int
                // range; ToInt rounds the former and refuses the latter.
                return ToInt(reader.GetDouble());
            case JsonTokenType.True:
                return 1;
            case JsonTokenType.False:
                return 0;
            case JsonTokenType.String:
                if (double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.CurrentCulture, out var parsed))
                {
                    return ToInt(parsed);
                }

                throw new JsonException($"'{reader.GetString()}' is not a number.");
            default:
                throw new JsonException($"A {reader.TokenType} token cannot be read as a whole number.");
        }
    }

    private static int ToInt(double value)
    {
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding comes before the
        // range check, so 2147483647.4 still fits while 2147483647.5 is refused. NaN needs its own
        // test because its comparisons with the limits are false.
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (double.IsNaN(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
        {
            throw new JsonException($"{value.ToString(CultureInfo.InvariantCulture)} does not fit a 32-bit integer.");
        }

        return (int)rounded;
    }

    /// <summary>
    /// Takes the same token kinds as ReadInt but keeps the fraction.
    /// </summary>
    private static float ReadFloat(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetSingle(),
        JsonTokenType.True => 1f,
        JsonTokenType.False => 0f,
        JsonTokenType.String => float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.CurrentCulture, out var parsed)
            ? parsed
            : throw new JsonException($"'{reader.GetString()}' is not a number."),
        _ => throw new JsonException($"A {reader.TokenType} token cannot be read as a number."),
    };

    /// <summary>
    /// Strict, unlike the numeric readers: the number 5 is refused rather than turned into "5".
    /// </summary>
    private static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.String
        ? reader.GetString()
        : throw new JsonException($"A {reader.TokenType} token cannot be read as text.");

    private static void WriteString(Utf8JsonWriter writer, string? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }

    /// <summary>
    /// A delegate of its own because Func cannot pass its argument by ref, and the reader has to
    /// reach the read function by reference.
    /// </summary>
    private delegate TValue ReadValue<out TValue>(ref Utf8JsonReader reader);

    /// <summary>
    /// HandleNull keeps its default here, so a JSON null never reaches Read: the serializer makes
    /// the property itself null. Only the value is stored; ForceInvoke and the listeners are not.
    /// </summary>
    private sealed class Bare<TValue> : JsonConverter<BindableProperty<TValue>>
    {
        private readonly ReadValue<TValue> _read;
        private readonly Action<Utf8JsonWriter, TValue> _write;

        public Bare(ReadValue<TValue> read, Action<Utf8JsonWriter, TValue> write)
        {
            this._read = read;
            this._write = write;
        }

        public override BindableProperty<TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new(_read(ref reader));

        public override void Write(Utf8JsonWriter writer, BindableProperty<TValue> value, JsonSerializerOptions options)
        {
            ArgumentNullException.ThrowIfNull(writer);
            ArgumentNullException.ThrowIfNull(value);
            _write(writer, value.Value);
        }
    }

    /// <summary>A segment the record cannot hold (null, or outside the enumeration) is read as no segment.</summary>
    private sealed class SegmentConverter : JsonConverter<BindableProperty<ABTestSegment>>
    {
        /// <summary>
        /// Routes null to this converter in both directions, so a null in the record still yields a
        /// usable property holding None.
        /// </summary>
        public override bool HandleNull => true;

        public override BindableProperty<ABTestSegment> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return new(ABTestSegment.None);
            }

            // A number outside 0 to 3 becomes None, so 7 reads as None and 2 as SegmentB. Text
            // that is no number, or an object or array, still throws from ReadInt.
            var number = ReadInt(ref reader);
            return new(number is >= (int)ABTestSegment.None and <= (int)ABTestSegment.SegmentC ? (ABTestSegment)number : ABTestSegment.None);
        }

        public override void Write(Utf8JsonWriter writer, BindableProperty<ABTestSegment> value, JsonSerializerOptions options)
        {
            ArgumentNullException.ThrowIfNull(writer);
            if (value is null)
            {
                writer.WriteNumberValue((int)ABTestSegment.None);
                return;
            }

            // Written without a range check; a value outside the enumeration becomes None only
            // when it is read back.
            writer.WriteNumberValue((int)value.Value);
        }
    }
}
