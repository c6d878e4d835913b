/*
 * Covers the frame-rate and memory reports and the device token handling of the notification
 * authorization. The frame-rate tests go from the full service, driven by FrameworkWorld frames,
 * down to single modules fed by hand, so that ring overflow and zero-length frames can be set up
 * without running thousands of frames. The memory test mixes live figures, checked only loosely,
 * with fixed meminfo lines that have exact answers.
 */
using Tarnwell.Framework.Core.Notifications;
using Tarnwell.Framework.Core.Performance;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Framework.Core.Performance;

[Collection(FrameworkGlobals.Name)]
public sealed class PerformanceReportingTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Feeds samples straight into the module, oldest first, with no clock or service involved.
    /// </summary>
    private static PeriodicFPSPerformanceReportingModule Periodic(params float[] samples)
    {
        var module = new PeriodicFPSPerformanceReportingModule();
        foreach (var sample in samples)
        {
            module.Add(sample);
        }

        return module;
    }

    [Fact]
    public void Steady_frames_give_the_current_rate_after_half_a_second_and_one_sample_a_second()
    {
        var service = new PerformanceReportingService();
        service.Start();
        Assert.Equal("0.000000", service.GetCurrentFPS());

        // A quarter-second frame is a rate of four.
        _world.Frames(1);
        // Only 0.25 seconds have passed, less than the half second needed for a first reading, so
        // the rate is still zero.
        Assert.Equal("0.000000", service.GetCurrentFPS());
        // Twenty frames in all make five seconds, enough for the three one-second samples asked
        // for below.
        _world.Frames(19);

        Assert.Equal("4.000000", service.GetCurrentFPS());
        Assert.Equal("4.00,4.00,4.00", service.GetAverageFPS(3));
        Assert.NotNull(_world.Engine.Scenes.FindObject(PerformanceReportingService.UpdaterObjectName));
        service.Destroy();
    }

    /// <summary>
    /// Asking for 20 seconds with five samples puts fifteen empty slots first. The number format
    /// drops a leading zero, so an empty slot reads ".00" rather than "0.00".
    /// </summary>
    [Theory]
    [InlineData(3, "60.00,60.00,60.00")]
    [InlineData(20, ".00,.00,.00,.00,.00,.00,.00,.00,.00,.00,.00,.00,.00,.00,.00,60.00,60.00,60.00,60.00,60.00")]
    [InlineData(0, "")]
    public void The_per_second_list_reads_back_oldest_first_with_empty_slots_as_zero(int seconds, string expected) =>
        Assert.Equal(expected, Periodic(60, 60, 60, 60, 60).GetValue(seconds));

    [Fact]
    public void The_list_keeps_the_last_hour_in_time_order_once_the_ring_overflows()
    {
        // 3605 samples in 3600 slots overwrite the first five, so the list must run from 6 to 3605
        // although the ring's write position is no longer at its start.
        var samples = Enumerable.Range(1, 3605).Select(i => (float)i).ToArray();
        var values = Periodic(samples).GetValue(3600).Split(',');

        Assert.Equal(3600, values.Length);
        Assert.Equal(("6.00", "3605.00"), (values[0], values[^1]));
        Assert.Equal("59.50,60.00,58.25", Periodic(1, 59.5f, 60, 58.25f).GetValue(3));
    }

    /// <summary>
    /// The values lie just outside both ends of the range: 0 and 3600 are accepted by the tests
    /// above.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3601)]
    public void A_duration_outside_the_ring_is_refused(int seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Periodic().GetValue(seconds));

    [Fact]
    public void A_frame_that_did_not_advance_the_clock_is_left_out()
    {
        var instant = new InstantFPSPerformanceReportingModule();
        instant.UpdateModule(0.25f);
        // Two quarter-second frames give 2 / 0.5 = 4. Counting the zero-length one as well would
        // give 3 / 0.5 = 6.
        instant.UpdateModule(0);
        instant.UpdateModule(0.25f);

        Assert.Equal("4.000000", instant.GetValue());
    }

    /// <summary>
    /// A plain remainder is not enough, because C# keeps the sign: 1 - 3 is -2, and -2 % 10 is
    /// still -2, where position 8 is wanted. Going back a full 3600 must land on the same slot.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 10, 7)]
    [InlineData(1, -3, 10, 8)]
    [InlineData(0, -3600, 3600, 0)]
    public void A_ring_position_wraps_into_its_capacity(int number, int delta, int max, int expected) =>
        Assert.Equal(expected, RingBuffer<float>.Loop(number, delta, max));

    [Fact]
    public void The_memory_figures_come_from_the_process_and_the_system()
    {
        var stats = new PerformanceReportingService().GetMemoryStats();

        Assert.Equal(["app_memory", "free_memory", "used_system_memory", "memory_threshold", "is_memory_low"], stats.Keys);
        Assert.True(float.Parse(stats["app_memory"], System.Globalization.CultureInfo.CurrentCulture) > 0);
        Assert.Contains(stats["is_memory_low"], new[] { "True", "False" });
        // Values in kB become bytes: 16777216 * 1024 is 16 GiB. The free figure comes from
        // MemAvailable, as the 1 kB of MemFree shows, and without that line the result is null.
        Assert.Equal((16L * 1024 * 1024 * 1024, 4L * 1024 * 1024 * 1024), MemoryStats.ParseMemInfo(["MemTotal: 16777216 kB", "MemFree: 1 kB", "MemAvailable: 4194304 kB"]));
        Assert.Null(MemoryStats.ParseMemInfo(["MemTotal: 16777216 kB"]));
        Assert.Equal("0", MemoryPerformanceReportingModule.ToPayload(MemoryStats.Read(false))["app_memory"]);
    }
}

public sealed class NotificationAuthorizationTests
{
    [Fact]
    public void The_desktop_has_no_push_notifications_and_keeps_no_token()
    {
        var instance = BaseNotificationAuthorization.Instance;

        Assert.IsType<UnsupportedPlatformNotificationAuthorization>(instance);
        Assert.Same(instance, BaseNotificationAuthorization.Instance);
        Assert.Equal((false, false, false, null), (instance.IsAvailable(), instance.HasPermission(), instance.IsRegistered(), instance.GetDeviceToken()));
    }

    /// <summary>
    /// Empty and null tokens are not stored but still log one line. The 16-character token keeps
    /// its first and last four characters around eight asterisks.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a1b2c3d4e5f6a7b8", true)]
    public void The_base_behaviour_keeps_a_token_it_is_given_and_logs_it_masked(string? token, bool stored)
    {
        using var log = new LogWatch(typeof(StoringAuthorization));
        var store = new MemoryAdapter();
        var authorization = new StoringAuthorization();
        authorization.Initialize(new PersistencyService(store));

        authorization.SetDeviceToken(token);

        Assert.Equal(stored ? token : null, authorization.GetDeviceToken());
        var line = Assert.Single(log.Texts);
        Assert.StartsWith("Device token's saving: ", line, StringComparison.Ordinal);
        if (stored)
        {
            Assert.Equal("Device token's saving: a1b2********a7b8", line);
        }
    }

    /// <summary>
    /// Supplies just the abstract parts and hands the store to the inherited db field, so the
    /// storing and masking under test are the base class's own. The log is watched under this type,
    /// not the base type.
    /// </summary>
    private sealed class StoringAuthorization : BaseNotificationAuthorization
    {
        public override void Initialize(IPersistencyService db) => this.db = db;

        public override void Register()
        {
        }

        public override bool IsAvailable() => true;

        public override bool HasPermission() => true;
    }
}
