namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>Where the platform reads its settings and keeps the player's choices, as the device's host sets it up.</summary>
/// <param name="ServicesUrl">The root of the services; the settings are read from "cmp/settings/{settingsId}" under it.</param>
/// <param name="ChoicesFile">The file the player's choices are kept in, written whole and atomically.</param>
/// <param name="Clock">Stamps the choices: the consent string carries when they were first and last given.</param>
public sealed record ConsentPlatformSettings(Uri ServicesUrl, string ChoicesFile, TimeProvider Clock)
{
    /// <summary>The file's name in the data folder, where the desktop keeps it.</summary>
    public const string DefaultFileName = "consent-platform.json";

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Shows the two layers; the canvas screen over the game when none is given.</summary>
    public IConsentScreen? Screen { get; init; }
}
