/*
 * Reads typed values out of string-keyed dictionaries and offers stateless helpers for sequences.
 * The lenient scalar getters run through GetObject and TryGet, the throwing ones through
 * GetObjectOrThrow and GetOrThrow, and both paths use the same converters and the same
 * IsConversionFailure test. List reads convert element by element through ConvertElements and
 * ConvertValue. A new getter should join one of these two paths, so that its failures are sorted
 * like those of its neighbours.
 */
using System.Collections;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Util;

/// <summary>
/// Typed reads from string-keyed dictionaries (as the kit's JSON model makes them) and small collection
/// helpers. Plain getters answer a default for a missing, null or unconvertible value; the OrThrow
/// getters say which of those it was.
/// </summary>
public static class CollectionsUtil
{
    /// <summary>
    /// Numbers convert as nonzero is true, but text must spell true or false: the number 1 gives
    /// true, while the text "1" fails to convert and gives the default.
    /// </summary>
    public static bool GetBool(IDictionary<string, object?>? dict, string key, bool defaultValue = false) =>
        TryGet(dict, key, ConvertInvariant.ToBoolean, out var v) ? v : defaultValue;

    /// <summary>
    /// Fractional numbers round to the nearest integer, halves to even, so 2.5 gives 2 and 3.5
    /// gives 4. The text "2.5" and the number 3000000000 do not convert and give the default.
    /// </summary>
    public static int GetInt(IDictionary<string, object?>? dict, string key, int defaultValue = 0) =>
        TryGet(dict, key, ConvertInvariant.ToInt32, out var v) ? v : defaultValue;

    public static long GetLong(IDictionary<string, object?>? dict, string key, long defaultValue = 0) =>
        TryGet(dict, key, ConvertInvariant.ToInt64, out var v) ? v : defaultValue;

    /// <summary>
    /// A double too large for a float becomes infinity rather than a conversion failure, so 1e300
    /// does not give the default.
    /// </summary>
    public static float GetFloat(IDictionary<string, object?>? dict, string key, float defaultValue = 0f) =>
        TryGet(dict, key, ConvertInvariant.ToSingle, out var v) ? v : defaultValue;

    public static double GetDouble(IDictionary<string, object?>? dict, string key, double defaultValue = 0d) =>
        TryGet(dict, key, ConvertInvariant.ToDouble, out var v) ? v : defaultValue;

    /// <summary>
    /// Decimal has a smaller range than double: a stored double of 1e30 overflows and gives the
    /// default.
    /// </summary>
    public static decimal GetDecimal(IDictionary<string, object?>? dict, string key, decimal defaultValue = 0m) =>
        TryGet(dict, key, ConvertInvariant.ToDecimal, out var v) ? v : defaultValue;

    /// <summary>The invariant text of the value; none when the dictionary, the key or the value is missing.</summary>
    public static string? GetString(IDictionary<string, object?>? dict, string key) =>
        TryGet(dict, key, StringUtil.ToStringInvariant, out var v) ? v : null;

    /// <summary>
    /// Null stands for a missing or unconvertible value, which lets a caller tell it from a stored
    /// false.
    /// </summary>
    public static bool? GetNullableBool(IDictionary<string, object?>? dict, string key) =>
        TryGet(dict, key, ConvertInvariant.ToBoolean, out var v) ? v : null;

    public static int? GetNullableInt(IDictionary<string, object?>? dict, string key) =>
        TryGet(dict, key, ConvertInvariant.ToInt32, out var v) ? v : null;

    public static long? GetNullableLong(IDictionary<string, object?>? dict, string key) =>
        TryGet(dict, key, ConvertInvariant.ToInt64, out var v) ? v : null;

    /// <summary>
    /// A missing dictionary, a missing key and a stored null all answer null here; callers that
    /// must tell them apart need GetObjectOrThrow.
    /// </summary>
    public static object? GetObject(IDictionary<string, object?>? dict, string key) =>
        dict is not null && key is not null && dict.TryGetValue(key, out var value) ? value : null;

    /// <summary>The list under <paramref name="key"/> with its elements converted; none when absent or not a list.</summary>
    public static List<T>? GetList<T>(IDictionary<string, object?>? dict, string key)
    {
        // A string is itself a sequence of characters, so without the second test "abc" would be
        // read as a list of three elements.
        if (GetObject(dict, key) is not IEnumerable sequence || sequence is string)
        {
            return null;
        }

        // One element that does not convert discards the whole list: reading 1, "x", 3 as integers
        // gives null, not a list of two.
        try
        {
            return ConvertElements<T>(sequence);
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            return null;
        }
    }

    /// <summary>
    /// The fallback is a new list that is not stored in the dictionary, so adding to it does not
    /// change the source.
    /// </summary>
    public static List<T> GetListOrDefault<T>(IDictionary<string, object?>? dict, string key) => GetList<T>(dict, key) ?? [];

