using Corvane.Cdk.Services.Common;
using Corvane.Cdk.Services.Vantis;
using Corvane.Core.CLogger;
using Corvane.Core.DevKit;
using Corvane.Core.Net;
using Corvane.Core.Platform;
using Corvane.Services.CId;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.Platform.Engine;
using Container = Corvane.Core.DevKit.Cdk;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Logger = Tarnwell.Framework.Logging.Logger;

namespace Tarnwell.Framework.Services.CdkImpl;

/// <summary>
/// Builds the kit's container once (networking, platform, service client and experiments, environment
/// <see cref="CorvaneServicesEnvironment.GlobalAccelerator"/> with a 30 s time-out), keeps its life cycle running
/// through "_CdkController", and logs the kit's service client in with the integration token: one login at a time,
/// again after the client says the session expired. A token the kit's services refuse is dropped from the token
/// keeper, and the login tries once more with a fresh one. Main thread only.
/// </summary>
public class CdkServiceInternal
{
    public static readonly IReadOnlyList<string> LoggerConfiguration = ["/enable/warn/.*/console", "/enable/error/.*/console"];

    public static readonly TimeSpan ServiceTimeout = TimeSpan.FromSeconds(30);

    private readonly Logger _logger = Logger.Factory.Create<CdkServiceInternal>();
    private readonly TaskCompletionSource<bool> _cdkStartTaskCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Container? _cdk;
    private FrameworkContext? _context;
    private ICQ4ProxyService? _cq4ProxyService;
    private ICidService? _cidService;
    private string? _corvaneAppId;
    private TaskCompletionSource<bool>? _cdkLoginTaskCompletionSource;
    private bool _isSessionExpired;
    private CJwtToken? _cachedCJwtToken;

    public Container? Cdk => _cdk;

    public bool IsLoginInProgress => _cdkLoginTaskCompletionSource is not null;

    /// <summary>Completed with true once the kit reports it started; nothing waits on it.</summary>
    public Task<bool> Started => _cdkStartTaskCompletionSource.Task;

    public bool IsLoggedIn =>
        _cdk is { } cdk && cdk.Get<ServiceClientBase>().Session is not null && !_isSessionExpired
        && _cachedCJwtToken is { IsExpired: false };

    public void SetContext(FrameworkContext? context) => _context = context;

    public void SetCQ4ProxyService(ICQ4ProxyService? proxyService) => _cq4ProxyService = proxyService;

    public void SetCidService(ICidService? cidService) => _cidService = cidService;

