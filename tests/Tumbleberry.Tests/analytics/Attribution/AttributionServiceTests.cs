/*
 * Checks how the attribution service settles the first-install record, and how its Apple ad
 * network provider turns registered events into conversion values. Boot seeds the store, loads the
 * user, analytics and attribution services together and returns the last; tests then move a fake
 * clock, send events and compare the stored JSON with the events a probe adapter recorded. The
 * second class goes through the framework start instead, and checks the first-install answers it
 * gives before tier 3, after it, and when the attribution service fails.
 */
using System.Globalization;
using Game.Installers;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.Attribution;
using FrameworkPlatform = Tarnwell.Framework.Core.Infra.Platform;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Compliance;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.App;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.Attribution;

/// <summary>The framework's attribution service over the compliance world's store, with the analytics service it reports through.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AttributionServiceTests : IDisposable
{
    private const string Key = "hlcr-attribution-app-data";
    private const string SkanKey = "hlcr-skan-attr-data";

    private readonly ComplianceWorld _world = new();
    /// <summary>
    /// Shared with the service under test, so setting Now moves its time without waiting.
    /// </summary>
    private readonly SdkClock _clock = new(SdkClock.Start);
    /// <summary>
    /// The only adapter given to the analytics service, so whatever the attribution service reports
    /// can be read from its Events.
    /// </summary>
    private readonly RecordingAdapter _probe = new("Probe");

    public AttributionServiceTests()
    {
        _world.StartCore();
        FrameworkContext.GetInstance().CreateContext(AnalyticsServiceConsts.ContextName, false);
    }

    public void Dispose()
    {
        // The helper is set through a static call, so it is cleared here to keep this test's
        // analytics service from reaching the next test.
        HLCRAttributionServiceAnalyticsHelper.Init(null);
        _world.Dispose();
    }

    /// <summary>
    /// Call once per test, before anything reads the service. The seeding must come before
    /// LoadServices, since the install record is settled while the services load.
    /// </summary>
    private HLCRAttributionService Boot(bool firstInstall, string? stored, FrameworkPlatform platform = FrameworkPlatform.Android)
    {
        if (!firstInstall)
        {
            // A stored user id is what marks the launch as not the first; without it the session
            // counts as a fresh install.
            _world.Persistence.SetString(UserServiceConsts.PersistencyUserIdKey, "known-user", true);
        }

        if (stored is not null)
        {
            _world.Persistence.SetString(Key, stored, true);
        }

        // The platform decides the providers: Android gets none, Ios gets the one Apple provider.
        var service = new HLCRAttributionService(_clock, platform);
        Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IUserService)] = StartWorld.Users(),
            [typeof(IAnalyticsService)] = new AnalyticsService([_probe], _world.Locator, null),
            [typeof(IHLCRAttributionService)] = service,
        }));
        return service;
    }

    /// <summary>
    /// Flattens each attr_skan event to "key=value,key=value" in the order its data enumerates, so
    /// the comparisons also fix the order of the fields.
    /// </summary>
    private List<string> SkanEvents() =>
        [.. _probe.Events.Where(e => e.Name == "attr_skan").Select(e => string.Join(",", e.Data!.Select(d => d.Key + "=" + d.Value)))];

    /// <summary>
    /// Columns are the label, first install, stored record, expected timestamp and expected
    /// version. A fresh install takes the clock's time and version 2, even over a leftover record.
    /// Otherwise a readable record is kept as it is, and a missing or broken one becomes 1451606400
    /// with version 1, the lower version telling it apart from a record made at install.
    /// </summary>
    public static TheoryData<string, bool, string?, long, int> Installs => new()
    {
        { "fresh install", true, null, SdkClock.Start.ToUnixTimeSeconds(), 2 },
        { "fresh install over a leftover record", true, """{"FirstInstallTimestamp":1700000000,"AttributionSystemVersion":1}""", SdkClock.Start.ToUnixTimeSeconds(), 2 },
        { "update from a version without the record", false, null, 1451606400, 1 },
        { "a record that is no JSON", false, "{\"FirstInstallTimestamp\":", 1451606400, 1 },
        { "a record of an earlier launch", false, """{"FirstInstallTimestamp":1700000000,"AttributionSystemVersion":2}""", 1700000000, 2 },
    };

    [Theory]
    [MemberData(nameof(Installs))]
    public void The_install_record_is_made_read_or_replaced_and_stored(string why, bool firstInstall, string? stored, long timestamp, int version)
    {
        var service = Boot(firstInstall, stored);

        Assert.Equal(firstInstall, service.IsFirstInstallSession);
        Assert.Equal(timestamp, service.GetFirstInstallTimestamp());
        // Compares the whole string, so field order and the absence of spaces count too. The
        // record is written back in every case, including over the broken JSON.
        Assert.Equal(
            "{\"FirstInstallTimestamp\":" + timestamp.ToString(CultureInfo.InvariantCulture) + ",\"AttributionSystemVersion\":" + version.ToString(CultureInfo.InvariantCulture) + "}",
            _world.Persistence.GetString(Key, null));
        // The label only names the row in the test output; the discard counts as a use, which
        // xUnit's analyzer asks of every theory parameter.
        _ = why;
    }

    [Fact]
    public void On_this_platform_no_provider_runs_and_events_reach_nobody()
    {
        var service = Boot(true, null);

        // Registering for a provider that is not there, and then sending its event, must pass
        // quietly rather than throw.
        service.RegisterAttributionEvent(AppleSKANAttributionProvider.ProviderId, "level_5", 3);
        service.SendAttributionEvent("level_5", null);

        Assert.Empty(service.Providers);
        Assert.Empty(SkanEvents());
        Assert.False(_world.Persistence.HasKey(SkanKey));
        _world.Locator.Destroy();
        // Once destroyed, the service answers -1 instead of the timestamp it held.
        Assert.Equal(-1, service.GetFirstInstallTimestamp());
    }

    [Fact]
    public void On_the_ad_network_platform_a_fresh_install_raises_the_value_to_0_with_a_day_estimate_and_a_lower_one_fails()
    {
        var now = SdkClock.Start.ToUnixTimeSeconds();
        var service = Boot(true, null, FrameworkPlatform.Ios);
        var provider = (AppleSKANAttributionProvider)Assert.Single(service.Providers).Value;
        // Registered with value 0, the value the fresh install has already set during Boot, so
        // sending it cannot raise anything.
        service.RegisterAttributionEvent(AppleSKANAttributionProvider.ProviderId, "level_2", 0);
        service.RegisterAttributionEvent(AppleSKANAttributionProvider.ProviderId, "level_5", 4);

        service.SendAttributionEvent("level_2", null);
        service.SendAttributionEvent("level_5", null);

        // The first three lines come from Boot: the init report, then the rise from -1 to 0. At
        // init the window start is still -1, so the time left is -1 + 86400 - now, a large
        // negative number; once started it is 86400, and the estimate is now + 86400. Next,
        // level_2 tries 0 against 0 and fails as cv_lower, so an equal value is refused as well.
        // Last, level_5 raises 0 to 4.
        Assert.Equal(
        [
            $"method=method_init,cv=-1,attr_win_left={-1 + 86400 - now},attr_win_started=-1,est_attr_time=-1",
            "method=method_updatecv,status=attempt,crr_cv=-1,new_cv=0",
            $"method=method_updatecv,status=success,cv=0,attr_win_left=86400,est_attr_time={now + 86400}",
            "method=method_updatecv,status=attempt,crr_cv=0,new_cv=0",
            $"method=method_updatecv,status=fail,reason=cv_lower,cv=0,attr_win_left=86400,est_attr_time={now + 86400}",
            "method=method_updatecv,status=attempt,crr_cv=0,new_cv=4",
            $"method=method_updatecv,status=success,cv=4,attr_win_left=86400,est_attr_time={now + 86400}",
        ], SkanEvents());
        // The window start stays at the install time; later rises do not move it.
        Assert.Equal((4, true, now), (provider.ProviderData!.CurrentConversionValue, provider.ProviderData.IsSKANAttributionProcessStarted,
            provider.ProviderData.SKANAttributionProcessStartTimestamp));
        Assert.Contains("\"CurrentConversionValue\":4", _world.Persistence.GetString(SkanKey, null), StringComparison.Ordinal);
    }

    [Fact]
    public void An_install_from_before_the_record_keeps_the_provider_off()
    {
        // Neither a first install nor a record: the service then makes the version 1 record, and
        // the provider is listed but stays disabled.
        var service = Boot(false, null, FrameworkPlatform.Ios);
        var provider = (AppleSKANAttributionProvider)Assert.Single(service.Providers).Value;

        // Sends by hand the provider's own first-install event, to show that even this one raises
        // nothing while it is disabled.
        service.SendAttributionEvent(AppleSKANAttributionProvider.FirstInstallEventKey, null);

        Assert.False(provider.Enabled);
        Assert.Empty(SkanEvents());
        Assert.False(_world.Persistence.HasKey(SkanKey));
    }

    [Fact]
    public void After_the_window_an_event_changes_nothing_and_the_install_counts_as_attributed()
    {
        var service = Boot(true, null, FrameworkPlatform.Ios);
        var provider = (AppleSKANAttributionProvider)Assert.Single(service.Providers).Value;
        service.RegisterAttributionEvent(AppleSKANAttributionProvider.ProviderId, "level_5", 4);
        // Boot has already reported the fresh install, so the test compares against this count
        // rather than against an empty list.
        var sent = SkanEvents().Count;

        // One second past the 86400-second window that opened at the install.
        _clock.Now = SdkClock.Start.AddSeconds(86401);
        service.SendAttributionEvent("level_5", null);

        // Not even an attempt is reported, unlike a value refused within the window.
        Assert.Equal(sent, SkanEvents().Count);
        // Still the 0 set at install, not the 4 registered for level_5.
        Assert.Equal(0, provider.ProviderData!.CurrentConversionValue);
        Assert.Equal(HLCRAttributionStatus.Attributed, provider.ProviderData.AttributionStatus);
        // The status is stored as its number, so renumbering the enum would change the meaning of
        // saved data.
        Assert.Contains("\"AttributionStatus\":1", _world.Persistence.GetString(SkanKey, null), StringComparison.Ordinal);
    }
}

