/*
 * Builds a CWebStoreServiceInternal on fakes and records what goes in and out of it. The
 * constructor fills the global Context, points the loggers at one sink, injects the fakes and
 * subscribes to the service's events, but leaves Initialize to the caller. Tests then steer the
 * fakes through their settable properties and read the collected lists. Dispose has to run,
 * because the Context and the loggers outlive the world.
 */
using Corvane.Services.CId;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.User;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store.WebStore;

/// <summary>A web store service over stand-ins of its collaborators, with every log line of it kept.</summary>
internal sealed class WebStoreWorld : IDisposable
{
    public const string AppId = "tb-app";
    public const string Host = "store.example";
    /// <summary>
    /// Carries the two required ids, ct and duuid, plus utm_source and a parameter named other that
    /// is on no redirect list, so a test can see it being dropped.
    /// </summary>
    public const string OpenLink = "https://" + Host + "/store-open/" + AppId + "?ct=track1&duuid=device-9&utm_source=mail&other=x";

    /// <summary>
    /// These are the loggers whose lines reach Sink; output from a type missing here would escape
    /// the log checks.
    /// </summary>
    private readonly Logger[] _logs =
    [
        Logger.Factory.Create<CWebStoreServiceInternal>(),
        Logger.Factory.Create<EnginePlatformLayer>(),
        Logger.Factory.Create(typeof(WebStoreLocalization)),
    ];

    public WebStoreWorld(bool hold = false, string? launchUrl = null, string[]? hosts = null, IReadOnlyList<string>? redirect = null)
    {
        // The app id is stored with blanks around it while OpenLink uses the bare one, so links
        // match only if the service trims the setting.
        var section = ContextBuilder.Create().BeginContext(CWebStoreServiceInternal.ContextName)
            .PutData(CWebStoreServiceInternal.KeyAppId, " " + AppId + " ", true)
            .PutData(CWebStoreServiceInternal.KeyHost, hosts ?? [Host, "127.0.0.1"], true)
            .PutData(CWebStoreServiceInternal.KeyHoldReceivedEvent, hold, true)
            .PutData(CWebStoreServiceInternal.KeyDirectAuthLink, "https://" + Host, true);
        // Adds a second section for the core settings. The section variable still refers to the
        // web store's own section, which the redirect list below depends on.
        section.EndContext().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, "tumbleberrya", true);
        if (redirect is not null)
        {
            section.PutData(CWebStoreServiceInternal.KeyRedirectParameters, redirect, true);
        }

        foreach (var log in _logs)
        {
            // Sink can be used here because property initializers run before the constructor body.
            log.Appender = Sink;
            // Lets lines of every level through, so that a secret written at a low level is caught
            // too.
            log.Level = LogLevel.All;
        }

