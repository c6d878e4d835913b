/*
 * Checks the device, advertising and app set identifiers that the bridge hands out, and the states
 * of the app set load. A restart is played by building a new bridge over new preferences on the
 * same folder, so only what reached the file can carry over. The second folder stands for another
 * installation, and both are removed after each test.
 */
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Compliance;

public sealed class DeviceIdentifierBridgeTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly TemporaryFolder _otherFolder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _otherFolder.Dispose();
    }

    /// <summary>
    /// Nothing in memory is shared between two launches; the preferences file in the given folder
    /// is their only link.
    /// </summary>
    private static DeviceIdentifierBridge Launch(TemporaryFolder data) =>
        new(new DevicePreferences(data[DevicePreferences.FileName]));

    private static string?[] Ids(DeviceIdentifierBridge bridge)
    {
        // The app set id is null until its load has finished, so the preload has to come before
        // the read.
        bridge.PreLoadAppSet();
        return [bridge.GetDeviceId(), bridge.GetAdvertisingIdInfo().Id, bridge.GetAppSetId()];
    }

    [Fact]
    public void The_identifiers_are_kept_across_a_restart_over_the_same_data_folder_and_differ_for_another()
    {
        var first = Ids(Launch(_folder));
        var restarted = Ids(Launch(_folder));
        var elsewhere = Ids(Launch(_otherFolder));

        Assert.Equal(first, restarted);
        Assert.All(first, id => Assert.True(Guid.TryParse(id, out _), id));
        // The three kinds must differ from one another within one installation, not just between
        // folders.
        Assert.Equal(3, first.Distinct().Count());
        Assert.Empty(first.Intersect(elsewhere));
    }

    [Fact]
    public void The_secure_settings_android_id_is_the_device_id_and_other_settings_have_none()
    {
        var bridge = Launch(_folder);

        Assert.Equal(bridge.GetDeviceId(), bridge.GetSecureSetting("android_id"));
        Assert.Null(bridge.GetSecureSetting("bluetooth_name"));
    }

    [Fact]
    public void Limited_ad_tracking_is_reported_beside_the_id()
    {
        var bridge = Launch(_folder);
        bridge.LimitAdTracking = true;

        Assert.True(bridge.GetAdvertisingIdInfo().IsLimitAdTrackingEnabled);
    }

    [Fact]
    public void A_held_preload_has_no_id_until_it_finishes_and_a_failed_one_never_has()
    {
        var bridge = Launch(_folder);
        // Holds the load open: the preload below starts it, but only the explicit completion makes
        // the id available.
        bridge.AppSetPreloadCompletes = false;
        bridge.PreLoadAppSet();
        Assert.Null(bridge.GetAppSetId());

        bridge.CompleteAppSetLoad();
        Assert.NotNull(bridge.GetAppSetId());

        var failing = Launch(_otherFolder);
        // The failure is set up before the preload, which then ends as failed rather than loaded.
        failing.FailAppSetLoad();
        failing.PreLoadAppSet();
        Assert.Equal((false, true, null), (failing.IsAppSetLoaded, failing.IsAppSetFailed, failing.GetAppSetId()));
    }

    [Fact]
    public void An_engine_without_device_preferences_has_no_bridge()
    {
        using var engine = new GameEngine();

        // The engine was created without preferences, so asking for its bridge throws instead of
        // returning null.
        var refused = Assert.Throws<InvalidOperationException>(() => DeviceIdentifierBridge.Of(engine));
        Assert.Contains("device preferences", refused.Message, StringComparison.Ordinal);
    }
}