/// <summary>TWApp's two first-install answers, from the framework start's tier 3.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class FirstInstallAnswerTests
{
    [Fact]
    public void The_start_answers_false_and_minus_1_until_tier_3_then_the_attribution_services_first_install()
    {
        var clock = new SdkClock(SdkClock.Start);
        using var world = new StartWorld(table: t => t with { CreateAttribution = () => new HLCRAttributionService(clock, FrameworkPlatform.Android) });

        world.Start.Init(world.Config());
        // Copied into a tuple before any frame runs, because the same calls answer differently
        // once tier 3 has loaded.
        var before = (world.Start.Tier3Loaded, world.Start.IsFirstInstallSession(), world.Start.GetFirstInstallTimestamp());
        // Two frames are enough for the start to get through tier 3 in this world.
        world.Frames(2);

        Assert.Equal((false, false, -1L), before);
        Assert.True(world.Start.Tier3Loaded);
        Assert.True(world.Start.IsFirstInstallSession());
        Assert.Equal(SdkClock.Start.ToUnixTimeSeconds(), world.Start.GetFirstInstallTimestamp());
        Assert.IsType<HLCRAttributionService>(world.Locator.GetService<IHLCRAttributionService>());
    }

    [Fact]
    public void An_attribution_service_that_fails_to_start_leaves_the_answers_as_before_tier_3()
    {
        using var world = new StartWorld(table: t => t with { CreateAttribution = () => new FailingAttribution() });

        world.Start.Init(world.Config());
        world.Frames(2);

        // A failing attribution service does not stop the tier from completing.
        Assert.True(world.Start.Tier3Loaded);
        Assert.Equal((false, -1L), (world.Start.IsFirstInstallSession(), world.Start.GetFirstInstallTimestamp()));
    }

    /// <summary>
    /// Answers true and 1, which differ from the defaults false and -1, so the test would notice if
    /// the start asked this service after its failure.
    /// </summary>
    private sealed class FailingAttribution : AbstractService, IHLCRAttributionService
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field that nothing would raise.
        /// </summary>
        public event Action<string>? OnApplicationAttributionSignalSent
        {
            add { }
            remove { }
        }

        public bool IsFirstInstallSession => true;

        public long GetFirstInstallTimestamp() => 1;

        public void RegisterAttributionEvent(string providerId, string eventKey, object? defaultEventValue)
        {
        }

        public void SendAttributionEvent(string eventKey, IDictionary<string, object?>? parameters)
        {
        }

        /// <summary>
        /// The failure comes while the service is being loaded, before it could count as started.
        /// </summary>
        public void Awake() => throw new InvalidOperationException("no store");

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }
}
