namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>The compliance layer's one text service: the active language's table and the views it localises.</summary>
public interface ILocalization
{
    /// <summary>Whether the active language is written in a script the Latin fonts can't draw.</summary>
    bool IsCurrentNonLatinAlphabet { get; }

    /// <summary>The key's text in the active language with its placeholders filled.</summary>
    string GetDefault(string key, params object[] args);

    void RegisterLocalizationView(ILocalizationView view);

    void UnregisterLocalizationView(ILocalizationView view);
}

/// <summary>Something on screen whose texts come from the text service, localised again when the language changes.</summary>
public interface ILocalizationView
{
    bool IsVisible { get; }

    void Localize(ILocalization localization);
}
