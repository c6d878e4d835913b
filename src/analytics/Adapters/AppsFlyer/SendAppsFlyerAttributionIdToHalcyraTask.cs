using Tarnwell.Framework.Core.FrameTasks;

namespace Tarnwell.Framework.Analytics.AppsFlyer;

/// <summary>
/// Waits on the frame-controlled task manager until the attribution SDK knows the install's id, then publishes the
/// id-mapping event and the id once per process; the SDK adapter keeps them once per install.
/// </summary>
public sealed class SendAppsFlyerAttributionIdToHalcyraTask(AppsFlyerAdapter adapter) : FrameControlledTaskRunnableAbstract
{
    public const string IdMappingEvent = "appsflyer_id_mapping";
    public const string IdParameter = "appsflyer_id";

    private static bool _sentOnceToken;

    public override string Subject => "Sending Attribution ID from AppsFlyer to Halcyra";

    internal static bool SentOnce => _sentOnceToken;

    public override FrameControlledTaskExecutionState Run()
    {
        if (_sentOnceToken)
        {
            Logger.Debug("Attribution ID has already sent.");
            return Done();
        }

        var id = AppsFlyerAdapter.Sdk.GetAttributionId();
        if (string.IsNullOrEmpty(id))
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        var service = adapter.Locator.GetService<IAnalyticsService>();
        Logger.Debug("Sending appsflyer_id_mapping");
        service.PublishEvent(new TrackEventRequest(adapter.GetImplementationId(), IdMappingEvent,
            new Dictionary<string, string?>(StringComparer.Ordinal) { [IdParameter] = id }, onlyOnce: true));
        Logger.Debug("Sending Attribution ID");
        service.PublishEvent(new TrackingProviderAttributionEvent(adapter.GetImplementationId(), id));
        _sentOnceToken = true;
        return Done();
    }

    // The token is the process's; tests start processes of their own.
    internal static void Forget() => _sentOnceToken = false;

    private FrameControlledTaskExecutionState Done()
    {
        DidComplete(this, FrameControlledTaskExecutionState.Done);
        return FrameControlledTaskExecutionState.Done;
    }
}
