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
public sealed class ConsentBackendSyncTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-orchestration-" + Guid.NewGuid().ToString("N"));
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

    [Theory]
    [InlineData(true, "sync ITOSAdapter accepted")]
    [InlineData(false, "sync ITOSAdapter failed")]
    public async Task The_terms_choice_reaches_the_backend_signed_with_the_start_up_secret_for_the_player_s_ids(bool rightSecret, string outcome)
    {
        _world = new OrchestrationWorld(new Dictionary<Type, Script> { [typeof(ITOSAdapter)] = new Script(Syncs: true, PostsTerms: true) });
        var context = Context.GetInstance();
        context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyConsentBaseUrl, _host.ConsentUrl.ToString().TrimEnd('/'), true);
        if (!rightSecret)
        {
            context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyHashSecretCode, "abcdefghijklmnopqrstuv0123456789", true);
        }

        _world.Start.Compliance.Persistence.SetString(ComplianceServiceConsts.Persistency.CidValue, "100000001", true);
        _world.Boot();

        Assert.True(await FramesUntil(() => _world.Journal.Exists(j => j.StartsWith("sync ITOSAdapter ", StringComparison.Ordinal))), "no answer from the consent backend");
        Assert.StartsWith(outcome, _world.Journal.Single(j => j.StartsWith("sync ITOSAdapter ", StringComparison.Ordinal)), StringComparison.Ordinal);
        var user = _world.Start.Locator.GetService<IUserService>().GetUserId();
        Assert.Equal(rightSecret, _host.Consent.RowsOf(user) > 0);
        Assert.Equal(!rightSecret, _world.Orchestrator.IsSynchronizationLocked);
    }
}
