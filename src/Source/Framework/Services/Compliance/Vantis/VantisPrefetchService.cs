/*
 * Fetches the remote compliance configs through the dev kit, holds the latest result in memory and
 * tells listeners when it is replaced. VantisPrefetchService is a thin shell: Awake hands the
 * collaborators to VantisPrefetchServiceInternal, and Start calls its Initialize, which checks
 * them, reads the settings and may begin a fetch. A fetch runs from Fetch through a login, if one
 * is needed, to ContinueFetch and then OnAssignments; without a connection, login, client or
 * successful answer it goes to FallBackToCache instead. Both routes meet in SetCurrent, which
 * stores the result and raises OnFetched. InProgress guards the path against a second fetch.
 */
using System.Text.Json;
using Corvane.Cdk.Services.Vantis;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.Compliance.Vantis;

/// <summary>The remote compliance configuration, fetched in the start's first tier so the regimes find it ready.</summary>
public interface IVantisPrefetchService : IService
{
    /// <summary>
    /// Raised after a result is stored, including a cached one and the null left when a fetch fails
    /// with no cache, so handlers must check Assignments before using it.
    /// </summary>
    event EventHandler? OnFetched;

    /// <summary>
    /// True from the first accepted Fetch on, before any answer has arrived; it says that a fetch
    /// was tried, not that it succeeded.
    /// </summary>
    bool DidQueriedOnce { get; }

    bool InProgress { get; }

    /// <summary>
    /// Null until a result holds a successful infrastructure assignment, and null again when a
    /// later result lacks one.
    /// </summary>
    VantisInfraConfig? InfraConfig { get; }

    VantisAssignments? Assignments { get; }

    /// <summary>
    /// Decides only whether Initialize fetches by itself; an explicit Fetch works either way.
    /// </summary>
    bool PrefetchEnabled { get; }

    /// <summary>
    /// The result comes through OnFetched, which may be raised before this call returns: when
    /// offline, the fallback to the cache runs synchronously.
    /// </summary>
    void Fetch();

    /// <summary>
    /// Calls <paramref name="action"/> at once (true) when a result is there, none is being fetched and the cache may
    /// serve; otherwise once at the next result, returning whether a fetch is under way.
    /// </summary>
    bool WhenFetched(Action action, bool ignoreCache);

    bool IsAssignmentValid(VantisAssignments? result, string configName, out VantisAssignment? assignment);
}

/// <summary>The framework service over <see cref="VantisPrefetchServiceInternal"/>; every operation goes to it.</summary>
public class VantisPrefetchService : AbstractService, IVantisPrefetchService
{
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    private readonly VantisPrefetchServiceInternal _internal;

    public VantisPrefetchService()
        : this(new VantisPrefetchServiceInternal())
    {
    }

    internal VantisPrefetchService(VantisPrefetchServiceInternal worker) => _internal = worker;

    /// <summary>
    /// Handlers are attached straight to the worker, so the sender they receive is the
    /// VantisPrefetchServiceInternal, not this service.
    /// </summary>
    public event EventHandler? OnFetched
    {
        add => _internal.OnFetched += value;
        remove => _internal.OnFetched -= value;
    }

    public bool DidQueriedOnce => _internal.DidQueriedOnce;

    public bool InProgress => _internal.InProgress;

    public VantisInfraConfig? InfraConfig => _internal.InfraConfig;

    public VantisAssignments? Assignments => _internal.Assignments;

    public bool PrefetchEnabled => _internal.PrefetchEnabled;

    public void Fetch() => _internal.Fetch();

    public bool WhenFetched(Action action, bool ignoreCache) => _internal.WhenFetched(action, ignoreCache);

    public bool IsAssignmentValid(VantisAssignments? result, string configName, out VantisAssignment? assignment) =>
        _internal.IsAssignmentValid(result, configName, out assignment);

    // The dev kit is taken from the locator rather than injected: a kit that failed to start (no app id, say) fails
    // this service's start alone, never the whole first tier.
    public void Awake()
    {
        var locator = ServiceLocator.Instance;
        // These three setters must run before Start, because Initialize throws when any of the
        // values is still null.
        _internal.SetContext(FrameworkContext.GetInstance());
        _internal.SetCdkService(locator.HasService<ICdkService>() ? locator.GetService<ICdkService>() : null);
        _internal.SetPersistencyService(_persistencyService);
    }

    public void Start() => _internal.Initialize();

    public void Destroy()
    {
    }
}

