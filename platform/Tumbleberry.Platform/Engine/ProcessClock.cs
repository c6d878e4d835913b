namespace Tumbleberry.Platform.Engine;

/// <summary>
/// The process's clock: wall time and real elapsed time. The installers bind it as the project's clock, which every
/// composed service takes; what nobody composes (the framework's and the kit's clocks, log and report stamps, the kit's
/// pool timers and network time-outs, the frame loop's real time) reads it here. It is fixed for the process: a test
/// that moved it would move every other test's timers, so tests hand their own clock to what they compose.
/// </summary>
public static class ProcessClock
{
    // The one place the game's side reads the system clock; everything else reads it through this.
#pragma warning disable RS0030
    public static TimeProvider Current { get; } = TimeProvider.System;
#pragma warning restore RS0030
}
