using Corvane.Services.CId;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Tests.Compliance.Rest;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Source.Services.Suite;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>
/// The real local services in one region with the dev kit logged in against them, and prefetches and adapters
/// made as the compliance core makes them, over one device's stored preferences.
/// </summary>
internal sealed class LoopbackWorld : IAsyncDisposable
{
    private readonly TempFolder _folder = new();

    private LoopbackWorld(SuiteWorld suite)
    {
        Suite = suite;
        Suite.Frames.Engine.GetOrAddExtension(_ => new DevicePreferences(_folder["prefs.json"]));
        var context = Context.GetInstance();
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyKitBaseUrl, Suite.Host.KitUrl.ToString(), true);
        context.CreateContext(Keys.ContextName, true);
        Suite.Load((typeof(ICApiService), CApi), (typeof(ICidService), new CidService()), (typeof(ICQ4ProxyService), new CQ4ProxyService()), (typeof(ICdkService), Cdk));
    }

    public SuiteWorld Suite { get; }

    public CdkService Cdk { get; } = new();

    public CApiService CApi { get; } = new();

    public FixedPlatformLayer Platform { get; } = new();

    /// <summary>What the prefetches take the device's reachability to be.</summary>
    public bool Online { get; set; } = true;

    public int AssignmentRequests => Suite.Suite.CountRequests(KitEndpoints.AssignmentsPath);

    public string? Cache => Suite.Persistence.GetString(Keys.Persistency.AssignmentsCache, null);

    public static async Task<LoopbackWorld> StartAsync(string region = Regions.None, SuiteSettings? settings = null) =>
        new(await SuiteWorld.StartAsync(settings, region));

    public static void Set(string key, object value) => Context.GetInstance().PutData(Keys.ContextName, key, value, true);

    /// <summary>A prefetch wired as the framework's service wires it, not yet started.</summary>
    public VantisPrefetchServiceInternal Prefetch()
    {
        var prefetch = new VantisPrefetchServiceInternal();
        prefetch.SetReachability(() => Online);
        prefetch.SetCdkService(Cdk);
        prefetch.SetPersistencyService(Suite.Persistence);
        prefetch.SetContext(Context.GetInstance());
        return prefetch;
    }

    /// <summary>The service bundle of the compliance core over this world's services and <paramref name="prefetch"/>.</summary>
    public ComplianceServiceInternalProvider Provider(VantisPrefetchServiceInternal? prefetch) =>
        new(new ComplianceService(new MockComplianceServiceInternal()), Context.GetInstance(), Suite.Persistence, Suite.Users, null, null,
            new ComplianceServiceOptions(false, false, false))
        {
            VantisPrefetchService = prefetch is null ? null : new VantisPrefetchService(prefetch),
            CApiService = CApi,
        };

    /// <summary>An adapter given its collaborators as the orchestrator gives them, not yet initialised.</summary>
    public T Adapter<T>(T adapter, VantisPrefetchServiceInternal? prefetch)
        where T : ComplianceAdapterAbstract
    {
        adapter.SetPlatformLayer(Platform);
        adapter.SetServiceProvider(Provider(prefetch));
        return adapter;
    }

    public IDisposable OnEngine() => Suite.Frames.Engine.EnterContext();

    public void RunUntil(Func<bool> done) => Suite.RunUntil(done);

    public async ValueTask DisposeAsync()
    {
        await Suite.DisposeAsync();
        _folder.Dispose();
    }
}
