using System.Text.Json;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>Turns a live-ops reply, a map of member names to values, into a record.</summary>
public static class KVSUtils
{
    public const string EmptyDictionaryMessage = "[Pellan Event] EventPellanDataModule Dictionary is null or empty.";
    public const string ConversionErrorMessage = "[Pellan Event] EventPellanDataModule Error converting PellanKVStoreData to JSON: ";

    /// <returns>The record, or none when the map is empty or does not read as <typeparamref name="T"/>.</returns>
    public static T? FromDictionary<T>(IReadOnlyDictionary<string, object?>? dictionary)
        where T : class
    {
        if (dictionary is null || dictionary.Count == 0)
        {
            EngineConsole.Log(EmptyDictionaryMessage);
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(dictionary));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            EngineConsole.LogError(ConversionErrorMessage + e.Message);
            return null;
        }
    }
}
