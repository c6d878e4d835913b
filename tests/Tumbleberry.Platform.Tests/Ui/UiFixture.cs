/*
 * Gives the UI tests a predictable text measurer and a running engine with one canvas. The fixture
 * sets the screen size and measurer before it creates the canvas and runs the first frame, so
 * layout uses the grid widths from the start. Its pointer helpers feed a state and then run a
 * frame, and disposing the fixture disposes the engine.
 */
using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

/// <summary>Glyphs of fixed widths so wrap points can be worked out by hand: letters one size wide, blanks half, East Asian two.</summary>
internal sealed class GridMeasurer : ITextMeasurer
{
    public int Version { get; set; }

    public LineMetrics GetLineMetrics(UiFont? font, float size) => new(size * 1.2f, size);

    public GlyphMetrics GetGlyph(UiFont? font, int codepoint, bool bold, float size)
    {
        // At size 10 a blank is 5, a wide character 20 and the rest 10. Font and weight are
        // ignored, so bold text is as wide as regular.
        var w = codepoint == ' ' ? size / 2 : TextBreaking.IsWide(codepoint) ? size * 2 : size;
        return new GlyphMetrics(w, 0, 0, w, size);
    }
}

/// <summary>An engine with one portrait canvas on a 1080×1920 screen, and a pointer to drive it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Vector2? screen = null)
    {
        EngineConsole.StandardStreamsEnabled = false;
        // Both times are equal, so a frame advances the clock by one fixed step.
        Engine = new GameEngine(new EngineOptions { FixedDeltaTime = 0.02, ManualFrameSeconds = 0.02 });
        System = CanvasSystem.Of(Engine);
        System.ScreenSize = screen ?? new Vector2(1080, 1920);
        System.TextMeasurer = new GridMeasurer();
        Canvas = UiBuilder.Canvas(Engine, "Canvas");
        Engine.RunFrames(1);
    }

    public GameEngine Engine { get; }

    public CanvasSystem System { get; }

    public Canvas Canvas { get; }

    /// <summary>Screen pixels (top-left origin) of a canvas point.</summary>
    public Vector2 ScreenOf(LayoutRect r)
    {
        // Brings the rectangle up to date with changes made since the last frame before its centre
        // is read.
        System.UpdateLayout();
        return System.LocalToScreen(r, r.Rect.Center);
    }

    public void Frame(int count = 1) => Engine.RunFrames(count);

    /// <summary>
    /// Each pointer state gets its own frame, so the press and the release both show up as changes.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Engine.Pointer.Feed(screen, isDown: false);
        Frame();
        Engine.Pointer.Feed(screen, isDown: true);
        Frame();
        Engine.Pointer.Feed(screen, isDown: false);
        Frame();
    }

    public void Click(LayoutRect r) => Click(ScreenOf(r));

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Engine.Pointer.Feed(from, isDown: false);
        Frame();
        Engine.Pointer.Feed(from, isDown: true);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            // With five steps the pointer moves at 0.2, 0.4 and so on to 1, reaching the end
            // before the release. The cast prevents integer division, which would give 0 until the
            // last step.
            Engine.Pointer.Feed(Vector2.Lerp(from, to, i / (float)steps), isDown: true);
            Frame();
        }

        Engine.Pointer.Feed(to, isDown: false);
        Frame();
    }

    public void Dispose() => Engine.Dispose();
}
