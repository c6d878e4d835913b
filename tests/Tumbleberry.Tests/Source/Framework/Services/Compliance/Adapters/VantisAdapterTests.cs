/*
 * Checks how VantisAdapter obtains its UA and CCPA configs from the prefetch, from a fetch it
 * starts itself, or from the cache. A test starts a LoopbackWorld for a region, enters its engine
 * scope, initialises the prefetch and hands it to the adapter. RunUntil then drives the work until
 * a fetch has ended. How far the prefetch has got when the adapter is initialised decides whether
 * the adapter completes at once or waits, so the order of those two calls is what several tests
 * vary.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>The remote-configuration adapter over the prefetch, against the real local experiment service.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class VantisAdapterTests
{
    /// <summary>
    /// The two EEA rows differ only in enableCMPConsent, which shows that this flag is read on its
    /// own and not derived from isGdprUser or isEEA.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, bool> RegionConfigs => new()
    {
        // region, isGdprUser, enableCMPConsent, isEEA, isUK, isSwitzerland, subject to CCPA
        { Regions.None, false, false, false, false, false, false },
        { Regions.Uk, false, false, false, true, false, false },
        { Regions.Eea, true, true, true, false, false, false },
        { Regions.EeaOwnDialog, true, false, true, false, false, false },
        { Regions.California, false, false, false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(RegionConfigs))]
    public async Task Each_region_of_the_services_gives_its_configs(string region, bool gdpr, bool cmp, bool eea, bool uk, bool switzerland, bool ccpa)
    {
        await using var world = await LoopbackWorld.StartAsync(region);
        // Opened before the configs are parsed. A flag missing from the variables would still give
        // a plausible false, and only the logged error would reveal it.
        using var uaLog = LogTap.Of<VantisUAConfig>();
        using (world.OnEngine())
        {
            var prefetch = world.Prefetch();
            prefetch.Initialize();
            world.RunUntil(() => !prefetch.InProgress);
            var adapter = world.Adapter(new VantisAdapter(), prefetch);
            adapter.Initialize(null);

            var ua = adapter.UAConfig!;
            Assert.Equal((gdpr, cmp, eea, uk, switzerland), (ua.IsGDPRUser, ua.EnableCMPConsent, ua.IsEEA, ua.IsUK, ua.IsSwitzerland));
            Assert.Equal(ccpa, adapter.CCPAConfig!.IsSubjectToCCPA);
            Assert.True(prefetch.InfraConfig!.UseLocalVantisCacheWhenOffline);
        }

        // Every flag is in the region's variables: none fell back on its default.
        Assert.Empty(uaLog.At(LogLevel.Error));
    }

    /// <summary>
    /// "done" lets the prefetch finish first, "running" initialises the adapter while it is in
    /// flight, and "off" disables it through the context before it is created.
    /// </summary>
    [Theory]
    [InlineData("done")]
    [InlineData("running")]
    [InlineData("off")]
    public async Task Initialisation_takes_over_the_prefetch_s_result_however_far_it_has_got(string prefetchState)
    {
        await using var world = await LoopbackWorld.StartAsync(Regions.Eea);
        if (prefetchState == "off")
        {
            LoopbackWorld.Set(Keys.KeyPrefetchVantisConfig, false);
        }

        using var _ = world.OnEngine();
        var prefetch = world.Prefetch();
        prefetch.Initialize();
        if (prefetchState == "done")
        {
            world.RunUntil(() => !prefetch.InProgress);
        }

        var adapter = world.Adapter(new VantisAdapter(), prefetch);
        var results = new List<bool>();
        var fetched = 0;
        // Subscribed before Initialize because with a finished prefetch the event is raised during
        // that call, and a later handler would miss it.
        adapter.OnConfigsFetched += (_, _) => fetched++;

        adapter.Initialize(results.Add);

        // Off, the adapter starts the one fetch itself; running, it waits for the prefetch's.
        Assert.Equal((prefetchState == "done", prefetchState != "done"), (adapter.IsInitialized, prefetch.InProgress));
        world.RunUntil(() => adapter.IsInitialized);
        Assert.Equal([true], results);
        // In all three states there is one event and one request to the service, so the adapter
        // neither repeats the prefetch's work nor reports its result twice.
        Assert.Equal((1, 1), (fetched, world.AssignmentRequests));
        Assert.True(adapter.UAConfig!.IsGDPRUser);
        Assert.True(adapter.DidQueriedOnce);
    }

    [Theory]
    [InlineData("offline", true)]
    [InlineData("offline", false)]
    [InlineData("services stopped", true)]
    [InlineData("services stopped", false)]
    public async Task A_prefetch_that_ended_with_nothing_completes_initialisation_at_once_and_the_switch_decides_who_waits(string why, bool forceInvoke)
    {
        await using var world = await LoopbackWorld.StartAsync(Regions.Eea);
        if (why == "offline")
        {
            world.Online = false;
        }
        else
        {
            await world.Suite.Host.DisposeAsync();
        }

        using var _ = world.OnEngine();
        var prefetch = world.Prefetch();
        prefetch.Initialize();
        world.RunUntil(() => !prefetch.InProgress);
        Assert.Null(prefetch.Assignments);
        var adapter = world.Adapter(new VantisAdapter(), prefetch);
        adapter.SetForceInvokeWhenCallsAfterQueryMade(forceInvoke);
        using var log = LogTap.Of<VantisAdapter>();

        var results = new List<bool>();
        adapter.Initialize(results.Add);

        // Read without running the engine in between: a prefetch that has already failed completes
        // initialisation inside the call, and still with true, though both configs stay null.
        Assert.Equal([true], results);
        Assert.Null(adapter.UAConfig);
        Assert.Null(adapter.CCPAConfig);
        Assert.Contains("Vantis prefetch failed. Completing the initialization...", log.At(LogLevel.Warn));

        var answered = 0;
        // The return value tells whether the callback was answered at once. With the switch on it
        // runs immediately even though no configs exist; with it off it is kept for the next
        // fetch.
        Assert.Equal(forceInvoke, adapter.WhenConfigsFetched(() => answered++, false));
        Assert.Equal(forceInvoke ? 1 : 0, answered);

        // Nothing is fetching: a reader that waits is answered by the next fetch, whatever it brings.
        adapter.ForceFetchConfigs();
        world.RunUntil(() => !prefetch.InProgress && answered == 1);
        // With the switch on the count was already 1 before this fetch, so staying at 1 shows that
        // an answered reader is not called again. With it off the fetch itself raises it from 0 to
        // 1.
        Assert.Equal(1, answered);
    }

    [Fact]
    public async Task Waiting_with_the_cache_ignored_waits_for_the_next_fetch_even_when_configs_are_held()
    {
        await using var world = await LoopbackWorld.StartAsync(Regions.California);
        using var _ = world.OnEngine();
        var prefetch = world.Prefetch();
        prefetch.Initialize();
        world.RunUntil(() => !prefetch.InProgress);
        var adapter = world.Adapter(new VantisAdapter(), prefetch);
        adapter.Initialize(null);
        var first = adapter.CCPAConfig;
        var answered = 0;

        // Passing true refuses the held configs, so the call returns false and the callback waits.
        // The next line passes false and is answered at once from the same configs.
        Assert.False(adapter.WhenConfigsFetched(() => answered++, true));
        Assert.True(adapter.WhenConfigsFetched(() => { }, false));
        Assert.Equal(0, answered);

        adapter.ForceFetchConfigs();
        world.RunUntil(() => answered == 1);

        // One request from the prefetch and one from the forced fetch. The waiting reader was
        // therefore answered by new data, which the different config object below confirms.
        Assert.Equal(2, world.AssignmentRequests);
        Assert.NotSame(first, adapter.CCPAConfig);
        Assert.True(adapter.CCPAConfig!.IsSubjectToCCPA);
    }

    [Fact]
    public async Task With_the_services_stopped_after_one_fetch_the_cache_gives_the_same_configs_and_its_error_records_read_back_equal()
    {
        await using var world = await LoopbackWorld.StartAsync(Regions.Eea);
        // Asks for a config name the service does not know, so that the cache also holds a failed
        // assignment and the round trip covers error records too.
        LoopbackWorld.Set(Keys.KeyPrefetchAdditionalVantisConfigNames, new[] { "tb_no_such_config" });
        // Kept as text because the offline run builds new config objects, which are compared by
        // content and not by reference.
        string ua, ccpa;
        VantisAssignments fetched;
        using (world.OnEngine())
        {
            var prefetch = world.Prefetch();
            prefetch.Initialize();
            world.RunUntil(() => !prefetch.InProgress);
            var adapter = world.Adapter(new VantisAdapter(), prefetch);
            adapter.Initialize(null);
            (ua, ccpa, fetched) = (adapter.UAConfig!.ToString(), adapter.CCPAConfig!.ToString(), prefetch.Assignments!);
        }

        var missing = fetched.Assignments!["tb_no_such_config"];
        Assert.False(missing.IsSuccessful);
        Assert.True(missing.ErrorValue < 0);
        // Parsing the cached text and writing it again has to give the same JSON as the fetched
        // assignments, including the failed one with its negative error value.
        Assert.Equal(fetched.ToJson(), VantisAssignments.Parse(world.Cache!)!.ToJson());

        // Stopped between the two engine scopes, so the second prefetch can reach no service and
        // its configs can come only from what the first one cached.
        await world.Suite.Host.DisposeAsync();

        using (world.OnEngine())
        {
            var offline = world.Prefetch();
            offline.Initialize();
            world.RunUntil(() => !offline.InProgress);
            var adapter = world.Adapter(new VantisAdapter(), offline);
            adapter.Initialize(null);

            Assert.Equal((ua, ccpa), (adapter.UAConfig!.ToString(), adapter.CCPAConfig!.ToString()));
        }
    }
}
