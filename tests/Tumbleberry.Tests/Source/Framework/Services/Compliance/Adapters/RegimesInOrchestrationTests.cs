/*
 * Runs a whole framework start with the real terms, GDPR and CCPA adapters and checks that an
 * unanswered terms notice holds it up. RealRegimes supplies those adapters and a recording dialog
 * queue to the orchestrator, so it has to be installed, and the consent URL stored, before Boot.
 * Answering the recorded notice then releases the start, and frames are stepped until the
 * acceptance has reached the local backend.
 */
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
public sealed class RegimesInOrchestrationTests : BackendOrchestrationTests
{
    [Fact]
    public async Task A_new_player_s_start_waits_for_the_terms_and_the_acceptance_reaches_the_backend_when_all_have_resolved()
    {
        World = new OrchestrationWorld();
        var regimes = new RealRegimes(World.Platform);
        // A static slot, so it must be filled before Boot asks it for the adapters.
        ComplianceFactory.Provider = regimes;
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, Host.ConsentUrl.ToString().TrimEnd('/'), true);
        World.Start.Compliance.Persistence.SetString(Keys.Persistency.CidValue, "100000001", true);

        World.Boot();

        // Without remote configs GDPR and CCPA ask nothing; the terms notice is the one request and holds the start.
        Assert.Equal(["TOS"], regimes.Dialogs.GetQueuedDialogNames());
        Assert.False(World.Orchestrator.IsAllResolved);
        Assert.False(World.Start.Start.Initialized);
        Assert.IsType<GDPRAdapter>(World.Orchestrator.GetAdapter<IGDPRAdapter>());
        Assert.IsType<CCPAAdapter>(World.Orchestrator.GetAdapter<ICCPAAdapter>());

        // Runs the adapter's own callback within this line, but sending the acceptance takes
        // network time, which is why the checks below step frames first.
        regimes.Dialogs.Last("TOS").Answer(Result.Success());

        var user = World.Start.Locator.GetService<IUserService>().GetUserId();
        // Both conditions are needed: the adapter's synchronisation and the start's completion are
        // separate states.
        Assert.True(await FramesUntil(() => World.Orchestrator.GetAdapter<ITOSAdapter>()!.IsSynchronized && World.Start.Start.Initialized), "the start did not go on");
        Assert.True(World.Orchestrator.IsAllResolved);
        Assert.Equal(1, Host.Consent.RowsOf(user));
        Assert.False(World.Orchestrator.IsSynchronizationLocked);
    }

    /// <summary>The game's parts with the three real regimes, the test's platform layer and a recording dialog queue.</summary>
    private sealed class RealRegimes(IPlatformLayer platform) : ComplianceFactoryProvider
    {
        /// <summary>
        /// One instance for the provider's life, so the test reads the same queue that the
        /// orchestrator's adapters write to.
        /// </summary>
        public RecordingDialogs Dialogs { get; } = new();

        public override IPlatformLayer CreatePlatformLayer() => platform;

        public override IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding) => Dialogs;

        public override ITOSAdapter CreateTOSAdapter() => new TOSAdapter();

        public override IGDPRAdapter CreateGDPRAdapter() => new GDPRAdapter();

        public override ICCPAAdapter CreateCCPAAdapter() => new CCPAAdapter();
    }
}
