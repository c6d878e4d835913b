using Tumbleberry.Platform.Device;

namespace Tarnwell.Framework.Core.Infra;

/// <summary>The device: its platform as the services know it, its model and whether it is a tablet.</summary>
public static class DeviceInfo
{
    private const float TabletDiagonalInches = 6.0f;
    private const float FallbackDpi = 96f;

    /// <summary>The build is the Android one; the services key their answers on it.</summary>
    public static Platform Platform => Platform.Android;

    public static Platform PlatformForRestRequests => Platform.Android;

    public static string Model => DeviceFacts.Model;

    public static bool IsPhoneX() => false;

    /// <summary>True when the screen's diagonal is more than 6 inches; an unknown density counts as 96.</summary>
    public static bool IsTablet() => IsTablet(DeviceFacts.Screen);

    internal static bool IsTablet(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        float width = screen.Width;
        float height = screen.Height;
        var dpi = screen.Dpi == 0f ? FallbackDpi : screen.Dpi;
        return MathF.Sqrt((width * width) + (height * height)) / dpi > TabletDiagonalInches;
    }
}
