using System.Diagnostics.CodeAnalysis;
using Tarnwell.Framework.Logging;

namespace Game.Meta.Models;

/// <summary>
/// The closed table of event types: which model and which rules record each type string stands for. A type is
/// only ever looked up here, never built from a name in the payload.
/// </summary>
public static class LiveOpsDataUtility
{
    public const string CollectAttachableObjectEventType = "collect_attachable_object_event";

    private static readonly Dictionary<string, Type> EventTypeToEventModelType = new(StringComparer.Ordinal)
    {
        [CollectAttachableObjectEventType] = typeof(CollectAttachableObjectEventModel),
    };

    private static readonly Dictionary<string, Type> EventTypeToEventRulesDataType = new(StringComparer.Ordinal)
    {
        [CollectAttachableObjectEventType] = typeof(CollectAttachableObjectEventRulesData),
    };

    public static bool TryGetEventModelType(string? eventType, [NotNullWhen(true)] out Type? modelType) =>
        TryGet(EventTypeToEventModelType, eventType, " not mapped to an event model type.", out modelType);

    public static bool TryGetEventRulesDataType(string? eventType, [NotNullWhen(true)] out Type? rulesType) =>
        TryGet(EventTypeToEventRulesDataType, eventType, " not mapped to an event rule data type.", out rulesType);

    private static bool TryGet(Dictionary<string, Type> table, string? eventType, string missing, [NotNullWhen(true)] out Type? type)
    {
        if (eventType is not null && table.TryGetValue(eventType, out type))
        {
            return true;
        }

        Logger.Global.Error("[LiveOps] Event type " + eventType + missing);
        type = null;
        return false;
    }
}
