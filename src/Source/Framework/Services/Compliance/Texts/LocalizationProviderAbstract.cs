using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>A language's built-in table, searched before the pairs added at run time, so an extension never replaces a built-in text.</summary>
public abstract class LocalizationProviderAbstract : ILocalizationProvider
{
    public abstract LocalizationNames Name { get; }

    public abstract bool IsNonLatinAlphabet { get; }

    /// <summary>The built-in pairs; each table object builds its own list when it is made.</summary>
    public abstract IReadOnlyList<(string Key, string Text)> StringMap { get; }

    /// <summary>The pairs added by <see cref="Extend"/>; null until the first one.</summary>
    public List<(string Key, string Text)>? ExtendedStringMap { get; private set; }

    public string? Get(string localizationKey)
    {
        foreach (var (key, text) in StringMap)
        {
            if (string.Equals(key, localizationKey, StringComparison.Ordinal))
            {
                return text;
            }
        }

        if (ExtendedStringMap is { } extended)
        {
            foreach (var (key, text) in extended)
            {
                if (string.Equals(key, localizationKey, StringComparison.Ordinal))
                {
                    return text;
                }
            }
        }

        return null;
    }

    /// <exception cref="ArgumentNullException"><paramref name="values"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The list is empty, or one of its keys was added before (then nothing is added).</exception>
    public void Extend(IReadOnlyList<(string Key, string Text)> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            throw new InvalidOperationException("Cannot extend the Localization with an empty Array.");
        }

        if (ExtendedStringMap is null)
        {
            ExtendedStringMap = [.. values];
            return;
        }

        foreach (var (key, _) in values)
        {
            if (ExtendedStringMap.Exists(pair => string.Equals(pair.Key, key, StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("The Localization Key '" + key + "' already exists. Cannot continue to extend the Localization.");
            }
        }

        ExtendedStringMap.AddRange(values);
    }
}
