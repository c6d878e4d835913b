/*
 * Add and Remove each give Swap a function that builds a new delegate from the current one, and
 * Swap retries until no other thread has changed the field meanwhile.
 */
namespace Tarnwell.Framework.Core.Common;

/// <summary>Handler lists swapped in by compare-and-exchange, so subscribing is safe from any thread.</summary>
public static class EventSwap
{
    public static void Add<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, current => (T?)Delegate.Combine(current, handler));

    public static void Remove<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, current => (T?)Delegate.Remove(current, handler));

    private static void Swap<T>(ref T? field, Func<T?, T?> change)
        where T : Delegate
    {
        T? seen;
        T? current = Volatile.Read(ref field);
        do
        {
            // A lost race runs the change again on the newer list, so it must have no side
            // effects.
            seen = current;
            current = Interlocked.CompareExchange(ref field, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
