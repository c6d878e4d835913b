using CommandSystem.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace CommandSystem;

/// <summary>
/// Moves the game's time scale to what a <see cref="SetTimeScaleSignal"/> asks, linearly over its lerp time in
/// unscaled seconds (so a scale of 0 does not freeze its own way back).
/// </summary>
public sealed class TimeScaleService : IInitialize, ITick, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private float _from;
    private float _to;
    private double _start;
    private double _duration;
    private bool _moving;
    private bool _subscribed;

    public TimeScaleService(SignalBus signalBus, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _engine = engine;
    }

    public void Initialize()
    {
        _signalBus.Subscribe<SetTimeScaleSignal>(OnSetTimeScale);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<SetTimeScaleSignal>(OnSetTimeScale);
            _subscribed = false;
        }
    }

    public void Tick()
    {
        if (!_moving)
        {
            return;
        }

        var t = Math.Clamp((_engine.Time.UnscaledTime - _start) / _duration, 0, 1);
        _engine.Time.TimeScale = _from + ((_to - _from) * (float)t);
        _moving = t < 1;
    }

    private void OnSetTimeScale(SetTimeScaleSignal signal)
    {
        // A negative or non-finite scale would run the game backwards or stop its clock for good.
        var target = float.IsFinite(signal.TimeScaleEndValue) ? Math.Max(0f, signal.TimeScaleEndValue) : 1f;
        if (!(signal.LerpTimeDuration > 0f))
        {
            _moving = false;
            _engine.Time.TimeScale = target;
            return;
        }

        _from = _engine.Time.TimeScale;
        _to = target;
        _start = _engine.Time.UnscaledTime;
        _duration = signal.LerpTimeDuration;
        _moving = true;
    }
}
