/*
 * Keeps a running total of allocated bytes per type name, fed by the runtime's own GC events for
 * as long as an instance lives. Constructing one is enough to start it: the runtime's event source
 * is switched on when it is announced, and each tick then adds its amount to the shared
 * dictionary. Largest reads the totals under the same lock that the event callback writes them
 * under.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Tumbleberry.Bench;

/// <summary>The runtime's allocation ticks (one about every 100 KB allocated), summed by the type that crossed each.</summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    /// <summary>
    /// Field initializers run before the base constructor, so this exists even if that constructor
    /// already announces sources and events begin to arrive.
    /// </summary>
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);

    public IEnumerable<(string Type, long Bytes)> Largest(int count)
    {
        lock (_bytes)
        {
            return [.. _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value))];
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.PayloadNames is not { } names)
        {
            return;
        }

        var type = eventData.Payload![names.IndexOf("TypeName")] as string ?? "?";
        // A tick without this field adds 0, so its type is still listed.
        var amount = names.IndexOf("AllocationAmount64") is var i and >= 0 ? Convert.ToInt64(eventData.Payload[i], CultureInfo.InvariantCulture) : 0L;
        lock (_bytes)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }
}
