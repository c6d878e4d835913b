/*
 * Checks end to end that the terms choice is stored by the local consent backend when the start-up
 * secret matches, and is refused when it does not. The base class starts the backend before each
 * case, and FramesUntil runs frames until the journal holds an outcome. Address, secret and player
 * id must be in place before World.Boot.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>The synchronisation after all-resolved against the real local consent backend.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ConsentBackendSyncTests : BackendOrchestrationTests
{
    [Theory]
    [InlineData(true, "sync ITOSAdapter accepted")]
    [InlineData(false, "sync ITOSAdapter failed")]
    public async Task The_terms_choice_reaches_the_backend_signed_with_the_start_up_secret_for_the_player_s_ids(bool rightSecret, string outcome)
    {
        World = new OrchestrationWorld(new Dictionary<Type, Script> { [typeof(ITOSAdapter)] = new Script(Syncs: true, PostsTerms: true) });
        var context = Context.GetInstance();
        // A Uri without a path prints with a trailing slash, which is cut off here.
        context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyConsentBaseUrl, Host.ConsentUrl.ToString().TrimEnd('/'), true);
        if (!rightSecret)
        {
            // The host was started with OrchestrationWorld.Secret, so a request signed with this
            // one does not match.
            context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyHashSecretCode, "abcdefghijklmnopqrstuv0123456789", true);
        }

        World.Start.Compliance.Persistence.SetString(ComplianceServiceConsts.Persistency.CidValue, "100000001", true);
        World.Boot();

        Assert.True(await FramesUntil(() => World.Journal.Exists(j => j.StartsWith("sync ITOSAdapter ", StringComparison.Ordinal))), "no answer from the consent backend");
        Assert.StartsWith(outcome, World.Journal.Single(j => j.StartsWith("sync ITOSAdapter ", StringComparison.Ordinal)), StringComparison.Ordinal);
        var user = World.Start.Locator.GetService<IUserService>().GetUserId();
        // A refused request leaves no row for the player, and the synchronisation stays locked
        // because its pass did not finish.
        Assert.Equal(rightSecret, Host.Consent.RowsOf(user) > 0);
        Assert.Equal(!rightSecret, World.Orchestrator.IsSynchronizationLocked);
    }
}
