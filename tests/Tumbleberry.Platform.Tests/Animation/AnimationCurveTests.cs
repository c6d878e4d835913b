using Tumbleberry.Platform.Animation;

namespace Tumbleberry.Platform.Tests.Animation;

public sealed class AnimationCurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    // Flat tangents: the smoothstep 3s^2 - 2s^3.
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    // Leaving the first key at slope 2 pulls the middle up: 0.125 * 2 + 0.5.
    [InlineData(2f, 0f, 0.5f, 0.75f)]
    // Arriving at slope 1 from slope 1: the straight line.
    [InlineData(1f, 1f, 0.3f, 0.3f)]
    public void Hermite_segments_follow_the_tangents(float outTangent, float inTangent, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, outTangent), new Keyframe(1f, 1f, inTangent, 0f));

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void Tangents_scale_with_the_segment_length()
    {
        // Slope 1 over a segment two long reaching 2: still the straight line.
        var curve = new AnimationCurve(new Keyframe(1f, 0f, 0f, 1f), new Keyframe(3f, 2f, 1f, 0f));

        Assert.Equal(0.5f, curve.Evaluate(1.5f), Tolerance);
        Assert.Equal(1.5f, curve.Evaluate(2.5f), Tolerance);
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, -1f, 0f)]
    [InlineData(CurveWrapMode.Clamp, 3f, 1f)]
    [InlineData(CurveWrapMode.Loop, 2.5f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, 5f, 0.5f)]
    [InlineData(CurveWrapMode.Loop, -0.5f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.5f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 4.5f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 6f, 1f)]
    [InlineData(CurveWrapMode.PingPong, -0.5f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -2.5f, 0.75f)]
    public void Wrap_modes_answer_outside_the_keyed_range(CurveWrapMode mode, float time, float expected)
    {
        // value = time / 2 on [0, 2]
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, 0f, 0f));

        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_one_time_holds_one_key()
    {
        var curve = new AnimationCurve();
        curve.AddKey(1f, 10f);
        curve.AddKey(0f, 0f);
        Assert.Equal(1, curve.AddKey(0.5f, 2f));
        Assert.Equal(-1, curve.AddKey(0.5f, 99f));

        Assert.Equal([0f, 0.5f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, curve.Evaluate(0.5f));

        Assert.Equal(2, curve.MoveKey(0, new Keyframe(2f, 3f)));
        Assert.Equal([0.5f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(1f, 0f)));
        Assert.Equal(2f, curve[0].Value);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0.3f)]
    [InlineData(9f)]
    public void Constant_curves_and_single_keys_give_one_value_everywhere(float time)
    {
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(time));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(0.5f, 4f, 3f, 3f)).Evaluate(time));
        Assert.Equal(0f, new AnimationCurve().Evaluate(time));
    }

    [Fact]
    public void Ease_in_out_is_flat_at_both_ends_and_symmetric()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        Assert.Equal(0.5f, curve.Evaluate(0.5f), Tolerance);
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), Tolerance);
        Assert.True(curve.Evaluate(0.05f) < 0.05f);
    }
}
