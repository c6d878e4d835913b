using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.Ui.BindableFields;

public sealed class AnimatedSliderTests : IDisposable
{
    private const double Frame = 0.01;

    private readonly GameEngine engine = new(new EngineOptions { ManualFrameSeconds = Frame });
    private readonly IDisposable context;
    private readonly AnimatedSlider animated;
    private readonly Slider slider;

    public AnimatedSliderTests()
    {
        context = engine.EnterContext();
        var root = engine.CreateObject("bar");
        slider = root.AddComponent<Slider>();
        animated = root.AddComponent<AnimatedSlider>();
        animated.SliderComponent = slider;
        engine.RunFrames(1);
    }

    public void Dispose()
    {
        context.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void The_value_rises_at_most_by_speed_times_frame_time_and_lands_exactly_on_the_target()
    {
        animated.Value = 0.5f;
        var readings = new List<float> { slider.Value };
        while (animated.IsBusy && readings.Count < 100)
        {
            engine.RunFrames(1);
            readings.Add(slider.Value);
        }

        Assert.All(readings.Zip(readings.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, (float)(10 * Frame) + 1e-4f));
        Assert.Equal(0.5f, slider.Value);
    }

    [Theory]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.8f, 0.1f)]
    [InlineData(0.8f, 0f)]
    public void A_target_set_during_a_run_is_reached_from_either_side(float first, float second)
    {
        animated.Value = first;
        engine.RunFrames(3);
        Assert.True(animated.IsBusy);

        animated.Value = second;
        engine.RunFrames(60);

        Assert.False(animated.IsBusy);
        Assert.Equal(second, slider.Value);
    }

    [Fact]
    public void A_value_within_a_hair_of_the_current_starts_nothing_and_a_forced_value_jumps()
    {
        animated.Value = 0f;
        Assert.False(animated.IsBusy);

        animated.ForceValue(0.7f);

        Assert.Equal(0.7f, slider.Value);
        Assert.False(animated.IsBusy);
    }
}
