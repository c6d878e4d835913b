using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Utils;

/// <summary>Stores a set as a JSON array in its enumeration order; repeated elements collapse on reading.</summary>
public sealed class HashSetJsonConverter<T> : JsonConverter<HashSet<T>>
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(HashSet<T>);

    public override HashSet<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = JsonSerializer.Deserialize<List<T>>(ref reader, options);
        return list is null ? null : [.. list];
    }

    public override void Write(Utf8JsonWriter writer, HashSet<T> value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(value);
        JsonSerializer.Serialize(writer, value.ToList(), options);
    }
}
