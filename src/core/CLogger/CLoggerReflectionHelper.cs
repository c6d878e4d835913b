using System.Collections.Concurrent;

namespace Corvane.Core.CLogger;

/// <summary>
/// Code the logger finds by full type name. Nothing is discovered by scanning loaded code: the layer that
/// provides a type (the engine layer, for its console appender) registers a factory under the type's name.
/// </summary>
public static class CLoggerReflectionHelper
{
    private static readonly ConcurrentDictionary<string, Func<object?[], object?>> Factories = new(StringComparer.Ordinal);

    public static void Register(string fullTypeName, Func<object?[], object?> factory)
    {
        ArgumentNullException.ThrowIfNull(fullTypeName);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[fullTypeName] = factory;
    }

    public static bool Unregister(string fullTypeName) => Factories.TryRemove(fullTypeName, out _);

    public static bool IsKnown(string fullTypeName) => Factories.ContainsKey(fullTypeName);

    /// <summary>Creates an instance of the named type; false, and no result, on any failure.</summary>
    public static bool TryResolve<T>(string name, object?[] args, out T? result)
        where T : class
    {
        result = null;
        try
        {
            if (!Factories.TryGetValue(name, out var factory))
            {
                return false;
            }

            result = factory(args) as T;
            return result is not null;
        }
        catch (Exception)
        {
            result = null;
            return false;
        }
    }
}