/// <summary>
/// Fetches the infrastructure, user-acquisition and CCPA configs (and any the settings add) through the dev kit,
/// keeps the latest result, caches a successful one for offline use when the infrastructure config allows it, and
/// falls back to that cache when offline, not logged in or refused. Main thread only.
/// </summary>
public class VantisPrefetchServiceInternal
{
    public const VantisEnvironment DefaultVantisEnvironment = VantisEnvironment.Production;

    private readonly Logger _logger = Logger.Factory.Create<VantisPrefetchServiceInternal>();
    private VantisAssignments? _assignmentsResult;
    /// <summary>
    /// Derived from _assignmentsResult and replaced together with it in SetCurrent; the two must
    /// not be set separately.
    /// </summary>
    private VantisInfraConfig? _infraConfig;
    /// <summary>
    /// Prefetching is on unless the context store says otherwise.
    /// </summary>
    private bool _prefetch = true;
    private VantisEnvironment _vantisEnvironment = DefaultVantisEnvironment;
    private string[]? _additionalPrefetchConfig;
    private ICdkService? _cdkService;
    private IPersistencyService? _persistencyService;
    private EnginePlatformBroadcaster? _platformBroadcaster;
    private FrameworkContext? _context;
    private Func<bool>? _isInternetReachable;
    private Func<VantisServiceBase?>? _vantis;

    public event EventHandler? OnFetched;

    public bool DidQueriedOnce { get; private set; }

    public bool InProgress { get; private set; }

    public VantisInfraConfig? InfraConfig => _infraConfig;

    public VantisAssignments? Assignments => _assignmentsResult;

    public bool PrefetchEnabled => _prefetch;

    public void SetCdkService(ICdkService? cdkService) => _cdkService = cdkService;

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    public void SetContext(FrameworkContext? context) => _context = context;

    // Tests only: the device's reachability and the experiment client, in place of the broadcaster's and the kit's.
    internal void SetReachability(Func<bool> isInternetReachable) => _isInternetReachable = isInternetReachable;

    internal void SetVantisClient(Func<VantisServiceBase?> vantis) => _vantis = vantis;

    /// <exception cref="TWException">60400004 without the dev kit or persistence, 60400005 without the context store.</exception>
    public void Initialize()
    {
        // A reachability function set beforehand replaces the broadcaster, which then is not
        // initialized at all.
        if (_isInternetReachable is null)
        {
            _platformBroadcaster = EnginePlatformBroadcaster.Initialize();
        }

        // Comes before InitializeContext and Fetch, since both dereference the checked
        // collaborators without testing for null.
        Validate();
        InitializeContext();
        if (_prefetch)
        {
            _logger.Debug("Prefetching configs...");
            Fetch();
        }
    }

    public void Validate()
    {
        if (_cdkService is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, GetType(), typeof(ICdkService).FullName);
        }

