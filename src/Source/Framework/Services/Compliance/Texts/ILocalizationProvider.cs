using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>One language's table of texts by key.</summary>
public interface ILocalizationProvider
{
    LocalizationNames Name { get; }

    /// <summary>Whether the table's script is not Latin (Russian included); the dialog views pick their fonts from it.</summary>
    bool IsNonLatinAlphabet { get; }

    /// <summary>The key's text, built-in texts first; null when the table has none.</summary>
    string? Get(string localizationKey);

    void Extend(IReadOnlyList<(string Key, string Text)> values);
}
