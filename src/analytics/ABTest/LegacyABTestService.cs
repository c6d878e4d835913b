/*
 * Places the user in at most one A/B test at a time and keeps that placement in step between
 * memory, local storage and the A/B backend. Awake must run first, restoring the saved state;
 * Start then checks a stored placement with the backend, waits out a throttle, or registers.
 * Backend replies arrive in callbacks, which may store, accept, refuse or release the placement
 * and then end in one of the Finish methods. Those flip the loading flags and raise the events
 * that let the boot flow go on. The callbacks share the current instance, the list of forced exits
 * and the loaded flag.
 */
using System.Globalization;
using System.Text.Json;
using Tarnwell.Framework.Analytics.ABTest.Api;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>
/// The full A/B client: registers the user with the A/B backend, accepts or rejects the placement, keeps it across
/// runs, checks on later runs whether the test still runs, tags events with the test and variant while the user is
/// in one, and can force the user out. Registered by nobody in the game; a setting or a test registers it in place of
/// the stand-by <see cref="ABTestService"/>. Stored JSON that cannot be read is logged and treated as absent.
/// </summary>
public class LegacyABTestService : ABTestServiceAbstract, IABTestService
{
    public const string KeyConfig = "sttg/abservice/config";
    public const string KeyABConfig = "sttg/abservice/abconfig";
    /// <summary>
    /// Holds a list of past placements, read only when another one is about to be appended, not at
    /// start-up.
    /// </summary>
    public const string KeyHistory = "sttg/abservice/abtest_history";
    public const string PayloadTestKey = "test_key";
    public const string PayloadVariantKey = "variant_key";
    public const string ForcedExitEvent = "abtest_forced_exit";
    /// <summary>
    /// In seconds, as it is compared with differences of Unix seconds: 43200 / 3600 = 12 hours
    /// between register calls.
    /// </summary>
    public const long DefaultRegisterCallTimeLimit = 43200;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistenceService = null;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    private readonly Func<long> _now;
    /// <summary>
    /// Keyed by test slug with ordinal comparison, so slugs must match in case. Under the strict
    /// policy a placement whose slug is missing here is refused.
    /// </summary>
    private readonly Dictionary<string, IABTest> _testImplMap = new(StringComparer.Ordinal);
    /// <summary>
    /// A null currentInstance means the user holds no placement; a non-null one may still be only
    /// assigned, not yet accepted.
    /// </summary>
    private ABTestUserData _abTestUserData = new();
    private ABTestConfigData _abTestServiceConfigData = new();
    private IABTestApiAdapter? _apiAdapter;
    /// <summary>
    /// Keeps the two analytics tags from being added twice, since several paths ask for them in one
    /// run.
    /// </summary>
    private bool _analyticsPayloadSetFlag;
    private bool _isAbTestLoading;
    /// <summary>
    /// False until a Finish method runs. Notify's callbacks also read it to tell whether the flow
    /// still waits for them to complete it.
    /// </summary>
    private bool _isAbTestLoaded;

    public LegacyABTestService()
        : this(null, null)
    {
    }

    /// <param name="apiAdapter">The backend; a REST adapter over <see cref="Endpoints"/> when none is given.</param>
    /// <param name="now">Unix seconds; the framework's clock when none is given.</param>
    public LegacyABTestService(IABTestApiAdapter? apiAdapter, Func<long>? now)
        : base(new ABTestServiceContextDef())
    {
        _apiAdapter = apiAdapter;
        _now = now ?? DateTimeUtils.GetCurrentEpochSeconds;
    }

    /// <summary>The backend's API root per environment; the composition points it at the services it uses.</summary>
    public static IReadOnlyDictionary<AppEnvironment, string> Endpoints { get; set; } = new Dictionary<AppEnvironment, string>();

    private static Context Settings => Context.GetInstance();

