using System.Globalization;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;

namespace Corvane.Services.CId;

/// <summary>
/// Maps the user id to the Cid with the public API, under the player's integration token like the suite's other
/// calls: the API maps only for a token's holder.
/// </summary>
public class CidServiceInternal
{
    public const string NoTokenMessage = "No integration token for the Cid mapping.";

    private static readonly string NetworkCorvane = TCQ4CommonConsts.Cid.NetworkIdCorvane.ToString(CultureInfo.InvariantCulture);

    private readonly Logger _logger = Logger.Factory.Create<CidServiceInternal>();
    private IUserService? _userService;
    private IPersistencyService? _persistencyService;
    private CApiService? _cApiService;
    private ICQ4ProxyService? _proxyService;
    private string? _cid;
    private TaskCompletionSource<string?>? _taskCompletionSource;

    public void SetUserService(IUserService? userService) => _userService = userService;

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    /// <summary>Only the public API client itself can send the mapping; another implementation is taken as none.</summary>
    public void SetCApiService(ICApiService? cApiService) => _cApiService = cApiService as CApiService;

    /// <summary>The keeper of the integration token; when none is set, the locator's is taken at the first mapping.</summary>
    public void SetProxyService(ICQ4ProxyService? proxyService) => _proxyService = proxyService;

    public void Initialize() => Validate();

    /// <exception cref="TWException">60400004 for a dependency not booted.</exception>
    public void Validate()
    {
        ServiceUtils.CheckPreloadedDependency(_userService);
        ServiceUtils.CheckPreloadedDependency(_persistencyService);
        ServiceUtils.CheckPreloadedDependency<ICApiService>(_cApiService);
    }

    public string? GetPersistedCid()
    {
        if (_cid is null && _persistencyService is { } persistency && persistency.HasKey(CidConstants.PersistencyCidKey))
        {
            _cid = persistency.GetString(CidConstants.PersistencyCidKey, null);
        }

        return _cid;
    }

    public string GetUserId() => TCQ4ParamManager.GetUserId(_userService!);

    public void Get(Action<string>? onSuccess, Action? onError)
    {
        Validate();
        if (GetPersistedCid() is { Length: > 0 } cid)
        {
            onSuccess?.Invoke(cid);
            return;
        }

        if (_taskCompletionSource is { } inFlight)
        {
            _logger.Debug("A Cid retrieval already in progress. Waiting for the previous task to complete.");
            inFlight.Task.ContinueWith(t =>
            {
                _logger.Debug("Previous task has been completed for Cid. Continue on execution...");
                if (t.Result is { } result)
                {
                    _logger.Debug("Cid retrieval has succeeded.");
                    onSuccess?.Invoke(result);
                }
                else
                {
                    _logger.Debug("Cid retrieval has failed.");
                    onError?.Invoke();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskExtension.CallersScheduler());
            return;
        }

        _taskCompletionSource = new TaskCompletionSource<string?>();
        if (Proxy() is not { } proxy)
        {
            ProcessError(NoToken(), onError);
            return;
        }

        proxy.GetCJwtToken(
            token => _cApiService!.PostCidsMap(MappingBody(), token, response => ProcessResponse(response, onSuccess, onError), error => ProcessError(error, onError)),
            () => ProcessError(NoToken(), onError));
    }

    public async Task<string?> GetAsync()
    {
        Validate();
        if (_taskCompletionSource is { } inFlight)
        {
            _logger.Debug("A Cid retrieval already in progress. Waiting for the previous task to complete.");
            var result = await inFlight.Task.ConfigureAwait(true);
            _logger.Debug("Previous task has been completed for Cid. Continue on execution...");
            _logger.Debug(result is null ? "Cid retrieval has failed." : "Cid retrieval has succeeded.");
            return result;
        }

        var source = new TaskCompletionSource<string?>();
        _taskCompletionSource = source;
        if (GetPersistedCid() is { Length: > 0 } cid)
        {
            source.TrySetResult(cid);
            return cid;
        }

        try
        {
            var token = Proxy() is { } proxy ? await proxy.GetCJwtTokenAsync().ConfigureAwait(true) : null;
            if (token is null)
            {
                ProcessError(NoToken(), null);
            }
            else
            {
                var response = await _cApiService!.PostCidsMapAsync(MappingBody(), token).ConfigureAwait(true);
                ProcessResponse(response, null, null);
            }
        }
        catch (URApiException e)
        {
            _logger.Debug("An error occurred during getting Cid: " + e.Message, e);
            ProcessError(new URApiError(HttpError.None, e.Message, null), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _logger.Error("An unknown error exception occurred during getting Cid: " + e.Message, e);
            ProcessError(new URApiError(HttpError.None, e.Message, null), null);
        }

        return await source.Task.ConfigureAwait(true);
    }

    /// <summary>
    /// Drops the Cid from memory and storage, and the completed ask that would answer it again: after the player's
    /// data is deleted, the next ask maps the user id anew.
    /// </summary>
    public void ForgetCid()
    {
        _cid = null;
        if (_taskCompletionSource is { Task.IsCompleted: true })
        {
            _taskCompletionSource = null;
        }

        if (_persistencyService is { } persistency && persistency.HasKey(CidConstants.PersistencyCidKey))
        {
            persistency.Remove(CidConstants.PersistencyCidKey);
            persistency.PersistData();
        }
    }

    public void ProcessResponse(CPostCidsMapResponse response, Action<string>? onSuccess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(response);
        var userId = GetUserId();
        var user = response.UserIdMap?.FirstOrDefault(u => u.UserId == userId);
        var network = user?.NetworkIdMap?.FirstOrDefault(n => n.NetworkId == NetworkCorvane);
        var fault = response.UserIdMap is null ? "No data in response."
            : user is null ? "Invalid response."
            : user.NetworkIdMap is null ? "No Cid found in response."
            : network is null || string.IsNullOrEmpty(network.Id) ? string.Format(CultureInfo.InvariantCulture, "Network Id value cannot be found in response: {0}", NetworkCorvane)
            : null;
        if (fault is not null)
        {
            _logger.Error(fault);
            Complete(null, onError);
            return;
        }

        var cid = network!.Id;
        _cid = cid;
        _persistencyService?.SetString(CidConstants.PersistencyCidKey, cid, true);
        TrackAnalyticEvent(cid);
        onSuccess?.Invoke(cid);
        Complete(cid, null);
    }

    public void ProcessError(URApiError error, Action? onError)
    {
        _logger.Error("Cid Response Error: " + error.ErrorMessage);
        Complete(null, onError);
    }

    public static void TrackAnalyticEvent(string cid) =>
        ServiceLocator.Instance.GetServiceAsync<IAnalyticsService>(service => ((IAnalyticsService)service).TrackEvent(CidConstants.EventNameLinkId,
            new Dictionary<string, string?>
            {
                [CidConstants.EventDataKeyType] = CidConstants.EventDataValueType,
                [CidConstants.EventDataKeyLinkedId] = cid,
            }));

    private static URApiError NoToken() => new(HttpError.None, NoTokenMessage, null);

    private ICQ4ProxyService? Proxy()
    {
        var locator = ServiceLocator.Instance;
        return _proxyService ??= locator.HasService<ICQ4ProxyService>() ? locator.GetService<ICQ4ProxyService>() : null;
    }

    private CidsMapRequestData MappingBody() => new(TCQ4CommonConsts.Cid.NetworkIdTarnwell, [GetUserId()]);

    private void Complete(string? cid, Action? onError)
    {
        onError?.Invoke();
        var source = _taskCompletionSource;
        _taskCompletionSource = null;
        source?.TrySetResult(cid);
    }
}
