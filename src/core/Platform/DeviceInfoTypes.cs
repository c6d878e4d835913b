namespace Corvane.Core.Platform;

/// <summary>An answer the device may not know.</summary>
public enum TriState
{
    Unknown = -1,
    False = 0,
    True = 1,
}

public enum FormFactor
{
    Unknown,
    Phone,
    Tablet,
    Desktop,
}

public enum DevicePowerMode
{
    Unknown,
    Normal,
    PowerSaving,
}

public enum DeviceBatteryChargingStatus
{
    Unknown,
    NoBattery,
    Discharging,
    NotCharging,
    Charging,
    Full,
}

public enum ThermalState
{
    Unknown,
    Nominal,
    Fair,
    Serious,
    Critical,
}

/// <summary>Which memory figures to read.</summary>
[Flags]
public enum MemoryCounters
{
    None = 0,
    DeviceTotal = 1,
    DeviceAvailable = 2,
    ProcessWorkingSet = 4,
    ManagedHeap = 8,
    All = DeviceTotal | DeviceAvailable | ProcessWorkingSet | ManagedHeap,
}

/// <summary>Memory figures in megabytes; a figure not asked for, or not known, is -1.</summary>
public readonly record struct MemoryUtilizationInfo(
    double DeviceTotalMB, double DeviceAvailableMB, double ProcessWorkingSetMB, double ManagedHeapMB);

/// <summary>One bank of physical memory.</summary>
public readonly record struct PhysicalMemoryInfo(string Name, double CapacityMB);

/// <summary>One storage volume; sizes in megabytes.</summary>
public readonly record struct DeviceStorageInfo(string Name, string Format, double TotalMB, double FreeMB);

/// <summary>One attached game controller.</summary>
public readonly record struct DeviceControllerInfo(string Name);

public readonly record struct Size(float Width, float Height);

public readonly record struct Rect(float X, float Y, float Width, float Height);
