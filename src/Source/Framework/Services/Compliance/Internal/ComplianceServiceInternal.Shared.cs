using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Utils;
using Consts = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tarnwell.Framework.Services.Compliance.Internal;

/// <summary>The hard age gate dialog as the customer-support link asks it: whether its update cooldown has run out.</summary>
public interface IHardAgeGateDialog
{
    bool IsCoolDownExpired { get; }
}

// The synchronisation with the consent backend, the player id it is told, the dialog queue and the four legal links.
public partial class ComplianceServiceInternal
{
    private readonly Action _syncFromStart;
    private readonly Action _fetchCid;
    private bool _synchronizingOfAdaptersOfflineLock;
    private int? _syncResumeIndex;
    private EventHandler<InternetAvailabilityChangeEventArgs>? _syncRetry;
    private float? _syncRetryDelay;
    private int _syncRetryRound;

    /// <summary>The first wait before a failed synchronisation is tried again while online; each failure doubles it up to <see cref="SyncRetryMaxSeconds"/>.</summary>
    internal const float SyncRetryFirstSeconds = 5f;

    internal const float SyncRetryMaxSeconds = 300f;

    /// <summary>The wait before the next timed retry, or null when no synchronisation failed since the last success.</summary>
    internal float? SyncRetryDelay => _syncRetryDelay;

    /// <summary>Whether a synchronisation waits: for connectivity, or for the next online notice after a failure.</summary>
    internal bool IsSynchronizationLocked => _synchronizingOfAdaptersOfflineLock;

    private void SynchronizeAdapters()
    {
        if (_synchronizingOfAdaptersOfflineLock)
        {
            _logger.Warn("Synchronization scheduled to be executed when the device has access to internet. So skipping this action.");
            return;
        }

        _logger.Debug("Synchronizing the adapters...");
        if (!ComplianceInvokingUtils.InvokeOnline(_logger, _platformLayer!, _syncFromStart, "SynchronizeAdapters"))
        {
            _synchronizingOfAdaptersOfflineLock = true;
            _logger.Warn("Synchronizing Compliance Adapters scheduled to execute when internet is available. Because there is no internet.");
        }
    }

    /// <summary>Synchronises the enabled adapters that ask for it, in registration order, each awaited, from <paramref name="index"/> on.</summary>
    private void SynchronizeFrom(int index)
    {
        var adapters = _adapters.Adapters;
        for (; index < adapters.Count; index++)
        {
            var (key, adapter) = adapters[index];
            if (adapter.IsDisabled || !adapter.ShouldSynchronize())
            {
                continue;
            }

            var call = new SyncCall(index, key.Name);
            try
            {
                adapter.Synchronize(success => OnSynchronized(call, success));
            }
            // The regime's own failure counts as a failed synchronisation.
#pragma warning disable CA1031
            catch (Exception e)
#pragma warning restore CA1031
            {
                _logger.Error("Synchronization of Compliance Adapter '" + call.Name + "' has thrown an exception: " + e.Message, e);
                call.Answered = true;
                call.Success = false;
            }

            if (!call.Answered)
            {
                // The answer comes later and goes on from there.
                call.Waiting = true;
                return;
            }

            if (!call.Success)
            {
                StopSynchronization(call);
                return;
            }

            _logger.Debug("Synchronization of Compliance Adapter '" + call.Name + "' success.");
        }

        EndSynchronization();
    }

    private void OnSynchronized(SyncCall call, bool success)
    {
        if (call.Answered)
        {
            return;
        }

        call.Answered = true;
        call.Success = success;
        if (!call.Waiting)
        {
            return;
        }

        if (!success)
        {
            StopSynchronization(call);
            return;
        }

        _logger.Debug("Synchronization of Compliance Adapter '" + call.Name + "' success.");
        SynchronizeFrom(call.Index + 1);
    }