        Platform = new FakePlatform(launchUrl);
        // The delegate supplies the session id 4 and session time 120 that turn up in the uploaded
        // client data.
        Service = new CWebStoreServiceInternal(new Players(), Platform, new Countries(), () => (4, 120), Api);
        Service.SetContext(Context.GetInstance());
        Service.SetCidService(Cid);
        Service.SetCQ4ProxyService(Proxy);
        Service.SetUserService(Users);
        // Subscribing here, before the caller runs Initialize, means that no event raised during
        // start-up is missed.
        Service.OnDeepLinkReceived += (_, e) => Received.Add(e);
        Service.OnDeepLinkProcessFailed += (_, e) => Failed.Add(e);
        Service.OnDirectAuthenticationProcessFailed += (_, e) => AuthFailed.Add(e);
    }

    public RecordingAppender Sink { get; } = new();

    public FakePlatform Platform { get; }

    public FakeCid Cid { get; } = new();

    public FakeProxy Proxy { get; } = new();

    public FakeApi Api { get; } = new();

    public IUserService Users { get; } = new FakeUsers();

    public CWebStoreServiceInternal Service { get; }

    public List<CWebStoreDeepLinkReceivedEventArgs> Received { get; } = [];

    public List<CWebStoreDeepLinkProcessFailedEventArgs> Failed { get; } = [];

    public List<CWebStoreDirectAuthProcessFailedEventArgs> AuthFailed { get; } = [];

    public IEnumerable<string> LogLines => Sink.Lines;

    /// <summary>
    /// Detaches the sink and restores the default level, so that later tests neither write into
    /// this world nor inherit its verbosity, then clears the global Context for the next one.
    /// </summary>
    public void Dispose()
    {
        foreach (var log in _logs)
        {
            log.Appender = null;
            log.Level = Logger.DefaultLogLevel;
        }

        Context.Destroy();
    }

    /// <summary>
    /// Plays the platform in both directions: Deliver pushes a link in, and Opened keeps the
    /// addresses the service asked to open, in order.
    /// </summary>
    internal sealed class FakePlatform(string? launchUrl) : IPlatformLayer
    {
        public event EventHandler<PlatformLayerDeepLinkReceivedEventArgs>? OnDeepLinkReceived;

        public List<string> Opened { get; } = [];

        public void Initialize()
        {
        }

        public string? GetColdBootDeepLink() => launchUrl;

        public void OpenURL(string url) => Opened.Add(url);

        /// <summary>
        /// Runs the subscribers inside the call, so their effects are visible on return. With no
        /// subscriber nothing happens.
        /// </summary>
        public void Deliver(string url) => OnDeepLinkReceived?.Invoke(this, new PlatformLayerDeepLinkReceivedEventArgs(url));

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Gives one ordinary currency, one VIP amount and EUR as the store currency, which the page's
    /// currency and country are then derived from.
    /// </summary>
    internal sealed class Players : IPlayerDataProvider
    {
        public PlayerData GetPlayerData() => new("Ada", [new PlayerVirtualCurrencyData("coins", 250, "Coins"), new PlayerVipVirtualCurrencyData(3)], "EUR");
    }

    /// <summary>
    /// Knows nothing, so the currency from the player data decides the localization.
    /// </summary>
    private sealed class Countries : ICountryCodeProvider
    {
        public string? FetchIso3CountryCodeFromStoreApi() => null;

        public string? FetchCurrencyCodeFromCurrentLocale() => null;

        public string? FetchLocaleFromCurrencyCode(string currencyCode) => null;
    }

    private sealed class FakeUsers : IUserService
    {
        public string GetUserId() => "user-1";

        public bool IsFirstInstall() => false;

        public void Delete()
        {
        }

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    internal sealed class FakeCid : ICidService
    {
        /// <summary>
        /// Setting this to null makes both ways of asking fail: Get calls onError and GetAsync
        /// yields null.
        /// </summary>
        public string? Id { get; set; } = "cid-42";

        public void Get(Action<string>? onSuccess, Action? onError)
        {
            if (Id is null)
            {
                onError?.Invoke();
            }
            else
            {
                onSuccess?.Invoke(Id);
            }
        }

        public Task<string?> GetAsync() => Task.FromResult(Id);

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>
    /// Hands out the two tokens as finished tasks; a null property stands for a failed retrieval.
    /// </summary>
    internal sealed class FakeProxy : ICQ4ProxyService
    {
        public TJwtToken? Gateway { get; set; } = new("gateway-token", null);

        public CJwtToken? Integration { get; set; } = new("integration-secret", null);

        /// <summary>Held open by a test to keep a run waiting for its tokens.</summary>
        public TaskCompletionSource? Gate { get; set; }

        /// <summary>
        /// The callback forms throw, so a service that switched to them would fail the tests
        /// instead of going unnoticed.
        /// </summary>
        public void GetCJwtToken(Action<CJwtToken>? onSuccess, Action? onError) => throw new NotSupportedException();

        public Task<CJwtToken?> GetCJwtTokenAsync() => Task.FromResult(Integration);

        public void GetTJwtToken(Action<TJwtToken>? onSuccess, Action? onError) => throw new NotSupportedException();

        public async Task<TJwtToken?> GetTJwtTokenAsync()
        {
            // Only the gateway token waits for the gate. Gateway is read after the wait, so a
            // value changed in the meantime is the one returned.
            if (Gate is not null)
            {
                await Gate.Task;
            }

            return Gateway;
        }

        public void DropRefusedCJwtToken(string? tokenString)
        {
        }

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>Answers every post at once, or refuses it; keeps what was posted.</summary>
    internal sealed class FakeApi : IURApiAdapter
    {
        public bool Refuse { get; set; }

        public List<URBaseRequest> Posted { get; } = [];

        /// <summary>
        /// Calls the handler before returning, which lets a whole run finish inside the test's
        /// call.
        /// </summary>
        public void Post<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler, IURApiLifecycle? lifecycleHandler)
            where TReq : URBaseRequest
            where TRes : URBaseResponse, new()
        {
            // Recorded before the refusal check, so a refused request is also found in Posted.
            Posted.Add(request);
            if (Refuse)
            {
                errorResponseHandler?.Invoke(null, "refused", 500);
            }
            else
            {
                successResponseHandler?.Invoke(new TRes(), "{}");
            }
        }

        /// <summary>
        /// Get and Put throw, so the service is held to posting.
        /// </summary>
        public void Get<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler, IURApiLifecycle? lifecycleHandler)
            where TReq : URBaseRequest
            where TRes : URBaseResponse, new() => throw new NotSupportedException();

        public void Put<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TRes>? successResponseHandler, URApiHandlers.OnError? errorResponseHandler, IURApiLifecycle? lifecycleHandler)
            where TReq : URBaseRequest
            where TRes : URBaseResponse, new() => throw new NotSupportedException();

        public void FlushInMemoryCache()
        {
        }
    }
}
