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
public sealed class UKAADCInOrchestrationTests : BackendOrchestrationTests
{
    [Theory]
    [InlineData("18-34", true)]
    [InlineData("13-17", false)]
    public async Task A_uk_player_answers_after_the_terms_and_only_an_unprotected_range_verifies_the_gate_and_lets_the_start_go_on(string range, bool passes)
    {
        World = new OrchestrationWorld();
        var regimes = new TermsAndAgeGate(World.Platform);
        ComplianceFactory.Provider = regimes;
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, Host.ConsentUrl.ToString().TrimEnd('/'), true);
        var stored = World.Start.Compliance.Persistence;
        stored.SetString(Keys.Persistency.CidValue, "100000001", true);
        stored.SetBool(Keys.Persistency.UkaadcAgeIsSubject, true, true);

        World.Boot();

        Assert.Equal(["TOS", "AgeSelection"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.IsType<UKAADCAdapter>(World.Orchestrator.GetAdapter<IUKAADCAdapter>());
        regimes.Dialogs.Last("AgeSelection").Answer(new AgeSelectionDialogResult(ResultType.Success, null, range));

        // The range alone does not verify the gate: the terms come first.
        Assert.DoesNotContain("age gate", World.Events);
        regimes.Dialogs.Last("TOS").Answer(Result.Success());

        var user = World.Start.Locator.GetService<IUserService>().GetUserId();
        if (passes)
        {
            Assert.True(await FramesUntil(() => World.Start.Start.Initialized && Host.Consent.RowsOf(user) == 2), "the start did not go on with the age record sent");
            Assert.Equal(["age gate", "all resolved"], World.Events);
            return;
        }

        Assert.Equal(["TOS", "AgeSelection", "HardAgeGate"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.False(await FramesUntil(() => World.Start.Start.Initialized, 200), "the start went on behind the hard age gate");
        Assert.Empty(World.Events);
        Assert.False(World.Orchestrator.IsAgeGateVerified);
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
