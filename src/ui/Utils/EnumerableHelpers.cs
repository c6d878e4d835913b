namespace Tarnwell.Utils;

public static class EnumerableHelpers
{
    /// <summary>
    /// The elements in an array that may be longer than their count; read <paramref name="length"/>, not the
    /// array's size. A collection is copied to an exact fit.
    /// </summary>
    public static M[] ToArray<M>(IEnumerable<M> source, out int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is ICollection<M> collection)
        {
            length = collection.Count;
            if (length == 0)
            {
                return [];
            }

            var copy = new M[length];
            collection.CopyTo(copy, 0);
            return copy;
        }

        using var e = source.GetEnumerator();
        if (!e.MoveNext())
        {
            length = 0;
            return [];
        }

        var array = new M[4];
        var count = 0;
        do
        {
            if (count == array.Length)
            {
                var bigger = array.Length >= Array.MaxLength / 2 ? Array.MaxLength : array.Length * 2;
                if (bigger == array.Length)
                {
                    // The same exception the framework throws when an array cannot grow, so callers handle one type.
#pragma warning disable CA2201
                    throw new OutOfMemoryException("The sequence is longer than the largest array.");
#pragma warning restore CA2201
                }

                Array.Resize(ref array, bigger);
            }

            array[count++] = e.Current;
        }
        while (e.MoveNext());

        length = count;
        return array;
    }
}
