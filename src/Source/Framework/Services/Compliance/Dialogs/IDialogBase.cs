using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>What the funnel analytics read of a compliance dialog: whether and under which name it is tracked.</summary>
public interface IDialogBase
{
    AnalyticsOptions TrackingOptions { get; }

    string? TrackEventName { get; }
}
