/*
 * Checks how a gradient turns a time into a colour and how a colour turns into bytes. Three tests
 * evaluate gradients: a two-key one in both modes, one whose keys arrive unsorted, and one built
 * without arguments. The last test converts channel values to bytes and back. The tests share only
 * constants, so their order does not matter.
 */
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tests.Animation;

public sealed class GradientTests
{
    private const float Tolerance = 1e-5f;
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// Grey rises from 0 to 1 while alpha falls from 1 to 0, so a value read from the wrong key
    /// list gives a visibly different result.
    /// </summary>
    private static Gradient BlackToWhiteFading(GradientMode mode) => new(
        [new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)],
        mode);

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.25f, 0.75f)]
    [InlineData(GradientMode.Blend, -3f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 7f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.25f, 1f, 0f)]
    public void Colour_and_alpha_come_from_their_own_keys(GradientMode mode, float time, float grey, float alpha)
    {
        // Fixed mode does not mix: at 0.25 it already gives the key at 1, and at 0 the key that
        // sits there.
        var c = BlackToWhiteFading(mode).Evaluate(time);

        Assert.Equal(grey, c.R, Tolerance);
        Assert.Equal(grey, c.G, Tolerance);
        Assert.Equal(grey, c.B, Tolerance);
        Assert.Equal(alpha, c.A, Tolerance);
    }

    [Fact]
    public void Keys_given_out_of_order_blend_between_neighbours_and_hold_beyond_the_ends()
    {
        var gradient = new Gradient(
            [new GradientColorKey(Blue, 0.8f), new GradientColorKey(Red, 0.2f), new GradientColorKey(Green, 0.5f)],
            [new GradientAlphaKey(0.5f, 0.5f)]);

        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), gradient.Evaluate(0.1f));
        // (0.65 − 0.5) / (0.8 − 0.5) = 0.5, halfway from green to blue.
        var between = gradient.Evaluate(0.65f);
        Assert.Equal(0f, between.R, Tolerance);
        Assert.Equal(0.5f, between.G, Tolerance);
        Assert.Equal(0.5f, between.B, Tolerance);
        Assert.Equal(Blue with { A = 0.5f }, gradient.Evaluate(0.95f));
    }

    [Fact]
    public void A_new_gradient_is_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-2f, 0)]
    [InlineData(3f, 255)]
    public void Colour_channels_convert_to_bytes_clamped_and_rounded(float channel, byte expected)
    {
        // 0.5 × 255 = 127.5 must round to 128; truncating would give 127.
        Assert.Equal(expected, new Color(channel, channel, channel, channel).ToBytes().R);
        Assert.Equal(Color.FromBytes(expected, expected, expected, expected).ToBytes(), (expected, expected, expected, expected));
    }
}
