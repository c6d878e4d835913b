namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>One data-processing service's consent as the platform reports it.</summary>
/// <param name="TemplateId">The platform's id of the service, case-sensitive.</param>
/// <param name="DataProcessor">The service's name as the settings give it.</param>
public sealed record ServiceConsent(string TemplateId, bool Status, string DataProcessor, bool IsEssential);

/// <summary>What a finished initialisation reports: whether the player must still be asked, and the consents now.</summary>
public sealed record ConsentReadyStatus(bool ShouldCollectConsent, IReadOnlyList<ServiceConsent> Consents);

/// <summary>What a closed screen hands back: the consents after the player's answer.</summary>
public sealed record ConsentUserResponse(IReadOnlyList<ServiceConsent> Consents);

/// <summary>The consent string of the transparency framework; empty while the player has given no answer.</summary>
public sealed record ConsentTcfData(string TcString);

/// <summary>The platform's network region.</summary>
public enum ConsentNetworkMode
{
    World = 0,
    EU = 1,
}

/// <summary>Phone-only options; the desktop keeps them and shows its screens in the window.</summary>
public sealed record ConsentMobileOptions
{
    public bool DisableSystemBackButton { get; init; }

    public bool FullScreenWindow { get; init; }

    /// <summary>Null keeps the system's colour.</summary>
    public string? StatusBarColor { get; init; }
}

/// <summary>How the platform runs, read by <see cref="ConsentSdk.Initialize"/>.</summary>
public sealed record ConsentOptions
{
    /// <summary>Null lets the platform choose (the settings' language).</summary>
    public string? DefaultLanguage { get; init; }

    public ConsentNetworkMode NetworkMode { get; init; } = ConsentNetworkMode.World;

    public ConsentMobileOptions Mobile { get; init; } = new();

    public bool DebugMode { get; init; }
}

/// <summary>Styling of a screen; null everywhere means the platform's own.</summary>
public sealed record ConsentBannerSettings(string? BackgroundColor = null, string? AccentColor = null);
