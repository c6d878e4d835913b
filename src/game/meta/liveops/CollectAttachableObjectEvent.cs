using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>The rules of an event whose objects ride on board objects: how many per level and on which hosts.</summary>
public sealed class CollectAttachableObjectEventRulesData : IEventRulesData
{
    [JsonPropertyName("type")]
    public string Type => LiveOpsDataUtility.CollectAttachableObjectEventType;

    /// <summary>The least number of event objects to place in a level.</summary>
    [JsonPropertyName("min_amount_per_level")]
    public int MinAmountPerLevel { get; set; }

    /// <summary>The upper bound of the number drawn, itself excluded.</summary>
    [JsonPropertyName("max_amount_per_level")]
    public int MaxAmountPerLevel { get; set; }

    /// <summary>Board objects with any of these tags are the first choice as hosts.</summary>
    [JsonPropertyName("object_tags")]
    [JsonConverter(typeof(ObjectTagNamesConverter))]
    public ObjectTagType[] ObjectTags { get; set; } = [];

    /// <summary>Board objects with any of these tags fill up when the first choice is too small.</summary>
    [JsonPropertyName("default_tags")]
    [JsonConverter(typeof(ObjectTagNamesConverter))]
    public ObjectTagType[] DefaultTags { get; set; } = [];

    /// <summary>The board-object configuration id of the event object.</summary>
    [JsonPropertyName("event_object_id")]
    public string EventObjectId { get; set; } = string.Empty;
}

/// <summary>
/// Board-object tags as their names: anything else, numbers and combined names included, fails the read, so a
/// misspelt tag never turns into some other tag.
/// </summary>
public sealed class ObjectTagNamesConverter : JsonConverter<ObjectTagType[]>
{
    private static readonly Dictionary<string, ObjectTagType> ByName =
        Enum.GetValues<ObjectTagType>().ToDictionary(t => t.ToString(), t => t, StringComparer.Ordinal);

    public override ObjectTagType[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("Board-object tags must be an array of tag names.");
        }

        var tags = new List<ObjectTagType>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (name is null || !ByName.TryGetValue(name, out var tag))
            {
                throw new JsonException("\"" + (name ?? reader.TokenType.ToString()) + "\" is not a board-object tag name.");
            }

            tags.Add(tag);
        }

        return [.. tags];
    }

    public override void Write(Utf8JsonWriter writer, ObjectTagType[] value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        writer.WriteStartArray();
        foreach (var tag in value)
        {
            writer.WriteStringValue(tag.ToString());
        }

        writer.WriteEndArray();
    }
}

/// <summary>An event whose points are earned by clearing the board objects that carry its objects.</summary>
public sealed class CollectAttachableObjectEventModel : BaseEventModel<CollectAttachableObjectEventRulesData>
{
    private readonly GameplayInitialisationStepsService _stepsService;
    private readonly SignalBus _signalBus;

    public CollectAttachableObjectEventModel(string id, IReadOnlyList<BaseEventMilestoneModel> milestones, IEventThemeData themeData,
        CollectAttachableObjectEventRulesData rulesData, Achievement achievement, GameplayInitialisationStepsService stepsService, SignalBus signalBus)
        : base(id, milestones, themeData, rulesData, achievement)
    {
        ArgumentNullException.ThrowIfNull(stepsService);
        ArgumentNullException.ThrowIfNull(signalBus);
        _stepsService = stepsService;
        _signalBus = signalBus;
    }

    /// <summary>Registers the step that places this event's objects in the level about to start.</summary>
    public override Task ApplyPostGameplayLoadingChanges()
    {
        _stepsService.AddInitialisationStep(typeof(CreateEventObjectsStep), new CreateEventObjectsStep.Payload(Id, Rules, ThemeData));
        return Task.CompletedTask;
    }

    public override void AddCustomEcsSystems() =>
        _signalBus.Fire(new RequestAddEcsSystemSignal(typeof(AddEventScoreOnCollectEventObjectDestroyedSystem), EcsSystemExecuteType.Execute));
}
