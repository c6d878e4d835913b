using System.Globalization;
using System.Web;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Corvane.Services.CId;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>
/// The web store hand-off: takes deep links of the configured hosts, holds at most one pending, and processes a
/// store-open link by uploading the player's snapshot to the gateway and opening the gateway page in the browser.
/// Every log line goes through <see cref="WebStoreUrls.Redact"/>: the page's address carries the integration token.
/// </summary>
public sealed partial class CWebStoreServiceInternal : URApiInternalAbstract, IDisposable
{
    public const string ContextName = "ctx/cwebstoreservice";
    public const string KeyAppId = "CorvaneAppId";
    public const string KeyHost = "Host";
    public const string KeyHoldReceivedEvent = "DoNotInvokeDeepLinkReceivedEventUntilPublicServiceApiCall";
    public const string KeyRedirectParameters = "WhiteListedUrlRedirectParameters";
    public const string KeyDirectAuthLink = "DirectAuthLink";

    internal static readonly Logger Log = Logger.Factory.Create<CWebStoreServiceInternal>();

    private static readonly string[] DefaultRedirectParameters = ["utm_source", "meta"];

    private readonly IPlayerDataProvider _playerDataProvider;
    private readonly IPlatformLayer _platformLayer;
    private readonly ICountryCodeProvider _countryCodeProvider;
    private readonly Func<(long Index, long Seconds)> _analyticsSession;
    private Context? _context;
    private ICidService? _cidService;
    private ICQ4ProxyService? _cq4ProxyService;
    private IUserService? _userService;
    private PlayerData? _playerDataCache;
    private DeepLinkUrlWrapper? _pending;
    private bool _readyForReceivedEvent;
    private bool _holdUntilFirstPublicCall;
    private bool _isProcessInDirectAuth;
    private string? _cid;
    private string? _corvaneAppId;
    private string? _halcyraId;
    private string[]? _deepLinks;