    public static IDictionary<string, object?>? GetDictionary(IDictionary<string, object?>? dict, string key)
    {
        // Unlike GetObject, which quietly answers null for a null key, this reports the null key
        // through Preconditions first.
        if (!Preconditions.NotNull(key, "key"))
        {
            return null;
        }

        // The cast converts nothing: a dictionary with other type arguments, such as string
        // values, gives null.
        return GetObject(dict, key) as IDictionary<string, object?>;
    }

    /// <summary>
    /// The fallback is a fresh dictionary not linked to the source; entries written to it are lost
    /// unless the caller stores it.
    /// </summary>
    public static IDictionary<string, object?> GetDictionaryOrDefault(IDictionary<string, object?>? dict, string key) =>
        GetDictionary(dict, key) ?? new Dictionary<string, object?>();

    public static object GetObjectOrThrow(IDictionary<string, object?>? dict, string key)
    {
        // The result is ignored on purpose of control flow: this only reports a null key, and the
        // next test turns it into the KeyNotFoundException.
        Preconditions.NotNull(key, "key");
        if (dict is null || key is null || !dict.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException("The given dictionary does not have an entry for " + key);
        }

        // The exception type tells the cases apart: KeyNotFoundException for an absent entry,
        // InvalidOperationException for a present null, and InvalidCastException from the typed
        // getters for a value that does not convert.
        return value ?? throw new InvalidOperationException("The value for " + key + " in the dictionary was null.");
    }

    public static bool GetBoolOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<bool>(dict, key, ConvertInvariant.ToBoolean);

    public static int GetIntOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<int>(dict, key, ConvertInvariant.ToInt32);

    public static long GetLongOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<long>(dict, key, ConvertInvariant.ToInt64);

    public static float GetFloatOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<float>(dict, key, ConvertInvariant.ToSingle);

    public static double GetDoubleOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<double>(dict, key, ConvertInvariant.ToDouble);

    public static decimal GetDecimalOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<decimal>(dict, key, ConvertInvariant.ToDecimal);

    public static string GetStringOrThrow(IDictionary<string, object?>? dict, string key) => GetOrThrow<string>(dict, key, StringUtil.ToStringInvariant);

    /// <summary>
    /// The nullable throwing getters delegate to the plain ones, so they throw for a missing or
    /// null value and do not return null.
    /// </summary>
    public static bool? GetNullableBoolOrThrow(IDictionary<string, object?>? dict, string key) => GetBoolOrThrow(dict, key);

    public static int? GetNullableIntOrThrow(IDictionary<string, object?>? dict, string key) => GetIntOrThrow(dict, key);

    public static long? GetNullableLongOrThrow(IDictionary<string, object?>? dict, string key) => GetLongOrThrow(dict, key);

    public static List<T> GetListOrThrow<T>(IDictionary<string, object?>? dict, string key)
    {
        var value = GetObjectOrThrow(dict, key);
        // As in GetList, text is refused although it can be enumerated.
        if (value is not IEnumerable sequence || value is string)
        {
            throw WrongType(key, typeof(List<T>), value);
        }

        try
        {
            return ConvertElements<T>(sequence);
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            // The first failing element's exception is kept as the inner one, because the message
            // describes the whole list and not the element.
            throw WrongType(key, typeof(List<T>), value, e);
        }
    }

    public static IDictionary<string, object?> GetDictionaryOrThrow(IDictionary<string, object?>? dict, string key)
    {
        var value = GetObjectOrThrow(dict, key);
        return value as IDictionary<string, object?> ?? throw WrongType(key, typeof(IDictionary<string, object?>), value);
    }

    /// <summary>
    /// The default covers only a missing dictionary or key. A key that is present with a null value
    /// gives null, even when another default was passed.
    /// </summary>
    public static TValue? GetOrDefault<TKey, TValue>(IDictionary<TKey, TValue>? dict, TKey key, TValue? defaultValue = default)
        where TKey : notnull =>
        dict is not null && key is not null && dict.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>True for a missing sequence or one without elements.</summary>
    public static bool IsEmpty(IEnumerable? sequence)
    {
        switch (sequence)
        {
            case null:
                return true;
            case ICollection collection:
                return collection.Count == 0;
            default:
                // Asking for one element is enough, so a long or endless sequence is not walked.
                // It does start the enumeration, with whatever side effects that has.
                var enumerator = sequence.GetEnumerator();
                // The non-generic enumerator does not declare Dispose, so it is looked for at run
                // time; skipping it would leave an iterator's finally blocks unrun.
                try
                {
                    return !enumerator.MoveNext();
                }
                finally
                {
                    (enumerator as IDisposable)?.Dispose();
                }
        }
    }

