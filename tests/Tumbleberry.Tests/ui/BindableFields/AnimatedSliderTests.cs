/*
 * Checks that AnimatedSlider moves its Slider towards a target over several frames instead of
 * jumping. The constructor puts both components on one object and runs a frame; each test then
 * sets Value or calls ForceValue and steps the engine, watching IsBusy to see whether a run is
 * under way.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.Ui.BindableFields;

public sealed class AnimatedSliderTests : IDisposable
{
    private const double Frame = 0.01;

    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = Frame });
    private readonly IDisposable _context;
    private readonly AnimatedSlider _animated;
    private readonly Slider _slider;

    public AnimatedSliderTests()
    {
        _context = _engine.EnterContext();
        var root = _engine.CreateObject("bar");
        _slider = root.AddComponent<Slider>();
        _animated = root.AddComponent<AnimatedSlider>();
        _animated.SliderComponent = _slider;
        _engine.RunFrames(1);
    }

    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_value_rises_at_most_by_speed_times_frame_time_and_lands_exactly_on_the_target()
    {
        _animated.Value = 0.5f;
        var readings = new List<float> { _slider.Value };
        // The cap of 100 readings ends the loop if the slider never arrives, so the test fails
        // instead of hanging.
        while (_animated.IsBusy && readings.Count < 100)
        {
            _engine.RunFrames(1);
            readings.Add(_slider.Value);
        }

        // One frame may add at most 10 × 0.01 = 0.1, plus a little for float error, and may never
        // go back. Reaching 0.5 thus takes at least five frames.
        Assert.All(readings.Zip(readings.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, (float)(10 * Frame) + 1e-4f));
        Assert.Equal(0.5f, _slider.Value);
    }

    [Theory]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.8f, 0.1f)]
    [InlineData(0.8f, 0f)]
    public void A_target_set_during_a_run_is_reached_from_either_side(float first, float second)
    {
        _animated.Value = first;
        // After three frames the slider has risen by 0.3 at most, so the run to the first target
        // is still going when the second is set.
        _engine.RunFrames(3);
        Assert.True(_animated.IsBusy);

        _animated.Value = second;
        _engine.RunFrames(60);

        Assert.False(_animated.IsBusy);
        Assert.Equal(second, _slider.Value);
    }

    [Fact]
    public void A_value_within_a_hair_of_the_current_starts_nothing_and_a_forced_value_jumps()
    {
        _animated.Value = 0f;
        Assert.False(_animated.IsBusy);

        // Forcing bypasses the animation: the slider holds the value without a frame being run.
        _animated.ForceValue(0.7f);

        Assert.Equal(0.7f, _slider.Value);
        Assert.False(_animated.IsBusy);
    }
}
