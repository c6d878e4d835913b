using Corvane.Core.CLogger;
using Corvane.Core.Ids;

namespace Corvane.Core.Platform;

/// <summary>
/// Keeps the device facts that do not change while the app runs, read once from the wrapped information
/// when the decorator is made (so they can be read later from any thread); figures that change (memory in
/// use, battery, temperature, network, storage, and the screen, which may not be drawn yet when the kit
/// is built) are read through each time. A fact whose first read failed is read again on its next use.
/// </summary>
public sealed class DeviceInfoCacheDecorator : DeviceInfoBase
{
    private readonly CacheEntry<string> persistentDataPath;
    private readonly CacheEntry<TriState> areRemoteNotificationsEnabled;
    private readonly CacheEntry<TriState> areNotificationsDisplayed;
    private readonly CacheEntry<string> carrierName;
    private readonly CacheEntry<TriState> isAdTrackingEnabled;
    private readonly CacheEntry<string> localeCode;
    private readonly CacheEntry<string> preferredLanguage;
    private readonly CacheEntry<string> timeZone;
    private readonly CacheEntry<FormFactor> formFactor;
    private readonly CacheEntry<ClientId> clientId;
    private readonly CacheEntry<string> operatingSystem;
    private readonly CacheEntry<string> platform;
    private readonly CacheEntry<string> manufacturer;
    private readonly CacheEntry<string> deviceModel;
    private readonly CacheEntry<string> deviceUniqueIdentifier;
    private readonly CacheEntry<string> userAgent;
    private readonly CacheEntry<string> deviceName;
    private readonly CacheEntry<double> deviceMemoryMB;
    private readonly CacheEntry<Version> operatingSystemVersion;
    private readonly CacheEntry<string> gPUManufacturer;
    private readonly CacheEntry<string> gPUArchitecture;
    private readonly CacheEntry<string> gPUName;
    private readonly CacheEntry<int> gPUMemorySize;
    private readonly CacheEntry<string> gPUMemoryType;
    private readonly CacheEntry<string> gPUDriverVersion;
    private readonly CacheEntry<string> gPUDriverList;
    private readonly CacheEntry<string> graphicsApiName;
    private readonly CacheEntry<string> graphicsApiVersion;
    private readonly CacheEntry<string> graphicsApiFeatureLevel;
    private readonly CacheEntry<IReadOnlyList<string>> audioDevices;
    private readonly CacheEntry<string> audioPrimaryInputDevice;
    private readonly CacheEntry<string> audioPrimaryOutputDevice;
    private readonly CacheEntry<int> audioPrimaryOutputChannels;
    private readonly CacheEntry<string> cPUManufacturerName;
    private readonly CacheEntry<string> cPUArchitectureName;
    private readonly CacheEntry<string> cPUProcessorName;
    private readonly CacheEntry<int> cPUMaxClockSpeedInMhz;
    private readonly CacheEntry<int> cPUNumberOfPhysicalCores;
    private readonly CacheEntry<int> cPUNumberOfLogicalCores;
    private readonly CacheEntry<int> displayCount;
    private readonly CacheEntry<Rect> mainDisplayNotchFrame;
    private readonly CacheEntry<int> mainDisplayRefreshRate;
    private readonly CacheEntry<IReadOnlyList<PhysicalMemoryInfo>> physicalMemoryInfos;
    private readonly CacheEntry<string> androidId;
    private readonly CacheEntry<string> googleAdvertisingId;
    private readonly CacheEntry<string> googleAppSetId;