    /// <summary>
    /// A null list is reported and skipped, but a null action throws. Conversion and action
    /// failures also reach the caller, after the elements before them were already handled.
    /// </summary>
    public static void SafeForEach<T>(IEnumerable? list, Action<T> action)
    {
        if (!Preconditions.NotNull(list, "list"))
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(action);
        foreach (var element in list!)
        {
            action(ConvertValue<T>(element));
        }
    }

    public static T[] ToArrayNoLinq<T>(IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        // A collection knows its size, so it is copied once without a growing list. Both branches
        // return a new array, even when the sequence already is one.
        if (sequence is ICollection<T> collection)
        {
            var copy = new T[collection.Count];
            collection.CopyTo(copy, 0);
            return copy;
        }

        var items = new List<T>();
        foreach (var item in sequence)
        {
            items.Add(item);
        }

        return items.ToArray();
    }

    /// <summary>
    /// Conversion failures reach the caller here, whereas GetList turns them into null.
    /// </summary>
    public static List<T> ListObjectToListT<T>(IEnumerable sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return ConvertElements<T>(sequence);
    }

    /// <summary>
    /// This wraps rather than copies: later changes to the list show through the returned view.
    /// CloneList gives an independent list.
    /// </summary>
    public static IReadOnlyList<T> AsReadOnly<T>(IList<T> list) => new ReadOnlyCollection<T>(list);

    /// <summary>
    /// Also a live view of the dictionary; CloneDictionary gives an independent one.
    /// </summary>
    public static IReadOnlyDictionary<TKey, TValue> AsReadOnly<TKey, TValue>(IDictionary<TKey, TValue> dict)
        where TKey : notnull => new ReadOnlyDictionary<TKey, TValue>(dict);

    /// <summary>A shallow copy.</summary>
    public static Dictionary<TKey, TValue> CloneDictionary<TKey, TValue>(IDictionary<TKey, TValue> dict)
        where TKey : notnull => new(dict);

    /// <summary>A shallow copy.</summary>
    public static List<T> CloneList<T>(IEnumerable<T> list) => [.. list];

    public static int CountElements(IEnumerable? sequence)
    {
        switch (sequence)
        {
            case null:
                return 0;
            case ICollection collection:
                return collection.Count;
            default:
                // Without a stored count the whole sequence is walked, so an endless one does not
                // return and a lazy one runs its side effects.
                var count = 0;
                foreach (var _ in sequence)
                {
                    count++;
                }

                return count;
        }
    }

    /// <summary>"[a, b, c]" with each element's invariant text.</summary>
    public static string GetCollectionAsString(IEnumerable? sequence)
    {
        if (sequence is null)
        {
            return "null";
        }

        var text = new StringBuilder("[");
        var first = true;
        foreach (var element in sequence)
        {
            // The null test is needed because ToStringInvariant gives empty text for null. Strings
            // are not quoted or escaped, so the result is for reading, not for parsing back.
            text.Append(first ? string.Empty : ", ").Append(element is null ? "null" : StringUtil.ToStringInvariant(element));
            first = false;
        }

        return text.Append(']').ToString();
    }

