/*
 * Checks how a worker gathers what a suite call needs: the app id from the shared Context, the
 * player id from the Cid service and the tokens, collected in one RequirementsData. A step that
 * fails ends the run and leaves its reason in ErrorMessage, which PreRequirementsCheck then turns
 * into a failure callback. Worker builds the object under test and Preload runs it to its end. The
 * later tests call the parameter, proxy target, validation and client id helpers directly.
 */
using Corvane.Services.CId;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.Tests.Framework.Core;
using static Tarnwell.Framework.Services.CQ4.Common.Service.Internal.CApiServiceInternalAbstract;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The suite's requirement preloading, its parameter readers and constants, over the real local gateway.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class RequirementsTests : IAsyncLifetime
{
    private SuiteWorld _world = null!;
    /// <summary>
    /// Answers without a request. Setting its Cid to null makes the player id step fail, and Asked
    /// shows whether that step was reached at all.
    /// </summary>
    private readonly FixedCid _cid = new();
    private readonly CQ4ProxyService _proxy = new();

    public async Task InitializeAsync()
    {
        _world = await SuiteWorld.StartAsync();
        _world.Load((typeof(ICApiService), new CApiService()), (typeof(ICQ4ProxyService), _proxy), (typeof(ICidService), _cid));
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// The base class is abstract, so an empty subclass is needed to create one.
    /// </summary>
    private sealed class ProbeWorker : TApiServiceInternalAbstract
    {
    }

    /// <summary>
    /// Gives each caller a new worker with its dependencies set by hand. Two workers in one test
    /// share only _cid, _proxy and the Context instance.
    /// </summary>
    private ProbeWorker Worker()
    {
        var worker = new ProbeWorker();
        worker.SetCidService(_cid);
        worker.SetProxyService(_proxy);
        worker.SetContext(Context.GetInstance());
        return worker;
    }

    /// <summary>
    /// The callback also runs when a step fails, with ErrorMessage set, so this returns in both
    /// cases and callers must look at that field.
    /// </summary>
    private RequirementsData Preload(RequirementsOptions options)
    {
        RequirementsData? data = null;
        Worker().PreloadRequirements(d => data = d, options);
        _world.RunUntil(() => data is not null);
        return data!;
    }

    [Fact]
    public void The_cid_alone_is_ready_before_the_preloading_returns()
    {
        RequirementsData? data = null;

        // The world is not stepped afterwards, so the checks pass only if the callback runs before
        // PreloadRequirements returns.
        Worker().PreloadRequirements(d => data = d, RequirementsOptions.Cid);

        Assert.Equal(("100000001", null), (data?.Cid, data?.ErrorMessage));
        Assert.True(data!.IsReady(RequirementsOptions.Cid));
    }

    [Fact]
    public void The_default_options_bring_the_app_id_the_cid_and_the_integration_token_but_not_the_gateway_token()
    {
        // The integration token is put in storage so that its text is known. That lets the test
        // find it in the result and also check that ToString leaves it out.
        _world.Persistence.SetString("CJWT_TOKEN_KEY_generic", new CJwtToken("stored", TDateTime.UtcNow).ToJson(), true);

        var data = Preload(RequirementsOptions.Default);

        Assert.Equal((SuiteWorld.CorvaneAppId, "100000001", "stored", null, null), (data.CAppId, data.Cid, data.CJwtToken?.TokenString, data.TJwtToken, data.ErrorMessage));
        Assert.DoesNotContain("stored", data.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_cid_step_ends_the_run_and_the_worker_s_check_calls_its_failure()
    {
        _cid.Cid = null;
        var failed = 0;

        var data = Preload(RequirementsOptions.Default);

        // A different worker does the check, so the verdict has to come from the data alone.
        Assert.False(Worker().PreRequirementsCheck(data, () => failed++));
        // The null token shows that the run stopped at the player id and did not go on to the
        // token step.
        Assert.Equal(("Cid couldn't be fetched from CApi.", 1, null), (data.ErrorMessage, failed, data.CJwtToken));
        Assert.Empty(_world.Suite.ReceivedRequests);
    }

    [Fact]
    public void Without_an_app_id_or_with_no_options_the_preloading_fails_instead_of_sending_without_them()
    {
        var none = Preload(0);
        // Worker passes this same Context instance, so the removal affects the next preload.
        Context.GetInstance().RemoveData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId);
        var noAppId = Preload(RequirementsOptions.Default);

        Assert.Equal(NoRequirementsMessage, none.ErrorMessage);
        Assert.Equal(AppIdMissingMessage, noAppId.ErrorMessage);
        // Neither run got as far as the player id: the empty options and the missing app id are
        // both caught before that step.
        Assert.Equal(0, _cid.Asked);
        Assert.False(Worker().PreRequirementsCheck(noAppId, null));
    }

    [Theory]
    [InlineData(" 12345 ", "12345")]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void The_app_id_is_read_trimmed_and_white_space_is_none(string? stored, string? expected)
    {
        var context = Context.GetInstance();
        // Cleared first, so that the null row really has no entry and does not read the app id
        // already in the context.
        context.RemoveData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId);
        if (stored is not null)
        {
            context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId, stored, true);
        }

        Assert.Equal(expected, TCQ4ParamManager.GetCAppId(context));
    }

    [Theory]
    [InlineData(new[] { "generic" }, "generic")]
    [InlineData(new[] { "a", "b" }, "a_b")]
    public void A_proxy_target_joins_its_names(string[] targets, string expected) => Assert.Equal(expected, Tarnwell.Framework.Services.CQ4.Util.CreateProxyTarget(targets));

    [Fact]
    public void No_targets_and_a_missing_mandatory_text_are_refused_with_their_messages()
    {
        // The text in brackets is added by ArgumentException itself from the parameter name, so
        // renaming the parameter changes this message.
        Assert.Equal("Targets data shouldn't be an empty list. (Parameter 'targets')", Assert.Throws<ArgumentException>(() => Tarnwell.Framework.Services.CQ4.Util.CreateProxyTarget([])).Message);
        Assert.Equal("email value is mandatory. But non-provided.", Assert.Throws<ValidationException>(() => ValidationHelper.ValidateString("", "email", false)).Message);
        // Passing true makes the value optional: the same empty text must now be accepted, and an
        // exception here would fail the test.
        ValidationHelper.ValidateString("", "email", true);
    }

    [Theory]
    [InlineData(true, 13)]
    [InlineData(false, 3)]
    public void A_tablet_is_the_android_tablet_client(bool tablet, int clientId) => Assert.Equal(clientId, CClientId.ValueFor(tablet));
}
