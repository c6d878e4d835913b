using Corvane.Core.CLogger;
using Tumbleberry.Platform.Device;

namespace Corvane.Core.Platform;

/// <summary>Names the log category of <see cref="ScreenInfo"/>.</summary>
public sealed class ScreenInfoLog
{
}

/// <summary>
/// The engine's screen (on the desktop, the game window) in figures that never throw: a failing read is
/// logged and answers 0. Read on the engine's main thread.
/// </summary>
public static class ScreenInfo
{
    private static readonly Func<Tumbleberry.Platform.Device.ScreenInfo> PlatformScreen = static () => DeviceFacts.Screen;

    private static Func<Tumbleberry.Platform.Device.ScreenInfo> _readScreen = PlatformScreen;

    public static int Width => Read(static s => s.Width, "ScreenInfo.Width threw an exception.", 0);

    public static int Height => Read(static s => s.Height, "ScreenInfo.Height threw an exception.", 0);

    public static float Dpi => Read(static s => s.Dpi, "ScreenInfo.Dpi threw an exception.", 0f);

    /// <summary>Replaces where the screen is read, for tests; none restores the platform's screen.</summary>
    internal static void UseScreen(Func<Tumbleberry.Platform.Device.ScreenInfo>? read) => _readScreen = read ?? PlatformScreen;

    private static T Read<T>(Func<Tumbleberry.Platform.Device.ScreenInfo, T> field, string failure, T fallback)
    {
        try
        {
            return field(_readScreen());
        }
        catch (Exception e)
        {
            Log<ScreenInfoLog>.Error(e, failure);
            return fallback;
        }
    }
}
