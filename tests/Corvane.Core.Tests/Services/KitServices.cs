using Corvane.Cdk.Services.Common;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Platform;
using Corvane.Core.Tests.IO;
using Corvane.Core.Threading;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Corvane.Core.Tests.Services;

/// <summary>
/// The real local services on a free loopback port, with a service client of the kit pointed at their "/kit" and a
/// player whose integration tokens the services sign.
/// </summary>
public sealed class KitServices : IAsyncDisposable
{
    public const string AppId = "c-app-9";
    public const string UserId = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder _folder;

    private KitServices(LocalServicesHost host, TempFolder folder)
    {
        Host = host;
        _folder = folder;
    }

    public LocalServicesHost Host { get; }

    public SuiteService Suite => Host.Suite;

    public SingleThreadDispatcher Dispatcher { get; } = new();

    public long Cid => Suite.CidFor(UserId);

    public static async Task<KitServices> StartAsync()
    {
        var folder = new TempFolder();
        return new KitServices(await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder["services"] }), folder);
    }

    public ServicesSettings Settings(TimeSpan? timeout = null) => new ServicesSettings.Builder
    {
        CorvaneAppId = AppId,
        ThreadDispatcher = Dispatcher,
        EnvironmentUrls = ServicesEnvironmentUrls.AtHost(Host.BaseUrl),
        ServiceTimeoutTimeSpan = timeout ?? TimeSpan.FromSeconds(10),
    }.Build();

    public ServiceClient Client(ServicesSettings? settings = null) =>
        new(new EngineWebClient(new NetSettings.Builder().Build(), Dispatcher), settings ?? Settings(), new DeviceInfoBuilder().BuildCaching());

    /// <summary>The gateway's integration token of the player, as the kit sends it.</summary>
    public string Jwt() => "JWT." + Suite.IssueIntegrationToken(UserId, AppId);

    /// <summary>A token of the player signed with the services' key that expired a minute ago.</summary>
    public string ExpiredJwt() =>
        "JWT." + Suite.Sign($$"""{"playerId":{{Cid}},"appId":"{{AppId}}","exp":{{Suite.Now() - 60}}}""");

    /// <summary>A live token whose signature is not the services'.</summary>
    public string ForgedJwt()
    {
        var token = Jwt();
        return token[..token.LastIndexOf('.')] + ".c2lnbmVkIGJ5IG5vYm9keQ";
    }

    /// <summary>A session set straight from a token, as if the server had accepted it.</summary>
    public ServiceSession SessionOf(string jwt)
    {
        var session = ServiceClientJwt.CreateServiceSession(Cid);
        session.SetToken(jwt, DateTime.MaxValue);
        return session;
    }

    public IReadOnlyList<SuiteRequest> Received(string path) => [.. Suite.ReceivedRequests.Where(r => r.Path == path)];

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Dispatcher.Dispose();
        _folder.Dispose();
    }
}
