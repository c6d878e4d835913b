/*
 * Lets compliance adapters run in tests against local services while their dialogs and funnel
 * events are caught in memory. RegimeWorld starts the loopback services, writes the consent URL
 * into the shared Context and, through Adapter, gives an adapter its platform, store, backend and
 * funnel. Backend calls pass through CountingBackend, which logs the path and forwards to a
 * swappable inner client, so a test can cause time-outs without rebuilding the adapter.
 * RecordingDialogs is handed over by the test itself, which later answers a recorded request and
 * thereby runs the adapter's callback. Network answers need RunUntil to pump the world before a
 * test may assert on them.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Http;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Suite;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>
/// A regime adapter over the real local services of one region: the consent backend on a free port, the remote
/// configs of the experiment service, one device's stored preferences; the dialog queue and the funnel are recorders.
/// </summary>
internal sealed class RegimeWorld : IAsyncDisposable
{
    /// <summary>
    /// Default user id of the clients built in Client; UserId is read from the suite's users
    /// instead, so the two are not interchangeable.
    /// </summary>
    public const string PlayerId = "player-86";

    /// <summary>
    /// Owned by this object: DisposeAsync ends it, and the services behind Stored, Consent and
    /// Online go with it.
    /// </summary>
    private readonly LoopbackWorld _world;
    private readonly IDisposable _engine;
    /// <summary>
    /// Kept after the first call of Vantis, so the prefetch runs once per world and later adapters
    /// share its outcome.
    /// </summary>
    private VantisAdapter? _vantis;

    /// <summary>
    /// Private because the services must already be running: the consent URL is read here, so
    /// StartAsync awaits the loopback world first. The Context is one shared instance that may
    /// still hold another world's URL, hence the write at each start.
    /// </summary>
    private RegimeWorld(LoopbackWorld world)
    {
        _world = world;
        _engine = world.OnEngine();
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, world.Suite.Host.ConsentUrl.ToString(), true);
        Backend = new CountingBackend(Client(new URApiAdapter()));
    }

    /// <summary>
    /// Goes straight to the platform object that adapters and the backend client also receive, so a
    /// switch in mid-test reaches adapters that were built earlier.
    /// </summary>
    public bool Online
    {
        get => _world.Platform.Online;
        set => _world.Platform.Online = value;
    }

    /// <summary>
    /// Belongs to the world and not to an adapter: a second adapter built in the same world finds
    /// what the first one stored, which is how tests play the next start of the game.
    /// </summary>
    public IPersistencyService Stored => _world.Suite.Persistence;

    public string UserId => _world.Suite.Users.GetUserId();

    public ConsentService Consent => _world.Suite.Host.Consent;

    /// <summary>
    /// The wrapper stays the same object while its Inner is replaced, so adapters keep their
    /// reference and the call log runs on across a swap.
    /// </summary>
    public CountingBackend Backend { get; }

    /// <summary>
    /// Adapter does not pass this on; a test gives it to the adapter's EnqueueDialog.
    /// </summary>
    public RecordingDialogs Dialogs { get; } = new();

    public RecordingFunnel Funnel { get; } = new();

    public static async Task<RegimeWorld> StartAsync(string region = Regions.None) => new(await LoopbackWorld.StartAsync(region));

    /// <summary>The remote-configuration adapter after its prefetch has ended, as the orchestrator's first adapter.</summary>
    public VantisAdapter Vantis()
    {
        if (_vantis is not null)
        {
            return _vantis;
        }

        // The loop waits for the prefetch to end, not to succeed, so an offline world also gets
        // through and yields an adapter without fetched configs. The prefetch must be over before
        // it is handed to the adapter below.
        var prefetch = _world.Prefetch();
        prefetch.Initialize();
        _world.RunUntil(() => !prefetch.InProgress);
        _vantis = _world.Adapter(new VantisAdapter(), prefetch);
        _vantis.SetForceInvokeWhenCallsAfterQueryMade(true);
        _vantis.Initialize(null);
        return _vantis;
    }

    /// <summary>An adapter given its collaborators in the orchestrator's order, its dependencies resolved, not yet initialised.</summary>
    /// <param name="stored">The device store the adapter writes through, when not the world's own.</param>
    /// <param name="withoutConfigs">The remote configs could not be fetched (an offline first start).</param>
    public T Adapter<T>(T adapter, ICMPService? platform = null, IPersistencyService? stored = null, bool withoutConfigs = false)
        where T : ComplianceAdapterAbstract
    {
        // The switch has to come before Vantis, whose first call runs the prefetch. If an earlier
        // adapter of this world has already caused that prefetch, its configs stay cached and the
        // flag merely takes the world offline. The world remains offline afterwards until the test
        // sets Online again.
        if (withoutConfigs)
        {
            _world.Online = false;
        }

        var vantis = Vantis();
        adapter.SetPlatformLayer(_world.Platform);
        // The with expression copies the provider and replaces two services: a null platform
        // leaves the adapter without a CMP service, and a null store falls back to the world's
        // own.
        adapter.SetServiceProvider(_world.Provider(null) with { CMPService = platform, PersistencyService = stored ?? Stored });
        adapter.SetRestInternal(Backend);
        adapter.SetAnalyticsBinding(Funnel);
        // The remote-config adapter is the one dependency on offer; a request for another type is
        // answered with null.
        adapter.ResolveInternalDependencies(type => type == typeof(IVantisAdapter) ? vantis : null);
        return adapter;
    }

    /// <summary>Points the backend client at another peer (a scripted one) for the calls that follow.</summary>
    public static void PointConsentAt(string url) => Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, url, true);

    /// <summary>Back to the local backend, over the real network again.</summary>
    public void PointConsentBack()
    {
        // Undoes both ways of breaking the backend: a scripted peer changes the URL in the
        // Context, whereas TimeOutEveryCall changes the inner client. Resetting one alone would
        // leave the other in force.
        PointConsentAt(_world.Suite.Host.ConsentUrl.ToString());
        Backend.Inner = Client(new URApiAdapter());
    }

    /// <summary>Every call that follows times out at once, as the web layer reports a request that ran out of time.</summary>
    public void TimeOutEveryCall() => Backend.Inner = Client(new URApiAdapter(new TimingOutHttp()));

    /// <summary>
    /// Gives each client the same player id and platform, so a replacement speaks for the same
    /// player. The URL is no argument here because it is looked up in the Context.
    /// </summary>
    private ComplianceRestInternal Client(IURApiAdapter adapter)
    {
        var client = new ComplianceRestInternal(ConsentSettings.PlaceholderSecret, _world.Platform, adapter);
        client.SetDefaultUserId(PlayerId);
        return client;
    }

    public void RunUntil(Func<bool> done) => _world.RunUntil(done);

    /// <summary>What the backend holds of the player, read through the real client.</summary>
    public Dictionary<string, string?> BackendData()
    {
        // Exactly one of these is expected to be filled by the callbacks; the wait below ends on
        // either, so a failed read ends the loop too and is then reported by the assertion.
        PostGetUserDataResponse? answer = null;
        URApiError? error = null;
        // Goes to Inner and so past the call log: a test may look at the backend's data without
        // changing the counts it asserts on. It still asks whichever peer the client points at
        // now.
        Backend.Inner.PostGetUserData(a => answer = a, e => error = e);
        RunUntil(() => answer is not null || error is not null);
        Assert.True(error is null, error?.ErrorMessage);
        // Flattens the values to text for plain comparison: a JSON string loses its quotes, the
        // number 5 becomes "5", and true becomes "True" with a capital.
        return answer!.Userdata!.ToDictionary(p => p.Key, p => p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        // The engine handle was taken from the world, so it is released while the world still
        // exists.
        _engine.Dispose();
        await _world.DisposeAsync();
    }
}

/// <summary>The real backend client, with each call's path counted as it goes out.</summary>
internal sealed class CountingBackend(ComplianceRestInternal inner) : IComplianceRestInternal
{
    /// <summary>
    /// Read anew at each forwarded call, so a swap takes effect from the next one. Defaults set
    /// through the wrapper live in the inner client: a cid or segments set before a swap do not
    /// carry over, and Client sets just the user id on the new one.
    /// </summary>
    public ComplianceRestInternal Inner { get; set; } = inner;

    /// <summary>
    /// In the order of sending. An entry shows that a call was asked for, not that it arrived:
    /// failed and timed-out calls are listed as well.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Compares the whole text, so a user-data call logged with the "+email" suffix is not counted
    /// under the plain path.
    /// </summary>
    public int Count(string path) => Calls.Count(c => c == path);

    public void SetDefaultCid(string? cid) => Inner.SetDefaultCid(cid);

    public void SetDefaultUserId(string? userId) => Inner.SetDefaultUserId(userId);

    public void SetDefaultSegments(string? segments) => Inner.SetDefaultSegments(segments);

    public void PostGetLastAmendedLegal(Action<PostGetLastAmendedLegalResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostGetLastAmendedLegal, () => Inner.PostGetLastAmendedLegal(onSuccess, onFail));

    /// <summary>
    /// The suffix marks a read that carried an email, which lets a test prove that none was sent.
    /// </summary>
    public void PostGetUserData(string? email, Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostGetUserData + (email is null ? string.Empty : "+email"), () => Inner.PostGetUserData(email, onSuccess, onFail));

    /// <summary>
    /// Runs through the overload above and not straight to Inner, so the call is logged once and
    /// without the suffix.
    /// </summary>
    public void PostGetUserData(Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail) => PostGetUserData(null, onSuccess, onFail);

    public void PostAcceptTOS(Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail) => PostAcceptTOS(null, onSuccess, onFail);

    public void PostAcceptTOS(string? acceptedAtRfc3339, Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostAcceptTOS, () => Inner.PostAcceptTOS(acceptedAtRfc3339, onSuccess, onFail));

    public void PostGDPRAcceptConsent(Action<PostGDPRAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostGDPRAcceptConsent, () => Inner.PostGDPRAcceptConsent(onSuccess, onFail));

    public void PostGDPRDenyConsent(Action<PostGDPRDenyConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostGDPRDenyConsent, () => Inner.PostGDPRDenyConsent(onSuccess, onFail));

    public void PostAgeGateData(string? collectionTimeRfc3339, string? ageOption, string? countryCode, Action<PostAgeGateDataResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostAgeGateData, () => Inner.PostAgeGateData(collectionTimeRfc3339, ageOption, countryCode, onSuccess, onFail));

    public void PostCCPAAcceptConsent(Action<PostCCPAAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostCCPAAcceptConsent, () => Inner.PostCCPAAcceptConsent(onSuccess, onFail));

    public void PostCCPADenyConsent(Action<PostCCPADenyConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostCCPADenyConsent, () => Inner.PostCCPADenyConsent(onSuccess, onFail));

    public void PostShowPersonalData(string? email, Action<PostShowPersonalDataResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostShowPersonalData, () => Inner.PostShowPersonalData(email, onSuccess, onFail));

    public void PostVerifyMail(string? email, string? verificationCode, Action<PostVerifyMailResponse>? onSuccess, Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostVerifyMail, () => Inner.PostVerifyMail(email, verificationCode, onSuccess, onFail));

    public void PostDeletePersonalData(bool isTOSAccepted, bool? isGDPRConsentAccepted, Action<PostDeletePersonalDataResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Note(Keys.Api.PathPostDeletePersonalData, () => Inner.PostDeletePersonalData(isTOSAccepted, isGDPRConsentAccepted, onSuccess, onFail));

    /// <summary>
    /// Logs before calling because a callback may run inside the call, as it does with
    /// TimingOutHttp; a follow-up call made from that callback then still stands after this one in
    /// the log.
    /// </summary>
    private void Note(string path, Action call)
    {
        Calls.Add(path);
        call();
    }
}

/// <summary>The web layer of a device whose every request runs out of time.</summary>
internal sealed class TimingOutHttp : IURWebRequestHttpAdapter
{
    /// <summary>
    /// Answers before returning, without touching the network or the timeout argument, so the whole
    /// failure path runs on the caller's stack. The other verbs below do the same.
    /// </summary>
    public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => callback?.Invoke(ResponseData.TimeoutResponse());

    public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => callback?.Invoke(ResponseData.TimeoutResponse());

    public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => callback?.Invoke(ResponseData.TimeoutResponse());

    public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => callback?.Invoke(ResponseData.TimeoutResponse());

    public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => callback?.Invoke(ResponseData.TimeoutResponse());
}

/// <summary>The funnel events as (event, type or screen, step, legal version or status).</summary>
internal sealed class RecordingFunnel : IAnalyticsBinding
{
    public List<(string Event, string? Type, string? Step, string? Extra)> Events { get; } = [];

    /// <summary>
    /// The event name comes first because both funnels and the age gate share one list. Accepting a
    /// first terms notice gives ("gdpr_funnel", "tos_notice", "accept", null).
    /// </summary>
    public void Track(string? type, string? step, string? legalVersion) => Events.Add((Keys.Analytics.Event, type, step, legalVersion));

    /// <summary>
    /// Two values share the last slot, joined by a slash; a null one leaves its side of the slash
    /// blank.
    /// </summary>
    public void TrackConsent(string? screen, string? step, string? status, string? accessType) =>
        Events.Add((Keys.Analytics.ConsentFunnel, screen, step, status + "/" + accessType));

    /// <summary>
    /// Left out of Events, so that tests can compare the whole list with the funnel steps alone.
    /// </summary>
    public void TrackDialogOpened(IDialogBase dialog)
    {
    }

    public void TrackDialogDismissed(IDialogBase dialog)
    {
    }

    public void TrackAgeGate(string? screen, string? type, string? ageInput) => Events.Add((Keys.Analytics.AgeGateEvent, screen, type, ageInput));
}

/// <summary>
/// The dialog queue as the regimes see it: each request is kept with its arguments and its callbacks, and a test
/// answers it as the player (or the queue) would.
/// </summary>
internal sealed class RecordingDialogs : IDialogManager
{
    /// <summary>
    /// Grows with each request and is not shortened by an answer, so counts and names cover
    /// answered dialogs too.
    /// </summary>
    public List<Request> Requests { get; } = [];

    /// <summary>The open dialog as a test sets it; none unless set.</summary>
    public IDialogBase? Current { get; set; }

    public int Dismissals { get; private set; }

    /// <summary>
    /// Throws when no such dialog was asked for, so a test that answers a missing dialog fails
    /// right here.
    /// </summary>
    public Request Last(string name) => Requests.Last(r => r.Name == name);

    public int Count(string name) => Requests.Count(r => r.Name == name);

    /// <summary>
    /// Answer casts to the result type this dialog delivers, so a test must pass a matching one.
    /// With a null onResult nothing is invoked and the cast is skipped as well.
    /// </summary>
    public void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult) =>
        Requests.Add(new("TOS", isLegalAmendedSinceClientAccepts, r => onResult?.Invoke((Result)r)));

    /// <summary>
    /// The answer's content is ignored: whatever a test passes counts as the dialog being closed.
    /// </summary>
    public void EnqueueCMPDialog(ICMPService? service, Action? onDismiss) => Requests.Add(new("CMP", service, _ => onDismiss?.Invoke()));

    /// <summary>
    /// One answer serves two callbacks: a result of type Error runs onFailedToShow, and any other
    /// type, such as Dismissed, runs onDismiss.
    /// </summary>
    public void EnqueueCMPSettingsDialog(ICMPService? service, Action? onDismiss, Action? onFailedToShow) =>
        Requests.Add(new("CMPSettings", service, r => (((Result)r).ResultType == ResultType.Error ? onFailedToShow : onDismiss)?.Invoke()));

    public void EnqueueCCPAConsentDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) =>
        Requests.Add(new("CCPA", consent, r => onResult?.Invoke((CCPAConsentDialogResult)r)));

    /// <summary>
    /// With more than one input to keep, Argument holds a tuple, which a test must compare or
    /// unpack as a whole.
    /// </summary>
    public void EnqueueGDPRDialog(ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny) =>
        Requests.Add(new("GDPR", (consent, allowDeny), r => onResult?.Invoke((GDPRConsentDialogResult)r)));

    public void Initialize()
    {
    }

    public void Destroy()
    {
    }

    public void EnqueueLoading()
    {
    }

    /// <summary>
    /// Merely counted; no pending request is answered or removed by it.
    /// </summary>
    public void Dismiss() => Dismissals++;

    public void ClearQueue()
    {
    }

    public void HoldQueue()
    {
    }

    public string[] GetQueuedDialogNames() => [.. Requests.Select(r => r.Name)];

    public void SetIsPrototype(bool value)
    {
    }

    public void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue) =>
        Requests.Add(new("AgeSelection", priorityQueue, r => onResult?.Invoke((AgeSelectionDialogResult)r)));

    public void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue) =>
        Requests.Add(new("HardAgeGate", (userId, cooldownWillExpireAt, priorityQueue), r => onResult?.Invoke((HardAgeGateDialogResult)r)));

    /// <summary>
    /// Throws at the request, where a recorded one would wait unanswered and show up later as a
    /// stalled test.
    /// </summary>
    public void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss) => throw Unexpected();

    public void EnqueueCCPAConsentConfirmationDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) => throw Unexpected();

    public void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult,
        bool priorityQueue) => throw Unexpected();

    public void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) => throw Unexpected();

    public void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        throw Unexpected();

    public void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss) => throw Unexpected();

    public void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss) => throw Unexpected();

    public void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss) => throw Unexpected();

    public void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss) => throw Unexpected();

    public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss) =>
        throw Unexpected();

    private static NotSupportedException Unexpected() => new("No regime of these tests asks for this dialog.");

    /// <summary>One request: its dialog, what it was asked with, and how a test answers it.</summary>
    internal sealed record Request(string Name, object? Argument, Action<IDialogResult> Answer);
}
