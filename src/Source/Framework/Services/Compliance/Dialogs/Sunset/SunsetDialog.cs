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

/// <summary>
/// The notice that the game is shutting down, its texts from the options' getter. It cannot be dismissed: the learn-more
/// link ends it with a success, the close button with <see cref="ResultType.Dismissed"/>. Not tracked, and no request of
/// the queue opens it: only the compliance sandbox does.
/// </summary>
public sealed class SunsetDialog : DialogAbstract<ISunsetDialogView, SunsetDialogOptions, Result>
{
    public override event EventHandler<Result>? OnResult;

    public override string TrackEventName => string.Empty;

    public override Analytics.AnalyticsOptions TrackingOptions => Analytics.AnalyticsOptions.NoTracking;

    public override ISunsetDialogView InitializeView() => RootViewController.GetSunsetDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        View?.SetDynamicLocalizationGetter(Options.DynamicLocalizationGetter);
    }

    public override void PreOpen()
    {
        base.PreOpen();
        View.OnTapLink += HandleOnTapLink;
        View.OnDismiss += HandleOnDismiss;
    }

    public override void PostClose()
    {
        base.PostClose();
        View.OnTapLink -= HandleOnTapLink;
        View.OnDismiss -= HandleOnDismiss;
    }

    private void HandleOnTapLink(object? sender, EventArgs e) => OnResult?.Invoke(this, Result.Success());

    private void HandleOnDismiss(object? sender, EventArgs e) => OnResult?.Invoke(this, Result.Dismissed());
}
