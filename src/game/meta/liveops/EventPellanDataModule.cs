using Tarnwell.Framework.Services.Pellan;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>Fetches one event's own document.</summary>
public interface IPellanDataModule
{
    /// <summary>The event key the module fetches for.</summary>
    string Id { get; set; }

    /// <summary>Hears the reply's data and the record type to build from it.</summary>
    Action<IReadOnlyDictionary<string, object?>, Type>? ConfigDataFetched { get; set; }

    void FetchConfigData(string eventKey);
}

/// <summary>Reads an event's document by the definition's "id" and "kvs_variant".</summary>
public sealed class EventPellanDataModule(string id, VantisEventData? vantisEventData, Func<IPellanService?> pellan) : IPellanDataModule
{
    public const string NoDefinitionMessage = "[Pellan Event] EventPellanDataModule No experiment data found.";
    public const string EmptyReplyMessage = "[Pellan Event] EventPellanDataModule Received KVS data is null or empty.";

    private readonly Func<IPellanService?> _pellan = pellan ?? throw new ArgumentNullException(nameof(pellan));

    public string Id { get; set; } = id;

    public Action<IReadOnlyDictionary<string, object?>, Type>? ConfigDataFetched { get; set; }

    public VantisEventData? vantisEventData { get; } = vantisEventData;

    /// <param name="eventKey">Not used: the definition says where the document is.</param>
    public void FetchConfigData(string eventKey)
    {
        if (vantisEventData is not { } definition)
        {
            EngineConsole.Log(NoDefinitionMessage);
            return;
        }

        if (_pellan() is not { } pellan)
        {
            EngineConsole.LogWarning("[Pellan Event] EventPellanDataModule The live-ops configuration is not available; " + Id + " is not fetched.");
            return;
        }

        pellan.GetConfigData(definition.Id ?? string.Empty, definition.KvsVariant ?? string.Empty, data =>
        {
            if (data.Data is not { Count: > 0 } map)
            {
                EngineConsole.Log(EmptyReplyMessage);
                return;
            }

            ConfigDataFetched?.Invoke(map, typeof(PellanEventData));
        }, code => EngineConsole.LogWarning("[Pellan Event] EventPellanDataModule The document of " + Id + " could not be read (error " + code + ")."));
    }
}
