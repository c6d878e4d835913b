using System.Diagnostics.CodeAnalysis;
using Tarnwell.Framework.Core.Collections;
using Tarnwell.Framework.Core.Errors;

namespace Tarnwell.Framework.Core.ContextStore;

/// <summary>
/// The process-wide store of start-up settings: named sections, each a map from a data key to a value
/// of any type. Written once at start by the context initialisers, read by the services.
/// </summary>
public sealed class Context
{
    private static Context? _instance;

    private readonly Dictionary<string, KeyValueContainer<string, object?>> _contextMap = new(StringComparer.Ordinal);

    private Context()
    {
    }

    public static Context GetInstance() => _instance ??= new Context();

    /// <summary>Forgets the store; the next <see cref="GetInstance"/> makes an empty one.</summary>
    public static void Destroy() => _instance = null;

    /// <summary>Makes an empty section; an existing one is emptied only when forced.</summary>
    public void CreateContext(string contextKey, bool forceOverrideFlag)
    {
        if (string.IsNullOrEmpty(contextKey))
        {
            throw TWExceptionHelper.CreateException(
                TWCoreErrors.ParametersNullOrCannotBeValidated, typeof(Context), "contextKey is null or empty");
        }

        if (forceOverrideFlag || !_contextMap.ContainsKey(contextKey))
        {
            _contextMap[contextKey] = new KeyValueContainer<string, object?>(contextKey);
        }
    }

    public bool HasContext(string? contextKey) => contextKey is not null && _contextMap.ContainsKey(contextKey);

    /// <summary>
    /// Stores a value; false only when a key is empty or the section is missing. An existing value is
    /// replaced only with <paramref name="updateIfExists"/>, and true is returned either way.
    /// </summary>
    public bool PutData(string? contextKey, string? dataKey, object? dataValue, bool updateIfExists)
    {
        if (Section(contextKey, dataKey) is not { } section)
        {
            return false;
        }

        section.Put(dataKey, dataValue, updateIfExists);
        return true;
    }

    public object? GetData(string? contextKey, string? dataKey) => Section(contextKey, dataKey)?.Get(dataKey);

    public bool ContainsData(string? contextKey, string? dataKey) => Section(contextKey, dataKey)?.Contains(dataKey) ?? false;

    public void RemoveData(string? contextKey, string? dataKey) => Section(contextKey, dataKey)?.Remove(dataKey);

    public bool TryGet<TData>(string? contextKey, string? dataKey, [MaybeNullWhen(false)] out TData data) =>
        TryGet(contextKey, dataKey, out data, out _);

    /// <summary>A typed read that says why it failed: missing section, missing key or another type.</summary>
    public bool TryGet<TData>(
        string? contextKey,
        string? dataKey,
        [MaybeNullWhen(false)] out TData data,
        [NotNullWhen(false)] out string? errorMessage)
    {
        data = default;
        errorMessage = null;
        if (contextKey is null || !_contextMap.TryGetValue(contextKey, out var section))
        {
            errorMessage = "Context '" + contextKey + "' is not found.";
            return false;
        }

        if (!section.Contains(dataKey))
        {
            errorMessage = "Context '" + contextKey + "' does NOT have any data '" + dataKey + "'.";
            return false;
        }

        // A boxed number is not taken for an enumeration, nor an enumeration for a number.
        if (section.Get(dataKey) is TData value)
        {
            data = value;
            return true;
        }

        errorMessage = "Data type is not matched with given template. Requested Type='" + typeof(TData).FullName
            + "', Actual='" + section.Get(dataKey)?.GetType().FullName + "'.";
        return false;
    }

    private KeyValueContainer<string, object?>? Section(string? contextKey, string? dataKey) =>
        string.IsNullOrEmpty(contextKey) || string.IsNullOrEmpty(dataKey) ? null : _contextMap.GetValueOrDefault(contextKey);
}
