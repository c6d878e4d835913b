using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Framework.Core;

/// <summary>
/// A headless engine handed to the framework, stepped by hand. Frames last a quarter second so that
/// thresholds in seconds fall on exact frames. What a test subscribes through <see cref="Undo"/> is
/// taken back at the end: the life-cycle hub is process-wide.
/// </summary>
internal sealed class FrameworkWorld : IDisposable
{
    public const double FrameSeconds = 0.25;

    private readonly List<Action> _undo = [];

    public FrameworkWorld()
    {
        Engine = new GameEngine(new EngineOptions { Clock = new ManualClock(), ManualFrameSeconds = FrameSeconds });
        FrameworkEngine.Use(Engine, () => Online);
    }

    public GameEngine Engine { get; }

    public bool Online { get; set; } = true;

    public void Frames(int count) => Engine.RunFrames(count);

    public void Undo(Action action) => _undo.Add(action);

    public void Subscribe(SortedEventSubscriber subscriber)
    {
        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        _undo.Add(() => AppLifeCycleManager.UnregisterSortedEventSubscriber(subscriber));
    }

    public void Dispose()
    {
        for (var i = _undo.Count - 1; i >= 0; i--)
        {
            _undo[i]();
        }

        Engine.Dispose();
    }
}

/// <summary>Everything some framework classes log, at every level, while it lives.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly List<(Logger Logger, LogLevel Level)> _watched = [];
    private readonly RecordingAppender _sink = new();

    public LogWatch(params Type[] types)
    {
        foreach (var type in types)
        {
            var logger = Logger.Factory.Create(type);
            _watched.Add((logger, logger.Level));
            logger.Appender = _sink;
            logger.Level = LogLevel.All;
        }
    }

    public IReadOnlyList<LogData> Records => _sink.Records;

    public List<string> Texts => [.. _sink.Records.Select(DefaultFormatter.MessageText)];

    public List<string> At(LogLevel level) => [.. _sink.Records.Where(r => r.LogLevel == level).Select(DefaultFormatter.MessageText)];

    public void Dispose()
    {
        foreach (var (logger, level) in _watched)
        {
            logger.Appender = null;
            logger.Level = level;
        }
    }
}
