namespace Tumbleberry.Platform.Engine;

/// <summary>Source of real elapsed seconds for the frame loop.</summary>
public interface IFrameClock
{
    double Now { get; }
}

/// <summary>The process's real time since the clock was made: what the window driver feeds the frame loop.</summary>
public sealed class RealTimeClock : IFrameClock
{
    private readonly long _start = ProcessClock.Current.GetTimestamp();

    public double Now => ProcessClock.Current.GetElapsedTime(_start).TotalSeconds;
}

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
