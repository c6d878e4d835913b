namespace Tarnwell.Framework.Core.Collections;

public static class DictionaryExtensions
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="optional"/> when it is absent or the type's default.</summary>
    public static T Get<T>(this IDictionary<string, T> dict, string key, T optional)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (key is null || !dict.TryGetValue(key, out var value) || EqualityComparer<T>.Default.Equals(value, default!))
        {
            return optional;
        }

        return value;
    }
}

public static class ArrayExtensions
{
    /// <summary>Shuffles in place (Fisher-Yates) with an unseeded generator.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        // The unseeded form is the convenience callers ask for; replayable code passes a seeded source.
#pragma warning disable RS0030
        var random = new Random();
#pragma warning restore RS0030
        var n = array.Length;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (array[n], array[k]) = (array[k], array[n]);
        }
    }
}

public static class ObjectExtensions
{
    /// <summary>A plain cast or unboxing; null cannot be converted.</summary>
    public static T ConvertTo<T>(this object? obj)
    {
        if (obj is null)
        {
#pragma warning disable CA2201 // the conversion's contract names this error type
            throw new NullReferenceException("Can't convert!");
#pragma warning restore CA2201
        }

        return (T)obj;
    }

    /// <summary>The elements that convert to <typeparamref name="T"/>, in input order; the rest are skipped.</summary>
    public static T[] As<T>(this object?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var result = new T[values.Length];
        var count = 0;
        foreach (var value in values)
        {
            try
            {
                result[count] = value.ConvertTo<T>();
                count++;
            }
            catch (Exception)
            {
                // Not convertible: left out.
            }
        }

        if (count < result.Length)
        {
            Array.Resize(ref result, count);
        }

        return result;
    }
}
