namespace Corvane.Content.CLocalization;

/// <summary>Where the manifest is and how missing texts read.</summary>
public sealed class LocalizationSettings
{
    public string ManifestFile { get; set; } = "Localization/manifest";

    /// <summary>A missing or empty text reads "[key]" instead of null.</summary>
    public bool MissingStringsReturnToken { get; set; } = true;
}
