using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Logging;

namespace Game.Meta.Models;

/// <summary>
/// Reads a rules object into the record its "type" names in the event type table; a type the table does not
/// know gives no rules. Rules records are written field by field as their own type.
/// </summary>
public sealed class LiveOpsEventRuleJsonConverter : JsonConverter<IEventRulesData>
{
    public const string UnknownTypeMessage = "[LiveOpsEventRuleJsonConverter] Couldn't find appropriate cast type for";

    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(IEventRulesData);

    public override IEventRulesData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("An event's rules must be a JSON object, not " + root.ValueKind.ToString() + ".");
        }

        var type = root.TryGetProperty("type", out var member) && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
        if (!LiveOpsDataUtility.TryGetEventRulesDataType(type, out var rulesType))
        {
            Logger.Global.Error(UnknownTypeMessage + " \"" + type + "\".");
            return null;
        }

        return (IEventRulesData?)root.Deserialize(rulesType, options);
    }

    public override void Write(Utf8JsonWriter writer, IEventRulesData value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }
}
