namespace Tumbleberry.Platform.Engine;

/// <summary>The frame rate the game asks its window driver for; kept on the engine, so every driver finds it.</summary>
public sealed class TargetFrameRate
{
    /// <summary>Frames per second; 0 leaves the driver's own choice.</summary>
    public int FramesPerSecond { get; set; }

    public static TargetFrameRate Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static _ => new TargetFrameRate());
    }
}
