using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Internal;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The player's id and, when known, the end of the cooldown in epoch seconds.</summary>
public readonly record struct HardAgeGateDialogOptions : IDialogOptions
{
    public HardAgeGateDialogOptions(string? userId, long? cooldownWillExpireAt)
    {
        UserId = userId;
        CooldownWillExpireAt = cooldownWillExpireAt;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public long? CooldownWillExpireAt { get; }

    /// <summary>Required, though the view shows the id the text service knows.</summary>
    public string? UserId { get; }

    public bool IsValid(out string errorMessage)
    {
        if (string.IsNullOrEmpty(UserId))
        {
            errorMessage = "UserId is not set.";
            return false;
        }

        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>Update age pressed (success), or the countdown ended (deferred, expired: the gate stays on screen).</summary>
public readonly record struct HardAgeGateDialogResult(ResultType ResultType, bool IsExpired) : IDialogResult;

/// <summary>
/// The hard age gate: play is blocked; the age can be updated once the cooldown has ended. It has no close button and
/// cannot be dismissed.
/// </summary>
public sealed class HardAgeGateDialog : DialogAbstract<IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>, IHardAgeGateDialog
{
    public const string TrackingName = "hard_age_gate";
    public const string ExpiredTrackingName = "age_gate_expired";

    public override event EventHandler<HardAgeGateDialogResult>? OnResult;

    /// <summary>Whether the end time is now or past, on the view's clock; false without an end time.</summary>
    public bool IsCooldownExpired =>
        Options.CooldownWillExpireAt is { } end && end - ((View?.UtcNow ?? DefaultUtcNow)()).ToEpochSeconds() < 1;

    bool IHardAgeGateDialog.IsCoolDownExpired => IsCooldownExpired;

    public override string TrackEventName => IsCooldownExpired ? ExpiredTrackingName : TrackingName;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.OnOpen | AnalyticsOptions.AgeGateTracking;

    /// <summary>The server-corrected time once the device-to-server offset is known, the device clock until then.</summary>
    internal static Func<DateTime> DefaultUtcNow { get; } = () => TDateTime.UtcNow.UtcValue;

    public override IHardAgeGateDialogView InitializeView() => RootViewController.GetHardAgeGateDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        View?.SetCooldownTimeLeftInSeconds(Options.CooldownWillExpireAt);
    }

    public override void PreOpen()
    {
        base.PreOpen();
        View.OnUpdate += HandleOnUpdate;
        View.OnExpired += HandleOnExpired;
    }

    public override void PostClose()
    {
        base.PostClose();
        View.OnUpdate -= HandleOnUpdate;
        View.OnExpired -= HandleOnExpired;
    }

    private void HandleOnUpdate(object? sender, EventArgs e) => OnResult?.Invoke(this, new HardAgeGateDialogResult(ResultType.Success, false));

    private void HandleOnExpired(object? sender, EventArgs e) => OnResult?.Invoke(this, new HardAgeGateDialogResult(ResultType.Deferred, true));
}
