using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The age ranges, one button each in order, and one that may show as chosen already.</summary>
public readonly record struct AgeSelectionDialogOptions : IDialogOptions
{
    public AgeSelectionDialogOptions(string[]? ageOptions, string? selectedAgeOption)
    {
        AgeOptions = ageOptions;
        SelectedAgeOption = selectedAgeOption;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public string[]? AgeOptions { get; }

    public string? SelectedAgeOption { get; }

    public bool IsValid(out string errorMessage)
    {
        if (!IsNotEmpty)
        {
            errorMessage = "No Age Options provided.";
            return false;
        }

        if (AgeOptions is not { Length: > 0 } options || options.Any(string.IsNullOrEmpty))
        {
            errorMessage = "Selection Dialog Options is either null or an empty array or one of element is null or empty string.";
            return false;
        }

        if (!string.IsNullOrEmpty(SelectedAgeOption) && !options.Contains(SelectedAgeOption, StringComparer.Ordinal))
        {
            errorMessage = "Selected Age Option value is not included in AgeOptions value.";
            return false;
        }

        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>A pick (deferred: the dialog stays open) or the submitted range (success), as the range's own text.</summary>
public readonly record struct AgeSelectionDialogResult(ResultType ResultType, IDialogBase? Sender, string? SelectedOption) : IDialogResult;

/// <summary>
/// The age gate's question: each new pick is reported at once and leaves the dialog open; continue submits the pick.
/// It cannot be dismissed.
/// </summary>
public sealed class AgeSelectionDialog : DialogAbstract<IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>
{
    public const string TrackingName = "age_verification_required";

    public override event EventHandler<AgeSelectionDialogResult>? OnResult;

    public override string TrackEventName => TrackingName;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.OnOpen | AnalyticsOptions.AgeGateTracking;

    public override IAgeSelectionView InitializeView() => RootViewController.GetAgeSelectionView()!;

    /// <exception cref="InvalidOperationException">The age button template is missing: the queue logs it and moves on.</exception>
    public override void Initialize()
    {
        base.Initialize();
        View?.SetAgeOptions(Options.AgeOptions, Options.SelectedAgeOption);
    }

    public override void PreOpen()
    {
        base.PreOpen();
        View.OnOptionSelected += HandleOnOptionSelected;
        View.OnResult += HandleOnResult;
    }

    public override void PostClose()
    {
        base.PostClose();
        View.OnOptionSelected -= HandleOnOptionSelected;
        View.OnResult -= HandleOnResult;
    }

    private void HandleOnOptionSelected(object? sender, string option) =>
        OnResult?.Invoke(this, new AgeSelectionDialogResult(ResultType.Deferred, this, option));

    private void HandleOnResult(object? sender, string option) =>
        OnResult?.Invoke(this, new AgeSelectionDialogResult(ResultType.Success, this, option));
}
