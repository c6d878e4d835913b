/*
 * Checks the window's view and frame rate calculations by calling GameWindow's static methods
 * directly, with no game process started.
 */
using Game.Meta.Models;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Raylib;

namespace Tumbleberry.EndToEnd.Tests;

public sealed class WindowViewTests
{
    /// <summary>
    /// In 900×900 the height limits: 900 × 540 / 960 is 506, and half the remaining 394 gives x
    /// 197. In 541×961 the mismatch is under a pixel, so no bars appear. An empty window still gets
    /// a 1×1 view.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(541, 961, 0, 0, 541, 961)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(900, 900, 197, 0, 506, 900)]
    [InlineData(400, 900, 0, 94, 400, 711)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void A_window_of_another_shape_shows_the_largest_centred_fit_of_the_opening_shape(int width, int height, int x, int y, int viewWidth, int viewHeight) =>
        Assert.Equal(new GameWindow.View(x, y, viewWidth, viewHeight), GameWindow.Fit(width, height, 540, 960));

    /// <summary>
    /// A null game rate means that no FrameRateService is created.
    /// </summary>
    [Theory]
    [InlineData(null, 60, 60)]
    [InlineData(null, 30, 30)]
    [InlineData(30, 60, 30)]
    [InlineData(144, 60, 144)]
    public void The_window_asks_for_the_frame_rate_the_game_set_and_its_own_until_then(int? gameRate, int windowRate, int asked)
    {
        using var engine = new GameEngine();
        if (gameRate is { } rate)
        {
            // Only the constructor's effect on the engine matters here.
            _ = new FrameRateService(rate, engine);
        }

        Assert.Equal(asked, GameWindow.TargetFps(engine, new WindowOptions { TargetFps = windowRate }));
    }
}
