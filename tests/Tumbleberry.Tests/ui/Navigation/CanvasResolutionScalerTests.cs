/*
 * Checks how MatchFor picks its value against a limit of 0.7 in portrait and 1.5 in landscape: an
 * aspect equal to its limit still gives 0, and 0.71 gives 1.
 */
using Tarnwell.UIService;

namespace Tumbleberry.Tests.Ui.Navigation;

public class CanvasResolutionScalerTests
{
    // Camera aspect, portrait: 1 matches the height, 0 the width.
    [Theory]
    [InlineData(0.7f, true, 0f)]
    [InlineData(0.71f, true, 1f)]
    [InlineData(0.5625f, true, 0f)]
    [InlineData(1.5f, false, 0f)]
    [InlineData(1.78f, false, 1f)]
    [InlineData(1.2f, false, 0f)]
    public void Screens_wider_than_their_orientation_limit_match_the_height(float aspect, bool portrait, float match) =>
        Assert.Equal(match, CanvasResolutionScaler.MatchFor(aspect, portrait, 0.7f, 1.5f));
}
