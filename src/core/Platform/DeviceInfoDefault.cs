/*
 * Answers device questions without platform-specific code, from .NET runtime calls, the platform's
 * screen, model and culture facts, and text files under /proc, /sys and /etc. Those files go
 * through one delegate, _readSystemFile, which returns null when a file cannot be had. SystemLine,
 * CpuInfo and MemInfoMB parse the text and pass null on, and the properties turn it into an empty
 * string, -1 or another fallback. Nothing is cached here, so each property access reads its source
 * afresh; DeviceInfoCacheDecorator adds caching where it is wanted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Corvane.Core.Ids;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Corvane.Core.Platform;

/// <summary>
/// Device facts of a desktop: the platform's answers where it has them (model, locale, screen), else
/// read from the process, the runtime and, on Linux, the system's information files. What a desktop cannot tell is answered as unknown: empty text, -1 or
/// <see cref="TriState.Unknown"/>. Screen figures come from <see cref="ScreenInfo"/>.
/// </summary>
public class DeviceInfoDefault : DeviceInfoBase
{
    /// <summary>
    /// Kept as a double so that dividing a long byte count keeps its fraction: 1572864 bytes gives
    /// 1.5, where integer division would give 1.
    /// </summary>
    private const double BytesPerMB = 1024d * 1024d;
    /// <summary>
    /// Widens to -1.0 where a property returns double or float, so callers can test for the same
    /// value in each numeric type.
    /// </summary>
    private const int UnknownNumber = -1;

    // Hashed so that the machine's own id never leaves the device as it is.
    private const string IdentifierSalt = "device-id:";

    /// <summary>
    /// Takes a path and returns the file's whole text, or null. Parsing code goes through this
    /// delegate instead of File, so a derived class can supply its own text for a path.
    /// </summary>
    private readonly Func<string, string?> _readSystemFile;

    public DeviceInfoDefault()
        : this(ReadSystemFile)
    {
    }

    /// <summary>Reads the system's information files through <paramref name="readSystemFile"/> (null when missing).</summary>
    protected DeviceInfoDefault(Func<string, string?> readSystemFile)
    {
        // Checked here so that a missing delegate fails at construction, not at the first property
        // that needs a file.
        ArgumentNullException.ThrowIfNull(readSystemFile);
        this._readSystemFile = readSystemFile;
    }

    /// <summary>
    /// The environment lookup is handed over as a delegate, and no explicit folder is given (null).
    /// </summary>
    public override string PersistentDataPath => DataPaths.ResolveDataFolder(null, Environment.GetEnvironmentVariable);

    public override TriState AreRemoteNotificationsEnabled => TriState.Unknown;

    public override TriState AreNotificationsDisplayed => TriState.Unknown;

    public override string CarrierName => string.Empty;

    public override string ConnectionType
    {
        get
        {
            // The first adapter that qualifies decides, in the order the runtime lists them. With
            // loopback up, Ethernet up and Wi-Fi up in that order, the answer is "LAN".
            foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
            {
                // The pattern reads as "not Loopback and also not Tunnel". Loopback is normally up
                // even on an offline machine, so without this test "None" would hardly be reached.
                if (adapter.OperationalStatus == OperationalStatus.Up
                    && adapter.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel)
                {
                    // Anything that is up and not 802.11 wireless counts as "LAN", including kinds
                    // other than Ethernet.
                    return adapter.NetworkInterfaceType == NetworkInterfaceType.Wireless80211 ? "WiFi" : "LAN";
                }
            }

            return "None";
        }
    }

    public override TriState IsAdTrackingEnabled => TriState.Unknown;

    /// <summary>
    /// Gives the full culture name, such as "en-US", where PreferredLanguage gives only "en" for
    /// the same culture.
    /// </summary>
    public override string LocaleCode => UserCulture()?.Name ?? string.Empty;

    public override string PreferredLanguage => UserCulture()?.TwoLetterISOLanguageName ?? string.Empty;

    public override string TimeZone => TimeZoneInfo.Local.Id;

    public override FormFactor FormFactor => FormFactor.Desktop;

    public override ClientId ClientId
    {
        get
        {
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            {
                return ClientId.PC;
            }

            if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            {
                // Asks for the architecture of the operating system, while CPUArchitectureName
                // reports that of the running process; the two can differ under emulation.
                return RuntimeInformation.OSArchitecture == Architecture.Arm64 ? ClientId.ArmMAC : ClientId.MAC;
            }

            // Reached by any system that is neither Windows nor macOS. Platform makes the same
            // split and calls that remainder "Linux".
            return ClientId.DotNetCore;
        }
    }

    public override string OperatingSystem => RuntimeInformation.OSDescription;

    public override string Platform
    {
        get
        {
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            {
                return "Windows";
            }

            return RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSX" : "Linux";
        }
    }

    public override string Manufacturer => SystemLine("/sys/class/dmi/id/sys_vendor") ?? string.Empty;

    public override string DeviceModel => DeviceFacts.Model;

    public override string DeviceUniqueIdentifier
    {
        get
        {
            // The machine-id file is preferred because it survives a change of host name. Where it
            // is missing or blank the host name is used, and renaming the machine then changes the
            // identifier.
            var machine = SystemLine("/etc/machine-id") ?? Environment.MachineName;
            // The result is 64 lowercase hex digits and is the same on each call for the same
            // machine text. Changing the salt, the encoding or the trimming of the input would
            // give each device a new identifier.
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(IdentifierSalt + machine));
            return Convert.ToHexStringLower(digest);
        }
    }

    public override string UserAgent =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1})", RuntimeInformation.FrameworkDescription, RuntimeInformation.OSDescription);

    // A desktop's host name often carries its owner's name; the model says what a device name must.
    public override string DeviceName => DeviceFacts.Model;

    /// <summary>
    /// This is the memory the garbage collector regards as available in total, which can be a
    /// container's limit instead of the installed amount.
    /// </summary>
    public override double DeviceMemoryMB => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / BytesPerMB;

    public override double CurrentMemoryMB
    {
        get
        {
            // A new Process object is made for each call, so the working set is current, and it is
            // disposed because it can hold a system handle.
            using var process = Process.GetCurrentProcess();
            return process.WorkingSet64 / BytesPerMB;
        }
    }

    /// <summary>
    /// In MB; -1 when the file is missing or has no usable MemAvailable line.
    /// </summary>
    public override double RemainingMemoryMB => MemInfoMB("MemAvailable:") ?? UnknownNumber;

    public override Version OperatingSystemVersion => Environment.OSVersion.Version;

    public override string GPUManufacturer => string.Empty;

    public override string GPUArchitecture => string.Empty;

    public override string GPUName => string.Empty;

    public override int GPUMemorySize => UnknownNumber;

    public override string GPUMemoryType => string.Empty;

    public override string GPUDriverVersion => string.Empty;

    public override string GPUDriverList => string.Empty;

    public override string GraphicsApiName => string.Empty;

    public override string GraphicsApiVersion => string.Empty;

    public override string GraphicsApiFeatureLevel => string.Empty;

    public override IReadOnlyList<string> AudioDevices => [];

    public override string AudioPrimaryInputDevice => string.Empty;

    public override string AudioPrimaryOutputDevice => string.Empty;

    public override int AudioPrimaryOutputChannels => UnknownNumber;

    /// <summary>
    /// Taken from the first matching line of the processor list, so on a machine with mixed
    /// processors it describes only the first one listed.
    /// </summary>
    public override string CPUManufacturerName => CpuInfo("vendor_id") ?? string.Empty;

    public override string CPUArchitectureName => RuntimeInformation.ProcessArchitecture.ToString();

    public override string CPUProcessorName => CpuInfo("model name") ?? string.Empty;

    public override int CPUMaxClockSpeedInMhz
    {
        get
        {
            // The file counts kHz.
            var khz = SystemLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
            // TryParse returns false for null, so a missing file needs no check of its own and
            // falls through to the next source.
            if (long.TryParse(khz, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                // Whole MHz, rounded down: 3600000 kHz gives 3600.
                return (int)(value / 1000);
            }

            // The second source is already in MHz and may have decimals, hence the double; the
            // cast drops them, so "2400.123" gives 2400. If this fails too, the answer is -1.
            return double.TryParse(CpuInfo("cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)
                ? (int)mhz
                : UnknownNumber;
        }
    }

    public override int CPUNumberOfPhysicalCores
    {
        get
        {
            var text = _readSystemFile("/proc/cpuinfo");
            if (text is null)
            {
                // Without the file there is nothing to tell cores from hardware threads, so the
                // logical count is returned.
                return Environment.ProcessorCount;
            }

            // A core is a distinct (physical id, core id) pair; a processor without them counts as its own core.
            var cores = new HashSet<string>(StringComparer.Ordinal);
            // These hold the ids of the processor block being read, and processors counts the
            // blocks for the fallback at the end.
            string physical = string.Empty, core = string.Empty;
            var processors = 0;
            foreach (var line in text.Split('\n'))
            {
                var (key, value) = Field(line);
                switch (key)
                {
                    case "processor":
                        processors++;
                        // Cleared at the start of each block so that a block without a physical id
                        // does not inherit the one before it.
                        physical = core = string.Empty;
                        break;
                    case "physical id":
                        physical = value;
                        break;
                    case "core id":
                        core = value;
                        // The pair is formed when the core id line is met, so the physical id must
                        // come earlier in the block. The set drops repeats: four processors with
                        // the pairs 0/0, 0/1, 0/0 and 0/1 count as two cores. The slash keeps 1
                        // and 11 apart from 11 and 1.
                        cores.Add(physical + "/" + core);
                        break;
                }
            }

            // When no core id line was found, the number of processor lines is used, and at least
            // 1 even for empty text.
            return cores.Count > 0 ? cores.Count : Math.Max(processors, 1);
        }
    }

    public override int CPUNumberOfLogicalCores => Environment.ProcessorCount;

    /// <summary>This process's share of all cores over a tenth of a second.</summary>
    public override async Task<int> CPULoadPercentage()
    {
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        // A load is processor time over real time: the process clock, not a clock a test steps.
        var started = ProcessClock.Current.GetTimestamp();
        // The await yields the thread during the sample, and ConfigureAwait(false) lets the rest
        // run without returning to the caller's context.
        await Task.Delay(TimeSpan.FromMilliseconds(100), ProcessClock.Current).ConfigureAwait(false);
        // Discards figures the Process object may have cached, so that the second processor time
        // is a new reading.
        process.Refresh();
        var used = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        // Uses the time that really passed, since a delay can overrun. 100 ms on 8 logical
        // processors makes 800 ms available; 200 ms of processor time used is then a load of 25.
        var available = ProcessClock.Current.GetElapsedTime(started).TotalMilliseconds * Environment.ProcessorCount;
        // The first test avoids dividing by zero, and the clamp absorbs differences in clock
        // resolution that could push the ratio above 100. The cast rounds down.
        return available <= 0 ? 0 : (int)Math.Clamp(100 * used / available, 0, 100);
    }

    /// <summary>
    /// Only the battery named BAT0 is looked at; without a readable number the result is -1.
    /// </summary>
    public override int DeviceBatteryLevelPercentage =>
        int.TryParse(SystemLine("/sys/class/power_supply/BAT0/capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
            ? level
            : UnknownNumber;

    public override DevicePowerMode DevicePowerMode => DevicePowerMode.Unknown;

    /// <summary>
    /// SystemLine gives null for a missing or blank file, which is taken as having no battery. The
    /// other texts must match exactly, including case.
    /// </summary>
    public override DeviceBatteryChargingStatus DeviceBatteryChargingStatus =>
        SystemLine("/sys/class/power_supply/BAT0/status") switch
        {
            null => DeviceBatteryChargingStatus.NoBattery,
            "Charging" => DeviceBatteryChargingStatus.Charging,
            "Discharging" => DeviceBatteryChargingStatus.Discharging,
            "Not charging" => DeviceBatteryChargingStatus.NotCharging,
            "Full" => DeviceBatteryChargingStatus.Full,
            _ => DeviceBatteryChargingStatus.Unknown,
        };

    /// <summary>The game draws on one window.</summary>
    public override int DisplayCount => 1;

    public override Size VirtualScreenSize => MainDisplaySize;

    public override Size MainDisplaySize => new(ScreenInfo.Width, ScreenInfo.Height);

    /// <summary>In inches, from the pixel size and the density.</summary>
    public override Size MainDisplayPhysicalSize
    {
        get
        {
            // Read once, so the value that is tested is the value divided by. A width of 1920
            // pixels at 96 dpi gives 20 inches; a density of zero or less gives an empty size.
            var dpi = ScreenInfo.Dpi;
            return dpi > 0 ? new Size(ScreenInfo.Width / dpi, ScreenInfo.Height / dpi) : default;
        }
    }

    public override Rect MainDisplayNotchFrame => default;

    public override float MainDisplayDpi => ScreenInfo.Dpi;

    public override int MainDisplayRefreshRate => UnknownNumber;

    public override int ScreenHeight => ScreenInfo.Height;

    public override int ScreenWidth => ScreenInfo.Width;

    public override double ScreenDpi => ScreenInfo.Dpi;

    /// <summary>
    /// One entry stands for the memory as a whole, not one for each module. The pattern unwraps the
    /// nullable figure, and null gives an empty list.
    /// </summary>
    public override IReadOnlyList<PhysicalMemoryInfo> PhysicalMemoryInfos =>
        MemInfoMB("MemTotal:") is { } total ? [new PhysicalMemoryInfo("System", total)] : [];

    public override MemoryUtilizationInfo MemoryUtilizationInfo => GetMemoryUtilizationInfo(MemoryCounters.All);

    public override MemoryUtilizationInfo GetMemoryUtilizationInfo(MemoryCounters counters)
    {
        // The reads are passed as delegates so that only selected counters cost a file or process
        // access. An unselected counter comes back as -1, the same as one that could not be read.
        double Pick(MemoryCounters counter, Func<double> read) => (counters & counter) != 0 ? read() : UnknownNumber;
        // The order of the arguments must match the constructor of MemoryUtilizationInfo: they are
        // four numbers, so a swap would compile unnoticed. The total falls back to DeviceMemoryMB
        // when the memory file gives nothing, and the heap figure is taken without forcing a
        // collection.
        return new MemoryUtilizationInfo(
            Pick(MemoryCounters.DeviceTotal, () => MemInfoMB("MemTotal:") ?? DeviceMemoryMB),
            Pick(MemoryCounters.DeviceAvailable, () => RemainingMemoryMB),
            Pick(MemoryCounters.ProcessWorkingSet, () => CurrentMemoryMB),
            Pick(MemoryCounters.ManagedHeap, () => GC.GetTotalMemory(false) / BytesPerMB));
    }

    /// <summary>
    /// The file counts thousandths of a degree: 45500 gives 45.5. Only the first thermal zone is
    /// read.
    /// </summary>
    public override float TemperatureInCelsius =>
        long.TryParse(SystemLine("/sys/class/thermal/thermal_zone0/temp"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var milli)
            ? milli / 1000f
            : UnknownNumber;

    public override ThermalState ThermalState => ThermalState.Unknown;

    public override IReadOnlyList<DeviceStorageInfo> DeviceStorageInfos
    {
        get
        {
            var found = new List<DeviceStorageInfo>();
            foreach (var drive in DriveInfo.GetDrives())
            {
                // The try sits inside the loop so that one failing drive costs only its own entry
                // and the rest are still listed.
                try
                {
                    // IsReady is tested before the format and sizes are read, since those throw
                    // for a drive that is not ready. It can still change in between, which the
                    // catch covers.
                    if (drive.DriveType == DriveType.Fixed && drive.IsReady)
                    {
                        found.Add(new DeviceStorageInfo(drive.Name, drive.DriveFormat, drive.TotalSize / BytesPerMB, drive.AvailableFreeSpace / BytesPerMB));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A volume that cannot be read is left out.
                }
            }

            return found;
        }
    }

    public override IReadOnlyList<DeviceControllerInfo> DeviceControllerInfos => [];

    public override string AndroidId => string.Empty;

    public override string GoogleAdvertisingId => string.Empty;

    public override string GoogleAppSetId => string.Empty;

    private static string? ReadSystemFile(string path)
    {
        try
        {
            // The file may vanish or be refused after Exists has answered, so the read can still
            // throw; the catch turns both cases into the same null as a missing file.
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The platform's user culture; the invariant one means the process has no locale.
    private static CultureInfo? UserCulture()
    {
        var culture = ApplicationFacts.Culture;
        // Null lets the callers answer with empty text instead of the invariant culture's own
        // values, such as the language code "iv".
        return culture.Equals(CultureInfo.InvariantCulture) ? null : culture;
    }

    private static (string Key, string Value) Field(string line)
    {
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        // Splits at the first colon only, so later colons stay in the value: "model name : A: B"
        // gives "model name" and "A: B". A line without a colon becomes a key with an empty value,
        // and the blank line between processor blocks gives two empty strings.
        return colon < 0 ? (line.Trim(), string.Empty) : (line[..colon].Trim(), line[(colon + 1)..].Trim());
    }

    private string? SystemLine(string path)
    {
        // Trims the whole text, which removes the newline that ends these files and would
        // otherwise spoil the exact matches and the hash. Text with several lines is returned with
        // its inner line breaks.
        var text = _readSystemFile(path)?.Trim();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private string? CpuInfo(string key)
    {
        var text = _readSystemFile("/proc/cpuinfo");
        if (text is null)
        {
            return null;
        }

        foreach (var line in text.Split('\n'))
        {
            var (name, value) = Field(line);
            // The key must match exactly after trimming, and the first match ends the search. The
            // value may be empty; null means that the file or the key is absent.
            if (name == key)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>
    /// The key must include the colon, as in "MemTotal:", because it is compared as a prefix and
    /// its length is cut off to reach the number.
    /// </summary>
    private double? MemInfoMB(string key)
    {
        var text = _readSystemFile("/proc/meminfo");
        if (text is null)
        {
            return null;
        }

        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal))
            {
                continue;
            }

            // "MemTotal:       16318412 kB"
            var parts = line[key.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            {
                // The figure is in kB, so one division gives MB: 16318412 becomes about 15935.9. A
                // matching line without a readable number is passed over, and the search goes on.
                return kb / 1024d;
            }
        }

        return null;
    }
}
