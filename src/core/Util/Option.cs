using System.Collections;
using System.Globalization;

namespace Corvane.Core.Util;

public interface IOption
{
    bool IsEmpty { get; }
}

/// <summary>
/// A value that may be absent.
/// Equality and hashing look only at <see cref="Value"/>, never at <see cref="IsSet"/>: an empty option
/// equals <c>Some(default)</c>. Callers that need to tell the two apart test <see cref="IsSet"/> first.
/// </summary>
public readonly struct Option<T> : IOption, IEnumerable<T>, IEquatable<Option<T>>
{
    private static ValueEqualityComparer? _valueComparerInstance;

    public Option(bool isSet, T value)
    {
        IsSet = isSet;
        Value = value;
    }

    public bool IsSet { get; }

    public T Value { get; }

    public bool IsEmpty => !IsSet;

    public T? ValueOrDefault => IsSet ? Value : default;

    public static ValueEqualityComparer ValueComparer =>
        _valueComparerInstance ??= new ValueEqualityComparer();

    public static Option<T> Some(T value) => new(true, value);

    public static Option<T> None() => new(false, default!);

    public static Option<T> Create(T? value) => value is null ? None() : Some(value);

    public T ValueOrElse(T fallback) => IsSet ? Value : fallback;

    public Option<TResult> Map<TResult>(Func<T, TResult> mapper) =>
        IsSet ? Option<TResult>.Some(mapper(Value)) : Option<TResult>.None();

    public Option<TResult> FlatMap<TResult>(Func<T, Option<TResult>> mapper) =>
        IsSet ? mapper(Value) : Option<TResult>.None();

    public Option<TValue> FlatLookup<TValue>(IDictionary<T, TValue>? dictionary)
    {
        // A dictionary cannot hold a none key, and asking it for one would throw.
        if (dictionary is null || !IsSet || Value is null)
        {
            return Option<TValue>.None();
        }

        return dictionary.TryGetValue(Value, out var found) ? Option<TValue>.Some(found) : Option<TValue>.None();
    }

    public Option<T> Filter(Func<T, bool> predicate) => IsSet && predicate(Value) ? this : None();

    public bool Exists(Func<T, bool> predicate) => IsSet && predicate(Value);

    public bool Contains(Func<T, bool> predicate) => IsSet && predicate(Value);

    public bool Contains(T expectedValue) => IsSet && Equals(Value, expectedValue);

    public bool Equals(Option<T> other) => EqualityComparer<T>.Default.Equals(Value, other.Value);

    public override bool Equals(object? obj) => obj is Option<T> other && Equals(other);

    public override int GetHashCode() => Value is null ? 0 : EqualityComparer<T>.Default.GetHashCode(Value);

    public override string ToString() =>
        IsSet ? string.Format(CultureInfo.InvariantCulture, "Some({0})", Value) : "None";

    public static bool operator ==(object? left, Option<T> right) => left is Option<T> option && option.Equals(right);

    public static bool operator !=(object? left, Option<T> right) => !(left == right);

    public IEnumerator<T> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Compares options by their values alone.</summary>
    public sealed class ValueEqualityComparer : IEqualityComparer<Option<T>>
    {
        public bool Equals(Option<T> x, Option<T> y) => EqualityComparer<T>.Default.Equals(x.Value, y.Value);

        public int GetHashCode(Option<T> obj) => obj.Value is null ? 0 : EqualityComparer<T>.Default.GetHashCode(obj.Value);
    }

    private sealed class Enumerator(Option<T> option) : IEnumerator<T>
    {
        private bool _done;

        public T Current { get; private set; } = default!;

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_done || !option.IsSet)
            {
                _done = true;
                return false;
            }

            Current = option.Value;
            _done = true;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}

public static class OptionExtensions
{
    public static IEnumerable<T> Flatten<T>(this IEnumerable<Option<T>> options)
    {
        foreach (var option in options)
        {
            if (option.IsSet)
            {
                yield return option.Value;
            }
        }
    }

    public static IEnumerable<KeyValuePair<TKey, TValue>> FlattenValues<TKey, TValue>(
        this IEnumerable<KeyValuePair<TKey, Option<TValue>>> data)
    {
        foreach (var pair in data)
        {
            if (pair.Value.IsSet)
            {
                yield return new KeyValuePair<TKey, TValue>(pair.Key, pair.Value.Value);
            }
        }
    }

    public static Option<T> FirstOption<T>(this IEnumerable<T>? collection)
    {
        if (collection is null)
        {
            return Option<T>.None();
        }

        using var enumerator = collection.GetEnumerator();
        return enumerator.MoveNext() ? Option<T>.Create(enumerator.Current) : Option<T>.None();
    }
}
