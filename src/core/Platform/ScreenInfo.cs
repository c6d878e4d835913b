using Corvane.Core.CLogger;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Platform;

/// <summary>Names the log category of <see cref="ScreenInfo"/>.</summary>
public sealed class ScreenInfoLog
{
}

/// <summary>Where the screen's size and density are read.</summary>
public interface IScreenSource
{
    int Width { get; }

    int Height { get; }

    float Dpi { get; }
}

/// <summary>
/// The screen as the engine draws it: the main camera's viewport in pixels. The desktop reports no
/// density of its own, so the nominal desktop density is given.
/// </summary>
public sealed class EngineScreenSource(GameEngine engine) : IScreenSource
{
    public const float DesktopDpi = 96f;

    private readonly GameEngine engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public int Width => MainCamera().PixelWidth;

    public int Height => MainCamera().PixelHeight;

    public float Dpi
    {
        get
        {
            MainCamera();
            return DesktopDpi;
        }
    }

    private Tumbleberry.Platform.Rendering.Camera MainCamera() =>
        engine.Renderers.MainCamera ?? throw new InvalidOperationException("The engine has no camera to draw the screen.");
}

/// <summary>
/// Screen metrics that never throw: a failing read is logged and answers 0. Read on the engine's main
/// thread; the host sets <see cref="Source"/> once the engine exists.
/// </summary>
public static class ScreenInfo
{
    private static volatile IScreenSource? source;

    public static IScreenSource? Source
    {
        get => source;
        set => source = value;
    }

    public static int Width => Read(static s => s.Width, "ScreenInfo.Width threw an exception.", 0);

    public static int Height => Read(static s => s.Height, "ScreenInfo.Height threw an exception.", 0);

    public static float Dpi => Read(static s => s.Dpi, "ScreenInfo.Dpi threw an exception.", 0f);

    private static T Read<T>(Func<IScreenSource, T> read, string failure, T fallback)
    {
        try
        {
            var current = source ?? throw new InvalidOperationException("No screen source is set.");
            return read(current);
        }
        catch (Exception e)
        {
            Log<ScreenInfoLog>.Error(e, failure);
            return fallback;
        }
    }
}