    /// <summary>"{k1: v1, k2: v2}" with invariant texts.</summary>
    public static string GetContentsAsString<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>>? pairs)
    {
        if (pairs is null)
        {
            return "null";
        }

        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in pairs)
        {
            text.Append(first ? string.Empty : ", ")
                .Append(StringUtil.ToStringInvariant(key))
                .Append(": ")
                .Append(value is null ? "null" : StringUtil.ToStringInvariant(value));
            first = false;
        }

        return text.Append('}').ToString();
    }

    /// <summary>Up to <paramref name="count"/> elements from <paramref name="start"/>, clipped to the list.</summary>
    public static List<T> GetRange<T>(IList<T> list, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        // A negative start moves to 0 without shortening the count: start -2 with count 3 gives
        // the first three elements.
        var from = Math.Clamp(start, 0, list.Count);
        // The sum is made as a long so that a count of int.MaxValue cannot overflow. For five
        // elements, start 3 and count 10, the end is 13 clipped to 5, which leaves two elements.
        var to = Math.Clamp((long)from + Math.Max(count, 0), from, list.Count);
        var range = new List<T>((int)(to - from));
        for (var i = from; i < to; i++)
        {
            range.Add(list[i]);
        }

        return range;
    }

    public static Dictionary<TKey, TResult> MapValues<TKey, TValue, TResult>(IDictionary<TKey, TValue> dict, Func<TValue, TResult> map)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(map);
        // The result compares keys with the default comparer, not the source's, so a map of a
        // case-insensitive dictionary is case-sensitive.
        var mapped = new Dictionary<TKey, TResult>(dict.Count);
        foreach (var (key, value) in dict)
        {
            mapped[key] = map(value);
        }

        return mapped;
    }

    /// <summary>The smallest element by the default order; none for an empty sequence.</summary>
    public static Option<T> MinNoLinq<T>(IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var comparer = Comparer<T>.Default;
        var found = false;
        // This default is a placeholder and is not compared, because the found flag is tested
        // first; otherwise 0 would win over a list of positive numbers.
        var min = default(T)!;
        foreach (var item in sequence)
        {
            // The strict comparison keeps the first of several equal minimums.
            if (!found || comparer.Compare(item, min) < 0)
            {
                min = item;
                found = true;
            }
        }

        return found ? Option<T>.Some(min) : Option<T>.None();
    }

    /// <summary>Whether both hold the same elements the same number of times, in any order.</summary>
    public static bool SameContents<T>(IEnumerable<T>? first, IEnumerable<T>? second)
    {
        // Two missing sequences match, but a missing one and an empty one do not.
        if (first is null || second is null)
        {
            return first is null && second is null;
        }

        // The first sequence adds to the counts and the second takes from them, by T's default
        // equality. With a, a, b against a, b, b the counts start as a=2, b=1, and the second b
        // finds 0, so the answer is false.
        var counts = new Dictionary<Box<T>, int>();
        foreach (var item in first)
        {
            var box = new Box<T>(item);
            counts[box] = counts.GetValueOrDefault(box) + 1;
        }

        foreach (var item in second)
        {
            var box = new Box<T>(item);
            if (!counts.TryGetValue(box, out var n) || n == 0)
            {
                return false;
            }

            counts[box] = n - 1;
        }

        // A count left over means the first sequence held more: a, a against a leaves a=1.
        foreach (var n in counts.Values)
        {
            if (n != 0)
            {
                return false;
            }
        }

        return true;
    }

    public static bool SequenceEqual<T>(IEnumerable<T>? first, IEnumerable<T>? second)
    {
        if (first is null || second is null)
        {
            return first is null && second is null;
        }

        // This is LINQ's extension method, not a call back into this one; order matters here,
        // unlike in SameContents.
        return first.SequenceEqual(second);
    }

    public static IEnumerable<T> Yield<T>(T item)
    {
        yield return item;
    }

    /// <summary>The value as a <typeparamref name="T"/>: itself when it is one, else the invariant conversion.</summary>
    public static T ConvertValue<T>(object? value)
    {
        if (value is T typed)
        {
            return typed;
        }

        if (value is null)
        {
            // Null fits reference types and nullable value types, whose default is null. For a
            // plain int, throwing avoids passing off a null as 0.
            return default(T) is null ? default! : throw new InvalidCastException("A null value is not a " + typeof(T).Name + ".");
        }

        // ChangeType cannot target a nullable type, so int? is converted as int and the cast wraps
        // the result.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum)
        {
            // Only integral values are accepted, and undefined numbers pass without a check. An
            // enum name as text throws ArgumentException.
            return (T)Enum.ToObject(target, value);
        }

        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    private static List<T> ConvertElements<T>(IEnumerable sequence)
    {
        var converted = new List<T>();
        foreach (var element in sequence)
        {
            converted.Add(ConvertValue<T>(element));
        }

        return converted;
    }

    /// <summary>
    /// Gives false for a missing or null value, leaving the default in the out parameter.
    /// Converters therefore do not see null, which they would turn into 0 or false and so hide the
    /// caller's default.
    /// </summary>
    private static bool TryGet<T>(IDictionary<string, object?>? dict, string key, Func<object, T> convert, out T value)
    {
        value = default!;
        if (GetObject(dict, key) is not { } raw)
        {
            return false;
        }

        try
        {
            value = convert(raw);
            return true;
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            return false;
        }
    }

    private static T GetOrThrow<T>(IDictionary<string, object?>? dict, string key, Func<object, T> convert)
    {
        var value = GetObjectOrThrow(dict, key);
        try
        {
            return convert(value);
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            throw WrongType(key, typeof(T), value, e);
        }
    }

    /// <summary>
    /// ArgumentException is included because Enum.ToObject throws it for text. In the list getters,
    /// the same kinds of exception thrown by the sequence itself also count as conversion failures.
    /// </summary>
    private static bool IsConversionFailure(Exception e) =>
        e is InvalidCastException or FormatException or OverflowException or ArgumentException;

    /// <summary>
    /// The message carries the value's text and its run-time type, so the stored value ends up
    /// wherever the exception is logged.
    /// </summary>
    private static InvalidCastException WrongType(string key, Type expected, object value, Exception? inner = null) =>
        new("The value for " + key + " is not of type " + expected + ": " + StringUtil.ToStringInvariant(value)
            + ", actual type: " + value.GetType(), inner);

    // Lets null elements be counted as dictionary keys.
    private readonly record struct Box<T>(T Value);
}
