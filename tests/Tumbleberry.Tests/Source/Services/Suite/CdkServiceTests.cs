/*
 * Drives the kit's login and session handling against the local suite services, and checks the
 * outcome mainly by which request paths the services received and how often. InitializeAsync
 * starts the world and sets the kit's address but loads nothing; a test calls StartSuite when its
 * preconditions, such as a stored token, are in place. Login goes from gateway token to
 * integration token to kit session. Tasks finish only while frames run, so Run pumps the world
 * instead of blocking. A new world and a new CdkService are made for each test.
 */
using Corvane.Cdk.Services.Common;
using Corvane.Cdk.Services.Vantis;
using Corvane.Core.Platform;
using Corvane.Services.CId;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The dev kit's session against the real local gateway and the parent company's "/kit".</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CdkServiceTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private SuiteWorld _world = null!;
    private CdkService _cdk = null!;

    public async Task InitializeAsync()
    {
        _world = await SuiteWorld.StartAsync();
        // Backs the device preferences with a file in the temp folder, registered before any
        // service is loaded.
        _world.Frames.Engine.GetOrAddExtension(_ => new DevicePreferences(_folder["prefs.json"]));
        // Must be set before StartSuite, since the kit's settings take their service URL from this
        // entry.
        Context.GetInstance().PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyKitBaseUrl, _world.Host.KitUrl.ToString(), true);
        _cdk = new CdkService();
    }

    public async Task DisposeAsync()
    {
        // The world stops before the folder that holds its preferences file is removed.
        await _world.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Kept out of InitializeAsync so that a test can change the context or the stored tokens
    /// before the services load.
    /// </summary>
    private void StartSuite() => _world.Load(
        (typeof(ICApiService), new CApiService()), (typeof(ICidService), new CidService()), (typeof(ICQ4ProxyService), new CQ4ProxyService()), (typeof(ICdkService), _cdk));

    /// <summary>
    /// Blocking on an unfinished task would stop the frames it needs, so frames run until it is
    /// done. GetResult then returns at once, or rethrows the task's own exception without an
    /// AggregateException around it.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        _world.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The engine's context stays entered while the login starts and while the frames that complete
    /// it run.
    /// </summary>
    private bool Login()
    {
        using (_world.Frames.Engine.EnterContext())
        {
            return Run(_cdk.Login());
        }
    }

    private int Sent(string path) => _world.Suite.CountRequests(path);

    /// <summary>
    /// Usable only after StartSuite, because the kit does not exist before the service is
    /// initialized.
    /// </summary>
    private ServiceClientBase KitClient => _cdk.Cdk!.Get<ServiceClientBase>();

    [Fact]
    public void The_gateway_token_becomes_an_integration_token_then_the_kit_s_session()
    {
        StartSuite();
        Assert.False(_cdk.IsLoggedIn);

        Assert.True(Login());

        Assert.True(_cdk.IsLoggedIn);
        // Compares the whole request log, so an additional or reordered request fails as well.
        Assert.Equal(
            [GatewayEndpoints.AuthTokenPath, GatewayEndpoints.IntegrationTokenPath, KitEndpoints.SessionPath],
            _world.Suite.ReceivedRequests.Select(r => r.Path));
        // The services derive the Cid from the user id, and the session must name that same
        // player.
        Assert.Equal(_world.Suite.CidFor(_world.Users.GetUserId()), KitClient.Session!.Cid.Value);
        Assert.NotNull(_world.Frames.Engine.Scenes.FindObject(CdkController.ObjectName));
    }

    [Fact]
    public void The_kit_s_settings_are_the_accelerated_environment_with_a_30_second_time_out()
    {
        StartSuite();

        // No login is needed, as the settings are there once the suite has loaded.
        var settings = _cdk.Cdk!.Get<ServicesSettings>();

        Assert.Equal(CorvaneServicesEnvironment.GlobalAccelerator, settings.CorvaneServicesEnvironment);
        Assert.Equal(TimeSpan.FromSeconds(30), settings.ServiceTimeoutTimeSpan);
        Assert.Equal(SuiteWorld.CorvaneAppId, settings.CorvaneAppId);
        Assert.Equal(_world.Host.KitUrl.ToString(), settings.CorvaneServiceUrl);
        Assert.Same(settings, KitClient.Settings);
        Assert.IsType<VantisService>(_cdk.Cdk.Get<VantisServiceBase>());
    }

    [Fact]
    public void Two_logins_in_flight_share_one_token_request_and_one_session_request()
    {
        StartSuite();

        bool first, second;
        using (_world.Frames.Engine.EnterContext())
        {
            // Both logins start before any frame runs, so the second finds the first still under
            // way and has to join it.
            var a = _cdk.Login();
            var b = _cdk.Login();
            first = Run(a);
            second = Run(b);
        }

        Assert.True(first && second);
        Assert.Equal(1, Sent(GatewayEndpoints.IntegrationTokenPath));
        Assert.Equal(1, Sent(KitEndpoints.SessionPath));
    }

    [Fact]
    public void A_login_while_logged_in_makes_no_request()
    {
        StartSuite();
        Assert.True(Login());
        // Counts all paths together, so a renewed token request would be noticed as much as a new
        // session request.
        var before = _world.Suite.ReceivedRequests.Count;

        Assert.True(Login());

        Assert.Equal(before, _world.Suite.ReceivedRequests.Count);
    }

    [Theory]
    [InlineData("expired")]
    [InlineData("forged")]
    public void A_session_the_services_reject_expires_and_the_kit_logs_in_again(string kind)
    {
        StartSuite();
        Assert.True(Login());
        var cid = _world.Suite.CidFor(_world.Users.GetUserId());
        var now = _world.Suite.Now();
        // The expired token is signed correctly but ran out 5 seconds ago. The forged one is live
        // for another 600 seconds, but its last six characters are replaced by the six letters of
        // "forged", so the length stays the same and only the signature is wrong.
        var jwt = kind == "expired"
            ? "JWT." + _world.Suite.Sign($$"""{"playerId":{{cid}},"appId":"{{SuiteWorld.CorvaneAppId}}","exp":{{now - 5}}}""")
            : "JWT." + _world.Suite.Sign($$"""{"playerId":{{cid}},"appId":"{{SuiteWorld.CorvaneAppId}}","exp":{{now + 600}}}""")[..^6] + "forged";
        var rejected = ServiceClientJwt.CreateServiceSession(cid);
        // With an expiry of DateTime.MaxValue the client has no reason to discard the token
        // itself, so it is sent and the services do the rejecting.
        rejected.SetToken(jwt, DateTime.MaxValue);
        KitClient.SetSession(rejected);
        var vantis = _cdk.Cdk!.Get<VantisServiceBase>();

        AssignmentsResult refused;
        using (_world.Frames.Engine.EnterContext())
        {
            refused = Run(vantis.Assignments(["tb_first_level_hint"], null, null, null));
        }

        Assert.False(refused.IsSuccessful);
        // Nothing in the test calls Login again; the rejected call alone must bring the session
        // back.
        _world.RunUntil(() => _cdk.IsLoggedIn);
        // One session request came from the first login and one from the automatic one. The
        // integration token was still good, so it was fetched only once.
        Assert.Equal(2, Sent(KitEndpoints.SessionPath));
        Assert.Equal(1, Sent(GatewayEndpoints.IntegrationTokenPath));
        using (_world.Frames.Engine.EnterContext())
        {
            Assert.True(Run(vantis.Assignments(["tb_first_level_hint"], null, null, null)).IsSuccessful);
        }
    }

    [Fact]
    public void A_stored_integration_token_the_kit_refuses_is_dropped_and_a_fresh_one_logs_in()
    {
        // As a token signed before the services restarted under another key: well formed, live, and refused.
        var cid = _world.Suite.CidFor(_world.Users.GetUserId());
        var forged = _world.Suite.Sign($$"""{"playerId":{{cid}},"appId":"{{SuiteWorld.CorvaneAppId}}","exp":{{_world.Suite.Now() + 3600}}}""")[..^6] + "forged";
        // Planted before StartSuite and dated now, so that the proxy takes it for a fresh token
        // and offers it to the kit.
        _world.Persistence.SetString("CJWT_TOKEN_KEY_generic", new CJwtToken(forged, Tarnwell.Framework.Core.Chrono.TDateTime.UtcNow).ToJson(), true);
        StartSuite();

        Assert.True(Login());

        // The first session request carries the forged token and is refused; one new integration
        // token is fetched and the second session request succeeds with it.
        Assert.Equal((2, 1), (Sent(KitEndpoints.SessionPath), Sent(GatewayEndpoints.IntegrationTokenPath)));
        Assert.DoesNotContain(forged, _world.Persistence.GetString("CJWT_TOKEN_KEY_generic", null), StringComparison.Ordinal);
        Assert.True(_cdk.IsLoggedIn);
    }

    [Fact]
    public void Without_the_parent_company_s_app_id_the_kit_is_not_built_and_never_logged_in()
    {
        // A blank value must count as missing, just as an absent one would.
        Context.GetInstance().PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId, " ", true);
        // The worker is built by hand so that the exception from Initialize reaches the test
        // directly.
        var worker = new CdkServiceInternal();
        worker.SetContext(Context.GetInstance());

        var failure = Assert.Throws<TWException>(worker.Initialize);

        Assert.Equal(TWCoreErrors.ServiceParametersAreNotSetInContext, failure.ErrorCode);
        Assert.Contains("CorvaneAppId", failure.Message, StringComparison.Ordinal);
        Assert.Null(worker.Cdk);
        Assert.False(worker.IsLoggedIn);
        // After a failed start a login answers false rather than throwing on the missing kit.
        Assert.False(Run(worker.Login()));
    }

    [Fact]
    public void Quitting_stops_the_kit_and_destroying_its_object_stops_it_again()
    {
        StartSuite();
        var lifecycle = _cdk.Cdk!.Get<IApplicationLifecycleConsumer>();
        var stopped = 0;
        var paused = new List<bool>();
        lifecycle.Stopped += () => stopped++;
        lifecycle.Paused += paused.Add;
        var engine = _world.Frames.Engine;

        // Losing focus and being paused are both reported through Paused, which explains the two
        // true entries expected below.
        engine.SetFocus(false);
        engine.SetPaused(true);
        engine.Quit();
        // Copied before the object is destroyed, to tell the stop caused by quitting (1) from the
        // total after both steps (2).
        var afterQuit = stopped;
        Tumbleberry.Platform.Engine.SceneObject.DestroyImmediate(engine.Scenes.FindObject(CdkController.ObjectName)!);

        Assert.Equal([true, true], paused);
        Assert.Equal((1, 2), (afterQuit, stopped));
    }

    [Fact]
    public void A_second_kit_leaves_the_first_kit_s_life_cycle_object_alone()
    {
        StartSuite();
        var second = new CdkServiceInternal();
        second.SetContext(Context.GetInstance());

        second.Initialize();

        var first = _world.Frames.Engine.Scenes.FindObject(CdkController.ObjectName)!;
        // Looks for objects that share the tag and the name: a second one would mean that the new
        // kit had made its own life cycle object.
        Assert.Single(_world.Frames.Engine.Scenes.FindAllWithTag(first.Tag), o => o.Name == CdkController.ObjectName);
        Assert.NotNull(second.Cdk);
    }
}
