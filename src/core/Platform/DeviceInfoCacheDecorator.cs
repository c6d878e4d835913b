/*
 * Wraps another device information object and splits its facts into two kinds. Stable facts each
 * get a CacheEntry, which the constructor fills at once by calling the wrapped property; the
 * matching override then returns the stored value. Changing facts have no entry, and their
 * overrides call BaseInstance on each use. A failed first read is logged and leaves the entry
 * unread, so construction goes on and the next use of that property tries again. The wrapped
 * object should be initialized before it is passed in, because its cached properties are read
 * during construction.
 */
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
    /// <summary>
    /// A cached fact needs three matching pieces: this field, an assignment in the constructor, and
    /// an override that returns the entry's Value. If the assignment is left out, the field stays
    /// null and the property throws when used.
    /// </summary>
    private readonly CacheEntry<string> _persistentDataPath;
    /// <summary>
    /// Notification state is held as first read, so a permission changed later in the run does not
    /// show through this object.
    /// </summary>
    private readonly CacheEntry<TriState> _areRemoteNotificationsEnabled;
    private readonly CacheEntry<TriState> _areNotificationsDisplayed;
    private readonly CacheEntry<string> _carrierName;
    private readonly CacheEntry<TriState> _isAdTrackingEnabled;
    /// <summary>
    /// Locale, language and time zone are fixed at construction too; a change of user settings
    /// during the run is seen only through BaseInstance or a new decorator.
    /// </summary>
    private readonly CacheEntry<string> _localeCode;
    private readonly CacheEntry<string> _preferredLanguage;
    private readonly CacheEntry<string> _timeZone;
    private readonly CacheEntry<FormFactor> _formFactor;
    private readonly CacheEntry<ClientId> _clientId;
    private readonly CacheEntry<string> _operatingSystem;
    private readonly CacheEntry<string> _platform;
    private readonly CacheEntry<string> _manufacturer;
    private readonly CacheEntry<string> _deviceModel;
    private readonly CacheEntry<string> _deviceUniqueIdentifier;
    private readonly CacheEntry<string> _userAgent;
    private readonly CacheEntry<string> _deviceName;
    private readonly CacheEntry<double> _deviceMemoryMB;
    private readonly CacheEntry<Version> _operatingSystemVersion;
    private readonly CacheEntry<string> _gPUManufacturer;
    private readonly CacheEntry<string> _gPUArchitecture;
    private readonly CacheEntry<string> _gPUName;
    private readonly CacheEntry<int> _gPUMemorySize;
    private readonly CacheEntry<string> _gPUMemoryType;
    private readonly CacheEntry<string> _gPUDriverVersion;
    private readonly CacheEntry<string> _gPUDriverList;
    private readonly CacheEntry<string> _graphicsApiName;
    private readonly CacheEntry<string> _graphicsApiVersion;
    private readonly CacheEntry<string> _graphicsApiFeatureLevel;
    /// <summary>
    /// The entry stores the list reference, not a copy, so callers of AudioDevices share the list
    /// that the successful read returned.
    /// </summary>
    private readonly CacheEntry<IReadOnlyList<string>> _audioDevices;
    private readonly CacheEntry<string> _audioPrimaryInputDevice;
    private readonly CacheEntry<string> _audioPrimaryOutputDevice;
    private readonly CacheEntry<int> _audioPrimaryOutputChannels;
    private readonly CacheEntry<string> _cPUManufacturerName;
    private readonly CacheEntry<string> _cPUArchitectureName;
    private readonly CacheEntry<string> _cPUProcessorName;
    /// <summary>
    /// An answer of -1 for unknown is still a successful read. If the wrapped object reports -1
    /// here, that -1 is cached and not asked for again; only an exception leads to a second
    /// attempt.
    /// </summary>
    private readonly CacheEntry<int> _cPUMaxClockSpeedInMhz;
    private readonly CacheEntry<int> _cPUNumberOfPhysicalCores;
    private readonly CacheEntry<int> _cPUNumberOfLogicalCores;
    private readonly CacheEntry<int> _displayCount;
    /// <summary>
    /// The notch frame and the refresh rate are cached although the display sizes and densities are
    /// read through, so these two do not follow a later change of screen.
    /// </summary>
    private readonly CacheEntry<Rect> _mainDisplayNotchFrame;
    private readonly CacheEntry<int> _mainDisplayRefreshRate;
    private readonly CacheEntry<IReadOnlyList<PhysicalMemoryInfo>> _physicalMemoryInfos;
    private readonly CacheEntry<string> _androidId;
    private readonly CacheEntry<string> _googleAdvertisingId;
    private readonly CacheEntry<string> _googleAppSetId;

    /// <summary>
    /// Reads the cached facts one after another on the calling thread, so construction takes as
    /// long as those reads together. An exception from a single read does not escape, but a null
    /// argument does throw.
    /// </summary>
    public DeviceInfoCacheDecorator(DeviceInfoBase baseInstance)
    {
        ArgumentNullException.ThrowIfNull(baseInstance);
        BaseInstance = baseInstance;
        // The lambda is kept for a possible retry, so it holds on to the wrapped object for as
        // long as the entry lives. The nameof text is used only to name the fact in the log when
        // the first read fails.
        _persistentDataPath = new(() => baseInstance.PersistentDataPath, nameof(PersistentDataPath));
        _areRemoteNotificationsEnabled = new(() => baseInstance.AreRemoteNotificationsEnabled, nameof(AreRemoteNotificationsEnabled));
        _areNotificationsDisplayed = new(() => baseInstance.AreNotificationsDisplayed, nameof(AreNotificationsDisplayed));
        _carrierName = new(() => baseInstance.CarrierName, nameof(CarrierName));
        _isAdTrackingEnabled = new(() => baseInstance.IsAdTrackingEnabled, nameof(IsAdTrackingEnabled));
        _localeCode = new(() => baseInstance.LocaleCode, nameof(LocaleCode));
        _preferredLanguage = new(() => baseInstance.PreferredLanguage, nameof(PreferredLanguage));
        _timeZone = new(() => baseInstance.TimeZone, nameof(TimeZone));
        _formFactor = new(() => baseInstance.FormFactor, nameof(FormFactor));
        // Each lambda must read from baseInstance, not from this object's own property: the own
        // property goes through the field being assigned, which is still null at this point, so
        // the first read would fail.
        _clientId = new(() => baseInstance.ClientId, nameof(ClientId));
        _operatingSystem = new(() => baseInstance.OperatingSystem, nameof(OperatingSystem));
        _platform = new(() => baseInstance.Platform, nameof(Platform));
        _manufacturer = new(() => baseInstance.Manufacturer, nameof(Manufacturer));
        _deviceModel = new(() => baseInstance.DeviceModel, nameof(DeviceModel));
        _deviceUniqueIdentifier = new(() => baseInstance.DeviceUniqueIdentifier, nameof(DeviceUniqueIdentifier));
        _userAgent = new(() => baseInstance.UserAgent, nameof(UserAgent));
        _deviceName = new(() => baseInstance.DeviceName, nameof(DeviceName));
        _deviceMemoryMB = new(() => baseInstance.DeviceMemoryMB, nameof(DeviceMemoryMB));
        _operatingSystemVersion = new(() => baseInstance.OperatingSystemVersion, nameof(OperatingSystemVersion));
        _gPUManufacturer = new(() => baseInstance.GPUManufacturer, nameof(GPUManufacturer));
        _gPUArchitecture = new(() => baseInstance.GPUArchitecture, nameof(GPUArchitecture));
        _gPUName = new(() => baseInstance.GPUName, nameof(GPUName));
        _gPUMemorySize = new(() => baseInstance.GPUMemorySize, nameof(GPUMemorySize));
        _gPUMemoryType = new(() => baseInstance.GPUMemoryType, nameof(GPUMemoryType));
        _gPUDriverVersion = new(() => baseInstance.GPUDriverVersion, nameof(GPUDriverVersion));
        _gPUDriverList = new(() => baseInstance.GPUDriverList, nameof(GPUDriverList));
        _graphicsApiName = new(() => baseInstance.GraphicsApiName, nameof(GraphicsApiName));
        _graphicsApiVersion = new(() => baseInstance.GraphicsApiVersion, nameof(GraphicsApiVersion));
        _graphicsApiFeatureLevel = new(() => baseInstance.GraphicsApiFeatureLevel, nameof(GraphicsApiFeatureLevel));
        // Only the property call is cached. If the wrapped property returned a list that it later
        // changed in place, callers would see those changes through the cached reference.
        _audioDevices = new(() => baseInstance.AudioDevices, nameof(AudioDevices));
        _audioPrimaryInputDevice = new(() => baseInstance.AudioPrimaryInputDevice, nameof(AudioPrimaryInputDevice));
        _audioPrimaryOutputDevice = new(() => baseInstance.AudioPrimaryOutputDevice, nameof(AudioPrimaryOutputDevice));
        _audioPrimaryOutputChannels = new(() => baseInstance.AudioPrimaryOutputChannels, nameof(AudioPrimaryOutputChannels));
        _cPUManufacturerName = new(() => baseInstance.CPUManufacturerName, nameof(CPUManufacturerName));
        _cPUArchitectureName = new(() => baseInstance.CPUArchitectureName, nameof(CPUArchitectureName));
        _cPUProcessorName = new(() => baseInstance.CPUProcessorName, nameof(CPUProcessorName));
        _cPUMaxClockSpeedInMhz = new(() => baseInstance.CPUMaxClockSpeedInMhz, nameof(CPUMaxClockSpeedInMhz));
        _cPUNumberOfPhysicalCores = new(() => baseInstance.CPUNumberOfPhysicalCores, nameof(CPUNumberOfPhysicalCores));
        _cPUNumberOfLogicalCores = new(() => baseInstance.CPUNumberOfLogicalCores, nameof(CPUNumberOfLogicalCores));
        _displayCount = new(() => baseInstance.DisplayCount, nameof(DisplayCount));
        _mainDisplayNotchFrame = new(() => baseInstance.MainDisplayNotchFrame, nameof(MainDisplayNotchFrame));
        _mainDisplayRefreshRate = new(() => baseInstance.MainDisplayRefreshRate, nameof(MainDisplayRefreshRate));
        _physicalMemoryInfos = new(() => baseInstance.PhysicalMemoryInfos, nameof(PhysicalMemoryInfos));
        _androidId = new(() => baseInstance.AndroidId, nameof(AndroidId));
        _googleAdvertisingId = new(() => baseInstance.GoogleAdvertisingId, nameof(GoogleAdvertisingId));
        _googleAppSetId = new(() => baseInstance.GoogleAppSetId, nameof(GoogleAppSetId));
    }

    /// <summary>
    /// The same object that the cache lambdas captured. Reading a property through it bypasses the
    /// cache and gives the current answer, without updating what is stored here.
    /// </summary>
    public DeviceInfoBase BaseInstance { get; }

    /// <summary>
    /// The cached overrides from here on follow one pattern: Value returns the stored result, or
    /// runs the read again when none has succeeded. In that second case an exception from the
    /// wrapped property reaches the caller.
    /// </summary>
    public override string PersistentDataPath => _persistentDataPath.Value;

    public override TriState AreRemoteNotificationsEnabled => _areRemoteNotificationsEnabled.Value;

    public override TriState AreNotificationsDisplayed => _areNotificationsDisplayed.Value;

    public override string CarrierName => _carrierName.Value;

    public override TriState IsAdTrackingEnabled => _isAdTrackingEnabled.Value;

    public override string LocaleCode => _localeCode.Value;

    public override string PreferredLanguage => _preferredLanguage.Value;

    public override string TimeZone => _timeZone.Value;

    public override FormFactor FormFactor => _formFactor.Value;

    public override ClientId ClientId => _clientId.Value;

    public override string OperatingSystem => _operatingSystem.Value;

    public override string Platform => _platform.Value;

    public override string Manufacturer => _manufacturer.Value;

    public override string DeviceModel => _deviceModel.Value;

    public override string DeviceUniqueIdentifier => _deviceUniqueIdentifier.Value;

    public override string UserAgent => _userAgent.Value;

    public override string DeviceName => _deviceName.Value;

    public override double DeviceMemoryMB => _deviceMemoryMB.Value;

    public override Version OperatingSystemVersion => _operatingSystemVersion.Value;

    public override string GPUManufacturer => _gPUManufacturer.Value;

    public override string GPUArchitecture => _gPUArchitecture.Value;

    public override string GPUName => _gPUName.Value;

    public override int GPUMemorySize => _gPUMemorySize.Value;

    public override string GPUMemoryType => _gPUMemoryType.Value;

    public override string GPUDriverVersion => _gPUDriverVersion.Value;

    public override string GPUDriverList => _gPUDriverList.Value;

    public override string GraphicsApiName => _graphicsApiName.Value;

    public override string GraphicsApiVersion => _graphicsApiVersion.Value;

    public override string GraphicsApiFeatureLevel => _graphicsApiFeatureLevel.Value;

    public override IReadOnlyList<string> AudioDevices => _audioDevices.Value;

    public override string AudioPrimaryInputDevice => _audioPrimaryInputDevice.Value;

    public override string AudioPrimaryOutputDevice => _audioPrimaryOutputDevice.Value;

    public override int AudioPrimaryOutputChannels => _audioPrimaryOutputChannels.Value;

    public override string CPUManufacturerName => _cPUManufacturerName.Value;

    public override string CPUArchitectureName => _cPUArchitectureName.Value;

    public override string CPUProcessorName => _cPUProcessorName.Value;

    public override int CPUMaxClockSpeedInMhz => _cPUMaxClockSpeedInMhz.Value;

    public override int CPUNumberOfPhysicalCores => _cPUNumberOfPhysicalCores.Value;

    public override int CPUNumberOfLogicalCores => _cPUNumberOfLogicalCores.Value;

    public override int DisplayCount => _displayCount.Value;

    /// <summary>
    /// Sizes and densities go straight to the wrapped object, so a size that was still zero at
    /// construction is not frozen here.
    /// </summary>
    public override Size VirtualScreenSize => BaseInstance.VirtualScreenSize;

    public override Size MainDisplaySize => BaseInstance.MainDisplaySize;

    public override Size MainDisplayPhysicalSize => BaseInstance.MainDisplayPhysicalSize;

    public override Rect MainDisplayNotchFrame => _mainDisplayNotchFrame.Value;

    public override float MainDisplayDpi => BaseInstance.MainDisplayDpi;

    public override int MainDisplayRefreshRate => _mainDisplayRefreshRate.Value;

    public override int ScreenHeight => BaseInstance.ScreenHeight;

    public override int ScreenWidth => BaseInstance.ScreenWidth;

    public override double ScreenDpi => BaseInstance.ScreenDpi;

    public override IReadOnlyList<PhysicalMemoryInfo> PhysicalMemoryInfos => _physicalMemoryInfos.Value;

    public override string AndroidId => _androidId.Value;

    public override string GoogleAdvertisingId => _googleAdvertisingId.Value;

    public override string GoogleAppSetId => _googleAppSetId.Value;

    /// <summary>
    /// Read through because the connection can change between two calls; an exception from the
    /// wrapped object is not caught or logged here.
    /// </summary>
    public override string ConnectionType => BaseInstance.ConnectionType;

    public override double CurrentMemoryMB => BaseInstance.CurrentMemoryMB;

    public override double RemainingMemoryMB => BaseInstance.RemainingMemoryMB;

    public override int DeviceBatteryLevelPercentage => BaseInstance.DeviceBatteryLevelPercentage;

    public override DevicePowerMode DevicePowerMode => BaseInstance.DevicePowerMode;

    public override DeviceBatteryChargingStatus DeviceBatteryChargingStatus => BaseInstance.DeviceBatteryChargingStatus;

    /// <summary>
    /// Nothing ties this snapshot to CurrentMemoryMB or RemainingMemoryMB: each is a separate call
    /// to the wrapped object, so figures taken one after another may differ slightly.
    /// </summary>
    public override MemoryUtilizationInfo MemoryUtilizationInfo => BaseInstance.MemoryUtilizationInfo;

    public override float TemperatureInCelsius => BaseInstance.TemperatureInCelsius;

    public override ThermalState ThermalState => BaseInstance.ThermalState;

    public override IReadOnlyList<DeviceStorageInfo> DeviceStorageInfos => BaseInstance.DeviceStorageInfos;

    public override IReadOnlyList<DeviceControllerInfo> DeviceControllerInfos => BaseInstance.DeviceControllerInfos;

    /// <summary>
    /// Returns the wrapped object's task directly, so each call starts its own measurement and a
    /// failure surfaces when the caller awaits it.
    /// </summary>
    public override Task<int> CPULoadPercentage() => BaseInstance.CPULoadPercentage();

    /// <summary>
    /// The counter selection is passed on unchanged, which lets the wrapped object skip work for
    /// counters that were not asked for.
    /// </summary>
    public override MemoryUtilizationInfo GetMemoryUtilizationInfo(MemoryCounters counters) => BaseInstance.GetMemoryUtilizationInfo(counters);

    /// <summary>One cached fact: "not read" until its first successful read.</summary>
    private sealed class CacheEntry<T>
    {
        /// <summary>
        /// Runs in the constructor, and again from Value as long as no read has succeeded. It is
        /// called outside the lock both times.
        /// </summary>
        private readonly Func<T> _read;
        private readonly string _name;
        /// <summary>
        /// Guards _isRead and _value as a pair. Some values, such as Rect or a double, may take
        /// more than one machine word, so reading them without the lock could give a half-written
        /// value.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// A separate flag is needed because null, 0, -1 or an enum's default can be a real answer
        /// and could not mark the entry as unread.
        /// </summary>
        private bool _isRead;
        /// <summary>
        /// The default is only a placeholder: Value returns this field only when _isRead is true,
        /// and both writers set the two together.
        /// </summary>
        private T _value = default!;

        /// <summary>
        /// The fields must be assigned before TryRead, which uses both the delegate and the name.
        /// </summary>
        public CacheEntry(Func<T> read, string name)
        {
            this._read = read;
            this._name = name;
            TryRead();
        }

        /// <summary>
        /// Returns the stored value once there is one. Before that it reads on the caller's thread
        /// and lets exceptions through, unlike TryRead, so a fact that keeps failing keeps throwing
        /// at its callers and stays unread.
        /// </summary>
        public T Value
        {
            get
            {
                lock (_gate)
                {
                    if (_isRead)
                    {
                        return _value;
                    }
                }

                // The read runs outside the lock so that a slow one does not hold up other
                // threads. The cost is that two threads arriving while the entry is unread may
                // both call the wrapped property.
                var late = _read();
                lock (_gate)
                {
                    // With two such reads the later store wins. If thread A stores first and B
                    // second, A returns its own result, while later callers get B's.
                    _value = late;
                    _isRead = true;
                }

                return late;
            }
        }

        /// <summary>
        /// The forgiving first attempt, called only from the constructor. It turns a failure into a
        /// log entry so that one unreadable fact does not stop the others from being cached.
        /// </summary>
        private void TryRead()
        {
            try
            {
                var first = _read();
                lock (_gate)
                {
                    // Both fields change only after the read has returned, so an exception leaves
                    // _isRead false and the retry path in Value open.
                    _value = first;
                    _isRead = true;
                }
            }
            catch (Exception e)
            {
                Log<DeviceInfoCacheDecorator>.Error(e, "Reading {0} failed; it is read again when asked for.", _name);
            }
        }
    }
}
