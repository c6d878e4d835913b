using System.Diagnostics;

namespace Tumbleberry.Platform.Engine;

/// <summary>Source of real elapsed seconds for the frame loop.</summary>
public interface IFrameClock
{
    double Now { get; }
}

// The engine's own clock: the one place the frame loop reads the process's real time, which the window driver feeds.
#pragma warning disable RS0030
public sealed class StopwatchClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
#pragma warning restore RS0030

/// <summary>A clock that only moves when told to: tests and benchmarks step it frame by frame.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
