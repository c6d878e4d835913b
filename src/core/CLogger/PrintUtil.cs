/*
 * Turns log arguments into text and decides which log calls are sampled. ConvertToString picks a
 * form by runtime type and sends collections to the helpers below it, which call it back for each
 * element, so nested collections are written out in full. LogSampler is independent of that: it
 * draws at random per call, or once per user with a seed derived from the id.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Corvane.Core.CLogger;

/// <summary>Text forms of log arguments, collections included.</summary>
public static class PrintUtil
{
    public const string NullResult = "(null)";
    /// <summary>
    /// Equal to what Entries would write for no pairs, its opening "[ " followed by " ]", hence the
    /// two spaces.
    /// </summary>
    public const string EmptyDictionary = "[  ]";
    /// <summary>
    /// This name hides the exception type inside the class, which is why the catch below spells out
    /// System.Exception.
    /// </summary>
    public const string Exception = "(exceptionThrown)";

    public static string ConvertToString(object? value)
    {
        try
        {
            // The order of the arms matters. A string is also a sequence of characters and a
            // dictionary is also a sequence, so both must be matched before IEnumerable. The
            // invariant culture keeps 1.5 from becoming "1,5" on some machines.
            return value switch
            {
                null => NullResult,
                string text => text,
                IDictionary dictionary => CollectionToStringNonGeneric(dictionary),
                IEnumerable sequence => CollectionToStringNonGeneric(sequence),
                _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? NullResult,
            };
        }
        catch (System.Exception)
        {
            // Elements are converted through this method too, so a failing ToString marks only its
            // own element. A failing enumerator loses the whole collection's text.
            return Exception;
        }
    }

    /// <summary>
    /// The overload is bound at compile time to the IEnumerable one, so a dictionary typed as a
    /// sequence is printed as a sequence.
    /// </summary>
    public static string CollectionToString<T>(IEnumerable<T>? sequence) => CollectionToStringNonGeneric(sequence);

    public static string CollectionToString<TValue>(IDictionary<string, TValue>? dictionary)
    {
        if (dictionary is null)
        {
            return NullResult;
        }

        if (dictionary.Count == 0)
        {
            return EmptyDictionary;
        }

        return Entries(dictionary.Select(pair => ((object?)pair.Key, (object?)pair.Value)));
    }

    public static string CollectionToStringNonGeneric(IEnumerable? sequence)
    {
        if (sequence is null)
        {
            return NullResult;
        }

        var text = new StringBuilder("[ ");
        foreach (var element in sequence)
        {
            // The values 1 and 2 come out as "[ { 1 } { 2 } ]", and an empty sequence as "[ ]".
            text.Append("{ ").Append(ConvertToString(element)).Append(" } ");
        }

        return text.Append(']').ToString();
    }

    public static string CollectionToStringNonGeneric(IDictionary? dictionary)
    {
        if (dictionary is null)
        {
            return NullResult;
        }

        if (dictionary.Count == 0)
        {
            return EmptyDictionary;
        }

        var pairs = new List<(object? Key, object? Value)>();
        foreach (DictionaryEntry entry in dictionary)
        {
            pairs.Add((entry.Key, entry.Value));
        }

        return Entries(pairs);
    }

    private static string Entries(IEnumerable<(object? Key, object? Value)> pairs)
    {
        var text = new StringBuilder("[ ");
        var first = true;
        foreach (var (key, value) in pairs)
        {
            if (!first)
            {
                text.Append(", ");
            }

            first = false;
            // Keys a and b with values 1 and 2 come out as "[ { a=1 }, { b=2 } ]".
            text.Append("{ ").Append(ConvertToString(key)).Append('=').Append(ConvertToString(value)).Append(" }");
        }

        return text.Append(" ]").ToString();
    }
}

/// <summary>Decides whether a call, or a user, falls into a sampled share.</summary>
public sealed class LogSampler(double sampleRate, bool sampleByUser)
{
    private readonly double _sampleRate = sampleRate;
    private readonly bool _sampleByUser = sampleByUser;
    private Random? _rand;
    private bool _isUserSampled;
    private string? _userId;

    public bool IsSampled(string? currentUserId)
    {
        if (!_sampleByUser)
        {
            // Sampling log lines needs no replay.
#pragma warning disable RS0030
            _rand ??= new Random();
#pragma warning restore RS0030
            // NextDouble stays below 1, so a rate of 1 accepts every draw.
            return _rand.NextDouble() <= _sampleRate;
        }

        // Draws only when the id changes. A null id keeps the last user's decision, which is false
        // before any user was seen.
        if (currentUserId is not null && currentUserId != _userId)
        {
            _userId = currentUserId;
            // A stable seed, so a user keeps the same decision from one run to the next.
            var draw = new Random(StableHash(currentUserId)).NextDouble();
            _isUserSampled = draw <= _sampleRate;
        }

        return _isUserSampled;
    }

    /// <summary>
    /// string.GetHashCode differs between processes on .NET, so it could not serve as a lasting
    /// seed.
    /// </summary>
    private static int StableHash(string text)
    {
        // Needed twice: the starting constant does not fit an int, and the multiplication is meant
        // to wrap around.
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in text)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }
}
