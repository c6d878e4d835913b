using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>The compliance layer's one text service: the active language's table and the views it localises.</summary>
public interface ILocalization
{
    /// <summary>The language used when the system language has no table of its own: always <see cref="LocalizationNames.EN"/>.</summary>
    LocalizationNames Default { get; }

    /// <summary>The active table's language; null before <see cref="Initialize"/>.</summary>
    LocalizationNames? Current { get; }

    /// <summary>Whether the active language is written in a script the Latin fonts can't draw.</summary>
    bool IsCurrentNonLatinAlphabet { get; }

    /// <summary>Picks the system language's table (English when it has none) and follows later changes of it.</summary>
    /// <exception cref="InvalidOperationException">Not even the English table could be made.</exception>
    void Initialize();

    /// <summary>Switches to the language and localises the registered views again; a failure is logged.</summary>
    void Switch(LocalizationNames name);

    /// <summary>Switches to the language without touching the views; false, and the active table kept, when its table can't be made.</summary>
    bool TrySwitch(LocalizationNames name);

    /// <summary>The key's text in the active language with its placeholders filled.</summary>
    string GetDefault(string key, params object[] args);

    /// <summary>A builder over the key's text with the arguments the system knows already set.</summary>
    LocalizationTextBuilder GetBuilder(string key);

    void RegisterLocalizationView(ILocalizationView view);

    void UnregisterLocalizationView(ILocalizationView view);

    /// <summary>Localises the registered views that are visible, in registration order.</summary>
    void NotifyLocalizationViews();

    /// <summary>The ten languages in value order.</summary>
    LocalizationNames[] GetAllLocalizations();

    /// <summary>Adds texts for a language; they never replace a built-in text.</summary>
    void Extend(LocalizationNames name, IReadOnlyList<(string Key, string Text)> values);
}

/// <summary>Something on screen whose texts come from the text service, localised again when the language changes.</summary>
public interface ILocalizationView
{
    bool IsVisible { get; }

    void Localize(ILocalization localization);
}