    /// <summary>
    /// Ends the run at the adapter that failed. Its choice would otherwise stay unsent, so the synchronisation starts
    /// again from that adapter at the next online notice or, while the device stays online, after a wait that doubles
    /// with each failure; until then a new request is skipped.
    /// </summary>
    private void StopSynchronization(SyncCall call)
    {
        _synchronizingOfAdaptersOfflineLock = true;
        _syncResumeIndex = call.Index;
        var delay = _syncRetryDelay is { } previous ? Math.Min(previous * 2, SyncRetryMaxSeconds) : SyncRetryFirstSeconds;
        _syncRetryDelay = delay;
        var round = ++_syncRetryRound;
        _logger.Warn("Synchronization of Compliance Adapter '" + call.Name + "' result in failure. Rest of the adapters won't be synchronizing.");
        _logger.Warn("Synchronization resumes from '" + call.Name + "' at the next online notice or in " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
        ComplianceInvokingUtils.InvokeAfterRealTime(() => RetryOnTimer(round), delay);
        if (_syncRetry is not null)
        {
            return;
        }

        _syncRetry = (_, e) =>
        {
            if (!e.IsOnline || _syncResumeIndex is not { } resume)
            {
                return;
            }

            AppLifeCycleManager.OnInternetAvailabilityChange -= _syncRetry;
            _syncRetry = null;
            _syncResumeIndex = null;
            _logger.Debug("Internet is reachable now. Resuming the synchronization of the adapters.");
            SynchronizeFrom(resume);
        };
        AppLifeCycleManager.OnInternetAvailabilityChange += _syncRetry;
    }

    // Only the latest failure's timer counts; offline, the online notice resumes instead.
    private void RetryOnTimer(int round)
    {
        if (round != _syncRetryRound || _syncResumeIndex is not { } resume || _platformLayer?.IsInternetReachable() != true)
        {
            return;
        }

        if (_syncRetry is not null)
        {
            AppLifeCycleManager.OnInternetAvailabilityChange -= _syncRetry;
            _syncRetry = null;
        }

        _syncResumeIndex = null;
        _logger.Debug("Retrying the synchronization of the adapters after a failure.");
        SynchronizeFrom(resume);
    }

    private void EndSynchronization()
    {
        _syncRetryDelay = null;
        _logger.Debug("Synchronization has been completed and unlocked to be used again.");
        _synchronizingOfAdaptersOfflineLock = false;
    }

    private string? CachedCid() =>
        _serviceProvider?.PersistencyService?.GetString(Consts.Persistency.CidValue, null) is { Length: > 0 } cid ? cid : null;

    /// <summary>The consent backend's player id: the cached one, else the player-id service's once online.</summary>
    private void TryGetCid()
    {
        if (CachedCid() is { } cached)
        {
            _rest?.SetDefaultCid(cached);
            return;
        }

        ComplianceInvokingUtils.InvokeOnline(_logger, _platformLayer!, _fetchCid, "TryGetCid");
    }

    private void FetchCidFromService()
    {
        if (_serviceProvider?.CidService is not { } cids)
        {
            _logger.Warn("Cid retrieval failed for the compliance.");
            return;
        }

        cids.Get(
            cid =>
            {
                _rest?.SetDefaultCid(cid);
                var persistence = _serviceProvider.PersistencyService!;
                persistence.SetString(Consts.Persistency.CidValue, cid, false);
                persistence.PersistData();
            },
            () => _logger.Warn("Cid retrieval failed for the compliance."));
    }

    /// <summary>
    /// Makes and loads the dialog queue and subscribes the links. A root that cannot be loaded is logged and the queue is
    /// kept without one: each dialog asked of it then fails to show, and its regime goes on as it does for a failed show.
    /// </summary>
    private IDialogManager CreateDialogManager()
    {
        var manager = ComplianceFactory.CreateDialogManager(_localization!, _platformLayer!, _analyticsBinding!);
        try
        {
            manager.Initialize();
        }
        // The root is the engine's template: whatever stops it from loading, the start goes on without dialogs.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            _logger.Error("The compliance dialogs cannot be shown, the start goes on without them: " + e.Message, e);
        }

        _dialogManager = manager;
        SubscribeLinks();
        return manager;
    }

    private IDialogManager EnsureDialogManager() => _dialogManager ?? CreateDialogManager();

    private void DestroyDialogManager()
    {
        _dialogManager?.Destroy();
        _dialogManager = null;
        UnsubscribeLinks();
    }

    private void SubscribeLinks()
    {
        UnsubscribeLinks();
        DialogLinkHandler.OnLegalAdsLinkRequested += OnLegalAdsLink;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested += OnPrivacyPolicyLink;
        DialogLinkHandler.OnTOSLinkRequested += OnTOSLink;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested += OnCustomerSupportLink;
    }

    private void UnsubscribeLinks()
    {
        DialogLinkHandler.OnLegalAdsLinkRequested -= OnLegalAdsLink;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested -= OnPrivacyPolicyLink;
        DialogLinkHandler.OnTOSLinkRequested -= OnTOSLink;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested -= OnCustomerSupportLink;
    }

    // Each opens the link table's own page, never an address carried by the click.
    private void OnLegalAdsLink(object? sender, DialogLinkInfo info)
    {
        _logger.Debug("Legal Ads link requested.");
        _platformLayer?.OpenURL(DialogLinkHandler.Pages.LegalAds.AbsoluteUri);
    }

    private void OnPrivacyPolicyLink(object? sender, DialogLinkInfo info)
    {
        _logger.Debug("Privacy Policy Link requested.");
        _platformLayer?.OpenURL(DialogLinkHandler.Pages.PrivacyPolicy.AbsoluteUri);
    }

    private void OnTOSLink(object? sender, DialogLinkInfo info)
    {
        _logger.Debug("TOS link requested.");
        _analyticsBinding?.Track(Consts.Analytics.TosNotice, Consts.Analytics.TermsOfService, null);
        _platformLayer?.OpenURL(DialogLinkHandler.Pages.TermsOfService.AbsoluteUri);
    }

    private void OnCustomerSupportLink(object? sender, DialogLinkInfo info)
    {
        if (_dialogManager?.Current is IHardAgeGateDialog hardAgeGate)
        {
            _logger.Debug("Hard Age Gate Customer Support request executed.");
            _analyticsBinding?.TrackAgeGate(
                hardAgeGate.IsCoolDownExpired ? Consts.Analytics.AgeGateExpired : Consts.Analytics.HardAgeGate,
                Consts.Analytics.ClickContactCorvaneCustomerSupport,
                null);
        }

        _logger.Debug("Showing Customer Support with the link: " + info.LinkId);
        _platformLayer?.OpenURL(DialogLinkHandler.Pages.CustomerSupport.AbsoluteUri);
    }

    /// <summary>One adapter's synchronisation: answered at once or later, and with what.</summary>
    private sealed class SyncCall(int index, string name)
    {
        public int Index { get; } = index;

        public string Name { get; } = name;

        public bool Answered { get; set; }

        public bool Success { get; set; }

        public bool Waiting { get; set; }
    }
}
