using System.Globalization;

namespace Tarnwell.Analytics;

/// <summary>
/// Gives each event of an install its number (<see cref="Event.n"/>). The store holds the start of the next block
/// and is written before a number of a block is given, so a kill skips the rest of a block but never gives a
/// number twice: a number given twice would make the collector drop a new event as a copy.
/// </summary>
public sealed class EventNumbers(DictionaryFile store)
{
    public const string StoreKey = "nextEventNumberBlock";
    public const long BlockSize = 1000;

    private readonly Lock _gate = new();
    private long _next;
    private long _end;

    public long Next()
    {
        lock (_gate)
        {
            if (_next >= _end)
            {
                _next = Math.Max(1, Math.Max(_end, store.GetLong(StoreKey, 1)));
                _end = _next + BlockSize;
                store.PutData(StoreKey, _end.ToString(CultureInfo.InvariantCulture), flush: true);
            }

            return _next++;
        }
    }

    /// <summary>Numbers <paramref name="anEvent"/> unless it has its number already.</summary>
    public void Stamp(Event anEvent)
    {
        ArgumentNullException.ThrowIfNull(anEvent);
        anEvent.n ??= Next();
    }
}
