/*
 * Launches the A/B test service repeatedly against a loopback backend and checks the events it
 * raises, the texts it stores and the notifications the backend receives. InitializeAsync starts
 * the backend with one published and one draft test, and each call of Launch then rebuilds the
 * locator, context and service from scratch. The stored values, the backend and the clock live in
 * fields and outlast a launch, which is how a second run in one test meets what the first left
 * behind. Assertions come after Launch has pumped the request world until the flow reports itself
 * loaded.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;
using Tumbleberry.Tests.Source.Services.Suite;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.ABTest;

/// <summary>
/// Gives the A/B flow a known user. The lifecycle methods do nothing, so both answers are valid
/// from construction on, whatever order the services are woken in.
/// </summary>
internal sealed class FixedUser(string id, bool firstInstall) : AbstractService, IUserService
{
    public string GetUserId() => id;

    public bool IsFirstInstall() => firstInstall;

    public void Delete()
    {
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The full A/B client's start-up flows against the loopback A/B backend; one run is one launch.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class LegacyABTestServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to a new PersistencyService on each launch, so what one run stores is there for the
    /// next. Replacing it inside Launch would break the tests that launch twice.
    /// </summary>
    private readonly MemoryAdapter _stored = new();
    private RequestWorld _world = null!;
    private ABBackend _backend = null!;
    /// <summary>
    /// The service reads this through a lambda and not as a copied number, so a test moves time by
    /// changing the field, even for a service that already exists.
    /// </summary>
    private long _now = 1_767_225_600;

    public async Task InitializeAsync()
    {
        _backend = await ABBackend.StartAsync("""
            [ { "key": "t1", "slug": "s1", "status": "PUBLISHED", "variants": [ { "key": "a", "data": { "x": 1 } } ] },
              { "key": "t2", "slug": "s2", "status": "DRAFT", "variants": [ { "key": "a", "data": null } ] } ]
            """);
        _world = new RequestWorld();
    }

    public async Task DisposeAsync()
    {
        // Services go down first, while the request world and the backend they talk to still
        // exist; the context is dropped last.
        ServiceLocator.Instance.Destroy();
        _world.Dispose();
        await _backend.DisposeAsync();
        FrameworkContext.Destroy();
    }

    /// <summary>
    /// Raised is the live list the handlers write to, so events raised after Launch has returned
    /// also show up in it.
    /// </summary>
    private sealed record Run(LegacyABTestService Service, List<string> Raised, RecordingAnalytics Analytics);

    /// <summary>
    /// Plays one start of the app: earlier services and context are destroyed, the settings are
    /// written, and only then is the service built and loaded. Settings must be in place before
    /// LoadServices, because the flow begins there. With no settings the service runs on its
    /// defaults.
    /// </summary>
    private Run Launch(params (string Key, object? Value)[] settings)
    {
        ServiceLocator.Instance.Destroy();
        FrameworkContext.Destroy();
        ABBackend.WriteAppId();
        var context = FrameworkContext.GetInstance();
        context.CreateContext(ABTestServiceContextDef.ContextName, true);
        foreach (var (key, value) in settings)
        {
            context.PutData(ABTestServiceContextDef.ContextName, key, value, true);
        }

        var service = new LegacyABTestService(_backend.Adapter(), () => _now);
        var raised = new List<string>();
        // The handlers are attached before loading, so no event of the start-up flow can be
        // missed. Their texts keep the order of the events across all four kinds.
        service.OnRegisterTestSuccess += (_, e) => raised.Add("success " + e.InstanceData?.TestKey);
        service.OnRegisterTestFail += (_, e) => raised.Add("fail " + e.ErrorCode);
        service.OnExitTest += (_, e) => raised.Add("exit " + e.InstanceData?.TestKey);
        service.OnBootFlowCompleted += (_, _) => raised.Add("boot");
        var analytics = new RecordingAnalytics();
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = new PersistencyService(_stored),
            [typeof(IUserService)] = new FixedUser("user-1", true),
            [typeof(IAnalyticsService)] = analytics,
            [typeof(IABTestService)] = service,
        }));
        // Loaded means that the flow has ended, not that its notification has been answered, so
        // Settle follows to let outstanding work move on.
        Assert.True(_world.RunUntil(service.IsABTestLoaded), "the flow did not finish");
        _world.Settle();
        return new Run(service, raised, analytics);
    }

    /// <summary>
    /// Gives null both for a key that was never written and for a value that is not a string.
    /// </summary>
    private string? Stored(string key) => _stored.Values.TryGetValue(key, out var value) ? value as string : null;

    [Fact]
    public void A_first_run_is_assigned_and_accepted_and_a_later_run_is_released_when_the_server_ends_the_test()
    {
        var first = Launch((ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak));

        Assert.Equal(["success t1", "boot"], first.Raised);
        Assert.Equal("ACCEPTED", first.Service.GetRegisteredTest()!.TestInstanceStatus);
        Assert.Contains("\"testInstanceStatus\":\"ACCEPTED\"", Stored(LegacyABTestService.KeyABConfig), StringComparison.Ordinal);
        Assert.Equal("ACCEPTED", _backend.Host.ABTests.InstanceStatusOf("user-1", "t1"));

        // The status changes on the server between the launches, so the second run holds a stored
        // accepted test that it learns has ended.
        _backend.Host.ABTests.SetStatus("t1", "USERS_RELEASED");
        var later = Launch((ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak));

        Assert.Equal(["exit t1", "boot"], later.Raised);
        Assert.False(later.Service.IsInABTest());
        // The entry is overwritten with the text null and not removed; a removed entry would make
        // Stored return a null reference and fail here.
        Assert.Equal("null", Stored(LegacyABTestService.KeyABConfig));
        Assert.Contains("\"testKey\":\"t1\"", Stored(LegacyABTestService.KeyHistory), StringComparison.Ordinal);
    }

    [Fact]
    public void Strict_without_an_implementation_rejects_with_906_and_a_second_run_within_the_limit_is_throttled()
    {
        // No policy and no implementation are given, so t1 is offered but nothing can carry it
        // out, which leads to 906.
        var first = Launch();

        Assert.Equal(["fail 906", "boot"], first.Raised);
        Assert.Null(first.Service.GetRegisteredTest());
        Assert.Equal(("t1", "REJECTED", "NO_CLIENT_TEST_INSTANCE_IMPL"), Last());

        _now += 43199;
        var second = Launch();

        Assert.Equal(["boot"], second.Raised);
        // Still the one rejection from the first run: the throttled launch raised its boot event
        // without sending another.
        Assert.Single(_backend.Host.ABTests.Notifications);
    }

    [Fact]
    public void Weak_without_variant_data_rejects_with_905()
    {
        // With t1 stopped and t2 published, t2 is the test on offer. Its variant data is null, and
        // the weak policy, which does without an implementation, still needs data.
        _backend.Host.ABTests.SetStatus("t1", "STOPPED");
        _backend.Host.ABTests.SetStatus("t2", "PUBLISHED");

        var run = Launch((ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak));

        Assert.Equal(["fail 905", "boot"], run.Raised);
        Assert.Equal(("t2", "REJECTED", "INVALID_VARIANT"), Last());
    }

    [Fact]
    public void A_forced_exit_twice_sends_one_rejection_and_one_exit_event()
    {
        var run = Launch((ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak));

        Assert.True(run.Service.ForceToExitCurrentTest());
        Assert.True(run.Service.ForceToExitCurrentTest());
        // The two expected notifications are the acceptance from the launch and the forced
        // rejection. The wait must name the count, since Last is content with any notification and
        // could return the acceptance.
        Assert.True(_world.RunUntil(() => _backend.Host.ABTests.Notifications.Count == 2));
        _world.Settle();

        Assert.Equal(("t1", "REJECTED", "CLIENT_FORCED_TO_REJECT"), Last());
        Assert.Single(run.Analytics.Events, e => e.Name == "abtest_forced_exit");
        Assert.False(run.Service.IsInABTest());
        Assert.DoesNotContain("t1", Stored(LegacyABTestService.KeyConfig), StringComparison.Ordinal);
    }

    [Fact]
    public void Forcedisable_finishes_at_once_without_a_request()
    {
        var run = Launch((ABTestServiceContextDef.KeyForceDisable, true));

        Assert.Equal(["boot"], run.Raised);
        Assert.Empty(_backend.Host.ABTests.Notifications);
        // The flow ends before a configuration is fetched, so nothing is written under the key.
        Assert.Null(Stored(LegacyABTestService.KeyConfig));
    }

    [Fact]
    public void Stored_values_that_cannot_be_read_count_as_absent_and_the_flow_still_finishes()
    {
        // Both texts are broken JSON, written before the launch so that the new service meets them
        // when it reads its state.
        _stored.SetString(LegacyABTestService.KeyConfig, "{oops", true);
        _stored.SetString(LegacyABTestService.KeyABConfig, "[1,2", true);

        var run = Launch((ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak));

        Assert.Equal(["success t1", "boot"], run.Raised);
    }

    /// <summary>
    /// Returns the newest notification without its first field. It waits for one to exist, not for
    /// a new one, so a test expecting a second must wait for the count itself.
    /// </summary>
    private (string, string, string?) Last()
    {
        // The flow ends without waiting for its notification's answer; on a busy machine the request is still on its way.
        Assert.True(_world.RunUntil(() => _backend.Host.ABTests.Notifications.Count > 0), "no notification reached the backend");
        var (_, test, status, reason) = _backend.Host.ABTests.Notifications[^1];
        return (test, status, reason);
    }
}
