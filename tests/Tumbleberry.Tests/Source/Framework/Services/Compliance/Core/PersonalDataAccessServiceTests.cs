/*
 * Tests the service that hands out the device, advertising and vendor identifiers through keyed
 * providers, and the moment at which it reports itself ready. Most tests call Boot, which
 * registers the service with the current world's locator, and then use the fake bridge and counted
 * frames to finish, fail or stall the app set preload. A test that needs other settings must call
 * Settle before Boot, since Settle replaces the world that Boot reads. Log lines are checked
 * beside the results because several failures leave the service running and show up in the log.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;
using Settings = Tarnwell.Framework.Services.Compliance.Core.HLCRCoreComplianceServiceConts.Context;

namespace Tumbleberry.Tests.Compliance.Core;

[Collection(FrameworkGlobals.Name)]
public sealed class PersonalDataAccessServiceTests : IDisposable
{
    private const string ZeroId = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Created once per test and kept when Settle swaps the world, so it also catches lines logged
    /// while a service starts in the replacement world.
    /// </summary>
    private readonly LogWatch _log = new(typeof(HLCRPersonalDataAccessService), typeof(PlatformVendorIdAccessProvider));
    private ComplianceWorld _world = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private void Settle(IDictionary<string, object?>? settings)
    {
        // The old world is disposed before the next is built, so that two worlds do not overlap; a
        // service or bridge taken from the old one must not be used afterwards.
        _world.Dispose();
        _world = new ComplianceWorld(settings);
    }

    private (HLCRPersonalDataAccessService Service, List<int> ReadyFrames) Boot()
    {
        var service = new HLCRPersonalDataAccessService(_world.Locator);
        var ready = new List<int>();
        // The handler is attached before LoadServices because the service can become ready during
        // that call; attached later, it would miss the event. The list gets one entry per raise,
        // so its length tells whether readiness came, and whether it came twice.
        service.OnServiceInitialized += () => ready.Add(_world.Engine.Time.FrameCount);
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IHLCRPersonalDataAccessService)] = service });
        return (service, ready);
    }

    [Fact]
    public void The_links_read_the_identifiers_the_device_keeps_and_the_defaults_are_zero_ids()
    {
        var (service, ready) = Boot();
        var links = service.DataLinks;

        // No frame has run since Boot, so with a preload that completes at once the service is
        // ready before LoadServices returns.
        Assert.Single(ready);
        Assert.Equal(_world.Bridge.GetDeviceId(), links.DeviceId);
        Assert.Equal(_world.Bridge.GetAdvertisingIdInfo().Id, links.PlatformAdvertisingId);
        Assert.Equal(_world.Bridge.GetAppSetId(), links.PlatformVendorId);
        Assert.Equal([ZeroId, ZeroId, ZeroId], [links.DefaultDeviceId, links.DefaultPlatformAdvertisingId, links.DefaultPlatformVendorId]);
        Assert.Equal(
            ["device-id", "platform-advertising-id", "platform-vendor-id"],
            [DataAccessLinks.DeviceIdKey, DataAccessLinks.PlatformAdvertisingIdKey, DataAccessLinks.PlatformVendorIdKey]);
    }

    [Fact]
    public void Limited_ad_tracking_gives_the_empty_text_not_the_default()
    {
        var (service, _) = Boot();
        // Set after Boot, so the result shows that the advertising id is not fixed when the
        // service starts.
        _world.Bridge.LimitAdTracking = true;

        Assert.Equal(string.Empty, service.DataLinks.PlatformAdvertisingId);
    }

    [Fact]
    public void The_links_give_nothing_before_the_service_is_registered()
    {
        // The service is constructed but not passed to LoadServices; its links then answer null
        // instead of throwing.
        var links = new HLCRPersonalDataAccessService(_world.Locator).DataLinks;

        Assert.Equal((null, null, null), (links.DeviceId, links.PlatformAdvertisingId, links.PlatformVendorId));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_vendor_id_is_the_app_set_id_unless_the_settings_turn_it_off(bool? useAppSetId, bool appSetIdUsed)
    {
        var settings = ComplianceWorld.GameSettings();
        // A null row leaves the key out of the settings, which tests the default: the app set id
        // is used.
        if (useAppSetId is { } flag)
        {
            settings[Settings.UseAppSetIDForVendorID] = flag;
        }

        Settle(settings);
        var (service, _) = Boot();

        // The provider has an initializer just when the app set id is in use, as that is the id
        // that needs a preload. With the flag false there is nothing to preload and the vendor id
        // equals the device id.
        Assert.Equal(appSetIdUsed, service.GetDataAccessProvider(DataAccessLinks.PlatformVendorIdKey)!.HasInitializer());
        Assert.Equal(appSetIdUsed ? _world.Bridge.GetAppSetId() : _world.Bridge.GetDeviceId(), service.DataLinks.PlatformVendorId);
    }

    [Fact]
    public void A_setting_that_is_not_a_flag_is_logged_and_the_app_set_id_is_used()
    {
        var settings = ComplianceWorld.GameSettings();
        // A string where a bool is expected makes reading the setting fail; the error is logged
        // and the default, true, applies.
        settings[Settings.UseAppSetIDForVendorID] = "yes";
        Settle(settings);

        var (service, _) = Boot();

        Assert.Contains(_log.At(LogLevel.Error), line => line.StartsWith("AppSetId usage context has failed with an exception: ", StringComparison.Ordinal));
        Assert.True(service.GetDataAccessProvider(DataAccessLinks.PlatformVendorIdKey)!.HasInitializer());
    }

    [Fact]
    public void Without_the_settings_section_the_fatal_line_is_logged_and_the_service_still_becomes_ready()
    {
        Settle(null);

        var (_, ready) = Boot();

        Assert.Contains("The context 'HLCRCoreComplianceService' is not defined. HLCRCoreCompliance will not be initialized.", _log.At(LogLevel.Fatal));
        // The missing section is logged as fatal yet does not hold back readiness, so code waiting
        // for the event is not left hanging.
        Assert.Single(ready);
    }

    [Fact]
    public void A_failed_app_set_preload_still_makes_the_service_ready_and_the_vendor_id_is_still_asked_for()
    {
        _world.Bridge.AppSetPreloadCompletes = false;
        var (service, ready) = Boot();
        _world.Framework.Frames(2);
        // Two frames are half a second, well inside the default time-out, so the service is still
        // waiting on the preload.
        Assert.Empty(ready);

        _world.Bridge.FailAppSetLoad();
        _world.Framework.Frames(1);

        Assert.Single(ready);
        Assert.Contains(
            "Initialization of DataAccessProvider completed platform-vendor-id, with status: Failure Failed with internal native exception. Please check logs.",
            _log.Texts);
        // The failed preload does not block the later read: the query is still made, fails by
        // itself, returns null and logs its own fatal line.
        Assert.Null(service.GetData(DataAccessLinks.PlatformVendorIdKey));
        Assert.Contains("Error getting Android IDFV - AppSetID query has failed with an unknown reason.", _log.At(LogLevel.Fatal));
    }

    // Frames last a quarter second: 5 seconds is 20 frames, 1.5 seconds 6.
    [Theory]
    [InlineData(null, 20)]
    [InlineData(1.5, 6)]
    [InlineData(-1.0, 20)]
    public void A_preload_that_never_finishes_counts_as_failed_after_its_time_out(double? timeoutSeconds, int frames)
    {
        // Null leaves the setting out and gives the default of 5 seconds. A negative value gives
        // the same 20 frames, so it is replaced by the default and not treated as already expired.
        var settings = ComplianceWorld.GameSettings();
        if (timeoutSeconds is { } seconds)
        {
            settings[Settings.AppSetPreloadTimeoutSeconds] = seconds;
        }

        Settle(settings);
        _world.Bridge.AppSetPreloadCompletes = false;
        var (_, ready) = Boot();

        // Stops one frame short to pin the exact limit: for 1.5 seconds, five frames (1.25 s) are
        // too few and the sixth completes the time.
        _world.Framework.Frames(frames - 1);
        Assert.Empty(ready);
        _world.Framework.Frames(1);

        Assert.Single(ready);
        Assert.Contains(_log.Texts, line => line.StartsWith("Initialization of DataAccessProvider completed platform-vendor-id, with status: Failure AppSetID preload timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_preload_that_finishes_later_makes_the_service_ready_then_and_once()
    {
        _world.Bridge.AppSetPreloadCompletes = false;
        var (_, ready) = Boot();
        _world.Framework.Frames(3);

        _world.Bridge.CompleteAppSetLoad();
        // With the 3 frames before it this makes 33, past the 20-frame time-out, so a time-out
        // still running after the success would show up as a second entry or a failure.
        _world.Framework.Frames(30);

        Assert.Single(ready);
        Assert.Contains("Initialization of DataAccessProvider completed platform-vendor-id, with status: Success ", _log.Texts);
    }

    [Fact]
    public void The_first_provider_of_a_key_stays_and_one_added_after_the_start_is_never_initialised()
    {
        var (service, ready) = Boot();
        var original = service.GetDataAccessProvider(DataAccessLinks.DeviceIdKey);
        // It claims to have an initializer, so a count that stays at zero means the service did
        // not call it, not that there was nothing to call.
        var late = new FixedProvider("late-id", "late", initializer: true);

        service.AddDataAccessProvider(new FixedProvider(DataAccessLinks.DeviceIdKey, "impostor", initializer: false));
        service.AddDataAccessProvider(late);
        // Adding null is ignored without an exception.
        service.AddDataAccessProvider(null);
        _world.Framework.Frames(5);

        Assert.Same(original, service.GetDataAccessProvider(DataAccessLinks.DeviceIdKey));
        Assert.Equal((0, 1), (late.Initializations, ready.Count));
        Assert.Equal("late", service.GetData("late-id"));

        service.RemoveDataAccessProvider("late-id");
        Assert.Equal((false, null), (service.HasDataAccessProvider("late-id"), service.GetData("late-id")));
        // Empty, null and unknown keys are answered with false or null, not with an exception.
        Assert.Equal((false, null, null), (service.HasDataAccessProvider(string.Empty), service.GetDataAccessProvider(null), service.GetData("unknown")));
    }

    [Fact]
    public void A_device_without_its_preferences_logs_the_fatal_line_and_gives_no_device_id()
    {
        var provider = new DeviceIdAccessProvider();
        // The provider takes no world, so it looks up its source itself; here it runs against a
        // plain framework world made after it, without the compliance set-up.
        using var bare = new FrameworkWorld();
        using var providerLog = new LogWatch(typeof(DeviceIdAccessProvider));

        Assert.Null(provider.Data());
        Assert.Equal(["Error getting Android device id."], providerLog.At(LogLevel.Fatal));
        // Authorization does not depend on whether an id can be read.
        Assert.True(provider.IsAccessAuthorized().Authorized);
    }

    private sealed class FixedProvider(string key, string value, bool initializer) : IPersonalDataAccessProvider
    {
        public int Initializations { get; private set; }

        public string Key => key;

        public bool HasInitializer() => initializer;

        /// <summary>
        /// Counts the call and does not invoke completeCallback, so a service waiting on this
        /// provider would get no answer from it.
        /// </summary>
        public void Initialize(Action<bool, string?> completeCallback) => Initializations++;

        public object? Data() => value;

        public AccessAuthorizationResult IsAccessAuthorized() => new(true, null);
    }
}
