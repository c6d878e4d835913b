using System.Buffers;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change the list (a callback adds a component or destroys a child),
/// in a pooled array: activating and tearing down objects does it for every object, and a copy each would be garbage.
/// </summary>
internal static class Snapshot
{
    /// <summary>The first <paramref name="count"/> items of the array are the list's; hand it back with <see cref="Return{T}"/>.</summary>
    public static T[] Of<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0)
        {
            return [];
        }

        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            copy[i] = list[i];
        }

        return copy;
    }

    public static void Return<T>(T[] copy, int count)
    {
        if (count == 0)
        {
            return;
        }

        // Cleared so the pool keeps no destroyed object alive.
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }
}