    public void Awake()
    {
        // An absent setting or one of another type leaves the map as it is, without an error.
        if (Setting(ABTestServiceContextDef.KeyTestImplementations) is IList<IABTest> implementations)
        {
            foreach (var implementation in implementations)
            {
                // The indexer overwrites, so when two implementations share a slug the later one
                // in the list wins.
                _testImplMap[implementation.TestSlug] = implementation;
            }

            logger.Info("Read KEY__TEST_IMPLEMENTATIONS from context with {0} implementations.", implementations.Count);
        }

        _isAbTestLoading = false;
        _isAbTestLoaded = false;
        // An adapter passed to the constructor is kept. Otherwise Endpoints is read here, so it
        // must be assigned before Awake.
        _apiAdapter ??= new TarnABTestApiAdapter(new RestAdapterData(ABTestConsts.ServiceModuleName, ABTestConsts.SdkVersion, string.Empty, Endpoints, false));
        // Defaults go in first, so absent or unreadable stored text leaves a usable object instead
        // of null.
        _abTestServiceConfigData = new ABTestConfigData();
        if (Stored(KeyConfig) is { } config && Parse<ABTestConfigData>(KeyConfig, config) is { } parsedConfig)
        {
            _abTestServiceConfigData = parsedConfig;
            logger.Info("Local persisted ab test service configuration data read [{0}]", config);
        }

        _abTestUserData = new ABTestUserData();
        if (Stored(KeyABConfig) is { } current)
        {
            // Unreadable text gives null here, so Start treats the user as having no placement and
            // takes the register path.
            _abTestUserData.currentInstance = Parse<ABTestInstanceRecord>(KeyABConfig, current)?.ToData();
            logger.Info("Local persisted test instance data read [{0}]", current);
        }
    }

    public void Start()
    {
        // Checked before anything is loaded, because several paths below finish at once and their
        // events would otherwise reach nobody. The throw leaves both loading flags as Awake set
        // them.
        if (!EveryEventHeard)
        {
            const string message = "Events were not assigned, they must be assigned beforeloading the service through the ServiceLocator";
            logger.Error(message);
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceInternalError, message);
        }

        _isAbTestLoading = true;
        // Only a boolean true disables the service. The stored placement is neither released nor
        // erased, so it is picked up again on a run without the setting.
        if (Setting(ABTestServiceContextDef.KeyForceDisable) is true)
        {
            _isAbTestLoaded = true;
            logger.Info("AB test service forced to disable by the application...");
            FinishSilently();
            return;
        }

        _isAbTestLoaded = false;
        // A stored placement bypasses both the throttle and the register call; only its status is
        // asked for.
        if (_abTestUserData.currentInstance is { } current)
        {
            logger.Info("User is already in an AB test, skipping AB Test service \"register\" API call. [TestKey:{0} | VariantKey:{1}]", current.TestKey, current.VariantKey);
            // Tags an accepted user before the status call, so events tracked while waiting for
            // the reply already carry the test. An assigned user is not tagged yet.
            if (current.TestInstanceStatus == ABTestConsts.InstanceAccepted)
            {
                SetAnalyticsPayload();
            }

            GetTestStatus(current);
            return;
        }

        // The setting must be a boxed long; an int such as 3600 fails the pattern and the default
        // applies.
        var limit = Setting(ABTestServiceContextDef.KeyRegisterTestCallTimeLimit) is long l ? l : DefaultRegisterCallTimeLimit;
        var last = _abTestServiceConfigData.lastRegisterCalledTimestamp;
        var now = _now();
        // A timestamp of -1 counts as never called. With the default limit and last = 1000, a
        // start at 41000 is throttled for another 3200 seconds, while at 44200 the difference
        // equals the limit and the call goes out.
        if (last != -1 && now - last < limit)
        {
            logger.Info("AB test register call is throttled (for another {0} seconds)...", last + limit - now);
            FinishSilently();
            return;
        }

