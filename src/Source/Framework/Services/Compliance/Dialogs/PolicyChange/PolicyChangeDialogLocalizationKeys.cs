namespace Tarnwell.Framework.Services.Compliance;

/// <summary>The policy-change notice's text slots, which the notice's controller fills.</summary>
public enum PolicyChangeDialogLocalizationKeys
{
    Header = 0,
    Subheader = 1,
    Body = 2,
    LinkText = 3,
}