    /// <exception cref="TWException">60400002 when the context has no parent-company app id.</exception>
    public void Initialize()
    {
        var loaded = Config.Load(LoggerConfiguration);
        if (loaded.IsSuccessful)
        {
            Config.Current = loaded.Config!;
        }
        else
        {
            _logger.Warn("Error loading configuration file: " + loaded.Error);
        }

        _corvaneAppId = TCQ4ParamManager.GetCAppId(_context);
        if (string.IsNullOrEmpty(_corvaneAppId))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, typeof(CdkService), TCQ4CommonConsts.Context.KeyCorvaneAppId);
        }

        _logger.Debug("Initializing CDK...");
        _cdk = Build(_corvaneAppId, KitUrls(_context));
        _logger.Debug("Initialization of CDK completed.");
        StartLifecycle(FrameworkEngine.Current);
        _cdk.Get<ServiceClientBase>().SessionExpired += HandleSessionExpired;
        _logger.Debug("Cdk initialized.");
    }

    public async Task<bool> Login()
    {
        if (IsLoggedIn)
        {
            _logger.Debug("Cdk is already logged in.");
            return true;
        }

        if (_cdkLoginTaskCompletionSource is { } running)
        {
            _logger.Warn("Login is already in progress. Waiting for original requests to conclude.");
            return await running.Task.ConfigureAwait(true);
        }

        var pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _cdkLoginTaskCompletionSource = pending;
        try
        {
            var token = _cq4ProxyService is null ? null : await _cq4ProxyService.GetCJwtTokenAsync().ConfigureAwait(true);
            var client = _cdk?.Get<ServiceClientBase>();
            if (token is null || client is null)
            {
                return Finish(pending, false, token is null ? "no integration token" : "the kit is not built");
            }

            var session = await client.SetSessionFromJwt(token.GetAuthorizationHeaderValue()).ConfigureAwait(true);
            // Refused by the kit's services, or unusable as the client reads it: either way the token is no good.
            if (!session.IsSuccessful && (session.ErrorValue == ServiceClientJwtError.Invalid || ServiceClientJwt.IsTokenRefusal(session.ErrorInfo))
                && _cq4ProxyService is { } keeper)
            {
                // A stored token may outlive the key that signed it (the services restarted): it would be offered for
                // the rest of its day. Once is enough to know. Recovered here, it is not a problem line; a new token
                // that fails too is one (Finish).
                _logger.Info("The kit refused the integration token ({0}); fetching a new one.", session.ErrorInfo?.Message);
                keeper.DropRefusedCJwtToken(token.TokenString);
                token = await keeper.GetCJwtTokenAsync().ConfigureAwait(true);
                if (token is null)
                {
                    return Finish(pending, false, "no integration token");
                }

                session = await client.SetSessionFromJwt(token.GetAuthorizationHeaderValue()).ConfigureAwait(true);
            }

            if (!session.IsSuccessful)
            {
                return Finish(pending, false, session.ErrorValue.ToString());
            }

            _cachedCJwtToken = token;
            _isSessionExpired = false;
            _logger.Debug("Cdk Session: {0}", client.Session?.Snid);
            return Finish(pending, true, null);
        }
        catch (Exception e)
        {
            _logger.Error("Cdk Session has failed: {0}", e.Message, e);
            pending.TrySetResult(false);
            _cdkLoginTaskCompletionSource = null;
            throw;
        }
    }

    /// <summary>The kit's container with the host's engine and, when given, the services' addresses.</summary>
    internal static Container Build(string appId, ServicesEnvironmentUrls? urls)
    {
        var builder = new Container.Builder(new CdkSettings(appId, ApplicationInfo.Version));
        builder.Set(FrameworkEngine.Current);
        builder.SetFactory(_ => CorvaneServicesEnvironment.GlobalAccelerator);
        builder.Register<CdkDependencyCoreNetEngine>();
        builder.Register<CdkDependencyCoreUtilEngine>();
        builder.Register<CdkDependencyCorePlatform>();
        builder.Register<CdkDependencyServicesCommon>();
        builder.Register<CdkDependencyServicesVantis>();
        if (urls is not null)
        {
            builder.SetFactory(_ => urls);
        }

        // Set after the modules, so it replaces the services module's own settings.
        builder.SetFactory(i => new ServicesSettings.Builder
        {
            CorvaneAppId = i.Get<CdkSettings>().AppId,
            ThreadDispatcher = i.Get<Corvane.Core.Threading.ThreadDispatcherBase>(),
            CorvaneServicesEnvironment = CorvaneServicesEnvironment.GlobalAccelerator,
            ServiceTimeoutTimeSpan = ServiceTimeout,
            EnvironmentUrls = i.Get<ServicesEnvironmentUrls>(),
        }.Build());
        return builder.Build(true);
    }

    private static ServicesEnvironmentUrls KitUrls(FrameworkContext? context) =>
        ServicesEnvironmentUrls.Everywhere(context?.GetData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyKitBaseUrl)?.ToString() is { Length: > 0 } text
            && Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
                ? url
                : new Uri(TCQ4CommonConsts.Kit.DefaultBaseUrl));

    private void StartLifecycle(GameEngine engine)
    {
        if (engine.Scenes.FindObject(CdkController.ObjectName) is not null)
        {
            _logger.Warn("CdkLifecycle has already initialized! Please contact with Infra team.");
            return;
        }

        var controller = engine.CreateObject(CdkController.ObjectName).AddComponent<CdkController>();
        _cdk!.Get<IApplicationLifecycleConsumer>().Started += OnCdkStarted;
        _cdk.Get<IApplicationLifecycleProducer>().Start();
        controller.SetCdk(_cdk);
    }

    private void OnCdkStarted() => _cdkStartTaskCompletionSource.TrySetResult(true);

    private bool Finish(TaskCompletionSource<bool> pending, bool succeeded, string? error)
    {
        if (!succeeded)
        {
            _logger.Error("Cdk Session has failed: {0}", error);
        }

        pending.TrySetResult(succeeded);
        _cdkLoginTaskCompletionSource = null;
        return succeeded;
    }

    // Raised where the rejected request completed, which is the main thread: the kit's web client delivers there.
    private void HandleSessionExpired(object? sender, EventArgs e)
    {
        _logger.Warn("CDK Service session has expired.");
        _isSessionExpired = true;

        // The session's token was refused: the keeper must not hand it back to the login below.
        if (_cdk?.Get<ServiceClientBase>().Session?.Token is { } refused)
        {
            _cq4ProxyService?.DropRefusedCJwtToken(refused.StartsWith(TPostGetIntegrationAuthTokenResponse.JwtPrefix, StringComparison.Ordinal)
                ? refused[TPostGetIntegrationAuthTokenResponse.JwtPrefix.Length..]
                : refused);
        }

        Login().ContinueOnMainThread(_logger);
    }
}