        logger.Info("User is not in an AB test, calling AB Test service 'register' API call! [SDK Test Implementation policy: {0}]", Policy);
        Register();
    }

    /// <summary>
    /// Afterwards the persistence and analytics helpers do nothing, because they test their service
    /// for null, but reaching for Api throws.
    /// </summary>
    public void Destroy()
    {
        _persistenceService = null;
        _userService = null;
        _analyticsService = null;
        _apiAdapter = null;
        _analyticsPayloadSetFlag = false;
        _isAbTestLoading = false;
        _isAbTestLoaded = false;
    }

    public ABTestInstanceData? GetRegisteredTest() => _abTestUserData.currentInstance;

    /// <summary>
    /// True for an assigned placement as well as an accepted one; only a missing or empty test key
    /// makes it false.
    /// </summary>
    public bool IsInABTest() => !string.IsNullOrEmpty(_abTestUserData.currentInstance?.TestKey);

    public bool IsABTestLoading() => _isAbTestLoading;

    public bool IsABTestLoaded() => _isAbTestLoaded;

    /// <summary>
    /// Takes the user out locally without waiting for the backend, and returns true also when there
    /// was no test to leave. It raises neither the exit event nor the boot-flow event.
    /// </summary>
    public bool ForceToExitCurrentTest()
    {
        logger.Info("Trying to force client to exit current test...");
        if (_abTestUserData.currentInstance is not { } current)
        {
            return true;
        }

        // Copied to a local because the callbacks below may run after MoveToHistory has cleared
        // the current instance.
        var key = current.TestKey ?? string.Empty;
        logger.Info("User found on test '{0}'", key);
        var list = _abTestServiceConfigData.forcedExitButNotNotifiedTestKeyList ??= [];
        // A listed key means this exit is already recorded, so the call and the analytics event
        // are not repeated.
        if (list.Contains(key))
        {
            return true;
        }

        // Recorded and saved before the call, so the exit survives a failed request or a restart.
        // While the key stays listed, OnRegistered refuses the same test if the backend offers it
        // again.
        list.Add(key);
        PersistConfig();
        Api.NotifyStatus(new NotifyStatusRequest(UserId, key, ABTestConsts.InstanceRejected, ABTestConsts.ReasonClientForcedToReject), _ =>
        {
            logger.Info("Server call for force exit current test test  '{0}' completed with success...", key);
            // Only a successful reply takes the key off the list; the error callback leaves it
            // there. The config is saved only if something was removed.
            if (_abTestServiceConfigData.forcedExitButNotNotifiedTestKeyList?.Remove(key) == true)
            {
                PersistConfig();
            }
        }, error => logger.Info("Server call for force exit current test test  '{0}' completed with error... [{1}]", key, error.rawResponse));
        // Tracked before the tags are cleared and the instance is dropped, so the exit event goes
        // out while the test is still the current one.
        _analyticsService?.TrackEvent(ForcedExitEvent, new Dictionary<string, string?> { ["halcyra_id"] = UserId, [PayloadTestKey] = key });
        ClearAnalyticsPayload();
        MoveToHistory();
        return true;
    }

    /// <summary>
    /// Throws when used before Awake without a supplied adapter, or after Destroy.
    /// </summary>
    private IABTestApiAdapter Api => _apiAdapter ?? throw new InvalidOperationException(nameof(LegacyABTestService) + " has no A/B adapter.");

    private string UserId => _userService?.GetUserId() ?? string.Empty;

    private TestImplPolicy Policy => Setting(ABTestServiceContextDef.KeyTestImplementationPolicy) is TestImplPolicy p ? p : TestImplPolicy.Strict;

    /// <summary>
    /// Gives null for a missing key, which lets the type patterns at the callers fall through to
    /// their defaults.
    /// </summary>
    private static object? Setting(string key) =>
        Settings.ContainsData(ABTestServiceContextDef.ContextName, key) ? Settings.GetData(ABTestServiceContextDef.ContextName, key) : null;

    private bool InForcedExitList(string? key) => key is not null && _abTestServiceConfigData.forcedExitButNotNotifiedTestKeyList?.Contains(key) == true;

    private void Register()
    {
        // Without a user service the user is reported as existing, not new.
        var userType = _userService?.IsFirstInstall() == true ? ABTestConsts.UserNew : ABTestConsts.UserExisting;
        Api.Register(new RegisterRequest(UserId, userType), OnRegistered, error =>
        {
            logger.Info("Register API call returned ERROR. [{0}]", error.rawResponse);
            FinishWithError(error.errorCode, error.errorMessage);
        });
        // Stamped once the call is issued, whatever its outcome, so a failed registration also
        // counts against the throttle and is not retried until the limit has passed.
        _abTestServiceConfigData.lastRegisterCalledTimestamp = _now();
        PersistConfig();
    }

    private void OnRegistered(RegisterResponse response)
    {
        logger.Info("Register API call returned SUCCESS. [{0}]", response.rawResponse);
        var data = response.GetData();
        // Register is called only without a placement, so one found here appeared while the reply
        // was under way. It is kept and the new offer is refused.
        if (_abTestUserData.currentInstance is { } current)
        {
            if (InForcedExitList(data.TestKey))
            {
                RejectForcedExit(data.TestKey);
                return;
            }

            Notify(data.TestKey, ABTestConsts.InstanceRejected, ABTestConsts.ReasonAlreadyInTest);
            // An accepted placement can finish now. For one still assigned, the flow is completed
            // by the callback of the Notify call above.
            if (current.TestInstanceStatus == ABTestConsts.InstanceAccepted)
            {
                SetAnalyticsPayload();
                FinishSilently();
            }

            return;
        }

        if (string.IsNullOrEmpty(data.TestKey))
        {
            FinishWithError(904, ABTestConsts.ReasonInvalidJson);
            return;
        }

        // Checked before the policy, so a test the user was forced out of is not stored again even
        // when an implementation exists.
        if (InForcedExitList(data.TestKey))
        {
            RejectForcedExit(data.TestKey);
            return;
        }

        // Weak admits any test, Strict only one whose slug has an implementation. A test with an
        // unknown slug thus passes on to the variant check under Weak, and ends with 906 under
        // Strict.
        if (Policy == TestImplPolicy.Weak || (!string.IsNullOrEmpty(data.TestSlug) && _testImplMap.ContainsKey(data.TestSlug)))
        {
            if (data.VariantData is null)
            {
                // Nothing has been stored at this point. The flow finishes right after the call,
                // and a reply that comes later finds the loaded flag set and does not complete it
                // again.
                Notify(data.TestKey, ABTestConsts.InstanceRejected, ABTestConsts.ReasonInvalidVariant);
                FinishWithError(905, ABTestConsts.ReasonInvalidVariant);
                return;
            }

            // Any status other than accepted is stored as assigned, until the backend confirms the
            // acceptance sent below.
            var accepted = data.TestInstanceStatus == ABTestConsts.InstanceAccepted;
            var placed = new ABTestInstanceData(data.TestKey, data.VariantKey, data.VariantData, data.TestStatus, _now().ToString(CultureInfo.InvariantCulture),
                data.LeaveTimestamp, data.TestStartTimestamp, data.TestEndTimestamp, accepted ? data.TestInstanceStatus : ABTestConsts.InstanceAssigned,
                ApplicationInfo.Version, ApplicationInfo.BuildNumber.ToString(CultureInfo.InvariantCulture), data.TestSlug);
            _abTestUserData.currentInstance = placed;
            // Saved before the acceptance is sent, so if no confirmation arrives the next Start
            // finds an assigned placement and GetTestStatus can send it again.
            PersistCurrent();
            if (accepted)
            {
                SetAnalyticsPayload();
                FinishWithSuccess();
                return;
            }

            // No Finish call here: Notify's callbacks complete the flow, with success on
            // confirmation and silently otherwise.
            Notify(placed.TestKey, ABTestConsts.InstanceAccepted, null);
            return;
        }

        Notify(data.TestKey, ABTestConsts.InstanceRejected, ABTestConsts.ReasonNoClientTestInstanceImpl);
        FinishWithError(906, ABTestConsts.ReasonNoClientTestInstanceImpl);
    }

    private void RejectForcedExit(string? testKey)
    {
        logger.Info("Client forced to exit registered test before, so sending REJECTED status");
        Notify(testKey, ABTestConsts.InstanceRejected, ABTestConsts.ReasonClientForcedToReject);
        // Shares code 906 with the missing-implementation case; only the reason text tells the two
        // apart.
        FinishWithError(906, ABTestConsts.ReasonClientForcedToReject);
    }

    private void GetTestStatus(ABTestInstanceData current) =>
        Api.GetTestStatus(new GetTestStatusRequest(UserId, current.TestKey), response =>
        {
            logger.Info("GetTestStatus API call returned SUCCESS. [{0}]", response.rawResponse);
            switch (response.testStatus)
            {
                // A reply without a status is no ground for release: the user stays in the test
                // and is tagged.
                case null or "":
                    SetAnalyticsPayload();
                    FinishSilently();
                    break;
                case ABTestConsts.StatusPublished:
                    // An assigned placement means an earlier acceptance was not confirmed, so it
                    // is sent again and Notify finishes the flow. An accepted one was already
                    // tagged in Start.
                    if (current.TestInstanceStatus == ABTestConsts.InstanceAssigned)
                    {
                        Notify(current.TestKey, ABTestConsts.InstanceAccepted, null);
                    }
                    else
                    {
                        FinishSilently();
                    }

                    break;
                case ABTestConsts.StatusAborted or ABTestConsts.StatusUsersReleased:
                    logger.Info("Test this user currently in changed status to {0}. So releasing user '{1}' from test '{2}'", response.testStatus, UserId, current.TestKey);
                    ClearAnalyticsPayload();
                    // Taken before the move to history, since the current instance is null
                    // afterwards while the exit handlers still need the test's data.
                    var released = current.Clone();
                    MoveToHistory();
                    FinishWithExitTest(released);
                    break;
                default:
                    SetAnalyticsPayload();
                    FinishSilently();
                    break;
            }
        }, error =>
        {
            logger.Info("GetTestStatus API call returned ERROR. [{0}]", error.rawResponse);
            // A failed check never releases the user. The placement stays stored and is checked
            // again on the next Start, and only an accepted one is tagged.
            if (current.TestInstanceStatus == ABTestConsts.InstanceAccepted)
            {
                SetAnalyticsPayload();
            }

            FinishSilently();
        });

    private void Notify(string? testKey, string status, string? reason) =>
        Api.NotifyStatus(new NotifyStatusRequest(UserId, testKey, status, reason), response =>
        {
            logger.Info("NotifyStatus API call returned SUCCESS. [{0}]", response.rawResponse);
            // The reply must report success, name the current test and say accepted. A reply about
            // some other, refused test therefore cannot change the placement.
            if (_abTestUserData.currentInstance is { } current && response.status == RestConsts.PayloadKeyResponseStatusSuccess
                && response.testKey == current.TestKey && response.testInstanceStatus == ABTestConsts.InstanceAccepted)
            {
                // Only the status changes; the register timestamp, app version and build number
                // stay those of the original placement.
                var accepted = new ABTestInstanceData(current.TestKey, current.VariantKey, current.VariantData, current.TestStatus, current.RegisterTimestamp,
                    current.LeaveTimestamp, current.TestStartTimestamp, current.TestEndTimestamp, ABTestConsts.InstanceAccepted, current.RegisterAppVersion,
                    current.RegisterBuildNumber, current.TestSlug);
                _abTestUserData.currentInstance = accepted;
                PersistCurrent();
                // Under the weak policy there may be no implementation, and then only the events
                // announce the success.
                if (!string.IsNullOrEmpty(accepted.TestSlug) && _testImplMap.TryGetValue(accepted.TestSlug, out var implementation))
                {
                    implementation.RegisterSuccessHandler(accepted);
                }

                SetAnalyticsPayload();
                FinishWithSuccess();
                return;
            }

            // Confirms a refusal that was still owed for a forced exit. IndexOf gives -1 for an
            // unlisted key, which fails the pattern, so ordinary refusals leave the list alone.
            if (response.testInstanceStatus == ABTestConsts.InstanceRejected && response.testKey is { } key
                && _abTestServiceConfigData.forcedExitButNotNotifiedTestKeyList is { } list && list.IndexOf(key) is var index and >= 0)
            {
                logger.Info("Force to exit successfully notified successfully, removing from ForcedExitButNotNotifiedTestKeyList.({0})", index);
                list.RemoveAt(index);
                PersistConfig();
            }

            // Completes the flow only if no caller has done so, which keeps a late reply from
            // raising the boot-flow event a second time.
            if (!_isAbTestLoaded)
            {
                FinishSilently();
            }
        }, error =>
        {
            logger.Info("NotifyStatus API call returned ERROR. [{0}]", error.rawResponse);
            if (!_isAbTestLoaded)
            {
                FinishSilently();
            }
        });

    private void SetAnalyticsPayload()
    {
        if (_abTestUserData.currentInstance is null || _analyticsPayloadSetFlag)
        {
            return;
        }

        if (_analyticsService is AnalyticsService analytics)
        {
            // The delegates read the current instance each time they are called, so they follow a
            // replaced instance and give null once it is cleared.
            analytics.AddConfigFromContext(PayloadTestKey, () => _abTestUserData.currentInstance?.TestKey);
            analytics.AddConfigFromContext(PayloadVariantKey, () => _abTestUserData.currentInstance?.VariantKey);
        }

        _analyticsPayloadSetFlag = true;
    }

    private void ClearAnalyticsPayload()
    {
        if (_analyticsService is AnalyticsService analytics)
        {
            analytics.RemoveConfigFromContext(PayloadTestKey);
            analytics.RemoveConfigFromContext(PayloadVariantKey);
        }

        // Reset so that a later placement can be tagged again.
        _analyticsPayloadSetFlag = false;
    }

    private void MoveToHistory()
    {
        if (_abTestUserData.currentInstance is not { } current)
        {
            return;
        }

        // Stored entries are loaded first because the write below replaces the whole value: two
        // stored entries plus this one are saved as three. Unreadable history becomes null, and a
        // new list starts with this entry.
        if (Stored(KeyHistory) is { } history)
        {
            _abTestUserData.historyData = Parse<List<ABTestInstanceHistoryData>>(KeyHistory, history);
            logger.Info("Local persisted test instance history data read [{0}]", history);
        }

        (_abTestUserData.historyData ??= []).Add(new ABTestInstanceHistoryData(current.Clone(), _now().ToString(CultureInfo.InvariantCulture),
            ApplicationInfo.Version, ApplicationInfo.BuildNumber.ToString(CultureInfo.InvariantCulture)));
        // Cleared after the clone went into the list and before PersistCurrent, so that call
        // writes the cleared state.
        _abTestUserData.currentInstance = null;
        PersistCurrent();
        var json = JsonSerializer.Serialize(_abTestUserData.historyData);
        _persistenceService?.SetString(KeyHistory, json, true);
        logger.Info("Local persisted test instance history data updated [{0}]", json);
    }

    private void PersistCurrent()
    {
        // Stored through ABTestInstanceRecord, which Awake turns back with ToData; a change to the
        // stored shape must keep both directions matching.
        var json = JsonSerializer.Serialize(ABTestInstanceRecord.From(_abTestUserData.currentInstance));
        _persistenceService?.SetString(KeyABConfig, json, true);
        logger.Info("Local persisted test instance data updated [{0}]", json);
    }

    private void PersistConfig()
    {
        var json = JsonSerializer.Serialize(_abTestServiceConfigData);
        _persistenceService?.SetString(KeyConfig, json, true);
        logger.Info("Local persisted ab test service configuration data updated [{0}]", json);
    }

    /// <summary>
    /// Empty text counts as absent, as does a missing persistence service, so callers need only a
    /// null check.
    /// </summary>
    private string? Stored(string key) => _persistenceService?.GetString(key, null) is { Length: > 0 } text ? text : null;

    // A value that cannot be read is dropped: the flow goes on as if it were absent, and still finishes.
    private T? Parse<T>(string key, string json)
        where T : class
    {
        try
        {
            // The JSON text null also deserializes to null, without an exception and so without
            // the error line.
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            logger.Error("Stored A/B data under '{0}' cannot be read and is ignored: {1}", key, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Runs before any event is raised, so a listener that asks for the loading state already sees
    /// the flow as loaded.
    /// </summary>
    private void Finish()
    {
        _isAbTestLoading = false;
        _isAbTestLoaded = true;
    }

    private void FinishSilently()
    {
        Finish();
        logger.Info("Finishing AB Test flow with silently");
        RaiseBootFlowCompleted();
    }

    private void FinishWithError(int code, string? message)
    {
        Finish();
        logger.Info("Finishing AB Test flow with error");
        // The failure goes out before the boot-flow event, so listeners know the outcome by the
        // time the boot goes on.
        RaiseRegisterTestFail(code, message);
        RaiseBootFlowCompleted();
    }

    private void FinishWithSuccess()
    {
        Finish();
        logger.Info("Finishing AB Test flow with success");
        // Passes on the current instance, so callers must have stored the accepted placement
        // before finishing.
        RaiseRegisterTestSuccess(_abTestUserData.currentInstance);
        RaiseBootFlowCompleted();
    }

    private void FinishWithExitTest(ABTestInstanceData instance)
    {
        Finish();
        logger.Info("Finishing AB Test flow with exit test");
        if (!string.IsNullOrEmpty(instance.TestSlug) && _testImplMap.TryGetValue(instance.TestSlug, out var implementation))
        {
            // The test's own implementation is told before the general exit event. A slug without
            // an implementation skips this step, but the events are still raised.
            implementation.ExitTestHandler(instance.TestKey ?? string.Empty, instance.TestSlug);
        }

        RaiseExitTest(instance);
        RaiseBootFlowCompleted();
    }
}
