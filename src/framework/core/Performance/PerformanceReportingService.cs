using System.Globalization;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Performance;

/// <summary>Frame rates and memory figures as text, for analytics payloads.</summary>
public interface IPerformanceReportingService
{
    /// <summary>The mean rate of the last half second, "f6".</summary>
    string GetCurrentFPS();

    /// <summary>The last <paramref name="secondsDuration"/> per-second rates, oldest first, comma-separated.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 … 3600.</exception>
    string GetAverageFPS(int secondsDuration);

    IDictionary<string, string> GetMemoryStats();
}

/// <summary>
/// Measures the frame rate from a persistent engine object's per-frame update and reads the memory figures on
/// request. Created and started directly by the game's performance monitor.
/// </summary>
public class PerformanceReportingService : AbstractService, IPerformanceReportingService, IService
{
    public const string UpdaterObjectName = "_tarn_performance_service_updater";

    private readonly List<APerformanceReportingModule> _updatableModules = [];
    private PerformanceReportingUpdater? _updater;
    private InstantFPSPerformanceReportingModule? _instant;
    private PeriodicFPSPerformanceReportingModule? _periodic;
    private MemoryPerformanceReportingModule? _memory;

    public virtual string GetCurrentFPS() => _instant?.GetValue() ?? new InstantFPSPerformanceReportingModule().GetValue();

    public virtual string GetAverageFPS(int secondsDuration) =>
        (_periodic ?? new PeriodicFPSPerformanceReportingModule()).GetValue(secondsDuration);

    public virtual IDictionary<string, string> GetMemoryStats() => (_memory ?? new MemoryPerformanceReportingModule()).GetValue();

    public virtual void Awake()
    {
    }

    public virtual void Start() => Start(FrameworkEngine.Current);

    /// <summary>Starts measuring on <paramref name="engine"/>: a game that composes its own engine need not hand it to the framework first.</summary>
    public virtual void Start(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var host = engine.CreateObject(UpdaterObjectName);
        host.DontDestroyOnLoad();
        _updater = host.AddComponent<PerformanceReportingUpdater>();
        _updater.UpdateEvent = UpdateModules;
        _instant = new InstantFPSPerformanceReportingModule();
        _periodic = new PeriodicFPSPerformanceReportingModule();
        _memory = new MemoryPerformanceReportingModule();
        _updatableModules.Add(_instant);
        _updatableModules.Add(_periodic);
    }

    public virtual void Destroy()
    {
        if (_updater is { IsAlive: true })
        {
            SceneObject.Destroy(_updater.SceneObject);
        }

        foreach (var module in _updatableModules)
        {
            module.Destroy();
        }
    }

    /// <summary>One frame of <paramref name="timeDelta"/> scaled seconds at the engine's time scale.</summary>
    internal void UpdateModules(float timeDelta)
    {
        foreach (var module in _updatableModules)
        {
            module.UpdateModule(timeDelta);
        }
    }
}

/// <summary>Calls <see cref="UpdateEvent"/> each frame with the frame's scaled delta.</summary>
public sealed class PerformanceReportingUpdater : Behaviour
{
    public Action<float>? UpdateEvent { get; set; }

    protected override void Update() => UpdateEvent?.Invoke(Engine.Time.DeltaTime);
}

public abstract class APerformanceReportingModule
{
    public virtual void UpdateModule(float timeDelta)
    {
    }

    public abstract void Destroy();

    // Each frame counts at its unscaled rate (time scale over the scaled delta). A frame that did not advance the
    // clock (a time scale of 0) has no rate and is left out rather than counted as infinite.
    internal static bool TryFrameRate(float timeDelta, out float rate)
    {
        rate = 0;
        if (!(timeDelta > 0) || !float.IsFinite(timeDelta))
        {
            return false;
        }

        rate = FrameworkEngine.IsSet ? FrameworkEngine.Current.Time.TimeScale / timeDelta : 1 / timeDelta;
        return float.IsFinite(rate);
    }
}

/// <summary>The mean rate over the last half second.</summary>
public sealed class InstantFPSPerformanceReportingModule : APerformanceReportingModule
{
    private const float Frequency = 0.5f;
    private readonly int _decimals = 6;
    private FrameRateCounter _counter;
    private float _currentValue;

    public override void UpdateModule(float timeDelta)
    {
        if (_counter.Count(timeDelta, Frequency) is { } mean)
        {
            _currentValue = mean;

            // The overshoot is dropped: the value covers the last half second or a little more.
            _counter.Interval = 0;
        }
    }

    public string GetValue() =>
        _currentValue.ToString("f" + Math.Clamp(_decimals, 0, 10).ToString(CultureInfo.InvariantCulture), CultureInfo.CurrentCulture);

    public override void Destroy()
    {
    }
}

/// <summary>One mean rate per second, kept for the last hour.</summary>
public sealed class PeriodicFPSPerformanceReportingModule : APerformanceReportingModule
{
    public const int Capacity = 3600;

    private readonly RingBuffer<float> _ring = new(Capacity);
    private FrameRateCounter _counter;

    public override void UpdateModule(float timeDelta)
    {
        if (_counter.Count(timeDelta, 1.0f) is { } mean)
        {
            _ring.Add(mean);

            // The overshoot is carried, so the samples stay one second of scaled time apart on average.
            _counter.Interval -= 1.0f;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">Outside 0 … 3600.</exception>
    public string GetValue(int secondsDuration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(secondsDuration);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(secondsDuration, Capacity);
        return string.Join(",", _ring.ReadBackFromIndex(secondsDuration).Select(v => string.Format(CultureInfo.CurrentCulture, "{0:#.00}", v)));
    }

    internal void Add(float value) => _ring.Add(value);

    public override void Destroy()
    {
    }
}

/// <summary>Frames and their rates summed over an interval of scaled time.</summary>
internal struct FrameRateCounter
{
    private int _frames;
    private float _sum;

    public float Interval { get; set; }

    /// <summary>Counts one frame; the mean rate, with frames and sum cleared, once the interval reaches <paramref name="period"/>.</summary>
    public float? Count(float timeDelta, float period)
    {
        if (!APerformanceReportingModule.TryFrameRate(timeDelta, out var rate))
        {
            return null;
        }

        _frames++;
        _sum += rate;
        Interval += timeDelta;
        if (Interval < period)
        {
            return null;
        }

        var mean = _sum / _frames;
        _frames = 0;
        _sum = 0;
        return mean;
    }
}

/// <summary>Fixed-capacity ring: the head is the slot the next value goes to.</summary>
public sealed class RingBuffer<T>
{
    private readonly T[] _ring;
    private int _head;

    public RingBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        _ring = new T[size];
    }

    public int TotalReadings { get; private set; }

    public static int Loop(int number, int delta, int max) => ((number + delta) % max + max) % max;

    public void Add(T value)
    {
        _ring[_head] = value;
        _head = Loop(_head, 1, _ring.Length);
        TotalReadings++;
    }

    public void SetHead(int newHead) => _head = Loop(newHead, 0, _ring.Length);

    /// <summary>The last <paramref name="countBack"/> values, oldest first; zero values where fewer were added.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 … capacity.</exception>
    public T[] ReadBackFromIndex(int countBack)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(countBack);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(countBack, _ring.Length);
        var result = new T[countBack];
        var start = Loop(_head, -countBack, _ring.Length);
        if (_head >= countBack)
        {
            Array.Copy(_ring, start, result, 0, countBack);
        }
        else
        {
            var tail = _ring.Length - start;
            Array.Copy(_ring, start, result, 0, tail);
            Array.Copy(_ring, 0, result, tail, _head);
        }

        return result;
    }
}
