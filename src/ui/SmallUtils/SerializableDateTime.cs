using System.Globalization;
using System.Text.Json.Serialization;

namespace Tarnwell.Utils;

/// <summary>
/// A date-time kept in data as invariant text ("MM/dd/yyyy HH:mm:ss"). The text is read back in the culture it
/// was written in, so a device set to a day-first culture reads the same date (whole seconds survive; fractions
/// and the kind do not). The record serializer runs the two hooks itself, so the text is never written empty.
/// </summary>
public sealed class SerializableDateTime : IJsonOnSerializing, IJsonOnDeserialized
{
    public SerializableDateTime()
    {
    }

    public SerializableDateTime(DateTime dateTime)
    {
        DateTime = dateTime;
    }

    [JsonIgnore]
    public DateTime DateTime { get; set; }

    [JsonPropertyName("_dateTime")]
    public string? SerializedText { get; set; }

    public static implicit operator DateTime(SerializableDateTime value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.DateTime;
    }

    public static implicit operator SerializableDateTime(DateTime value) => new(value);

    public void OnBeforeSerialize() => SerializedText = DateTime.ToString(CultureInfo.InvariantCulture);

    public void OnAfterDeserialize() =>
        DateTime = DateTime.TryParse(SerializedText, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed) ? parsed : default;

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
