using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Compliance.Orchestration;
using Tumbleberry.Tests.Framework.Core;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>The terms, GDPR and CCPA regimes in the orchestrator's run of the framework start, against the real local consent backend.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class RegimesInOrchestrationTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-regimes-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost _host = null!;
    private OrchestrationWorld _world = null!;

    public async Task InitializeAsync() =>
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, Consent = new ConsentSettings { SharedSecret = OrchestrationWorld.Secret } });

    public async Task DisposeAsync()
    {
        _world?.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    private async Task<bool> FramesUntil(Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            _world.Start.Frames(1);
            await Task.Delay(5);
        }

        return done();
    }

    [Fact]
    public async Task A_new_player_s_start_waits_for_the_terms_and_the_acceptance_reaches_the_backend_when_all_have_resolved()
    {
        _world = new OrchestrationWorld();
        var regimes = new RealRegimes(_world.Platform);
        ComplianceFactory.Provider = regimes;
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, _host.ConsentUrl.ToString().TrimEnd('/'), true);
        _world.Start.Compliance.Persistence.SetString(Keys.Persistency.CidValue, "100000001", true);

        _world.Boot();

        // Without remote configs GDPR and CCPA ask nothing; the terms notice is the one request and holds the start.
        Assert.Equal(["TOS"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.False(_world.Orchestrator.IsAllResolved);
        Assert.False(_world.Start.Start.Initialized);
        Assert.IsType<GDPRAdapter>(_world.Orchestrator.GetAdapter<IGDPRAdapter>());
        Assert.IsType<CCPAAdapter>(_world.Orchestrator.GetAdapter<ICCPAAdapter>());

        regimes.Dialogs.Last("TOS").Answer(Result.Success());

        var user = _world.Start.Locator.GetService<IUserService>().GetUserId();
        Assert.True(await FramesUntil(() => _world.Orchestrator.GetAdapter<ITOSAdapter>()!.IsSynchronized && _world.Start.Start.Initialized), "the start did not go on");
        Assert.True(_world.Orchestrator.IsAllResolved);
        Assert.Equal(1, _host.Consent.RowsOf(user));
        Assert.False(_world.Orchestrator.IsSynchronizationLocked);
    }

    /// <summary>The game's parts with the three real regimes, the test's platform layer and a recording dialog queue.</summary>
    private sealed class RealRegimes(IPlatformLayer platform) : ComplianceFactoryProvider
    {
        public RecordingDialogs Dialogs { get; } = new();

        public override IPlatformLayer CreatePlatformLayer() => platform;

        public override IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding) => Dialogs;

        public override ITOSAdapter CreateTOSAdapter() => new TOSAdapter();

        public override IGDPRAdapter CreateGDPRAdapter() => new GDPRAdapter();

        public override ICCPAAdapter CreateCCPAAdapter() => new CCPAAdapter();
    }
}
