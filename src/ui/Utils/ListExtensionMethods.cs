using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;

namespace Game.Utils;

public static class ArrayExtensionMethods
{
    public static bool IsNullOrEmpty<M>(this M[]? array) => array is null || array.Length == 0;
}

public static class ListExtensionMethods
{
    public static bool IsNullOrEmpty<M>(this IList<M>? list) => list is null || list.Count == 0;

    /// <summary>One entry drawn from the engine's random source.</summary>
    public static M Random<M>(this IList<M> list) => list.Random(FrameworkEngine.Current.Random);

    /// <summary>One entry drawn uniformly from <paramref name="random"/>; a single entry is returned without a draw.</summary>
    public static M Random<M>(this IList<M> list, SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        return list.Count switch
        {
            // Indexing an empty list fails with what an indexer would throw.
#pragma warning disable CA2201
            0 => throw new IndexOutOfRangeException("List needs at least one entry to call Random()"),
#pragma warning restore CA2201
            1 => list[0],
            _ => list[random.Range(0, list.Count)],
        };
    }

    /// <summary>Fisher–Yates in place with a fresh generator per call.</summary>
    // The unseeded form is the convenience callers ask for; replayable code passes a seeded source.
#pragma warning disable RS0030
    public static void Shuffle<M>(this IList<M> list) => Shuffle(list, new System.Random().Next);
#pragma warning restore RS0030

    /// <summary>Fisher–Yates in place drawing from <paramref name="random"/>, so a seed repeats the order.</summary>
    public static void Shuffle<M>(this IList<M> list, SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Shuffle(list, n => random.Range(0, n));
    }

    /// <summary>Removes the item's first occurrence, if any, then inserts it at <paramref name="index"/> of what remains.</summary>
    public static void InsertOrMove<M>(this IList<M> list, int index, M item)
    {
        ArgumentNullException.ThrowIfNull(list);
        var at = list.IndexOf(item);

        // Checked before the removal: a refused move must not lose the item.
        var last = at >= 0 ? list.Count - 1 : list.Count;
        if (index < 0 || index > last)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index,
                "The position after any removal must lie between 0 and " + last.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the list is unchanged.");
        }

        if (at >= 0)
        {
            list.RemoveAt(at);
        }

        list.Insert(index, item);
    }

    private static void Shuffle<M>(IList<M> list, Func<int, int> below)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var n = list.Count; n > 1; n--)
        {
            var k = below(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