    /// <param name="analyticsSession">The analytics session's index and age in seconds, which the upload reports; none: 0 and 0.</param>
    public CWebStoreServiceInternal(IPlayerDataProvider playerDataProvider, IPlatformLayer platformLayer, ICountryCodeProvider countryCodeProvider,
        Func<(long Index, long Seconds)>? analyticsSession = null, IURApiAdapter? adapter = null)
        : base(adapter)
    {
        _playerDataProvider = playerDataProvider ?? throw new ArgumentNullException(nameof(playerDataProvider));
        _platformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));
        _countryCodeProvider = countryCodeProvider ?? throw new ArgumentNullException(nameof(countryCodeProvider));
        _analyticsSession = analyticsSession ?? (static () => (0, 0));
    }

    public event EventHandler<CWebStoreDeepLinkProcessFailedEventArgs>? OnDeepLinkProcessFailed;

    public event EventHandler<CWebStoreDeepLinkReceivedEventArgs>? OnDeepLinkReceived;

    public event EventHandler<CWebStoreDirectAuthProcessFailedEventArgs>? OnDirectAuthenticationProcessFailed;

    public DeepLinkProgressState ProgressState { get; private set; }

    public void SetContext(Context? context) => _context = context;

    public void SetCidService(ICidService? cidService) => _cidService = cidService;

    public void SetCQ4ProxyService(ICQ4ProxyService? cq4ProxyService) => _cq4ProxyService = cq4ProxyService;

    public void SetUserService(IUserService? userService)
    {
        _userService = userService;
        SetHalcyraId();
    }

    public void SetHalcyraId() => _halcyraId = _userService?.GetUserId();

    public void Initialize()
    {
        Validate(afterInit: false);
        if (_context!.TryGet<string>(ContextName, KeyAppId, out var appId) && !string.IsNullOrWhiteSpace(appId))
        {
            _corvaneAppId = appId.Trim();
        }

        if (_context.TryGet<string[]>(ContextName, KeyHost, out var hosts))
        {
            _deepLinks = hosts;
        }

        _holdUntilFirstPublicCall = _context.TryGet<bool>(ContextName, KeyHoldReceivedEvent, out var hold) && hold;
        SetHalcyraId();
        _platformLayer.Initialize();
        _platformLayer.OnDeepLinkReceived += OnPlatformDeepLink;
        var launch = _platformLayer.GetColdBootDeepLink();
        if (!string.IsNullOrEmpty(launch))
        {
            AcceptDeepLink(launch, false);
        }

        Validate(afterInit: true);
    }

    public bool HasPendingDeepLink()
    {
        SetReadyForDeepLinkReceivedEvent();
        return _pending is not null;
    }

    public string? GetPendingDeepLinkUrl()
    {
        SetReadyForDeepLinkReceivedEvent();
        return _pending?.Url;
    }

    public void ProcessPendingDeepLink() => ProcessPendingDeepLink(null, false);

    /// <param name="completer">True when the run ended without an exception.</param>
    public void ProcessPendingDeepLink(Action<bool>? completer, bool onlyOnce)
    {
        SetReadyForDeepLinkReceivedEvent();
        var link = _pending;
        if (link is null)
        {
            Log.Info("No pending deep link at the moment.");
            completer?.Invoke(false);
            return;
        }

        _pending = null;
        ContinueWith(ProcessDeepLinkAsync(link, onlyOnce), completer);
    }

    public void AcceptDeepLink(string? url, bool isSimulation)
    {
        if (!IsDeepLinkValid(url, out var refusedForScheme))
        {
            Log.Warn(refusedForScheme
                ? "DeepLink refused for WebStore: only https links are processed: " + WebStoreUrls.Redact(url)
                : "DeepLink cannot be added to be process due to empty string for WebStore.");
            return;
        }

        Enqueue(url!, isSimulation);
        if (_holdUntilFirstPublicCall && !_readyForReceivedEvent)
        {
            Log.Info("WebStore has skipped the deep link until a public service api call due to Context option.");
            return;
        }

        var link = _pending!;
        _pending = null;
        var handlers = OnDeepLinkReceived;
        handlers?.Invoke(this, new CWebStoreDeepLinkReceivedEventArgs(link, new CWebStoreDeepLinkProcessToken(this, link)));
    }

    internal void Enqueue(string url, bool isSimulation)
    {
        Log.Info("Added a Deep Link in pending state for WebStore: " + WebStoreUrls.Redact(url));
        _pending = new DeepLinkUrlWrapper(url, isSimulation);
    }

    internal bool IsDeepLinkValid(string? url, out bool refusedForScheme) => WebStoreUrls.IsAcceptedLink(url, _deepLinks, out refusedForScheme);

    public void Dispose()
    {
        _platformLayer.OnDeepLinkReceived -= OnPlatformDeepLink;
        _platformLayer.Dispose();
    }

    public string[] GetWhiteListedUrlRedirectParameters()
    {
        var extra = _context is not null && _context.TryGet<IReadOnlyList<string>>(ContextName, KeyRedirectParameters, out var list) ? list : [];
        return [.. DefaultRedirectParameters, .. extra];
    }

    public string? GetDirectAuthLink() =>
        _context is not null && _context.TryGet<string>(ContextName, KeyDirectAuthLink, out var link) ? link : null;

    internal void SetProgressState(DeepLinkProgressState state)
    {
        if (state == ProgressState)
        {
            return;
        }

        ProgressState = state;
        if (state == DeepLinkProgressState.None)
        {
            _playerDataCache = null;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DeepLinkProgressState has changed to: {0} and caches are revoked.", state));
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DeepLinkProgressState has changed to: {0}", state));
        }
    }

    private void SetReadyForDeepLinkReceivedEvent()
    {
        if (_holdUntilFirstPublicCall && !_readyForReceivedEvent)
        {
            _readyForReceivedEvent = true;
            Log.Info("From now on, OnDeepLinkReceived event will get invoked.");
        }
    }

    private void OnPlatformDeepLink(object? sender, PlatformLayerDeepLinkReceivedEventArgs e) => AcceptDeepLink(e.Url, false);

    private void Validate(bool afterInit)
    {
        if (_userService is null || _cq4ProxyService is null || _cidService is null)
        {
            throw new InvalidOperationException("[60400004] " + nameof(CWebStoreServiceInternal));
        }

        var reason = _context is null ? "Context is required"
            : afterInit && string.IsNullOrEmpty(_corvaneAppId) ? "Corvane App Id is not configured via Context."
            : afterInit && (_deepLinks is null || _deepLinks.Length == 0) ? "DeepLinks are not configured via Context."
            : null;
        if (reason is not null)
        {
            throw new InvalidOperationException("[60400005] " + reason);
        }
    }

    private static async void ContinueWith(Task task, Action<bool>? completer)
    {
        bool success;
        try
        {
            await task.ConfigureAwait(true);
            success = true;
        }
        catch (Exception e)
        {
            Log.Error("Task execution result in exception", e);
            success = false;
        }

        completer?.Invoke(success);
    }
}
