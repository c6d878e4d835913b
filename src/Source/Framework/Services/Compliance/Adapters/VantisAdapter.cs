using Tarnwell.Framework.Services.Compliance.Vantis;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>The remote compliance configs the regimes decide from, and when they are there.</summary>
public interface IVantisAdapter : IComplianceAdapter
{
    /// <summary>Raised each time a fetch result has been taken over, usable or not.</summary>
    event EventHandler? OnConfigsFetched;

    VantisUAConfig? UAConfig { get; }

    VantisCCPAConfig? CCPAConfig { get; }

    /// <summary>Whether any fetch has been started.</summary>
    bool DidQueriedOnce { get; }

    /// <summary>
    /// Calls <paramref name="onFetched"/> now (true) when configs are held, or, with the force-invoke switch on, when
    /// a fetch has ended without any. Otherwise it runs once at the next <see cref="OnConfigsFetched"/>, and the
    /// answer is whether a fetch is running; with <paramref name="ignoreCache"/> it always waits.
    /// </summary>
    bool WhenConfigsFetched(Action onFetched, bool ignoreCache);

    void SetForceInvokeWhenCallsAfterQueryMade(bool value);

    /// <summary>Takes over the next fetch's result, starting a fetch when none is running.</summary>
    void ForceFetchConfigs();
}

/// <summary>
/// Turns the prefetched assignments into the user-acquisition and CCPA configs. Its initialisation always
/// succeeds: a regime that finds no config falls back on its own rule. Shows nothing.
/// </summary>
public class VantisAdapter : ComplianceAdapterAbstract, IVantisAdapter
{
    private VantisAssignments? _assignments;
    private bool _forceInvokeWhenCallsAfterQueryMade;

    public event EventHandler? OnConfigsFetched;

    public VantisUAConfig? UAConfig { get; private set; }

    public VantisCCPAConfig? CCPAConfig { get; private set; }

    public bool DidQueriedOnce => Prefetch.DidQueriedOnce;

    private IVantisPrefetchService Prefetch =>
        ServiceProvider?.VantisPrefetchService ?? throw new InvalidOperationException("The adapter has no remote configuration prefetch.");

    /// <exception cref="InvalidOperationException">The service bundle has no prefetch service.</exception>
    public override void Initialize(Action<bool>? onComplete)
    {
        var prefetch = Prefetch;
        if (prefetch.WhenFetched(() => OnFetchEnded(onComplete), false))
        {
            return;
        }

        if (prefetch.DidQueriedOnce)
        {
            // The fetch is over and left nothing: waiting would wait for a fetch nobody runs.
            Logger.Warn("Vantis prefetch failed. Completing the initialization...");
            DoCompleteInitialization(true, onComplete);
            return;
        }

        Logger.Debug("Prefetch status={0}, Prefetch did not happened. We need to try now...", prefetch.PrefetchEnabled);
        prefetch.Fetch();
    }

    public bool WhenConfigsFetched(Action onFetched, bool ignoreCache)
    {
        ArgumentNullException.ThrowIfNull(onFetched);
        var prefetch = Prefetch;
        Logger.Debug("WhenConfigsFetched: IgnoreCache={0}, ForceInvokeWhenCallsAfterQueryMade={1}, DidQueryOnce={2}, Vantis InProgress={3}",
            ignoreCache, _forceInvokeWhenCallsAfterQueryMade, prefetch.DidQueriedOnce, prefetch.InProgress);
        if (!ignoreCache && (_assignments is not null || (_forceInvokeWhenCallsAfterQueryMade && prefetch.DidQueriedOnce && !prefetch.InProgress)))
        {
            onFetched();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            OnConfigsFetched -= Once;
            onFetched();
        }

        OnConfigsFetched += Once;
        return prefetch.InProgress;
    }

    public void SetForceInvokeWhenCallsAfterQueryMade(bool value) => _forceInvokeWhenCallsAfterQueryMade = value;

    public void ForceFetchConfigs()
    {
        Logger.Debug("Forcing to fetch Vantis configs...");
        var prefetch = Prefetch;
        if (prefetch.WhenFetched(TakeOverPrefetchResult, true))
        {
            Logger.Debug("Vantis fetching is in progress. Waiting for the event...");
            return;
        }

        Logger.Debug("Vantis fetching is not in progress. Trying to fetch it now...");
        prefetch.Fetch();
    }

    private void OnFetchEnded(Action<bool>? onComplete)
    {
        if (IsInitialized)
        {
            return;
        }

        TakeOverPrefetchResult();
        DoCompleteInitialization(true, onComplete);
    }

    private void TakeOverPrefetchResult()
    {
        var result = Prefetch.Assignments;
        if (result is { IsSuccessful: true })
        {
            Logger.Debug("Assignments has successfully fetched.");
            SetCurrent(result);
            return;
        }

        Logger.Error("Vantis Assignments fetch has failed or is not successful: {0}", result is null ? string.Empty : "False");
        SetCurrent(null);
    }

    private void SetCurrent(VantisAssignments? result)
    {
        _assignments = result;
        UAConfig = result is not null && Prefetch.IsAssignmentValid(result, ComplianceServiceConsts.DefaultVantisUAConfigName, out var ua) ? new VantisUAConfig(ua!) : null;
        CCPAConfig = result is not null && Prefetch.IsAssignmentValid(result, ComplianceServiceConsts.DefaultVantisCCPAConfigName, out var ccpa)
            ? new VantisCCPAConfig(ccpa!)
            : null;
        OnConfigsFetched?.Invoke(this, EventArgs.Empty);
    }
}
