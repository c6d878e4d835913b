using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Platform;

/// <summary>Finds the platform's device information, falling back to <see cref="DeviceInfoDefault"/>.</summary>
public sealed class DeviceInfoBuilder
{
    public const string PlatformTypeName = "Corvane.Core.Platform.DeviceInfoEngineAndroid";

    private readonly string _platformTypeName;

    public DeviceInfoBuilder()
        : this(PlatformTypeName)
    {
    }

    internal DeviceInfoBuilder(string platformTypeName)
    {
        this._platformTypeName = platformTypeName;
    }

    public DeviceInfoBase Build()
    {
        if (!ReflectionHelper.TryResolve<DeviceInfoBase>(_platformTypeName, out var found) || found is null)
        {
            // The desktop has no platform type of its own: the default is what it always gets, so no warning.
            Log<DeviceInfoBuilder>.Info("Attempt to reflect " + _platformTypeName + " failed.  Returning DeviceInfoDefault.");
            found = new DeviceInfoDefault();
        }

        try
        {
            found.Initialize();
        }
        catch (Exception e)
        {
            Log<DeviceInfoBuilder>.Error(e, "DeviceInfoBuilder.Initialize error");
        }

        return found;
    }

    public DeviceInfoBase BuildCaching(DeviceInfoBase? baseInstance = null) => new DeviceInfoCacheDecorator(baseInstance ?? Build());
}
