/*
 * Checks the device facts, the builder that chooses and initialises an implementation, the caching
 * decorator around it, and the screen reader. Many tests use FakeDesktop, which feeds
 * DeviceInfoDefault from a dictionary of system file paths, so those answers do not depend on the
 * machine's own files. It also counts reads, which lets the cache tests prove what is read once
 * and what is read each time. Screen, culture and device facts are static, so Dispose resets them
 * after each test.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Ids;
using Corvane.Core.Platform;
using System.Globalization;
using Tumbleberry.Platform.Device;
using Screen = Tumbleberry.Platform.Device.ScreenInfo;
using ScreenInfo = Corvane.Core.Platform.ScreenInfo;

namespace Corvane.Core.Tests.Platform;

[Collection(KitLoggingCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// Three logical processors but two cores: the pairs of physical id and core id are (0,0),
    /// (0,0) and (0,1), so the expected physical count is 2. Only the first block has a clock
    /// speed, and its 2999.998 is expected as 2999, cut rather than rounded.
    /// </summary>
    private const string CpuInfo = """
        processor	: 0
        vendor_id	: GenuineIntel
        model name	: Test CPU @ 3.00GHz
        cpu MHz		: 2999.998
        physical id	: 0
        core id		: 0

        processor	: 1
        vendor_id	: GenuineIntel
        model name	: Test CPU @ 3.00GHz
        physical id	: 0
        core id		: 0

        processor	: 2
        physical id	: 0
        core id		: 1
        """;

    /// <summary>
    /// The values keep the line ends and units of the real files, so the reader has to trim and
    /// convert. The temperature is in thousandths of a degree (45500 gives 45.5), and memory is in
    /// kB, divided by 1024 for MB.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["/proc/cpuinfo"] = CpuInfo,
        ["/proc/meminfo"] = "MemTotal:       16318412 kB\nMemFree:  1 kB\nMemAvailable:    8159206 kB\n",
        ["/sys/class/dmi/id/sys_vendor"] = "Maker Inc.\n",
        ["/sys/class/power_supply/BAT0/capacity"] = "83\n",
        ["/sys/class/power_supply/BAT0/status"] = "Discharging\n",
        ["/sys/class/thermal/thermal_zone0/temp"] = "45500\n",
        ["/etc/machine-id"] = "0123456789abcdef\n",
    };

    /// <summary>
    /// xUnit creates a new instance for each test and disposes it afterwards, even when an
    /// assertion fails, so a throwing screen reader or a changed culture does not leak into the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        ScreenInfo.UseScreen(null);
        DeviceFacts.Reset();
        ApplicationFacts.Reset();
    }

    [Fact]
    public void The_desktop_answers_from_the_systems_information()
    {
        var info = new FakeDesktop(Files);

        Assert.Equal("GenuineIntel", info.CPUManufacturerName);
        Assert.Equal("Test CPU @ 3.00GHz", info.CPUProcessorName);
        Assert.Equal(2999, info.CPUMaxClockSpeedInMhz);
        Assert.Equal(2, info.CPUNumberOfPhysicalCores);
        // The logical count is the runtime's, not the three processors listed in the fake text.
        Assert.Equal(Environment.ProcessorCount, info.CPUNumberOfLogicalCores);
        Assert.Equal("Maker Inc.", info.Manufacturer);
        Assert.Equal(DeviceFacts.Model, info.DeviceModel);
        Assert.Equal(83, info.DeviceBatteryLevelPercentage);
        Assert.Equal(DeviceBatteryChargingStatus.Discharging, info.DeviceBatteryChargingStatus);
        Assert.Equal(45.5f, info.TemperatureInCelsius);
        Assert.Equal(16318412 / 1024d, Assert.Single(info.PhysicalMemoryInfos).CapacityMB);
        Assert.Equal(8159206 / 1024d, info.RemainingMemoryMB);
        Assert.Equal(FormFactor.Desktop, info.FormFactor);
        Assert.Equal(TriState.Unknown, info.IsAdTrackingEnabled);
        Assert.Equal(string.Empty, info.AndroidId);
    }

    [Fact]
    public void The_device_identifier_is_stable_and_does_not_show_the_machine_id()
    {
        // Fresh instances over the same files must agree, so the identifier can be neither random
        // nor tied to one object. The machine id must influence it without appearing in it.
        var id = new FakeDesktop(Files).DeviceUniqueIdentifier;

        Assert.Equal(id, new FakeDesktop(Files).DeviceUniqueIdentifier);
        Assert.Equal(64, id.Length);
        Assert.DoesNotContain("0123456789abcdef", id, StringComparison.Ordinal);
        Assert.NotEqual(id, new FakeDesktop(new() { ["/etc/machine-id"] = "other" }).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Without_the_systems_files_the_answers_are_unknown()
    {
        // With no files each read gives null. Texts then become empty and numbers -1, with two
        // exceptions: physical cores fall back to the logical count, and the charging status is
        // NoBattery.
        var info = new FakeDesktop([]);

        Assert.Equal(string.Empty, info.CPUProcessorName);
        Assert.Equal(string.Empty, info.Manufacturer);
        Assert.Equal(-1, info.CPUMaxClockSpeedInMhz);
        Assert.Equal(Environment.ProcessorCount, info.CPUNumberOfPhysicalCores);
        Assert.Equal(-1, info.DeviceBatteryLevelPercentage);
        Assert.Equal(DeviceBatteryChargingStatus.NoBattery, info.DeviceBatteryChargingStatus);
        Assert.Equal(-1f, info.TemperatureInCelsius);
        Assert.Empty(info.PhysicalMemoryInfos);
        Assert.Equal(-1, info.GetMemoryUtilizationInfo(MemoryCounters.DeviceAvailable).DeviceAvailableMB);
        // This -1 has another cause than the one above: there the requested counter could not be
        // read, here the working set was not requested at all.
        Assert.Equal(-1, info.GetMemoryUtilizationInfo(MemoryCounters.DeviceTotal).ProcessWorkingSetMB);
    }

    [Fact]
    public async Task The_desktop_names_its_own_client_and_process()
    {
        // This one reads the real machine, so it can only check ranges and presence, not exact
        // values.
        var info = new DeviceInfoDefault();

        Assert.Contains(info.ClientId, new[] { ClientId.PC, ClientId.MAC, ClientId.ArmMAC, ClientId.DotNetCore });
        Assert.Equal(Tumbleberry.Platform.Device.DeviceFacts.Model, info.DeviceName);
        Assert.True(info.CurrentMemoryMB > 0);
        Assert.True(info.DeviceMemoryMB > 0);
        Assert.False(string.IsNullOrEmpty(info.PersistentDataPath));
        Assert.InRange(await info.CPULoadPercentage(), 0, 100);
    }

    [Fact]
    public void The_screen_and_locale_are_the_platforms()
    {
        // At 96 dots per inch, 480 by 960 pixels make a physical size of 5 by 10 inches.
        DeviceFacts.Screen = new Screen(480, 960, 96f);
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo("de-DE");

        var info = new DeviceInfoDefault();

        Assert.Equal(480, info.ScreenWidth);
        Assert.Equal(960, info.ScreenHeight);
        Assert.Equal(96.0, info.ScreenDpi);
        Assert.Equal(new Size(480, 960), info.MainDisplaySize);
        Assert.Equal(new Size(5, 10), info.MainDisplayPhysicalSize);
        Assert.Equal(("de-DE", "de"), (info.LocaleCode, info.PreferredLanguage));

        // The culture changes after info was built, so the same instance must read it at each
        // call. The invariant culture has an empty name but "iv" as its two-letter language, so an
        // empty PreferredLanguage needs handling of its own.
        ApplicationFacts.Culture = CultureInfo.InvariantCulture;
        Assert.Equal((string.Empty, string.Empty), (info.LocaleCode, info.PreferredLanguage));
    }

    [Fact]
    public void A_screen_that_cannot_be_read_is_logged_and_gives_zero()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // The reader throws on each access, so three property reads log three errors in reading
        // order, and the caller gets zero instead of an exception.
        ScreenInfo.UseScreen(() => throw new InvalidOperationException("no window"));

        Assert.Equal(0, ScreenInfo.Width);
        Assert.Equal(0, ScreenInfo.Height);
        Assert.Equal(0f, ScreenInfo.Dpi);
        Assert.Equal(
            ["ScreenInfo.Width threw an exception.", "ScreenInfo.Height threw an exception.", "ScreenInfo.Dpi threw an exception."],
            scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.Equal("Corvane.Core.Platform.ScreenInfoLog", m.Name));
    }

    [Fact]
    public void Without_the_platform_type_the_builder_says_so_below_warning_level_and_gives_the_default()
    {
        using var scope = KitLogScope.With("/enable/info/.*/console");

        // The builder finds its type by name through reflection. When that fails it logs the name
        // and falls back, so callers still get a usable object.
        var built = new DeviceInfoBuilder().Build();

        Assert.IsType<DeviceInfoDefault>(built);
        var warning = Assert.Single(scope.Console.Messages);
        Assert.Equal("Attempt to reflect Corvane.Core.Platform.DeviceInfoEngineAndroid failed.  Returning DeviceInfoDefault.", warning.Message);
    }

    [Fact]
    public void A_failing_initialize_is_logged_and_the_instance_still_returned()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        // FullName writes a nested type with a plus sign, the form reflection expects. The
        // instance exists before Initialize throws, which is why it can still be returned.
        var built = new DeviceInfoBuilder(typeof(FailsToInitialize).FullName!).Build();

        Assert.IsType<FailsToInitialize>(built);
        var error = Assert.Single(scope.Console.Messages);
        Assert.Equal("DeviceInfoBuilder.Initialize error", error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void The_cache_reads_fixed_facts_once_at_construction_and_changing_ones_each_time()
    {
        var counted = new FakeDesktop(Files);

        var cached = new DeviceInfoBuilder().BuildCaching(counted);
        Assert.Equal(1, counted.Reads("/sys/class/dmi/id/sys_vendor"));
        // Building may itself read the battery, so the count so far is the baseline, and only the
        // two later property reads must add to it.
        var batteryAfterBuild = counted.Reads("/sys/class/power_supply/BAT0/capacity");

        Assert.Equal("Maker Inc.", cached.Manufacturer);
        Assert.Equal("Maker Inc.", cached.Manufacturer);
        Assert.Equal(83, cached.DeviceBatteryLevelPercentage);
        Assert.Equal(83, cached.DeviceBatteryLevelPercentage);

        Assert.Equal(1, counted.Reads("/sys/class/dmi/id/sys_vendor"));
        Assert.Equal(batteryAfterBuild + 2, counted.Reads("/sys/class/power_supply/BAT0/capacity"));
        Assert.Same(counted, ((DeviceInfoCacheDecorator)cached).BaseInstance);
    }

    [Fact]
    public void The_cache_reads_the_screen_through_so_a_resized_window_is_seen()
    {
        // The decorator must be built before the screen changes: a width stored at construction
        // would then be the old one and fail the check.
        var cached = new DeviceInfoCacheDecorator(new FakeDesktop(Files));

        DeviceFacts.Screen = new Screen(720, 1280, 96f);

        Assert.Equal(720, cached.ScreenWidth);
    }

    [Fact]
    public void A_fact_whose_first_read_failed_is_read_again_later()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var flaky = new FlakyModel(Files);

        // Construction makes the first read, which throws and is logged. The first DeviceModel
        // below reads again and stores the answer, and the second takes it from the store, so the
        // total is 2 reads, not 3.
        var cached = new DeviceInfoCacheDecorator(flaky);

        Assert.Contains(scope.Console.Messages, m => m.Message == "Reading DeviceModel failed; it is read again when asked for.");
        Assert.Equal(DeviceFacts.Model, cached.DeviceModel);
        Assert.Equal(DeviceFacts.Model, cached.DeviceModel);
        Assert.Equal(2, flaky.ModelReads);
    }

    private class FakeDesktop : DeviceInfoDefault
    {
        private readonly SystemFiles _files;

        public FakeDesktop(Dictionary<string, string> files)
            : this(new SystemFiles(files))
        {
        }

        /// <summary>
        /// The second constructor exists so that the object whose Read goes to the base class is
        /// the same one kept in the field. Otherwise Reads would report the counts of another
        /// object.
        /// </summary>
        private FakeDesktop(SystemFiles files)
            : base(files.Read)
        {
            this._files = files;
        }

        public int Reads(string path) => _files.Counts.GetValueOrDefault(path);
    }

    private sealed class SystemFiles(Dictionary<string, string> files)
    {
        public Dictionary<string, int> Counts { get; } = [];

        public string? Read(string path)
        {
            // Counted before the lookup, so a read of a missing path counts too, although it
            // returns null.
            Counts[path] = Counts.GetValueOrDefault(path) + 1;
            return files.GetValueOrDefault(path);
        }
    }

    private sealed class FlakyModel(Dictionary<string, string> files) : FakeDesktop(files)
    {
        public int ModelReads { get; private set; }

        /// <summary>
        /// The counter rises before the throw, so the failed read is included in ModelReads.
        /// </summary>
        public override string DeviceModel => ++ModelReads == 1 ? throw new IOException("busy") : base.DeviceModel;
    }

    /// <summary>
    /// The builder creates this type from its name alone, so it must keep a constructor without
    /// parameters.
    /// </summary>
    public sealed class FailsToInitialize : DeviceInfoDefault
    {
        public override void Initialize() => throw new InvalidOperationException("no device");
    }
}
