using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Tumbleberry";

    /// <summary>Portrait, the shape of a phone held upright.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>The frame rate until the game sets one of its own (<see cref="Engine.TargetFrameRate"/>).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Frames to run before closing on its own; null runs until the window is closed or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>A PNG of the last frame is written here when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Run on the window's thread after each opening frame until it returns true: the game's start in steps, so the
    /// window is on screen before the game is composed. The opening frames do not count toward <see cref="FrameLimit"/>.
    /// </summary>
    public Func<bool>? Start { get; init; }

    /// <summary>An engine of its own whose canvases the opening frames draw (a plain dark frame without one).</summary>
    public GameEngine? Opening { get; init; }

    /// <summary>
    /// Asked at each of the game's frames until it returns false: meanwhile the <see cref="Opening"/> is drawn over the
    /// game's sprites and beneath its canvases, for a game whose start goes on in its own frames and may put a dialog
    /// up before its first screen. Null ends the opening when the game's frames begin.
    /// </summary>
    public Func<bool>? OpeningShown { get; init; }

    /// <summary>
    /// The sprite atlas: asked for after each step of <see cref="Start"/> until it is there (a start that reads it behind
    /// the opening screen), and when the game's frames begin. Null, or none by then, reads the content's own.
    /// </summary>
    public Func<SpriteAtlas?>? Atlas { get; init; }

    /// <summary>Each frame's times, kept as the window runs and written when it closes; none are kept without it.</summary>
    public FrameTimes? FrameTimes { get; init; }

    /// <summary>Rewritten with the number of frames presented after each one, for a script that drives the window; none without it.</summary>
    public FrameCount? FrameCount { get; init; }
}
