using System.Globalization;

namespace Tarnwell.Analytics;

/// <summary>
/// Gives each event of an install its number (<see cref="Event.n"/>). The store holds the start of the next block
/// and is written before a number of a block is given, so a kill skips the rest of a block but never gives a
/// number twice: a number given twice would make the collector drop a new event as a copy.
/// </summary>
/// <remarks>
/// A block starts no lower than the clock's block, one for every millisecond since the Unix epoch. A store made anew
/// (damaged, set aside, deleted) has lost its next block, and the clock's is above every number an earlier store gave
/// unless that store took more than one block a millisecond; an intact store keeps rising even if the clock goes back.
/// </remarks>
public sealed class EventNumbers(DictionaryFile store, TimeProvider clock)
{
    public const string StoreKey = "nextEventNumberBlock";
    public const long BlockSize = 1000;

    private readonly Lock _gate = new();
    private long _next;
    private long _end;

    /// <summary>The first number of the block the clock gives now.</summary>
    public long ClockBlock => Math.Max(0, clock.GetUtcNow().ToUnixTimeMilliseconds()) * BlockSize;

    public long Next()
    {
        lock (_gate)
        {
            if (_next >= _end)
            {
                _next = Math.Max(1, Math.Max(Math.Max(_end, store.GetLong(StoreKey, 1)), ClockBlock));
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
