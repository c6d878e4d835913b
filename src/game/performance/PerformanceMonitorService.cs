using Tarnwell.Framework.Core.Performance;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Services;

/// <summary>The frame rate for analytics payloads, read from a performance reporting service of its own.</summary>
public sealed class PerformanceMonitorService : IInitialize
{
    /// <summary>Seconds the average frame rate covers.</summary>
    public const int AverageWindowSeconds = 20;

    private readonly Func<IPerformanceReportingService> _create;
    private IPerformanceReportingService? _reporting;
    private PerformanceReportingService? _idle;

    [Injected]
    public PerformanceMonitorService(GameEngine engine)
        : this(Starter(engine))
    {
    }

    /// <param name="create">Makes and starts the reporting service when the container starts.</param>
    public PerformanceMonitorService(Func<IPerformanceReportingService> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    public void Initialize() => _reporting ??= _create();

    /// <summary>The current frames per second; before the container started, a reading of no frames.</summary>
    public string GetFramesPerSecond() => Reporting.GetCurrentFPS();

    /// <summary>The per-second frame rates of the last 20 seconds, oldest first.</summary>
    public string GetAverageFramesPerSecond() => Reporting.GetAverageFPS(AverageWindowSeconds);

    // Read before the start, the service answers from empty modules rather than fail an analytics payload.
    private IPerformanceReportingService Reporting => _reporting ?? (_idle ??= new PerformanceReportingService());

    private static Func<IPerformanceReportingService> Starter(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return () =>
        {
            var reporting = new PerformanceReportingService();
            reporting.Start(engine);
            return reporting;
        };
    }
}
