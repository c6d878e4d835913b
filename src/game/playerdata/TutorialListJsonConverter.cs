using System.Text.Json;
using System.Text.Json.Serialization;
using CommandSystem;
using Tarnwell.Framework.Logging;

namespace Game.Services;

/// <summary>
/// Reads the record's tutorial list forgivingly: a damaged list, or a damaged entry in it, is left out with a
/// warning rather than failing the whole record, which would set the player's other progress aside with it.
/// </summary>
public sealed class TutorialListJsonConverter : JsonConverter<List<TutorialProgressionData>>
{
    public override List<TutorialProgressionData> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var value = document.RootElement;
        if (value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            Logger.Global.Warn("[Player Data Service] The tutorial list of " + PlayerDataService.FileName + " is "
                + value.ValueKind.ToString().ToLowerInvariant() + ", not a list; tutorials start afresh.");
            return [];
        }

        var list = new List<TutorialProgressionData>();
        var index = 0;
        foreach (var element in value.EnumerateArray())
        {
            index++;
            try
            {
                if (element.Deserialize<TutorialProgressionData>(options) is { } record)
                {
                    list.Add(record);
                }
            }
            catch (JsonException e)
            {
                Logger.Global.Warn("[Player Data Service] Tutorial " + index + " of " + PlayerDataService.FileName + " is left out: " + e.Message);
            }
        }

        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<TutorialProgressionData> value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray();
        foreach (var record in value ?? [])
        {
            JsonSerializer.Serialize(writer, record, options);
        }

        writer.WriteEndArray();
    }
}
