using System.Globalization;
using System.Text;
using System.Web;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.WebStore;

public sealed partial class CWebStoreServiceInternal
{
    public async Task ProcessDeepLinkAsync(DeepLinkUrlWrapper urlWrapper, bool retryOnce)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DeepLink Processing Url: {0}", urlWrapper));
        var recoverable = false;
        try
        {
            Validate(afterInit: true);
            if (!IsDeepLinkValid(urlWrapper.Url, out _))
            {
                Log.Info("DeepLink url is not found in the handling list for WebStore.");
                return;
            }

            var uri = new Uri(urlWrapper.Url, UriKind.Absolute);
            if (uri.AbsolutePath.StartsWith(WebStoreUrls.StoreOpenPath + _corvaneAppId, StringComparison.Ordinal))
            {
                SetProgressState(DeepLinkProgressState.StoreOpen);
                var query = HttpUtility.ParseQueryString(uri.Query, Encoding.UTF8);
                var trackId = query["ct"];
                if (string.IsNullOrEmpty(trackId))
                {
                    FailDeepLinkProcess(urlWrapper, "Unrecoverable error. Missing parameter: trackID", null, false);
                    return;
                }

                var deviceId = query["duuid"];
                if (string.IsNullOrEmpty(deviceId))
                {
                    FailDeepLinkProcess(urlWrapper, "Unrecoverable error. Missing parameter: duuid", null, false);
                    return;
                }

                recoverable = !retryOnce;
                var (cid, cToken) = await GetCJwtTokenAndCidAsync().ConfigureAwait(true);
                if (cToken is null)
                {
                    FailDeepLinkProcess(urlWrapper, "CJwtToken retrieval has failed.", null, recoverable);
                    return;
                }

                if (string.IsNullOrEmpty(cid))
                {
                    FailDeepLinkProcess(urlWrapper, "Cid retrieval has failed.", null, recoverable);
                    return;
                }

                var localization = WebStoreLocalization.Fetch(ApplicationInfo.CurrentLocale, _countryCodeProvider, PlayerSnapshot().StoreIso3CurrencyCode);
                var url = new StringBuilder()
                    // The authority keeps a port: the web store on loopback listens on one of its own.
                    .Append(uri.Scheme).Append("://").Append(uri.Authority).Append(WebStoreUrls.GatewayPath)
                    .Append("?player_id=").Append(Escape(cid))
                    .Append("&locale=").Append(Escape(localization.Locale))
                    .Append("&currency=").Append(Escape(localization.Iso3Currency))
                    .Append("&country_of_purchase=").Append(Escape(localization.Iso3CountryCode))
                    .Append("&ct=").Append(Escape(trackId))
                    .Append("&duuid=").Append(Escape(deviceId))
                    .Append("&token=").Append(Escape(cToken.GetAuthorizationHeaderValue()));
                foreach (var name in GetWhiteListedUrlRedirectParameters())
                {
                    if (query[name] is { } value)
                    {
                        url.Append('&').Append(name).Append('=').Append(Escape(value));
                    }
                }

                SetProgressState(DeepLinkProgressState.None);
                _platformLayer.OpenURL(url.ToString());
            }
            else if (uri.AbsolutePath.StartsWith(WebStoreUrls.StoreReturnPath + _corvaneAppId, StringComparison.Ordinal))
            {
                Log.Info("Return store is handled");
                SetProgressState(DeepLinkProgressState.ReturnStore);
                CheckPurchaseReceived(_ => SetProgressState(DeepLinkProgressState.None), urlWrapper.IsSimulation);
            }
            else
            {
                Log.Warn(string.Format(CultureInfo.InvariantCulture, "Ignoring unrecognized URL: {0}", urlWrapper));
            }
        }
        catch (Exception e)
        {
            FailDeepLinkProcess(urlWrapper, string.Format(CultureInfo.InvariantCulture,
                "Error processing deep link URL: {0}\n Message:{1}", urlWrapper, WebStoreUrls.Redact(e.Message)), e, recoverable);
        }
    }

    /// <summary>The purchase list is not fetched: the web store grants through the backend, so a return only settles the state.</summary>
    public static void CheckPurchaseReceived(Action<bool> completer, bool isSimulation) => completer(true);

    public void DirectAuthentication(string? landing) => ContinueWith(DirectAuthenticationAsync(landing), null);

    public async Task DirectAuthenticationAsync(string? landing)
    {
        if (_isProcessInDirectAuth)
        {
            Log.Warn("DirectAuthentication is in the process");
            return;
        }

        Validate(afterInit: true);
        if (string.IsNullOrEmpty(landing))
        {
            FailDirectAuthProcess(string.Empty, "Missing parameter: landing", null);
            return;
        }

        _isProcessInDirectAuth = true;
        var url = string.Empty;
        try
        {
            var baseLink = GetDirectAuthLink();
            if (string.IsNullOrEmpty(baseLink))
            {
                FailDirectAuthProcess(url, "DirectAuthLink is not configured via Context.", null);
                return;
            }

            var (_, cToken) = await GetCJwtTokenAndCidAsync().ConfigureAwait(true);
            if (cToken is null)
            {
                FailDirectAuthProcess(url, "CJwtToken retrieval has failed.", null);
                return;
            }

            url = baseLink + WebStoreUrls.GatewayPath + "?landing=" + Escape(landing) + "&token=" + Escape(cToken.GetAuthorizationHeaderValue());
            _platformLayer.OpenURL(url);
        }
        catch (Exception e)
        {
            FailDirectAuthProcess(url, "There is an error in DirectAuthentication process: " + WebStoreUrls.Redact(e.Message), e);
        }
        finally
        {
            _isProcessInDirectAuth = false;
        }
    }

    public async Task<WebstoreUrlParam> GetCJwtTokenAndCidAsync()
    {
        var cid = await GetCid().ConfigureAwait(true);
        var tToken = await _cq4ProxyService!.GetTJwtTokenAsync().ConfigureAwait(true);
        CJwtToken? cToken = null;
        if (tToken is not null && !string.IsNullOrEmpty(cid))
        {
            await PostUserDataTemporaryAsync(cid, tToken).ConfigureAwait(true);
            cToken = await _cq4ProxyService.GetCJwtTokenAsync().ConfigureAwait(true);
        }

        return new WebstoreUrlParam(cid, cToken);
    }

    public async Task<string?> GetCid() => _cid ??= await _cidService!.GetAsync().ConfigureAwait(true);

    public Task PostUserDataTemporaryAsync(string cid, TJwtToken token)
    {
        var done = new TaskCompletionSource();
        PostUserDataTemporary(cid, token, _ =>
        {
            Log.Info("Data sending to Temporary Storage result in success.");
            done.TrySetResult();
        }, error =>
        {
            Log.Error("Data couldn't send to Temporary Storage. Error Info: " + error.ErrorMessage);
            done.TrySetException(new URApiException(error));
        });
        return done.Task;
    }

    public void PostUserDataTemporary(string cid, TJwtToken token, Action<string>? onSuccess, Action<URApiError>? onError)
    {
        var player = PlayerSnapshot();
        var (index, seconds) = _analyticsSession();
        var body = new TemporaryUserData
        {
            UserData = new UserData
            {
                Cid = cid,
                HalcyraId = _halcyraId,
                PlayerName = player.PlayerName,
                Wallet = [.. player.VirtualCurrencies.Select(static c => new WalletItem
                {
                    Key = c.Name,
                    Amount = c.Quantity.ToString(CultureInfo.InvariantCulture),
                    CurrencyName = c.LocalizedName,
                })],
            },
            ClientData = new ClientData(index, seconds),
        };
        Post<TPostTemporaryUserDataRequest, TTemporaryUserResponse, TemporaryUserData>(body,
            response => onSuccess?.Invoke(response.StatusCode?.ToString(CultureInfo.InvariantCulture) ?? string.Empty), onError, token: token);
    }

    private PlayerData PlayerSnapshot() => _playerDataCache ??= _playerDataProvider.GetPlayerData();

    private static string Escape(string value) => Uri.EscapeDataString(value);

    private void FailDeepLinkProcess(DeepLinkUrlWrapper urlWrapper, string? message, Exception? exception, bool canRecover)
    {
        SetProgressState(DeepLinkProgressState.None);
        var text = message ?? "DeepLink has been failed with an unknown error.";
        if (exception is null)
        {
            Log.Error(text);
        }
        else
        {
            Log.Error(text, exception);
        }

        OnDeepLinkProcessFailed?.Invoke(this, new CWebStoreDeepLinkProcessFailedEventArgs(urlWrapper,
            canRecover ? new CWebStoreDeepLinkRetryToken(this, urlWrapper) : null));
    }

    private void FailDirectAuthProcess(string url, string? message, Exception? exception)
    {
        var text = message ?? "DirectAuthentication has been failed with an unknown error.";
        if (exception is null)
        {
            Log.Error(text);
        }
        else
        {
            Log.Error(text, exception);
        }

        OnDirectAuthenticationProcessFailed?.Invoke(this, new CWebStoreDirectAuthProcessFailedEventArgs(url));
    }
}