        if (_persistencyService is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, GetType(), typeof(IPersistencyService).FullName);
        }

        if (_context is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.SdkNotConfiguredProperlyToRun, GetType(), "Context");
        }
    }

    /// <summary>
    /// Reads three independent settings. A key that cannot be read is only logged and leaves its
    /// field as it was, so an empty context gives prefetching on, the Production environment and no
    /// additional names.
    /// </summary>
    public void InitializeContext()
    {
        var context = _context!;
        if (context.TryGet<bool>(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyPrefetchVantisConfig, out var prefetch, out var why))
        {
            _prefetch = prefetch;
        }
        else
        {
            _logger.Info(why);
        }

        _logger.Debug("Prefetch = {0}", _prefetch);
        if (context.TryGet<string[]>(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyPrefetchAdditionalVantisConfigNames, out var names, out why))
        {
            _additionalPrefetchConfig = [.. names.Where(n => !string.IsNullOrEmpty(n))];
        }
        else
        {
            _logger.Info(why);
        }

        _logger.Debug("Prefetch Config Names = " + (_additionalPrefetchConfig is { Length: > 0 } extra ? string.Join(", ", extra) : "N/A"));
        if (context.TryGet<VantisEnvironment>(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyVantisEnvironment, out var environment, out why))
        {
            _vantisEnvironment = environment;
        }
        else
        {
            _logger.Info(why);
        }

        _logger.Debug("Vantis Environment = {0}", _vantisEnvironment);
    }

    /// <summary>The config names of a fetch: the three defaults in order, then each additional one not already there.</summary>
    public IReadOnlyList<string> ConfigNames()
    {
        var names = new List<string>
        {
            ComplianceServiceConsts.DefaultVantisInfraConfigName,
            ComplianceServiceConsts.DefaultVantisUAConfigName,
            ComplianceServiceConsts.DefaultVantisCCPAConfigName,
        };
        // Names are compared ordinally, so case matters: additional names "A", "a", "A" add "A"
        // and "a" to the three defaults, five in all.
        foreach (var name in _additionalPrefetchConfig ?? [])
        {
            if (!string.IsNullOrEmpty(name) && !names.Contains(name, StringComparer.Ordinal))
            {
                names.Add(name);
            }
        }

        return names;
    }

    /// <summary>
    /// Starts one fetch and returns without waiting for the network. A call made while another is
    /// running is dropped, not queued; its caller can still learn of the running fetch's result
    /// through WhenFetched.
    /// </summary>
    public void Fetch()
    {
        if (InProgress)
        {
            _logger.Warn("Fetching is in already progress.");
            return;
        }

        // Both flags are set before the first branch, so that calls arriving during the login or
        // the request already see a fetch under way.
        DidQueriedOnce = true;
        InProgress = true;
        if (!IsInternetReachable())
        {
            _logger.Debug("Internet is not reachable. Cannot login...");
            ContinueFetch(false);
            return;
        }

        if (_cdkService!.IsLoggedIn)
        {
            _logger.Debug("Cdk Service has already logged in.");
            ContinueFetch(true);
            return;
        }

        _logger.Debug("Cdk Service is not logged in. Logging in now...");
        _cdkService.Login().ContinueOnMainThread(_logger, (task, completed) =>
        {
            // Result is read only when completed is true; otherwise the login counts as refused
            // and the fetch goes on to the cache.
            var loggedIn = completed && task.Result;
            _logger.Debug("Cdk Service is logged in?: {0}", loggedIn);
            ContinueFetch(loggedIn);
        });
    }

    public bool WhenFetched(Action action, bool ignoreCache)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A null result never satisfies this test, so after a fetch that ended with nothing the
        // action waits for the next one.
        if (!ignoreCache && _assignmentsResult is not null && !InProgress)
        {
            action();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            // Unsubscribes before running the action, so that an action which itself leads to
            // another result is not called a second time.
            OnFetched -= Once;
            action();
        }

        OnFetched += Once;
        // False here means the action is registered but nothing is running yet: it waits until
        // someone calls Fetch.
        return InProgress;
    }

    /// <summary>
    /// Checks from the outside in: the result exists, the request succeeded, the name is present,
    /// and that assignment succeeded. The assignment is null on false except in the last case,
    /// where the failed one is still handed out, so callers must go by the return value.
    /// </summary>
    public bool IsAssignmentValid(VantisAssignments? result, string configName, out VantisAssignment? assignment)
    {
        assignment = null;
        if (result is null)
        {
            _logger.Error("AssignmentResult cannot be null.");
            return false;
        }

        if (!result.IsSuccessful)
        {
            _logger.Error("AssignmentResult should have been successful: {0} - {1}", result.ErrorValue, result.ErrorInfo?.Message);
            return false;
        }

        if (result.Assignments is null || !result.Assignments.TryGetValue(configName, out assignment))
        {
            _logger.Error("AssignmentResult does not have a config name as: '" + configName + "'.");
            return false;
        }

        if (!assignment.IsSuccessful)
        {
            _logger.Error("AssignmentResult is not successful for name as: '{0}': {1} - {2}", configName, assignment.ErrorValue, assignment.ErrorInfo?.Message);
            return false;
        }

        return true;
    }

    /// <summary>
    /// A false from the injected function is an answer and does not fall through to the
    /// broadcaster; only a missing function does. With neither source the device counts as offline.
    /// </summary>
    private bool IsInternetReachable() => _isInternetReachable?.Invoke() ?? _platformBroadcaster?.IsInternetReachable() ?? false;

    private void ContinueFetch(bool loggedIn)
    {
        if (!loggedIn)
        {
            FallBackToCache();
            InProgress = false;
            return;
        }

        var names = ConfigNames();
        _logger.Debug("Getting Vantis Configs: " + string.Join(", ", names));
        // The injected client function wins even when it returns null; the kit is asked only when
        // no function was set.
        var vantis = _vantis is not null ? _vantis() : _cdkService!.Cdk?.Get<VantisServiceBase>();
        if (vantis is null)
        {
            InProgress = false;
            _logger.Warn("Assignments fetching has failed due to internal error. Please check the logs.");
            FallBackToCache();
            return;
        }

        // InProgress stays true until OnAssignments runs on the main thread. A task that did not
        // complete is passed on as null and handled there as an internal error.
        vantis.Assignments(names, new Dictionary<string, string>(StringComparer.Ordinal), null, _vantisEnvironment, false, null)
            .ContinueOnMainThread(_logger, (task, completed) => OnAssignments(completed ? task.Result : null));
    }

    private void OnAssignments(AssignmentsResult? result)
    {
        // Cleared before SetCurrent raises OnFetched, so a handler may start a new fetch or have
        // WhenFetched serve it at once.
        InProgress = false;
        if (result is null)
        {
            _logger.Warn("Assignments fetching has failed due to internal error. Please check the logs.");
            FallBackToCache();
            return;
        }

        if (!result.IsSuccessful)
        {
            _logger.Warn("Assignments fetching has failed: " + result.ErrorValue);
            FallBackToCache();
            return;
        }

        _logger.Debug("Assignments has successfully fetched.");
        try
        {
            // Stores the result and raises OnFetched first; the cache is touched afterwards,
            // because SetCurrent also yields the infrastructure config that decides between
            // keeping and clearing it.
            SetCurrent(VantisAssignments.FromCdkVantisAssignments(result));
            // Without a valid infrastructure config there is no caching decision, so the stored
            // copy is neither overwritten nor cleared.
            if (_infraConfig is not { } infra)
            {
                _logger.Error("Package converting result in failure with exception: the result has no valid " + ComplianceServiceConsts.DefaultVantisInfraConfigName + " config.");
                return;
            }

            if (infra.UseLocalVantisCacheWhenOffline)
            {
                _logger.Info("Keeping Vantis data in local cache for offline uses because the config is enabled.");
                WriteCache(_assignmentsResult!);
            }
            else
            {
                // Clearing matters because FallBackToCache does not check the setting: a copy left
                // behind would still be served on the next failure.
                ClearCache();
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _logger.Error("Package converting result in failure with exception: " + e.Message, e);
        }
    }

    private void SetCurrent(VantisAssignments? result)
    {
        _logger.Debug("OnFetched: AssignmentsResult Provided?={0}", result is not null);
        // Reset first so that a result without a valid infrastructure assignment cannot leave the
        // previous config standing.
        _infraConfig = null;
        if (result is not null)
        {
            if (IsAssignmentValid(result, ComplianceServiceConsts.DefaultVantisInfraConfigName, out var infra))
            {
                _infraConfig = new VantisInfraConfig(infra!);
            }
            else
            {
                _logger.Warn("Assignment is not valid: " + ComplianceServiceConsts.DefaultVantisInfraConfigName);
            }
        }

        // Assigned after _infraConfig and before the event, so handlers see both values from the
        // same result.
        _assignmentsResult = result;
        OnFetched?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Replaces the result in memory with the cached copy, or with null when there is none; an
    /// earlier result is not kept. SetCurrent runs in both cases, so actions waiting in WhenFetched
    /// are released by a failed fetch too.
    /// </summary>
    private void FallBackToCache()
    {
        if (ReadCache() is { } cached)
        {
            _logger.Info("Falling back to cached assignments for unable to reach to server somehow.");
            SetCurrent(cached);
        }
        else
        {
            _logger.Warn("No cached assignments has been found. Cannot reach to Vantis server.");
            SetCurrent(null);
        }
    }

    private VantisAssignments? ReadCache()
    {
        var text = _persistencyService!.GetString(ComplianceServiceConsts.Persistency.AssignmentsCache, null);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            // The JSON text "null" parses to null and so counts as no cache, like an empty or
            // unreadable entry.
            return VantisAssignments.Parse(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            _logger.Error("Cached assignments could not be read: " + e.Message + " Stored text: " + text, e);
            return null;
        }
    }

    private void WriteCache(VantisAssignments result)
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(result, JsonExtensions.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            _logger.Error("Could not serialize the assignments. Exception Message: " + e.Message);
            // Leaves before the store is touched, so an earlier cached copy survives a failed
            // serialization.
            return;
        }

        _logger.Debug("Serialized assignments value: " + json);
        _persistencyService!.SetString(ComplianceServiceConsts.Persistency.AssignmentsCache, json, false);
        _persistencyService.PersistData();
    }

    private void ClearCache()
    {
        // ReadCache treats a null entry as no cache, so storing null is enough to clear it.
        _persistencyService!.SetString(ComplianceServiceConsts.Persistency.AssignmentsCache, null, false);
        _persistencyService.PersistData();
    }
}
