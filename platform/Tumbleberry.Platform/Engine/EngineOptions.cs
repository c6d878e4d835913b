namespace Tumbleberry.Platform.Engine;

public sealed class EngineOptions
{
    /// <summary>Seconds of scaled time per fixed step.</summary>
    public double FixedDeltaTime { get; init; } = 0.02;

    /// <summary>Caps the catch-up after a long frame so a stall cannot snowball into more stalls.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>A frame longer than this (a debugger pause, a window drag) counts as this long.</summary>
    public double MaximumDeltaTime { get; init; } = 1.0 / 3.0;

    public int Seed { get; init; } = 12345;

    /// <summary>The clock <see cref="GameEngine.RunFrame"/> reads; a real clock unless a test gives a manual one.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Frame length used by <see cref="GameEngine.RunFrames"/>.</summary>
    public double ManualFrameSeconds { get; init; } = 1.0 / 60.0;
}
