/*
 * Builds string dictionaries for three analytics events and hands each to the analytics service
 * through TrackEvent. Callers report a step, a consent or an age gate directly, or pass a dialog,
 * whose own TrackingOptions and TrackEventName decide whether anything is sent and as which event.
 * Both dialog methods meet in TrackDialog, which then goes through the same public Track or
 * TrackAgeGate as direct callers. Apart from the logger and the service no state is held, so calls
 * need no order.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Names = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Analytics;

/// <summary>Which of a dialog's moments its funnel event is sent for.</summary>
[Flags]
public enum AnalyticsOptions
{
    NoTracking = 0,
    OnOpen = 1,
    OnDismiss = 4,
    /// <summary>
    /// Picks the event, not a moment: on its own it sends nothing, since TrackDialog still asks for
    /// OnOpen or OnDismiss. OnOpen | AgeGateTracking (9) sends the age gate event on opening and
    /// nothing on dismissal.
    /// </summary>
    AgeGateTracking = 8,
    Default = OnOpen | OnDismiss,
}

/// <summary>The compliance steps and dialog moments as the three funnel events of the analytics service.</summary>
public interface IAnalyticsBinding
{
    void Track(string? type, string? step, string? legalVersion);

    void TrackConsent(string? screen, string? step, string? status, string? accessType);

    void TrackDialogOpened(IDialogBase dialog);

    void TrackDialogDismissed(IDialogBase dialog);

    void TrackAgeGate(string? screen, string? type, string? ageInput);
}

/// <summary>Sends every funnel event through the spine's analytics service, which sits above compliance.</summary>
public class AnalyticsBinding : IAnalyticsBinding
{
    private readonly Logger _logger = Logger.Factory.Create<AnalyticsBinding>();
    private readonly IAnalyticsService _analyticsService;

    public AnalyticsBinding(IAnalyticsService analyticsService) =>
        _analyticsService = analyticsService ?? throw new ArgumentNullException(nameof(analyticsService));

    public void Track(string? type, string? step, string? legalVersion)
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [Names.Type] = type,
            [Names.Step] = step,
            [Names.SdkVersion] = ComplianceServiceConsts.SdkVersion,
        };
        // Type and step are sent even when null; the legal version's key is left out when null or
        // empty, as it is for every dialog.
        AddIfGiven(data, Names.LegalVersion, legalVersion);
        _analyticsService.TrackEvent(Names.Event, data);
    }

    public void TrackConsent(string? screen, string? step, string? status, string? accessType)
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [Names.Screen] = screen,
            [Names.Step] = step,
            [Names.SdkVersion] = ComplianceServiceConsts.SdkVersion,
        };
        AddIfGiven(data, Names.Status, status);
        AddIfGiven(data, Names.AccessType, accessType);
        _analyticsService.TrackEvent(Names.ConsentFunnel, data);
    }

    public void TrackDialogOpened(IDialogBase dialog) => TrackDialog(dialog, AnalyticsOptions.OnOpen, "DialogOpen", Names.Visible);

    public void TrackDialogDismissed(IDialogBase dialog) => TrackDialog(dialog, AnalyticsOptions.OnDismiss, "DialogDismiss", Names.Close);

    public void TrackAgeGate(string? screen, string? type, string? ageInput)
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [Names.Screen] = screen,
            [Names.Type] = type,
        };
        // An empty input is still sent here; only null, which is what dialogs pass, leaves the key
        // out.
        if (ageInput is not null)
        {
            data[Names.AgeInput] = ageInput;
        }

        _analyticsService.TrackEvent(Names.AgeGateEvent, data);
    }

    private static void AddIfGiven(Dictionary<string, string?> data, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            data[key] = value;
        }
    }

    private void TrackDialog(IDialogBase dialog, AnalyticsOptions moment, string state, string step)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var options = dialog.TrackingOptions;
        // Compared by equality because HasFlag with a zero value is true for any options.
        if (options == AnalyticsOptions.NoTracking)
        {
            return;
        }

        if (!options.HasFlag(moment))
        {
            _logger.Debug("'" + dialog.GetType().Namespace + "' is not tracked for " + state + " state.");
            return;
        }

        // The name is checked after the moment, so a dialog without one warns just for moments it
        // asked to track.
        if (string.IsNullOrEmpty(dialog.TrackEventName))
        {
            _logger.Warn("There is no Analytics event has been defined for Dialog (" + state + "): " + dialog.GetType().Name);
            return;
        }

        // The name lands under Screen and the step under Type in the age gate event, but under
        // Type and Step in the other.
        if (options.HasFlag(AnalyticsOptions.AgeGateTracking))
        {
            TrackAgeGate(dialog.TrackEventName, step, null);
        }
        else
        {
            Track(dialog.TrackEventName, step, null);
        }
    }
}
