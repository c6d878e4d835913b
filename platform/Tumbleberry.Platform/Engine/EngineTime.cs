namespace Tumbleberry.Platform.Engine;

/// <summary>Frame timing. Inside a fixed step <see cref="DeltaTime"/> reads the fixed step, as physics code expects.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    internal EngineTime(double fixedDeltaTime) => FixedDeltaTime = (float)fixedDeltaTime;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)ScaledFrameDelta;

    public float UnscaledDeltaTime => (float)UnscaledFrameDelta;

    public float FixedDeltaTime { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start (the fixed-step time inside a fixed step).</summary>
    public double Time => InFixedStep ? FixedTime : ScaledTime;

    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started, advanced by each frame's real duration.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    public double TimeSinceLevelLoad => ScaledTime - LevelLoadTime;

    public double FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double ScaledTime { get; private set; }

    internal double ScaledFrameDelta { get; private set; }

    internal double UnscaledFrameDelta { get; private set; }

    internal double LevelLoadTime { get; set; }

    internal void BeginFrame(double realSeconds)
    {
        FrameCount++;
        UnscaledFrameDelta = realSeconds;
        ScaledFrameDelta = realSeconds * _timeScale;
        UnscaledTime += realSeconds;
        ScaledTime += ScaledFrameDelta;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void MarkLevelLoaded() => LevelLoadTime = ScaledTime;
}
