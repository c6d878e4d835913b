/*
 * Drives asynchronous client work to its end on the calling thread, so a test can wait for it
 * without blocking the loop its continuations need.
 */
using System.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.LocalServices.Tests.Client;

/// <summary>Starts work on the engine's loop and steps frames until it completes, as the game's frame loop would.</summary>
internal static class EngineLoop
{
    public static T Run<T>(this GameEngine engine, Func<Task<T>> start, double seconds = 15)
    {
        Task<T> task;
        // Awaits inside start capture the engine's context, so their continuations run during Step
        // below.
        using (engine.EnterContext())
        {
            task = start();
        }

        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The backend work did not complete on the loop.");
            }

            engine.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        // One more frame runs callbacks queued as the task ended. GetResult then rethrows a
        // failure unwrapped, as Assert.Throws needs.
        engine.Step(1 / 60.0);
        return task.GetAwaiter().GetResult();
    }

    public static void Run(this GameEngine engine, Func<Task> start, double seconds = 15) =>
        engine.Run(async () =>
        {
            await start();
            return 0;
        }, seconds);
}
