using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Compliance;

/// <summary>
/// Stand-in for the engine's built-in analytics and performance reporting: nothing is collected or sent, the
/// switches are only kept, with every change in the order it was made, for whoever wants to look. One per engine.
/// </summary>
public sealed class EngineAnalytics
{
    private readonly List<string> _changes = [];
    private readonly Lock _gate = new();

    /// <summary>Whether the module starts by itself when the app starts.</summary>
    public bool InitializeOnStartup { get; private set; } = true;

    /// <summary>How many times a held-back start was let go.</summary>
    public int InitializationResumed { get; private set; }

    public bool Enabled { get; private set; } = true;

    public bool DeviceStatsEnabled { get; private set; } = true;

    public bool LimitUserTracking { get; private set; }

    public bool PerformanceReportingEnabled { get; private set; } = true;

    /// <summary>Every change, as "Switch=Value" or "ResumeInitialization".</summary>
    public IReadOnlyList<string> Changes
    {
        get
        {
            lock (_gate)
            {
                return [.. _changes];
            }
        }
    }

    public static EngineAnalytics Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static _ => new EngineAnalytics());
    }

    public void SetInitializeOnStartup(bool value) => Record(nameof(InitializeOnStartup), InitializeOnStartup = value);

    public void ResumeInitialization()
    {
        InitializationResumed++;
        Record(nameof(ResumeInitialization));
    }

    public void SetEnabled(bool value) => Record(nameof(Enabled), Enabled = value);

    public void SetDeviceStatsEnabled(bool value) => Record(nameof(DeviceStatsEnabled), DeviceStatsEnabled = value);

    public void SetLimitUserTracking(bool value) => Record(nameof(LimitUserTracking), LimitUserTracking = value);

    public void SetPerformanceReportingEnabled(bool value) =>
        Record(nameof(PerformanceReportingEnabled), PerformanceReportingEnabled = value);

    private void Record(string change, bool value) => Record(change + "=" + (value ? "True" : "False"));

    private void Record(string change)
    {
        lock (_gate)
        {
            _changes.Add(change);
        }
    }
}
