namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The end-of-service notice's texts, each from the getter its caller hands in; never invalid.</summary>
public readonly record struct SunsetDialogOptions : IDialogOptions
{
    /// <summary>The text of each slot; null or empty is allowed.</summary>
    public readonly Func<SunsetDialogLocalizationKeys, string?>? DynamicLocalizationGetter;

    public SunsetDialogOptions(Func<SunsetDialogLocalizationKeys, string?>? dynamicLocalizationGetter)
    {
        DynamicLocalizationGetter = dynamicLocalizationGetter;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The notice that the game is shutting down. No request of the queue opens it: only the compliance sandbox does.</summary>
public sealed class SunsetDialog : LinkNoticeDialogAbstract<ISunsetDialogView, SunsetDialogOptions, SunsetDialogLocalizationKeys>
{
    protected override Func<SunsetDialogLocalizationKeys, string?>? Texts => Options.DynamicLocalizationGetter;

    public override ISunsetDialogView InitializeView() => RootViewController.GetSunsetDialogView()!;
}
