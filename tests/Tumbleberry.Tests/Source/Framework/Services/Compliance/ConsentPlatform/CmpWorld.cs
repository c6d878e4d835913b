using System.Diagnostics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Compliance.Consent;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Compliance.ConsentPlatform;

/// <summary>A clock a test sets by hand.</summary>
internal sealed class HandClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The consent platform against the real local services on a free loopback port, in a region of the test's choice:
/// a headless engine handed to the framework, the platform stand-in pointed at the services with its choices file in
/// a folder of its own, and persistence over memory. The context store is process-wide, so tests using this run in
/// the framework globals collection.
/// </summary>
internal sealed class CmpWorld : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly ServiceLocator _locator = new();

    private CmpWorld(LocalServicesHost host, TempFolder folder)
    {
        Host = host;
        _folder = folder;
        Persistence = new PersistencyService(Store);
        ConsentSdk.Use(Engine, new ConsentPlatformSettings(host.BaseUrl, ChoicesFile, new HandClock(new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero))));
    }

    public LocalServicesHost Host { get; }

    public FrameworkWorld Framework { get; } = new();

    public GameEngine Engine => Framework.Engine;

    public MemoryAdapter Store { get; } = new();

    public IPersistencyService Persistence { get; }

    public ConsentSdk Sdk => ConsentSdk.Of(Engine);

    public CanvasConsentScreen? Screen => Sdk.Screen as CanvasConsentScreen;

    public string ChoicesFile => _folder[ConsentPlatformSettings.DefaultFileName];

    public static async Task<CmpWorld> StartAsync(string region)
    {
        FrameworkContext.Destroy();
        var folder = new TempFolder();
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = folder["services"],
            Region = region,
        });
        return new CmpWorld(host, folder);
    }

    /// <summary>The service booted by a locator of its own over the world's persistence, as the compliance facade loads it.</summary>
    public CMPService Boot(CMPService? service = null)
    {
        service ??= new CMPService();
        Assert.True(_locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = Persistence,
            [typeof(ICMPService)] = service,
        }));
        return service;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the services answer on their own threads.</summary>
    public void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "Nothing answered.");
            Framework.Frames(1);
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _locator.Destroy();
        FrameworkContext.Destroy();
        Framework.Dispose();
        await Host.DisposeAsync();
        _folder.Dispose();
    }
}
