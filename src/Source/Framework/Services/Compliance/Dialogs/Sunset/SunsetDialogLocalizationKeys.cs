namespace Tarnwell.Framework.Services.Compliance;

/// <summary>The end-of-service notice's text slots.</summary>
public enum SunsetDialogLocalizationKeys
{
    Header = 0,
    Body = 1,
    LinkText = 2,
}
