using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// Sets the target frame rate once (the window driver reads it from the engine), and keeps the fixed physics step no longer than one frame at that rate
/// (capped at 60 frames per second), so physics never steps less often than frames are drawn.
/// </summary>
public sealed class FrameRateService
{
    public const int MAX_PHYSICS_RATE = 60;

    /// <exception cref="ArgumentOutOfRangeException">The rate is not positive; no step length follows from it.</exception>
    public FrameRateService(int targetFrameRate, GameEngine engine)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetFrameRate);
        ArgumentNullException.ThrowIfNull(engine);
        TargetFrameRate.Of(engine).FramesPerSecond = targetFrameRate;
        var step = 1f / Math.Min(targetFrameRate, MAX_PHYSICS_RATE);
        if (engine.Time.FixedDeltaTime > step)
        {
            engine.Time.FixedDeltaTime = step;
        }
    }
}
