/*
 * Posts tracking events and value associations to the parent company's API. Both kinds of call
 * follow one path: arguments and dependencies are checked at once and throw, then
 * PreloadRequirements hands over the token and ids, and only then is the request built and posted.
 * Failures after the first checks reach the caller through onFail, not as exceptions from the
 * response handlers. The task methods wrap the callback methods, so both forms share the same
 * checks.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

namespace Tarnwell.Framework.Services.CQ4.CTrack;

public class CTrackServiceInternal : CApiServiceInternalAbstract
{
    public void TrackEvent(CEvent cEvent, Action? onSuccess, Action? onFail)
    {
        // Checked here so the exception names cEvent; TrackEvents would report the null element
        // under its own parameter, events.
        ArgumentNullException.ThrowIfNull(cEvent);
        TrackEvents([cEvent], onSuccess, onFail);
    }

    public Task<bool> TrackEventAsync(CEvent cEvent) => SuiteTasks.FromCallbacks((ok, fail) => TrackEvent(cEvent, ok, fail));

    /// <exception cref="ValidationException">An event is invalid; nothing is sent.</exception>
    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public void TrackEvents(IReadOnlyList<CEvent> events, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(events);
        // Runs before the events are checked, so a missing dependency or context is reported ahead
        // of an invalid event.
        Validate();

        // Each event is checked again here: one changed after its build must not reach the wire half-filled.
        foreach (var cEvent in events)
        {
            ArgumentNullException.ThrowIfNull(cEvent, nameof(events));
            cEvent.Validate();
        }

        PreloadRequirements(data =>
        {
            // PreRequirementsCheck is given onFail, so this branch only returns; invoking onFail
            // here as well could report the failure twice.
            if (!PreRequirementsCheck(data, onFail))
            {
                return;
            }

            // Read once, after the requirements have arrived, so the whole batch shares one time.
            var clientDeviceTs = DateTimeUtils.GetCurrentEpochSeconds();
            // Indexes start at 1: three events get 1, 2 and 3. The caller's list is read here
            // without a copy, so it must stay unchanged until the request is built.
            var records = events.Select((e, i) => e.BuildBatch(TCQ4ParamManager.GetCAppId(_context), ApplicationInfo.CurrentLocale, clientDeviceTs, i + 1));
            var body = new CLogEventsRequestData(records, data.Cid, ClientId);
            _cApiService!.PostTrackEvents(body, data.CJwtToken,
                response =>
                {
                    _logger.Debug("CEvent tracking success: {0}", response.Batches);
                    onSuccess?.Invoke();
                },
                error =>
                {
                    _logger.Error("An error occurred during tracking a CEvent: " + error.ErrorMessage);
                    onFail?.Invoke();
                });
        }, RequirementsOptions.Default);
    }

    public Task<bool> TrackEventsAsync(IReadOnlyList<CEvent> events) => SuiteTasks.FromCallbacks((ok, fail) => TrackEvents(events, ok, fail));

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public void TrackLogEncryptAssociate(CLogEncryptAssociate item, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(item);
        Validate();
        PreloadRequirements(data =>
        {
            if (!PreRequirementsCheck(data, onFail))
            {
                return;
            }

            _cApiService!.PostLogEncryptAssociate(item.CreateRequest(ClientId, DateTimeUtils.GetCurrentEpochSeconds()), data.CJwtToken,
                response =>
                {
                    // A response alone is not success here, unlike in TrackEvents: the API can
                    // answer with Success false, and that ends in onFail.
                    if (response.Success)
                    {
                        _logger.Debug("CLogEncryptAssociate request success. Success={0}", response.Success);
                        onSuccess?.Invoke();
                        // Keeps a successful response from falling through to the failure log and
                        // onFail.
                        return;
                    }

                    _logger.Error("CLogEncryptAssociate request result in failure from CApi. Success={0}", response.Success);
                    onFail?.Invoke();
                },
                error =>
                {
                    _logger.Error("An error occurred during requesting a CLogEncryptAssociate: " + error.ErrorMessage);
                    onFail?.Invoke();
                });
        }, RequirementsOptions.Default);
    }

    public Task<bool> TrackLogEncryptAssociateAsync(CLogEncryptAssociate item) => SuiteTasks.FromCallbacks((ok, fail) => TrackLogEncryptAssociate(item, ok, fail));

    /// <summary>
    /// Invariant culture keeps the text sent to the API independent of the device's locale.
    /// </summary>
    private static string ClientId => CClientId.Value.ToString(CultureInfo.InvariantCulture);
}
