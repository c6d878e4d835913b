using System.Runtime.InteropServices;
using Tumbleberry.Platform.Device;

namespace Tarnwell.Analytics;

/// <summary>The device facts an install event carries.</summary>
public interface ISystemInfo
{
    string DeviceModel { get; }

    string OperatingSystem { get; }
}

/// <summary>The engine's device model and the operating system's own description.</summary>
public sealed class EngineSystemInfo : ISystemInfo
{
    public string DeviceModel => DeviceFacts.Model;

    public string OperatingSystem => RuntimeInformation.OSDescription;
}

/// <summary>The provider of device facts in use; the engine's unless replaced.</summary>
public static class AppSystemInfo
{
    private static ISystemInfo _current = new EngineSystemInfo();

    public static ISystemInfo Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
