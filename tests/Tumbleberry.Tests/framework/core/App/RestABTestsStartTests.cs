using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Analytics.ABTest;

namespace Tumbleberry.Tests.Framework.Core.App;

/// <summary>The desktop's choice of the full A/B client: tier 4 registers the player with the A/B backend during the start.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class RestABTestsStartTests : IAsyncLifetime
{
    private ABBackend? _backend;
    private StartWorld? _world;
    private readonly LogWatch _log = new(typeof(LegacyABTestService));

    public async Task InitializeAsync() => _backend = await ABBackend.StartAsync();

    public async Task DisposeAsync()
    {
        _world?.Dispose();
        _log.Dispose();
        await _backend!.DisposeAsync();
    }

    [Fact]
    public void With_the_rest_table_the_start_places_the_player_in_the_backend_s_test_and_tags_every_event_with_it()
    {
        _world = new StartWorld(table: t => t.WithRestABTests(_backend!.Host.ABTestsUrl));
        // The section the game's start-up writes: the client refuses to wake without it.
        var context = Tarnwell.Framework.Core.ContextStore.Context.GetInstance();
        context.CreateContext(ABTestServiceContextDef.ContextName, true);
        context.PutData(ABTestServiceContextDef.ContextName, ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak, true);
        _world.Start.Init(_world.Config());
        bool Loaded() => _world.Locator.IsServiceStarted(typeof(IABTestService)) && _world.Locator.GetService<IABTestService>().IsABTestLoaded();

        // Real time for the loopback answers; the bound only keeps a broken flow from hanging the run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Loaded() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _world.Frames(1);
            Thread.Sleep(1);
        }

        Assert.True(Loaded(), "the A/B flow did not finish: " + string.Join("\n", _log.Texts));
        var service = _world.Locator.GetService<IABTestService>();
        Assert.IsType<LegacyABTestService>(service);
        Assert.Equal("t1", service.GetRegisteredTest()?.TestKey);
        Assert.Equal(["#[AB] OnABRegisterSuccess > t1", "#[AB] OnABTestBootFlowCompleted"], _world.BootFlowLines);

        // Every event after the placement carries the test and its variant, through the framework's own analytics service.
        Assert.Contains("Probe: AddConfig test_key=t1", _world.Probe.Journal);
        Assert.Contains("Probe: AddConfig variant_key=a", _world.Probe.Journal);
        Assert.Equal("ACCEPTED", _backend!.Host.ABTests.InstanceStatusOf(_world.Locator.GetService<IUserService>().GetUserId(), "t1"));
    }
}
