namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A notice whose every text comes from the getter its options carry, so one dialog serves any such notice. It cannot
/// be dismissed: the link ends it with a success, the close button with <see cref="ResultType.Dismissed"/>. Not tracked.
/// </summary>
public abstract class LinkNoticeDialogAbstract<TView, TOptions, TKeys> : DialogAbstract<TView, TOptions, Result>
    where TView : class, ILinkNoticeDialogView<TKeys>
    where TOptions : IDialogOptions
    where TKeys : struct, Enum
{
    public override event EventHandler<Result>? OnResult;

    public override string TrackEventName => string.Empty;

    public override Analytics.AnalyticsOptions TrackingOptions => Analytics.AnalyticsOptions.NoTracking;

    /// <summary>The options' getter.</summary>
    protected abstract Func<TKeys, string?>? Texts { get; }

    public override void Initialize()
    {
        base.Initialize();
        View?.SetDynamicLocalizationGetter(Texts);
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
