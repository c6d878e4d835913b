using System.Diagnostics;
using Game.Installers;

namespace Tumbleberry.Testing;

/// <summary>
/// Scripted input and stepping for a game the driver plays: tests, benchmarks and the level bot play through these, on
/// fixed frames of game time, so a run is decided by its seed alone.
/// </summary>
public static class ScriptedPlay
{
    /// <summary>Holds the pointer down over board point x for the next frame: the held object follows it.</summary>
    public static void AimAt(this GameDriver game, float x)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Engine.Pointer.Feed(game.ScreenPoint(x), isDown: true);
    }

    /// <summary>Aims at x for a few frames and lets go: one drop, if the board takes input now.</summary>
    public static void DropAt(this GameDriver game, float x, int aimFrames = 3)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.AimAt(x);
        game.Step(aimFrames);
        game.Engine.Pointer.Feed(game.ScreenPoint(x), isDown: false);
        game.Step();
    }

    public static void Step(this GameDriver game, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(game);
        for (var i = 0; i < frames; i++)
        {
            game.Engine.Step(GameplaySceneStarter.FrameSeconds);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; false when it did not within <paramref name="gameSeconds"/>
    /// of unscaled game time or a minute of real time. Each frame leaves the backend's threads a moment, since the
    /// backend answers in real time.
    /// </summary>
    public static bool StepUntil(this GameDriver game, Func<bool> done, double gameSeconds = 60)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(done);
        var engine = game.Engine;
        var end = engine.Time.UnscaledTime + gameSeconds;
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (engine.Time.UnscaledTime > end || watch.Elapsed.TotalMinutes > 1)
            {
                return false;
            }

            engine.Step(GameplaySceneStarter.FrameSeconds);
            Thread.Sleep(1);
        }

        return true;
    }
}
