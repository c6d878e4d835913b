using Tarnwell.Framework.Core.ContextStore;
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

namespace Tumbleberry.Tests.Compliance.Adapters.UKAADC;

/// <summary>
/// The age gate in the orchestrator's run of the framework start, after the real terms adapter, against the real local
/// consent backend. No remote configs are fetched here: the player is in the UK by the determination a former start stored.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class UKAADCInOrchestrationTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-ukaadc-" + Guid.NewGuid().ToString("N"));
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

    private async Task<bool> FramesUntil(Func<bool> done, int frames = 2000)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            _world.Start.Frames(1);
            await Task.Delay(5);
        }

        return done();
    }

    [Theory]
    [InlineData("18-34", true)]
    [InlineData("13-17", false)]
    public async Task A_uk_player_answers_after_the_terms_and_only_an_unprotected_range_verifies_the_gate_and_lets_the_start_go_on(string range, bool passes)
    {
        _world = new OrchestrationWorld();
        var regimes = new TermsAndAgeGate(_world.Platform);
        ComplianceFactory.Provider = regimes;
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, _host.ConsentUrl.ToString().TrimEnd('/'), true);
        var stored = _world.Start.Compliance.Persistence;
        stored.SetString(Keys.Persistency.CidValue, "100000001", true);
        stored.SetBool(Keys.Persistency.UkaadcAgeIsSubject, true, true);

        _world.Boot();

        Assert.Equal(["TOS", "AgeSelection"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.IsType<UKAADCAdapter>(_world.Orchestrator.GetAdapter<IUKAADCAdapter>());
        regimes.Dialogs.Last("AgeSelection").Answer(new AgeSelectionDialogResult(ResultType.Success, null, range));

        // The range alone does not verify the gate: the terms come first.
        Assert.DoesNotContain("age gate", _world.Events);
        regimes.Dialogs.Last("TOS").Answer(Result.Success());

        var user = _world.Start.Locator.GetService<IUserService>().GetUserId();
        if (passes)
        {
            Assert.True(await FramesUntil(() => _world.Start.Start.Initialized && _host.Consent.RowsOf(user) == 2), "the start did not go on with the age record sent");
            Assert.Equal(["age gate", "all resolved"], _world.Events);
            return;
        }

        Assert.Equal(["TOS", "AgeSelection", "HardAgeGate"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.False(await FramesUntil(() => _world.Start.Start.Initialized, 200), "the start went on behind the hard age gate");
        Assert.Empty(_world.Events);
        Assert.False(_world.Orchestrator.IsAgeGateVerified);
    }

    /// <summary>The game's parts with the real terms adapter (and the game's own age gate), the test's platform layer and a recording dialog queue.</summary>
    private sealed class TermsAndAgeGate(IPlatformLayer platform) : ComplianceFactoryProvider
    {
        public RecordingDialogs Dialogs { get; } = new();

        public override IPlatformLayer CreatePlatformLayer() => platform;

        public override IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding) => Dialogs;

        public override ITOSAdapter CreateTOSAdapter() => new TOSAdapter();
    }
}
