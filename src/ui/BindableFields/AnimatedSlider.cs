using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>
/// Moves a 0..1 slider towards its target at a fixed speed, one step per frame. A new target during a run
/// redirects the same run, whichever side of the current value it lies on.
/// </summary>
public sealed class AnimatedSlider : Behaviour
{
    public const float DefaultSpeed = 10f;

    private const float Epsilon = float.Epsilon;

    private float _targetValue;
    private bool _isBusy;

    public Slider? SliderComponent { get; set; }

    /// <summary>Slider units per second.</summary>
    public float SliderSpeed { get; set; } = DefaultSpeed;

    public bool IsBusy => _isBusy;

    public float Value
    {
        get => Slider.Value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (Math.Abs(Slider.Value - v) < Epsilon)
            {
                return;
            }

            if (_isBusy)
            {
                _targetValue = v;
                return;
            }

            TaskMoveTowardsTargetValue(v).Forget(nameof(AnimatedSlider));
        }
    }

    private Slider Slider => SliderComponent ?? throw new InvalidOperationException("The animated slider has no slider.");

    /// <summary>Sets the value at once; a running animation goes on towards its own target.</summary>
    public void ForceValue(float value) => Slider.Value = value;

    public async Task TaskMoveTowardsTargetValue(float target)
    {
        var slider = Slider;
        _isBusy = true;
        _targetValue = target;
        try
        {
            // The direction is taken afresh each step: a target set behind the slider mid-run is reached, not overshot for ever.
            var d = Math.Abs(slider.Value - _targetValue);
            while (d > Epsilon)
            {
                var step = Math.Min(d, SliderSpeed * Engine.Time.DeltaTime);
                if (Math.Abs(step - d) < Epsilon)
                {
                    break;
                }

                slider.Value += _targetValue > slider.Value ? step : -step;
                await Engine.Async.NextFrame();
                if (!IsAlive)
                {
                    return;
                }

                d = Math.Abs(slider.Value - _targetValue);
            }

            slider.Value = _targetValue;
        }
        finally
        {
            _isBusy = false;
        }
    }
}
