using System.Text.Json;

namespace Tarnwell.Utils;

/// <summary>
/// Deep copies through a JSON round trip of the type's public data; members the serializer does not see
/// (private fields, delegates) are not copied.
/// </summary>
public static class ObjectCopier
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static M? Clone<M>(M? source) => Clone(source, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReferenceHandler = System.Text.Json.Serialization.ReferenceHandler.Preserve,
        };

        // A curve's keys are not settable members, so without its converter a copy would lose them.
        Game.Utils.EngineValueJson.AddConverters(options.Converters);
        return options;
    }

    public static M? Clone<M>(M? source, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (source is null)
        {
            return default;
        }

        var bytes = JsonSerializer.SerializeToUtf8Bytes(source, source.GetType(), options);
        return (M?)JsonSerializer.Deserialize(bytes, source.GetType(), options);
    }
}
