using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts.Tables;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>A language, its display name and how its table is made.</summary>
public readonly record struct LocalizationInfo
{
    public LocalizationInfo(LocalizationNames name, string inString, Func<ILocalizationProvider> providerInstanceCreator)
    {
        Name = name;
        InString = inString ?? throw new ArgumentNullException(nameof(inString));
        ProviderInstanceCreator = providerInstanceCreator ?? throw new ArgumentNullException(nameof(providerInstanceCreator));
        IsNotEmpty = true;
    }

    public LocalizationNames Name { get; }

    public string InString { get; }

    public Func<ILocalizationProvider>? ProviderInstanceCreator { get; }

    /// <summary>False only for the default record, which stands for "no such language".</summary>
    public bool IsNotEmpty { get; }
}

/// <summary>The ten languages the compliance texts come in, in value order.</summary>
public static class LocalizationConfig
{
    private static readonly LocalizationInfo[] Languages =
    [
        new(LocalizationNames.EN, "English", () => new ENLocalization()),
        new(LocalizationNames.DE, "German", () => new DELocalization()),
        new(LocalizationNames.ES, "Spanish", () => new ESLocalization()),
        new(LocalizationNames.FR, "French", () => new FRLocalization()),
        new(LocalizationNames.IT, "Italian", () => new ITLocalization()),
        new(LocalizationNames.CH, "ChineseSimplified", () => new CHLocalization()),
        new(LocalizationNames.JP, "Japanese", () => new JPLocalization()),
        new(LocalizationNames.KR, "Korean", () => new KRLocalization()),
        new(LocalizationNames.RU, "Russian", () => new RULocalization()),
        new(LocalizationNames.CH_TW, "ChineseTraditional", () => new CHTWLocalization()),
    ];

    public static IReadOnlyList<LocalizationInfo> All => Languages;

    public static bool TryGet(LocalizationNames name, out LocalizationInfo info)
    {
        foreach (var language in Languages)
        {
            if (language.Name == name)
            {
                info = language;
                return info.IsNotEmpty;
            }
        }

        info = default;
        return false;
    }

    /// <exception cref="MissingMemberException">The name has no record here.</exception>
    public static LocalizationInfo Get(LocalizationNames name) =>
        TryGet(name, out var info)
            ? info
            : throw new MissingMemberException("LocalizationNamesExtension", $"'{name}' Localization Name requires to define each properties in here. Please contact with Infra team.");
}

public static class LocalizationNamesExtension
{
    /// <summary>The language's display name ("English", "ChineseSimplified"…).</summary>
    public static string AsString(this LocalizationNames name) => LocalizationConfig.Get(name).InString;

    /// <summary>
    /// The font a language's texts draw with. Each East Asian language has its own face first, so Japanese kanji never
    /// take Chinese forms; Russian needs no more than the Latin face, which has Cyrillic.
    /// </summary>
    public static UiFont Font(this LocalizationNames name) => name switch
    {
        LocalizationNames.CH => StandardFonts.ChineseSimplified,
        LocalizationNames.JP => StandardFonts.Japanese,
        LocalizationNames.KR => StandardFonts.Korean,
        LocalizationNames.CH_TW => StandardFonts.ChineseTraditional,
        _ => StandardFonts.Latin,
    };
}

/// <summary>Makes a language's table, turning every way that can fail into one error that names the language.</summary>
public static class LocalizationFactory
{
    /// <exception cref="MissingMemberException">The language has no record.</exception>
    /// <exception cref="InvalidOperationException">The record has no creator, or the creator failed or gave nothing.</exception>
    public static ILocalizationProvider CreateProvider(LocalizationNames name)
    {
        var info = LocalizationConfig.Get(name);
        if (info.ProviderInstanceCreator is not { } creator)
        {
            throw new InvalidOperationException("'" + name.AsString() + "' Localization does NOT have an provider instance creator. Please contact with Infra team.");
        }

        ILocalizationProvider? provider;
        try
        {
            provider = creator();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("'" + name.AsString() + "' Localization CANNOT create an instance using provider instance creator. Please contact with Infra team.", e);
        }

        return provider ?? throw new InvalidOperationException("'" + name.AsString() + "' Localization provider instance creator returned a NULL reference. Please contact with Infra team.");
    }
}
