/*
 * Records which texts need arguments and in what order, so that a caller can collect the values
 * before filling a text. TryGetArgumentInfo scans one fixed table by key and hands back the
 * matching record, whose name list has the shape LocalizationTextBuilder takes as its argument
 * names. A name's position is its placeholder number there, so table order within an entry must
 * agree with the stored texts in each language.
 */
namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>A key whose text holds placeholders, and the arguments that fill them in placeholder order.</summary>
public readonly record struct LocalizationKeyArgumentInfo
{
    public LocalizationKeyArgumentInfo(string localizationKey, IReadOnlyList<string> requiredArgumentNames)
    {
        if (string.IsNullOrEmpty(localizationKey))
        {
            throw new ArgumentNullException(nameof(localizationKey));
        }

        // A record with no names is refused, because a key without placeholders is expressed by
        // having no entry at all.
        if (requiredArgumentNames is null || requiredArgumentNames.Count == 0 || requiredArgumentNames.Any(string.IsNullOrEmpty))
        {
            throw new ArgumentException("Either Required Argument Names provider as null, empty array or one of the names equals to null or empty string.", nameof(requiredArgumentNames));
        }

        LocalizationKey = localizationKey;
        RequiredArgumentNames = requiredArgumentNames;
        // A default struct skips this constructor, so its flag stays false and its two other
        // properties are null.
        IsNotEmpty = true;
    }

    public string LocalizationKey { get; }

    public IReadOnlyList<string> RequiredArgumentNames { get; }

    /// <summary>False only for the default record, which stands for "no entry".</summary>
    public bool IsNotEmpty { get; }
}

/// <summary>The names of the arguments the system fills by itself.</summary>
public static class LocalizationDefaultArguments
{
    public const string CompanyName = "CompanyName";
    public const string AppName = "AppName";
    public const string PlayerId = "PlayerId";
}

/// <summary>The keys whose texts hold placeholders; every other key's text is shown as stored.</summary>
public static class LocalizationKeyConfig
{
    public const string Hours = "Hours";
    public const string Minutes = "Minutes";
    public const string Seconds = "Seconds";
    public const string Phase2StartDate = "Phase2StartDate";

    /// <summary>
    /// For the counter, Hours fills {0}, Minutes {1} and Seconds {2}; reordering the names would
    /// swap the numbers on screen. The constructor checks run when this table is first built, so a
    /// bad entry makes the type's initialisation fail.
    /// </summary>
    private static readonly LocalizationKeyArgumentInfo[] Entries =
    [
        new(LocalizationKeys.Consent_Body, [LocalizationDefaultArguments.CompanyName]),
        new(LocalizationKeys.AgeGate_HardAgeGate_Body, [LocalizationDefaultArguments.AppName]),
        new(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter, [Hours, Minutes, Seconds]),
        new(LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo, [LocalizationDefaultArguments.PlayerId]),
        new(LocalizationKeys.Sunset_Phase1_Header, [LocalizationDefaultArguments.AppName]),
        new(LocalizationKeys.Sunset_Phase1_Body, [LocalizationDefaultArguments.AppName, Phase2StartDate]),
        new(LocalizationKeys.Sunset_Phase2_Header, [LocalizationDefaultArguments.AppName]),
        new(LocalizationKeys.Sunset_Phase2_Body, [LocalizationDefaultArguments.AppName, Phase2StartDate]),
    ];

    /// <summary>Every key that holds placeholders, in table order.</summary>
    public static IReadOnlyList<LocalizationKeyArgumentInfo> All => Entries;

    /// <summary>
    /// Matching is exact and case-sensitive. An unknown or null key matches nothing and gives false
    /// with the default record.
    /// </summary>
    public static bool TryGetArgumentInfo(string key, out LocalizationKeyArgumentInfo info)
    {
        foreach (var entry in Entries)
        {
            if (string.Equals(entry.LocalizationKey, key, StringComparison.Ordinal))
            {
                info = entry;
                return info.IsNotEmpty;
            }
        }

        info = default;
        return false;
    }
}