    public DeviceInfoCacheDecorator(DeviceInfoBase baseInstance)
    {
        ArgumentNullException.ThrowIfNull(baseInstance);
        BaseInstance = baseInstance;
        persistentDataPath = new(() => baseInstance.PersistentDataPath, nameof(PersistentDataPath));
        areRemoteNotificationsEnabled = new(() => baseInstance.AreRemoteNotificationsEnabled, nameof(AreRemoteNotificationsEnabled));
        areNotificationsDisplayed = new(() => baseInstance.AreNotificationsDisplayed, nameof(AreNotificationsDisplayed));
        carrierName = new(() => baseInstance.CarrierName, nameof(CarrierName));
        isAdTrackingEnabled = new(() => baseInstance.IsAdTrackingEnabled, nameof(IsAdTrackingEnabled));
        localeCode = new(() => baseInstance.LocaleCode, nameof(LocaleCode));
        preferredLanguage = new(() => baseInstance.PreferredLanguage, nameof(PreferredLanguage));
        timeZone = new(() => baseInstance.TimeZone, nameof(TimeZone));
        formFactor = new(() => baseInstance.FormFactor, nameof(FormFactor));
        clientId = new(() => baseInstance.ClientId, nameof(ClientId));
        operatingSystem = new(() => baseInstance.OperatingSystem, nameof(OperatingSystem));
        platform = new(() => baseInstance.Platform, nameof(Platform));
        manufacturer = new(() => baseInstance.Manufacturer, nameof(Manufacturer));
        deviceModel = new(() => baseInstance.DeviceModel, nameof(DeviceModel));
        deviceUniqueIdentifier = new(() => baseInstance.DeviceUniqueIdentifier, nameof(DeviceUniqueIdentifier));
        userAgent = new(() => baseInstance.UserAgent, nameof(UserAgent));
        deviceName = new(() => baseInstance.DeviceName, nameof(DeviceName));
        deviceMemoryMB = new(() => baseInstance.DeviceMemoryMB, nameof(DeviceMemoryMB));
        operatingSystemVersion = new(() => baseInstance.OperatingSystemVersion, nameof(OperatingSystemVersion));
        gPUManufacturer = new(() => baseInstance.GPUManufacturer, nameof(GPUManufacturer));
        gPUArchitecture = new(() => baseInstance.GPUArchitecture, nameof(GPUArchitecture));
        gPUName = new(() => baseInstance.GPUName, nameof(GPUName));
        gPUMemorySize = new(() => baseInstance.GPUMemorySize, nameof(GPUMemorySize));
        gPUMemoryType = new(() => baseInstance.GPUMemoryType, nameof(GPUMemoryType));
        gPUDriverVersion = new(() => baseInstance.GPUDriverVersion, nameof(GPUDriverVersion));
        gPUDriverList = new(() => baseInstance.GPUDriverList, nameof(GPUDriverList));
        graphicsApiName = new(() => baseInstance.GraphicsApiName, nameof(GraphicsApiName));
        graphicsApiVersion = new(() => baseInstance.GraphicsApiVersion, nameof(GraphicsApiVersion));
        graphicsApiFeatureLevel = new(() => baseInstance.GraphicsApiFeatureLevel, nameof(GraphicsApiFeatureLevel));
        audioDevices = new(() => baseInstance.AudioDevices, nameof(AudioDevices));
        audioPrimaryInputDevice = new(() => baseInstance.AudioPrimaryInputDevice, nameof(AudioPrimaryInputDevice));
        audioPrimaryOutputDevice = new(() => baseInstance.AudioPrimaryOutputDevice, nameof(AudioPrimaryOutputDevice));
        audioPrimaryOutputChannels = new(() => baseInstance.AudioPrimaryOutputChannels, nameof(AudioPrimaryOutputChannels));
        cPUManufacturerName = new(() => baseInstance.CPUManufacturerName, nameof(CPUManufacturerName));
        cPUArchitectureName = new(() => baseInstance.CPUArchitectureName, nameof(CPUArchitectureName));
        cPUProcessorName = new(() => baseInstance.CPUProcessorName, nameof(CPUProcessorName));
        cPUMaxClockSpeedInMhz = new(() => baseInstance.CPUMaxClockSpeedInMhz, nameof(CPUMaxClockSpeedInMhz));
        cPUNumberOfPhysicalCores = new(() => baseInstance.CPUNumberOfPhysicalCores, nameof(CPUNumberOfPhysicalCores));
        cPUNumberOfLogicalCores = new(() => baseInstance.CPUNumberOfLogicalCores, nameof(CPUNumberOfLogicalCores));
        displayCount = new(() => baseInstance.DisplayCount, nameof(DisplayCount));
        mainDisplayNotchFrame = new(() => baseInstance.MainDisplayNotchFrame, nameof(MainDisplayNotchFrame));
        mainDisplayRefreshRate = new(() => baseInstance.MainDisplayRefreshRate, nameof(MainDisplayRefreshRate));
        physicalMemoryInfos = new(() => baseInstance.PhysicalMemoryInfos, nameof(PhysicalMemoryInfos));
        androidId = new(() => baseInstance.AndroidId, nameof(AndroidId));
        googleAdvertisingId = new(() => baseInstance.GoogleAdvertisingId, nameof(GoogleAdvertisingId));
        googleAppSetId = new(() => baseInstance.GoogleAppSetId, nameof(GoogleAppSetId));
    }

    public DeviceInfoBase BaseInstance { get; }

    public override string PersistentDataPath => persistentDataPath.Value;

    public override TriState AreRemoteNotificationsEnabled => areRemoteNotificationsEnabled.Value;

    public override TriState AreNotificationsDisplayed => areNotificationsDisplayed.Value;

    public override string CarrierName => carrierName.Value;

    public override TriState IsAdTrackingEnabled => isAdTrackingEnabled.Value;

    public override string LocaleCode => localeCode.Value;

    public override string PreferredLanguage => preferredLanguage.Value;

    public override string TimeZone => timeZone.Value;

    public override FormFactor FormFactor => formFactor.Value;

    public override ClientId ClientId => clientId.Value;

    public override string OperatingSystem => operatingSystem.Value;

    public override string Platform => platform.Value;

    public override string Manufacturer => manufacturer.Value;

    public override string DeviceModel => deviceModel.Value;

    public override string DeviceUniqueIdentifier => deviceUniqueIdentifier.Value;

    public override string UserAgent => userAgent.Value;

    public override string DeviceName => deviceName.Value;

    public override double DeviceMemoryMB => deviceMemoryMB.Value;

