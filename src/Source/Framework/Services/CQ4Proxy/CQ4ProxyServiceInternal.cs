/*
 * Hands out gateway and integration tokens and uses the former to post the IAP screen request. A
 * token request is answered from memory, then from storage, then by a fetch; an integration fetch
 * first obtains a gateway token for the same targets and sends it along. Results travel through
 * callbacks, which the Async methods wrap in tasks. The token and in-flight dictionaries share one
 * kind of key, the text made from the target list. The setters must supply the services and
 * context before Initialize, which reads the app id; a token request without that id throws.
 */
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4.CQ4Proxy;

/// <summary>
/// Fetches, keeps and renews the gateway and integration tokens per target list, one fetch in flight per target;
/// later callers are answered through their synchronisation context once it ends. A token a server refused is
/// forgotten, in memory and in storage, so the next call fetches a new one instead of offering it again until it
/// would have expired. Logs name storage keys, never a token or its header value.
/// </summary>
public class CQ4ProxyServiceInternal : URApiInternalAbstract
{
    /// <summary>The status a server refuses a token with (the gateway and the public API alike).</summary>
    public const long RefusedTokenStatus = 401;

    /// <summary>
    /// Seconds before its end at which a token already counts as expired, so that one handed out
    /// still has time to be used.
    /// </summary>
    private const float Tolerance = TCQ4CommonConsts.Token.ExpirationToleranceInSeconds;

    private IPersistencyService? _persistencyService;
    private IUserService? _userService;
    private ICApiService? _cApiService;
    private FrameworkContext? _context;
    /// <summary>
    /// Tokens by target key. An expired entry is not removed: the pre-check rejects it and the next
    /// successful fetch overwrites it. A token read from storage is not copied in here.
    /// </summary>
    private readonly Dictionary<string, TJwtToken> _tJwtTokenDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds an entry for a target while its fetch runs. The entry is what sends a later caller to
    /// Await instead of to a second Post.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<TJwtToken?>> _tJwtTokenTaskSourceDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CJwtToken> _cJwtTokenDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Separate from the gateway fetches because the same key can be busy in both: the integration
    /// fetch starts inside the gateway fetch's callback, before Finish removes the gateway entry.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<CJwtToken?>> _cJwtTokenTaskSourceDict = new(StringComparer.Ordinal);
    private string? _corvaneAppId;
    private readonly Logger _logger = Logger.Factory.Create<CQ4ProxyServiceInternal>();

    public CQ4ProxyServiceInternal(IURApiAdapter? adapter = null)
        : base(adapter)
    {
    }

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    public void SetUserService(IUserService? userService) => _userService = userService;

    /// <summary>Also listens to the client for integration tokens its calls had refused.</summary>
    public void SetCApiService(ICApiService? cApiService)
    {
        // The handler is attached through the concrete CApiService type, so another ICApiService
        // is stored without a subscription. Detaching first keeps a single subscription when the
        // same client is set twice, and passing null just detaches.
        if (_cApiService is CApiService before)
        {
            before.IntegrationTokenRefused -= OnIntegrationTokenRefused;
        }

        _cApiService = cApiService;
        if (cApiService is CApiService client)
        {
            client.IntegrationTokenRefused += OnIntegrationTokenRefused;
        }
    }

    public void SetContext(FrameworkContext? context) => _context = context;

    public void Initialize()
    {
        // The app id comes from the context, so the dependencies are checked first; true leaves
        // out the app id check, as the id has yet to be read.
        Validate(true);
        SetupCorvaneAppId();
    }

    /// <exception cref="TWException">60400004, 60400005, or 60400002 after start without the app id.</exception>
    public void Validate(bool preInitialization)
    {
        ServiceUtils.CheckPreloadedDependency(_userService);
        ServiceUtils.CheckPreloadedDependency(_persistencyService);
        ServiceUtils.CheckPreloadedDependency(_cApiService);
        if (_context is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.SdkNotConfiguredProperlyToRun, GetType(), "Context");
        }

