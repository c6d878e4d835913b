namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The notice's texts, each from the getter its caller hands in; never invalid.</summary>
public readonly record struct PolicyChangeDialogOptions : IDialogOptions
{
    /// <summary>The text of each slot; null or empty is allowed.</summary>
    public readonly Func<PolicyChangeDialogLocalizationKeys, string?>? DynamicLocalizationGetter;

    public PolicyChangeDialogOptions(Func<PolicyChangeDialogLocalizationKeys, string?>? dynamicLocalizationGetter)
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
/// The notice that a policy changed: every text from the options' getter, so one dialog serves any notice. It cannot be
/// dismissed: the link ends it with a success, the close button with <see cref="ResultType.Dismissed"/>. Not tracked.
/// </summary>
public sealed class PolicyChangeDialog : DialogAbstract<IPolicyChangeDialogView, PolicyChangeDialogOptions, Result>
{
    public override event EventHandler<Result>? OnResult;

    public override string TrackEventName => string.Empty;

    public override Analytics.AnalyticsOptions TrackingOptions => Analytics.AnalyticsOptions.NoTracking;

    public override IPolicyChangeDialogView InitializeView() => RootViewController.GetPolicyChangeDialogView()!;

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