    public override Version OperatingSystemVersion => operatingSystemVersion.Value;

    public override string GPUManufacturer => gPUManufacturer.Value;

    public override string GPUArchitecture => gPUArchitecture.Value;

    public override string GPUName => gPUName.Value;

    public override int GPUMemorySize => gPUMemorySize.Value;

    public override string GPUMemoryType => gPUMemoryType.Value;

    public override string GPUDriverVersion => gPUDriverVersion.Value;

    public override string GPUDriverList => gPUDriverList.Value;

    public override string GraphicsApiName => graphicsApiName.Value;

    public override string GraphicsApiVersion => graphicsApiVersion.Value;

    public override string GraphicsApiFeatureLevel => graphicsApiFeatureLevel.Value;

    public override IReadOnlyList<string> AudioDevices => audioDevices.Value;

    public override string AudioPrimaryInputDevice => audioPrimaryInputDevice.Value;

    public override string AudioPrimaryOutputDevice => audioPrimaryOutputDevice.Value;

    public override int AudioPrimaryOutputChannels => audioPrimaryOutputChannels.Value;

    public override string CPUManufacturerName => cPUManufacturerName.Value;

    public override string CPUArchitectureName => cPUArchitectureName.Value;

    public override string CPUProcessorName => cPUProcessorName.Value;

    public override int CPUMaxClockSpeedInMhz => cPUMaxClockSpeedInMhz.Value;

    public override int CPUNumberOfPhysicalCores => cPUNumberOfPhysicalCores.Value;

    public override int CPUNumberOfLogicalCores => cPUNumberOfLogicalCores.Value;

    public override int DisplayCount => displayCount.Value;

    public override Size VirtualScreenSize => BaseInstance.VirtualScreenSize;

    public override Size MainDisplaySize => BaseInstance.MainDisplaySize;

    public override Size MainDisplayPhysicalSize => BaseInstance.MainDisplayPhysicalSize;

    public override Rect MainDisplayNotchFrame => mainDisplayNotchFrame.Value;

    public override float MainDisplayDpi => BaseInstance.MainDisplayDpi;

    public override int MainDisplayRefreshRate => mainDisplayRefreshRate.Value;

    public override int ScreenHeight => BaseInstance.ScreenHeight;

    public override int ScreenWidth => BaseInstance.ScreenWidth;

    public override double ScreenDpi => BaseInstance.ScreenDpi;

    public override IReadOnlyList<PhysicalMemoryInfo> PhysicalMemoryInfos => physicalMemoryInfos.Value;

    public override string AndroidId => androidId.Value;

    public override string GoogleAdvertisingId => googleAdvertisingId.Value;

    public override string GoogleAppSetId => googleAppSetId.Value;

    public override string ConnectionType => BaseInstance.ConnectionType;

    public override double CurrentMemoryMB => BaseInstance.CurrentMemoryMB;

    public override double RemainingMemoryMB => BaseInstance.RemainingMemoryMB;

    public override int DeviceBatteryLevelPercentage => BaseInstance.DeviceBatteryLevelPercentage;

    public override DevicePowerMode DevicePowerMode => BaseInstance.DevicePowerMode;

    public override DeviceBatteryChargingStatus DeviceBatteryChargingStatus => BaseInstance.DeviceBatteryChargingStatus;

    public override MemoryUtilizationInfo MemoryUtilizationInfo => BaseInstance.MemoryUtilizationInfo;

    public override float TemperatureInCelsius => BaseInstance.TemperatureInCelsius;

    public override ThermalState ThermalState => BaseInstance.ThermalState;

    public override IReadOnlyList<DeviceStorageInfo> DeviceStorageInfos => BaseInstance.DeviceStorageInfos;

    public override IReadOnlyList<DeviceControllerInfo> DeviceControllerInfos => BaseInstance.DeviceControllerInfos;

    public override Task<int> CPULoadPercentage() => BaseInstance.CPULoadPercentage();

    public override MemoryUtilizationInfo GetMemoryUtilizationInfo(MemoryCounters counters) => BaseInstance.GetMemoryUtilizationInfo(counters);

    /// <summary>One cached fact: "not read" until its first successful read.</summary>
    private sealed class CacheEntry<T>
    {
        private readonly Func<T> read;
        private readonly string name;
        private readonly object gate = new();
        private bool isRead;
        private T value = default!;

        public CacheEntry(Func<T> read, string name)
        {
            this.read = read;
            this.name = name;
            TryRead();
        }

        public T Value
        {
            get
            {
                lock (gate)
                {
                    if (isRead)
                    {
                        return value;
                    }
                }

                var late = read();
                lock (gate)
                {
                    value = late;
                    isRead = true;
                }

                return late;
            }
        }

        private void TryRead()
        {
            try
            {
                var first = read();
                lock (gate)
                {
                    value = first;
                    isRead = true;
                }
            }
            catch (Exception e)
            {
                Log<DeviceInfoCacheDecorator>.Error(e, "Reading {0} failed; it is read again when asked for.", name);
            }
        }
    }
}