        // JwtTokenPreCheck passes false, so a missing id stops a token request before memory,
        // storage or the network is tried.
        if (!preInitialization && string.IsNullOrEmpty(_corvaneAppId))
        {
            throw AppIdMissing();
        }
    }

    /// <exception cref="TWException">60400002 when the context has no parent-company app id.</exception>
    public void SetupCorvaneAppId()
    {
        // The field is assigned before the check, so after a failure it holds the empty result and
        // a later Validate(false) throws as well.
        _corvaneAppId = TCQ4ParamManager.GetCAppId(_context);
        if (string.IsNullOrEmpty(_corvaneAppId))
        {
            throw AppIdMissing();
        }
    }

    public void GetTJwtToken(Action<TJwtToken>? onSuccess, Action? onFail) => GetTJwtToken(TCQ4CommonConsts.TApi.DefaultTargets, onSuccess, onFail);

    /// <summary>
    /// Asks the pre-check, then joins a running fetch, then starts one. On a memory or storage hit
    /// onSuccess runs before this method returns. A missing dependency or app id is thrown, not
    /// reported through onFail.
    /// </summary>
    public void GetTJwtToken(IReadOnlyList<string> targets, Action<TJwtToken>? onSuccess, Action? onFail)
    {
        var target = Util.CreateProxyTarget(targets);
        var token = _tJwtTokenDict.GetValueOrDefault(target);
        if (JwtTokenPreCheck(ref token, Tolerance, TCQ4CommonConsts.TApi.PersistencyTJwtTokenKey, onSuccess, target))
        {
            return;
        }

        if (_tJwtTokenTaskSourceDict.TryGetValue(target, out var inFlight))
        {
            _logger.Debug("A TJWT retrieval already in progress. Waiting for the previous task to complete.");
            Await(inFlight.Task, onSuccess, onFail, "TJWT");
            return;
        }

        var source = new TaskCompletionSource<TJwtToken?>();
        // Registered before Post: if the answer came during that call, Finish would look for the
        // entry to remove, and one added afterwards would stay behind, already completed.
        _tJwtTokenTaskSourceDict[target] = source;
        var body = new TAuthTokenRequestData(UserId(), TCQ4CommonConsts.SdkVersion, targets);
        Post<TPostGetAuthTokenRequest, TPostGetAuthTokenResponse, TAuthTokenRequestData>(body,
            response =>
            {
                // The creation time is the moment the answer is handled on this device, not a
                // value taken from the answer.
                var fetched = new TJwtToken(response.AuthToken, TDateTime.UtcNow);
                // Memory is filled before Finish runs the callback, so a callback that asks for
                // the same target again can be answered by the pre-check.
                _tJwtTokenDict[target] = fetched;
                SaveToken(GetPersistentKey(TCQ4CommonConsts.TApi.PersistencyTJwtTokenKey, target), fetched, Tolerance);
                Finish(_tJwtTokenTaskSourceDict, target, source, fetched, () => onSuccess?.Invoke(fetched));
            },
            error =>
            {
                _logger.Warn("Cannot get TJWT token: " + error.ErrorMessage);
                // Null is the failure signal for waiting callers, which Await turns into their
                // onFail. No failure is cached, so a call made after the entry is gone posts
                // again.
                Finish(_tJwtTokenTaskSourceDict, target, source, null, onFail);
            });
    }

    public void GetCJwtToken(Action<CJwtToken>? onSuccess, Action? onFail) => GetCJwtToken(TCQ4CommonConsts.TApi.DefaultTargets, onSuccess, onFail);

    public void GetCJwtToken(IReadOnlyList<string> targets, Action<CJwtToken>? onSuccess, Action? onFail)
    {
        var target = Util.CreateProxyTarget(targets);
        var token = _cJwtTokenDict.GetValueOrDefault(target);
        if (JwtTokenPreCheck(ref token, Tolerance, TCQ4CommonConsts.TApi.PersistencyCJwtTokenKey, onSuccess, target))
        {
            return;
        }

        // A valid integration token needs no gateway token, so this step comes only after the
        // pre-check fails. The same target list is used for both tokens, and a failed gateway
        // fetch goes straight to onFail.
        GetTJwtToken(targets, gatewayToken => FetchCJwtToken(targets, target, gatewayToken, onSuccess, onFail), onFail);
    }

    public Task<TJwtToken?> GetTJwtTokenAsync() => GetTJwtTokenAsync(TCQ4CommonConsts.TApi.DefaultTargets);

    /// <summary>
    /// A failed fetch gives a null result, while an exception thrown as the request starts, such as
    /// a missing app id, faults the task.
    /// </summary>
    public Task<TJwtToken?> GetTJwtTokenAsync(IReadOnlyList<string> targets) => AsTask<TJwtToken>((ok, fail) => GetTJwtToken(targets, ok, fail));

    public Task<CJwtToken?> GetCJwtTokenAsync() => GetCJwtTokenAsync(TCQ4CommonConsts.TApi.DefaultTargets);

    public Task<CJwtToken?> GetCJwtTokenAsync(IReadOnlyList<string> targets) => AsTask<CJwtToken>((ok, fail) => GetCJwtToken(targets, ok, fail));

    /// <summary>Any answer reaches <paramref name="onSuccess"/>, whatever its status; the screen reads it.</summary>
    public void PostIAPScreen(string? cid, Action<TPostIAPScreenResponse>? onSuccess, Action? onError, bool useMemoryCache) =>
        GetTJwtToken(gatewayToken =>
        {
            var payload = new TIAPScreenRequestPayload(_corvaneAppId, cid, TCQ4CommonConsts.Cid.NetworkIdTarnwell.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var body = new TIAPScreenRequestData(payload, TCQ4CommonConsts.TApi.DefaultTargets, UserId(), TCQ4CommonConsts.SdkVersion);
            // The options flag lets the caller choose in-memory caching, and the gateway token is
            // passed in to authorise the call.
            var request = CreateRequest<TPostIAPScreenRequest, TPostIAPScreenResponse, TIAPScreenRequestData>(body,
                useMemoryCache ? URRequestOptionsFlags.CacheInMemory : URRequestOptionsFlags.None, gatewayToken, TCQ4CommonConsts.TApi.HttpTimeout, null);
            Post<TPostIAPScreenRequest, TPostIAPScreenResponse>(request, response => onSuccess?.Invoke(response), error =>
            {
                _logger.Warn("IAP Screen request has failed: " + error.ErrorMessage);
                // The drop comes before onError, so a retry made from onError does not find the
                // refused token again.
                DropIfRefused(error, () => DropRefusedTJwtToken(gatewayToken.TokenString));
                onError?.Invoke();
            });
        }, onError);

    /// <summary>
    /// Forgets the gateway token with this text, the one a server refused, wherever it is kept; a token fetched since
    /// is another text and stays.
    /// </summary>
    public void DropRefusedTJwtToken(string? tokenString) => DropRefused(_tJwtTokenDict, TCQ4CommonConsts.TApi.PersistencyTJwtTokenKey, tokenString);

    /// <summary>Forgets the integration token with this text, the one a server refused, wherever it is kept.</summary>
    public void DropRefusedCJwtToken(string? tokenString) => DropRefused(_cJwtTokenDict, TCQ4CommonConsts.TApi.PersistencyCJwtTokenKey, tokenString);

    /// <summary>
    /// Shared test for memory and for saving. Null fails, and so does a token near its end: with a
    /// tolerance of 60, one with 30 seconds left is rejected.
    /// </summary>
    public static bool ValidateToken(Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract? token, float tolerance) =>
        token is not null && !token.WillExpireWithin(tolerance);

    /// <summary>
    /// Prefix "P" with target "a" gives "P_a"; a null or empty target gives "P". Reading, saving
    /// and dropping must build the key here, or a stored token would not be found again.
    /// </summary>
    public static string GetPersistentKey(string prefix, string? target) => string.IsNullOrEmpty(target) ? prefix : prefix + "_" + target;

    /// <summary>
    /// Null covers a missing key, an empty value and unreadable JSON alike, so callers treat them
    /// all as having no token. A missing persistency service throws instead.
    /// </summary>
    public T? GetPersistentToken<T>(string key)
        where T : Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract
    {
        var persistency = _persistencyService ?? throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, GetType(), typeof(IPersistencyService).FullName);
        if (!persistency.HasKey(key) || persistency.GetString(key, null) is not { Length: > 0 } json)
        {
            return null;
        }

        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<T>(json, JsonExtensions.Options);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            // A damaged value is logged and read as absent, so it leads to a new fetch, whose
            // saved token replaces it under the same key.
            _logger.Error("Persistent token deserialization have failed: " + e.Message, e);
            return null;
        }
    }

    public void SaveToken(string key, Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract? token, float tolerance)
    {
        // Null or nearly expired tokens are not written. The fetch methods ignore this outcome:
        // the fetched token stays in memory and still reaches the caller.
        if (!ValidateToken(token, tolerance))
        {
            _logger.Warn("Cannot persist an unvalidated token to database via key: " + key);
            return;
        }

        _persistencyService?.SetString(key, token!.ToJson(), true);
    }

    /// <summary>True when <paramref name="onSuccess"/> has been answered from memory or storage.</summary>
    public bool JwtTokenPreCheck<T>(ref T? token, float tolerance, string prefix, Action<T>? onSuccess, string target)
        where T : Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract
    {
        // Runs before any lookup, so an incomplete setup throws even when a valid token is in
        // memory.
        Validate(false);
        if (ValidateToken(token, tolerance))
        {
            onSuccess?.Invoke(token!);
            return true;
        }

        var key = GetPersistentKey(prefix, target);
        token = GetPersistentToken<T>(key);
        if (token is null)
        {
            return false;
        }

        if (token.WillExpireWithin(tolerance))
        {
            _logger.Debug("The token in database has expired or will be expired within some time: " + key);
            // Cleared because token is a ref parameter: the caller's variable must not keep a
            // token that was just judged too old.
            token = null;
            return false;
        }

        _logger.Debug("The token retrieved from the database: " + key);
        onSuccess?.Invoke(token);
        return true;
    }

    /// <summary>
    /// Runs once a gateway token is at hand. Several callers may have waited for that same token,
    /// so the in-flight check is made here, where the first starts the fetch and the others join
    /// it.
    /// </summary>
    private void FetchCJwtToken(IReadOnlyList<string> targets, string target, TJwtToken gatewayToken, Action<CJwtToken>? onSuccess, Action? onFail)
    {
        if (_cJwtTokenTaskSourceDict.TryGetValue(target, out var inFlight))
        {
            _logger.Debug("A CJWT retrieval already in progress. Waiting for the previous task to complete.");
            Await(inFlight.Task, onSuccess, onFail, "CJWT");
            return;
        }

        var source = new TaskCompletionSource<CJwtToken?>();
        _cJwtTokenTaskSourceDict[target] = source;
        var payload = new CIntegrationPayload(_corvaneAppId, TCQ4CommonConsts.Cid.NetworkIdTarnwell.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var body = new TIntegrationAuthTokenRequestData(payload, UserId(), TCQ4CommonConsts.SdkVersion, targets);
        Post<TPostGetIntegrationAuthTokenRequest, TPostGetIntegrationAuthTokenResponse, TIntegrationAuthTokenRequestData>(body,
            response =>
            {
                var fetched = new CJwtToken(response.IntegrationAuthToken, TDateTime.UtcNow);
                _cJwtTokenDict[target] = fetched;
                SaveToken(GetPersistentKey(TCQ4CommonConsts.TApi.PersistencyCJwtTokenKey, target), fetched, Tolerance);
                Finish(_cJwtTokenTaskSourceDict, target, source, fetched, () => onSuccess?.Invoke(fetched));
            },
            error =>
            {
                _logger.Warn("Cannot get CJWT token: " + error.ErrorMessage);
                // The gateway token authorised this call, so it is the one a 401 refuses. It is
                // dropped before Finish, so that a retry from onFail does not pick it up again.
                DropIfRefused(error, () => DropRefusedTJwtToken(gatewayToken.TokenString));
                Finish(_cJwtTokenTaskSourceDict, target, source, null, onFail);
            },
            URRequestOptionsFlags.None, gatewayToken);
    }

    private static void DropIfRefused(URApiError error, Action drop)
    {
        if (error.StatusCode == RefusedTokenStatus)
        {
            drop();
        }
    }

    private void OnIntegrationTokenRefused(CJwtToken token) => DropRefusedCJwtToken(token.TokenString);

    /// <summary>
    /// Compares by text, target by target, and checks memory and storage separately, as they may
    /// hold different tokens. If "abc" is refused while memory holds "def" and storage "abc", only
    /// the stored one goes.
    /// </summary>
    private void DropRefused<T>(Dictionary<string, T> memory, string prefix, string? tokenString)
        where T : Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract
    {
        // Needed for more than speed: a target with nothing stored yields null below, and a null
        // text would match it and lead to a removal.
        if (string.IsNullOrEmpty(tokenString))
        {
            return;
        }

        // The keys are copied because the loop removes entries from memory. The default target is
        // added so that its stored token is checked even when memory has no entry for it, as after
        // a read from storage.
        var targets = new HashSet<string>(memory.Keys, StringComparer.Ordinal) { Util.CreateProxyTarget(TCQ4CommonConsts.TApi.DefaultTargets) };
        foreach (var target in targets)
        {
            if (memory.TryGetValue(target, out var held) && held.TokenString == tokenString)
            {
                memory.Remove(target);
            }

            var key = GetPersistentKey(prefix, target);
            if (_persistencyService is { } persistency && GetPersistentToken<T>(key)?.TokenString == tokenString)
            {
                persistency.Remove(key);
                persistency.PersistData();
                _logger.Info("A refused token was forgotten: " + key);
            }
        }
    }

    // The first caller hears first; the source goes only after it is completed, so no caller slips in between.
    private static void Finish<T>(Dictionary<string, TaskCompletionSource<T?>> inFlight, string target, TaskCompletionSource<T?> source, T? token, Action? callback)
        where T : class
    {
        // The finally block completes the source and removes the entry even when the callback
        // throws; otherwise waiting callers would get no answer and later ones would join a
        // finished fetch.
        try
        {
            callback?.Invoke();
        }
        finally
        {
            source.TrySetResult(token);
            inFlight.Remove(target);
        }
    }

    /// <summary>
    /// The scheduler is taken when the caller starts to wait, not when the fetch ends. Finish
    /// completes the source with a token or null, never with an exception, so reading t.Result
    /// neither blocks nor throws.
    /// </summary>
    private void Await<T>(Task<T?> task, Action<T>? onSuccess, Action? onFail, string name)
        where T : class =>
        task.ContinueWith(t =>
        {
            if (t.Result is { } token)
            {
                _logger.Debug(name + " retrieval result in success for waiting Task.");
                onSuccess?.Invoke(token);
            }
            else
            {
                _logger.Debug(name + " retrieval has failed for waiting Task.");
                onFail?.Invoke();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskExtension.CallersScheduler());

    /// <summary>
    /// Bridges the callback methods to tasks. The Try methods let the first outcome win, so an
    /// exception thrown after a callback has answered does not change the result.
    /// </summary>
    private static Task<T?> AsTask<T>(Action<Action<T>, Action> fetch)
        where T : class
    {
        var source = new TaskCompletionSource<T?>();
        try
        {
            fetch(token => source.TrySetResult(token), () => source.TrySetResult(null));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    /// <summary>
    /// Read anew for each request body, so a change of user shows in the next request.
    /// </summary>
    private string UserId() => TCQ4ParamManager.GetUserId(_userService ?? throw TWExceptionHelper.CreateException(
        TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, GetType(), typeof(IUserService).FullName));

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    private TWException AppIdMissing() =>
        TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, GetType(), TCQ4CommonConsts.Context.KeyCorvaneAppId);
}
